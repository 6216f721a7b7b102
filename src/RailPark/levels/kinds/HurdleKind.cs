using RailPark.Engine.Tweening;

namespace RailPark.Game;

/// <summary>
/// <c>hurdle</c>: a red-and-white striped block. A train that touches it halts and the level fails, so
/// the checker never takes a run that comes near one; one under a waiting train makes the level unplayable.
/// </summary>
public sealed class HurdleKind() : PropKind("hurdle", "Hurdle", new Vector2(1.0f, 0.4f))
{
    /// <summary>The hurdle's card: a train comes up to it and stops short, the hurdle pulsing.</summary>
    public static readonly BoardIdea Card = new("hurdle", "HURDLE",
        "A red hurdle fails the level the\nmoment a train touches it.\nKeep every train clear of it.")
    {
        Scene = stage =>
        {
            var train = stage.Line("Main", 0f, CardStage.Orange);
            var hurdle = stage.Box("Hurdle", new Vector2(0, CardStage.PieceY), new Vector2(130, 28), UiKit.Bad, 8f);
            return () => [CardStage.Move(train, new Vector2(0, CardStage.StartY), new Vector2(0, 40), 1f, LoopType.Yoyo), CardStage.Scale(hurdle, new Vector3(1.18f, 1.18f, 1f), 0.5f)];
        },
    };

    public override IReadOnlyList<BoardIdea> Cards => [Card];

    public override PropData Read(PropFile file, PropData prop)
    {
        file.OffStarts(prop.Area, file.At, "the level would fail before the first touch");
        return prop;
    }

    public override IEnumerable<(TableRect Rect, string What)> Sensing(PropData prop) => [(prop.Area, "hurdle")];

    public override void Build(PropScene scene, PropData prop, string name)
    {
        var o = PropBuilder.Placed(name, scene.Root, prop.Area);
        var size = prop.Area.Size;
        PropBuilder.AddMesh(o, "Block", scene.Look.PropBox, scene.Look.HurdleStripes, new Vector3(0, 0.16f, 0), new Vector3(size.X, 0.32f, size.Y));
        BoardBuilder.ContactShadow(o, scene.Look, size + new Vector2(0.36f, 0.36f), still: true);
        PropBuilder.Shape(o, size, trigger: true);
        o.AddComponent<Hurdle>();
    }

    public override PropRule Rule(PropData prop, BoardModel board) => new HurdleRule(prop.Area, board);

    public override void Draw(BoardSketch sketch, PropData prop) => sketch.Rect(prop.Area, (214, 48, 49));

    public override IEnumerable<(TableRect Rect, float Height)> Framed(PropData prop) => [(prop.Area, 0.4f)];

    public override bool CanPlace => true;

    public override int PlaceOrder => 7;

    /// <summary>
    /// A hurdle lying along a leg of one train's track, 0.9 to one side, where a player looks while
    /// deciding: clear of every run (so it fails no solution) and of every place a train stands.
    /// </summary>
    public override bool Place(PropPlacement board)
    {
        var tracks = board.Tracks;
        var track = tracks[board.Next(tracks.Length)];
        var leg = 1 + board.Next(track.Length - 2);
        var a = track[leg];
        var b = track[leg + 1];
        if (Vector2.Distance(a, b) < 1.6f)
        {
            return false;
        }

        var along = Vector2.Normalize(b - a);
        var side = new Vector2(-along.Y, along.X) * (board.Next(2) == 0 ? 0.9f : -0.9f);
        var at = Vector2.Lerp(a, b, 0.5f) + side;
        var area = new TableRect(at, DefaultSize, PropPlacement.Across(along) + 90f);
        if (MathF.Abs(at.X) > 4f || MathF.Abs(at.Y) > 6f
            || tracks.Any(t => LevelSolver.Sample(t).Any(q => area.DistanceTo(q) <= BoardModel.Reach + 0.2f))
            || board.Props.Any(p => Vector2.Distance(p.At, at) < 2f || (p.Block is { } k && Vector2.Distance(k, at) < 2f)))
        {
            return false;
        }

        board.Props.Add(new PropDraft(Type, at, DefaultSize, area.Angle));
        return true;
    }

    private sealed class HurdleRule : PropRule
    {
        private readonly bool[] fails;

        public HurdleRule(TableRect area, BoardModel board)
        {
            Unplayable = board.Starts.Any(s => BoardModel.Meets(s, area));
            fails = [.. Enumerable.Range(0, board.Trains).Select(i => board.RunMeets(i, area))];
        }

        public override bool Unplayable { get; }

        public override bool Fails(int train) => fails[train];
    }
}
