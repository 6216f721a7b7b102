namespace RailPark.Game;

/// <summary>
/// <c>gate</c>: a boom barrier that closes when the level starts, opens five seconds later, and so on,
/// with a countdown tag over its post. A closed gate turns trains back; since it is open half the time,
/// the checker counts a run through it as clear (the player waits for it to open).
/// </summary>
public sealed class GateKind() : PropKind("gate", "Gate", new Vector2(1.4f, 0.3f))
{
    /// <summary>The gate's card: its boom opening and closing across the track.</summary>
    public static readonly BoardIdea Card = new("gate", "GATE",
        "A gate opens and closes every few\nseconds. Send a train through\nwhile its gate stands open.")
    {
        Scene = stage =>
        {
            stage.Line("Main", 0f, CardStage.Orange);
            var gate = stage.Box("Gate", new Vector2(0, CardStage.PieceY), new Vector2(120, 24), UiKit.Ink, 6f);
            return () => [CardStage.Scale(gate, new Vector3(0.08f, 1f, 1f), 1.2f)];
        },
    };

    public override IReadOnlyList<BoardIdea> Cards => [Card];

    public override PropData Read(PropFile file, PropData prop)
    {
        file.OffStarts(prop.Area, file.At, "a train standing inside a gate would drive through it closed");
        return prop;
    }

    public override IEnumerable<(TableRect Rect, string What)> Blocking(PropData prop) => [(prop.Area, "gate")];

    public override void Build(PropScene scene, PropData prop, string name)
    {
        var look = scene.Look;
        var o = PropBuilder.Placed(name, scene.Root, prop.Area);
        var width = prop.Area.Size.X;
        var pivot = new Vector3(-width / 2f, 0.45f, 0);
        PropBuilder.AddMesh(o, "Post", look.PropBox, look.Metal, new Vector3(-width / 2f, 0.25f, 0), new Vector3(0.18f, 0.5f, 0.18f));
        PropBuilder.AddMesh(o, "Rest", look.PropBox, look.Metal, new Vector3(width / 2f, 0.2f, 0), new Vector3(0.1f, 0.4f, 0.1f));
        PropBuilder.AddMesh(o, "Foot", look.PropBox, look.Dark, new Vector3(-width / 2f, 0.03f, 0), new Vector3(0.32f, 0.06f, 0.32f));
        BoardBuilder.ContactShadow(o, look, new Vector2(0.62f, 0.62f), still: true, new Vector3(-width / 2f, 0, 0));
        BoardBuilder.ContactShadow(o, look, new Vector2(0.3f, 0.3f), still: true, new Vector3(width / 2f, 0, 0));

        // The boom lies across the track when closed (0, 0, 0) and stands up when open (0, 0, 90);
        // a new gate is open and closes on its first frame.
        var boom = new GameObject("Boom", o.Transform);
        boom.Transform.LocalPosition = pivot;
        boom.Transform.LocalRotation = MathUtil.Euler(0, 0, 90);
        PropBuilder.AddMesh(boom, "Arm", look.PropBox, look.BoomStripes, new Vector3(width / 2f, 0, 0), new Vector3(width, 0.15f, 0.15f));

        var block = new GameObject("Gate Block", o.Transform) { Tag = Engine.PlayerTag };
        var shape = PropBuilder.Shape(block, prop.Area.Size, trigger: false);

        // The countdown: a dark tag over the gate's post with the seconds in the gate's colour.
        var tag = UiKit.Node(scene.Labels.Transform, name + " Countdown", Vector2.Zero, Vector2.Zero, new Vector2(96, 80));
        UiKit.Image(tag, UiKit.Shade, cornerRadius: 18f);
        var label = UiKit.Label(tag.Transform, "Seconds", "5", 60f, StateChanger.ClosedColor, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(96, 80), bold: true);
        var follow = tag.AddComponent<BoardLabel>();
        follow.Target = o.Transform;
        follow.Offset = Vector3.Transform(new Vector3(-width / 2f, 1.0f, 0), prop.Area.WorldRotation);

        var gate = o.AddComponent<StateChanger>();
        gate.ColliderToDisable = shape;
        gate.ChildToRotate = boom;
        gate.timerText = label;
    }

    public override void Draw(BoardSketch sketch, PropData prop) => sketch.Rect(prop.Area, (200, 200, 200));

    /// <summary>The boom stands upright when open.</summary>
    public override IEnumerable<(TableRect Rect, float Height)> Framed(PropData prop) => [(prop.Area, 0.55f + prop.Area.Size.X)];

    public override bool CanPlace => true;

    public override int PlaceOrder => 1;

    /// <summary>A gate across a train's track just after its start, where no other train runs or stands.</summary>
    public override bool Place(PropPlacement board)
    {
        var tracks = board.Tracks;
        var owner = board.Next(tracks.Length);
        var track = tracks[owner];
        var along = Vector2.Normalize(track[2] - track[1]);
        var at = track[1] + (along * 1.2f);
        if (Vector2.Distance(track[1], track[2]) < 1.6f)
        {
            return false;
        }

        for (var t = 0; t < tracks.Length; t++)
        {
            if (t != owner && PropPlacement.MinDistance(LevelSolver.Sample(tracks[t]), [at]) < 1.6f)
            {
                return false;
            }

            if (PropPlacement.MinDistance(LevelSolver.ParkedFootprint(tracks[t]), [at]) < 1.6f || (t != owner && PropPlacement.MinDistance(LevelSolver.StartFootprint(tracks[t]), [at]) < 1.6f))
            {
                return false;
            }
        }

        if (board.Props.Any(p => Vector2.Distance(p.At, at) < 2f || (p.Block is { } k && Vector2.Distance(k, at) < 2f)))
        {
            return false;
        }

        board.Props.Add(new PropDraft("gate", at, new Vector2(1.4f, 0.3f), PropPlacement.Across(along)));
        return true;
    }
}
