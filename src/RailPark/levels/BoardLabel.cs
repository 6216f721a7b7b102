namespace RailPark.Game;

/// <summary>
/// Keeps a UI label over a point of the board: every frame its rectangle is placed where the main
/// camera shows the point. The board has no text of its own, so a gate's countdown is drawn this way.
/// </summary>
public sealed class BoardLabel : Behaviour
{
    public Transform? Target { get; set; }

    public Vector3 Offset { get; set; }

    protected override void Start() => Place();

    protected override void Update() => Place();

    private void Place()
    {
        if (Target is null || !Target.GameObject.IsAlive || Camera.Main is not { } camera)
        {
            return;
        }

        var p = camera.WorldToScreenPoint(Target.Position + Offset);
        RectTransform.Of(GameObject).AnchoredPosition = new Vector2(p.X, p.Y);
    }
}
