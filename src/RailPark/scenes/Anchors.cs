namespace RailPark.Game;

/// <summary>
/// The anchor points the scene builders place UI by, as fractions of the parent's rectangle (x to the
/// right, y down): builders take them with <c>using static RailPark.Game.Anchors;</c>.
/// </summary>
public static class Anchors
{
    public static readonly Vector2 TopLeft = new(0, 0);
    public static readonly Vector2 TopCentre = new(0.5f, 0);
    public static readonly Vector2 TopRight = new(1, 0);
    public static readonly Vector2 LeftMiddle = new(0, 0.5f);
    public static readonly Vector2 Centre = new(0.5f, 0.5f);
    public static readonly Vector2 BottomCentre = new(0.5f, 1);
}
