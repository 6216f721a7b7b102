namespace RailPark.Game;

/// <summary><c>wall</c>: a post with a barrier arm that swings on every park and departure of any train. Scenery to the checker.</summary>
public sealed class WallKind() : PropKind("wall", "Wall", new Vector2(1.6f, 0.3f))
{
    public override void Build(PropScene scene, PropData prop, string name)
    {
        var look = scene.Look;
        var o = PropBuilder.Placed(name, scene.Root, prop.Area);
        var length = prop.Area.Size.X;
        var foot = new Vector3(-length / 2f, 0, 0);
        PropBuilder.AddMesh(o, "Post", look.PropBox, look.Metal, foot + new Vector3(0, 0.3f, 0), new Vector3(0.16f, 0.6f, 0.16f));
        PropBuilder.AddMesh(o, "Foot", look.PropBox, look.Dark, foot + new Vector3(0, 0.03f, 0), new Vector3(0.3f, 0.06f, 0.3f));

        // The arm hangs from the post's top. Its frame is turned so that the arm, lying at (-90, 0, 0),
        // points along the wall's width; at (0, 0, 0) it stands upright.
        var frame = new GameObject("Arm Frame", o.Transform);
        frame.Transform.LocalPosition = foot + new Vector3(0, 0.55f, 0);
        frame.Transform.LocalRotation = MathUtil.Euler(0, -90, 0);
        var stick = new GameObject("Stick", frame.Transform);
        stick.Transform.LocalRotation = MathUtil.Euler(-90, 0, 0);
        PropBuilder.AddMesh(stick, "Arm", look.PropBox, look.BoomStripes, new Vector3(0, length / 2f, 0), new Vector3(0.14f, length, 0.14f));
        var wall = o.AddComponent<Obstacle_Wall>();
        wall.Stick = stick;
    }

    public override void Draw(BoardSketch sketch, PropData prop) => sketch.Rect(prop.Area, (150, 110, 70));

    /// <summary>The arm may stand raised.</summary>
    public override IEnumerable<(TableRect Rect, float Height)> Framed(PropData prop) => [(prop.Area, 0.55f + prop.Area.Size.X)];
}
