namespace RailPark.Game;

/// <summary>One level as its file describes it, after validation.</summary>
public sealed record LevelData(
    string Source,
    string Name,
    int Tries,
    float CameraOrthoSize,
    int CameraFov,
    IReadOnlyList<SetData> Sets)
{
    /// <summary>The props on the board, in file order; none when the file lists none.</summary>
    public IReadOnlyList<PropData> Props { get; init; } = [];
}

/// <summary>
/// One set: a track of waypoints on the table (x to the right, y up the screen; stored in the world as
/// (x, 0, -y)), the train's colour, the rear engine's starting reverse index and the zone sizes.
/// </summary>
public sealed record SetData(
    Color Color,
    IReadOnlyList<Vector2> Track,
    int ReversedPointIndex,
    float StartZoneWidth,
    float HoleRadius)
{
    public static Vector3 ToWorld(Vector2 p) => new(p.X, 0f, -p.Y);

    public IReadOnlyList<Vector3> WorldTrack => Track.Select(ToWorld).ToArray();
}

/// <summary>
/// A rectangle on the table: its centre (table coordinates, as the tracks), its width (along its own x)
/// and depth (along its own y), and its turn in degrees, counter-clockwise seen from above.
/// </summary>
public readonly record struct TableRect(Vector2 At, Vector2 Size, float Angle)
{
    /// <summary>How far a table point lies outside the rectangle (0 inside).</summary>
    public float DistanceTo(Vector2 p)
    {
        var local = Local(p);
        var dx = MathF.Max(0f, MathF.Abs(local.X) - (Size.X / 2f));
        var dy = MathF.Max(0f, MathF.Abs(local.Y) - (Size.Y / 2f));
        return MathF.Sqrt((dx * dx) + (dy * dy));
    }

    /// <summary>Whether a table point lies inside the rectangle shrunk by <paramref name="inset"/> on every side.</summary>
    public bool Contains(Vector2 p, float inset = 0f)
    {
        var local = Local(p);
        return MathF.Abs(local.X) <= (Size.X / 2f) - inset && MathF.Abs(local.Y) <= (Size.Y / 2f) - inset;
    }

    /// <summary>Half the diagonal: no point of the rectangle lies farther from its centre.</summary>
    public float Reach => Size.Length() / 2f;

    /// <summary>The rectangle's turn as a world rotation about the vertical axis.</summary>
    public System.Numerics.Quaternion WorldRotation => RailPark.Engine.Core.MathUtil.Euler(0f, Angle, 0f);

    private Vector2 Local(Vector2 p)
    {
        var d = p - At;
        var r = -Angle * MathF.PI / 180f;
        return new Vector2((d.X * MathF.Cos(r)) - (d.Y * MathF.Sin(r)), (d.X * MathF.Sin(r)) + (d.Y * MathF.Cos(r)));
    }
}

/// <summary>
/// One prop of a level file: where it stands and what it is (its kind, see <see cref="PropKind"/>). <see cref="Cash"/> is for cash givers,
/// <see cref="Arrow"/> and <see cref="DetectDistance"/> for arrows, <see cref="Block"/> for pads.
/// </summary>
public sealed record PropData(PropKind Kind, TableRect Area)
{
    public int Cash { get; init; }

    public Arrow_Changer.ArrowType Arrow { get; init; }

    /// <summary>When set, the arrow hides itself if a train stands within this distance ahead of it.</summary>
    public float? DetectDistance { get; init; }

    /// <summary>The pad's blocking shape, released while the pad is pressed.</summary>
    public TableRect Block { get; init; }

    /// <summary>What a kind of its own reads from the file beyond these (a record of the kind's own).</summary>
    public object? Detail { get; init; }

    /// <summary>The kind's own record in <see cref="Detail"/>.</summary>
    public T DetailAs<T>()
        where T : class => Detail as T ?? throw new InvalidOperationException($"a {Kind} prop carries no {typeof(T).Name}");

}
