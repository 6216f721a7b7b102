using RailPark.Engine.Logging;
using RailPark.Engine.Tweening;

namespace RailPark.Game;

/// <summary>
/// <c>lever</c>: a lever by the board that a chosen train (<c>train</c>) throws each time it parks, and two
/// barriers it works: <c>open</c> starts open and <c>closed</c> starts closed, and every throw swaps them.
/// A train that leaves its hole does not throw it; parking again does.
/// </summary>
public sealed class LeverKind() : PropKind("lever", "Lever", new Vector2(0.5f, 0.5f))
{
    /// <summary>
    /// The lever's card: the blue train parks and throws the lever, the orange barrier opens and the green
    /// one shuts, and the orange train goes by; the blue one leaves (no throw) and parks again, the
    /// barriers swap back and the green train goes by.
    /// </summary>
    public static readonly BoardIdea Card = new("lever", "LEVER",
        "Each park of the train of its colour\nthrows the lever: one barrier opens,\nthe other shuts. Leaving throws none.")
    {
        Scene = stage =>
        {
            var worker = stage.Line("Worker", -115f, CardStage.Blue);
            var orange = stage.Line("Orange", -5f, CardStage.Orange);
            var green = stage.Line("Green", 95f, CardStage.Green);
            var first = stage.Boom("Open Boom", new Vector2(45, CardStage.PieceY), 85, CardStage.Blue);
            var second = stage.Boom("Closed Boom", new Vector2(145, CardStage.PieceY), 85, CardStage.Blue);
            var handle = stage.Box("Handle", new Vector2(-65, -125), new Vector2(14, 60), UiKit.Ink, 6f);
            RectTransform.Of(handle).Pivot = new Vector2(0.5f, 0f);
            stage.Disc("Handle Foot", new Vector2(-65, -125), 30, CardStage.Blue);
            return () => [CardStage.Story(8f, t =>
            {
                var thrown = CardStage.Step(t, 0.16f, 0.22f) - CardStage.Step(t, 0.68f, 0.74f);
                CardStage.Put(worker, -115f, CardStage.Along(t, CardStage.StartY, (0.04f, 0.16f, CardStage.ParkedY), (0.42f, 0.52f, CardStage.StartY), (0.56f, 0.68f, CardStage.ParkedY)));
                CardStage.Turn(handle, float.Lerp(30f, -30f, thrown));
                CardStage.Turn(first, CardStage.OpenAngle * thrown);
                CardStage.Turn(second, CardStage.OpenAngle * (1f - thrown));
                CardStage.Put(orange, -5f, CardStage.Along(t, CardStage.StartY, (0.24f, 0.4f, CardStage.ParkedY)));
                CardStage.Put(green, 95f, CardStage.Along(t, CardStage.StartY, (0.76f, 0.92f, CardStage.ParkedY)));
            })];
        },
    };

    public override IReadOnlyList<BoardIdea> Cards => [Card];

    public override IReadOnlyList<string> Fields => ["train", "open", "closed"];

    public override int MemoryBits => 1;

    public override PropData Read(PropFile file, PropData prop)
    {
        var train = file.Train("train");
        var open = file.Rect("open", TrackBarrier.DefaultSize, 6f);
        var closed = file.Rect("closed", TrackBarrier.DefaultSize, 6f);
        foreach (var (rect, field) in new[] { (open, "open"), (closed, "closed") })
        {
            TrackBarrier.Check(file, rect, $"{file.At}.{field}");
            TrackBarrier.OffOwnTrack(file, rect, $"{file.At}.{field}", train, "it would turn while that train is still coming to rest");
        }

        return prop with { Detail = new Works(train, open, closed) };
    }

    public override IEnumerable<(TableRect Rect, string What)> Blocking(PropData prop)
    {
        var works = prop.DetailAs<Works>();
        return [(works.Open, "lever's open barrier"), (works.Closed, "lever's closed barrier")];
    }

    public override void Build(PropScene scene, PropData prop, string name)
    {
        var works = prop.DetailAs<Works>();
        var look = scene.Look;
        var mark = scene.Mark(works.Train);
        var (body, _, _) = look.ForColor(mark.Color);
        var stand = PropBuilder.Placed(name, scene.Root, prop.Area);
        PropBuilder.AddMesh(stand, "Base", look.PropBox, look.Dark, new Vector3(0, 0.05f, 0), new Vector3(prop.Area.Size.X, 0.1f, prop.Area.Size.Y * 0.6f));
        BoardBuilder.ContactShadow(stand, look, new Vector2(prop.Area.Size.X + 0.3f, (prop.Area.Size.Y * 0.6f) + 0.3f), still: true);
        var tag = PropBuilder.AddMesh(stand, "Tag", look.HoleTag, body, new Vector3(0, 0.1f, prop.Area.Size.Y * 0.3f));
        PropBuilder.AddMesh(tag, "Symbol", look.SymbolMesh(mark.Symbol), look.Symbol, new Vector3(0, 0.025f, 0));

        // The handle leans to one side or the other about the base's long axis.
        var handle = new GameObject("Handle", stand.Transform);
        handle.Transform.LocalPosition = new Vector3(0, 0.1f, 0);
        handle.Transform.LocalRotation = MathUtil.Euler(0, 0, Lever.Lean);
        PropBuilder.AddMesh(handle, "Rod", look.PropBox, look.Metal, new Vector3(0, 0.25f, 0), new Vector3(0.06f, 0.5f, 0.06f));
        PropBuilder.AddMesh(handle, "Knob", look.HoleTag, body, new Vector3(0, 0.52f, 0)).Transform.LocalScale = new Vector3(0.7f, 2.4f, 0.7f);

        var open = TrackBarrier.Build(scene, scene.Root, works.Open, name + " Open", works.Train, open: true);
        var closed = TrackBarrier.Build(scene, scene.Root, works.Closed, name + " Closed", works.Train, open: false);
        var lever = stand.AddComponent<Lever>();
        lever.Train = works.Train;
        lever.Handle = handle;
        lever.Barriers = [open, closed];
    }

    public override PropRule Rule(PropData prop, BoardModel board) => new LeverRule(prop.DetailAs<Works>(), board);

    public override void Draw(BoardSketch sketch, PropData prop)
    {
        var works = prop.DetailAs<Works>();
        var colour = sketch.SetColour(works.Train);
        TrackBarrier.Draw(sketch, works.Open, colour, open: true);
        TrackBarrier.Draw(sketch, works.Closed, colour, open: false);
        sketch.Rect(prop.Area, (30, 30, 30));
        sketch.Disc(prop.Area.At, 0.18f, ((byte)(colour.R * 255), (byte)(colour.G * 255), (byte)(colour.B * 255)));
    }

    public override IEnumerable<(TableRect Rect, float Height)> Framed(PropData prop)
    {
        var works = prop.DetailAs<Works>();
        return [(prop.Area, 0.75f), (works.Open, TrackBarrier.Height(works.Open)), (works.Closed, TrackBarrier.Height(works.Closed))];
    }

    public override bool CanPlace => true;

    public override int PlaceOrder => 4;

    /// <summary>A lever beside one train's hole working two barriers, each across a leg of another train's track.</summary>
    public override bool Place(PropPlacement board)
    {
        if (TrackBarrier.TryPlace(board) is not { } first)
        {
            return false;
        }

        // The second barrier is drawn a few times for the same lever, since it must also keep clear of the first.
        (Vector2 At, float Angle, int Held, int Worker)? second = null;
        for (var attempt = 0; attempt < 8 && second is null; attempt++)
        {
            if (TrackBarrier.TryPlace(board, first.Worker) is { } spot && Vector2.Distance(first.At, spot.At) >= 2f)
            {
                second = spot;
            }
        }

        if (second is not { } other)
        {
            return false;
        }

        // The lever stands beside its train's hole, on whichever side keeps off every track and on the table.
        var track = board.Tracks[first.Worker];
        var along = Vector2.Normalize(track[^1] - track[^2]);
        var side = new Vector2(-along.Y, along.X) * 1.1f;
        Vector2? stand = null;
        foreach (var at in new[] { track[^1] + side, track[^1] - side })
        {
            if (stand is null && MathF.Abs(at.X) <= 4.2f && MathF.Abs(at.Y) <= 6.5f
                && board.Tracks.All(t => PropPlacement.MinDistance(LevelSolver.Sample(t), [at]) >= 0.7f))
            {
                stand = at;
            }
        }

        if (stand is not { } lever)
        {
            return false;
        }

        string Rect(Vector2 p, float angle) => $"{{ \"at\": {LevelDraft.P(p)}, \"angle\": {LevelDraft.N(angle)} }}";
        board.Props.Add(new PropDraft(Type, lever, DefaultSize) { Fields = $"\"train\": {first.Worker}, \"open\": {Rect(first.At, first.Angle)}, \"closed\": {Rect(other.At, other.Angle)}" });
        return true;
    }

    /// <summary>The train that throws the lever and the barriers it works, as they stand at the start.</summary>
    public sealed record Works(int Train, TableRect Open, TableRect Closed);

    /// <summary>One bit of memory: the lever has been thrown an odd number of times.</summary>
    private sealed class LeverRule(Works works, BoardModel board) : PropRule
    {
        private readonly bool[] meetsOpen = [.. Enumerable.Range(0, board.Trains).Select(i => board.RunMeets(i, works.Open))];
        private readonly bool[] meetsClosed = [.. Enumerable.Range(0, board.Trains).Select(i => board.RunMeets(i, works.Closed))];

        public override int MemoryBits => 1;

        public override bool LetsThrough(int moving, int parked, int memory) =>
            memory == 0 ? !meetsClosed[moving] : !meetsOpen[moving];

        public override int After(int moving, int parkedBefore, int parkedAfter, int memory) =>
            moving == works.Train && ((parkedAfter >> works.Train) & 1) != 0 ? memory ^ 1 : memory;
    }
}

/// <summary>
/// Thrown each time its train parks after a run from its start: the handle leans the other way and every
/// barrier it works swaps open and closed. A train turned back into its hole on its way out has not come
/// from its start, so it throws nothing.
/// </summary>
public sealed class Lever : Behaviour
{
    /// <summary>Degrees the handle leans either side of upright.</summary>
    public const float Lean = 35f;

    /// <summary>The set index of the train that throws the lever.</summary>
    public int Train { get; set; }

    public GameObject? Handle { get; set; }

    public List<TrackBarrier> Barriers { get; set; } = [];

    /// <summary>How many times the lever has been thrown.</summary>
    public int Throws { get; private set; }

    private GlobalEventSystem? hub;
    private Ball? ball;
    private bool cameFromStart = true;

    protected override void Start()
    {
        var level = GetComponentInParent<Level>(includeInactive: true);
        ball = level is not null && Train < level.Set.Count ? level.Set[Train].ball : null;
        hub = ReferenceManager.instance?.GlobalEventSystem;
        if (hub is not null)
        {
            hub.OnBallEnterHole += OnParked;
            hub.OnBallEnterStart += OnAtStart;
        }
    }

    protected override void OnDestroy()
    {
        if (hub is not null)
        {
            hub.OnBallEnterHole -= OnParked;
            hub.OnBallEnterStart -= OnAtStart;
        }
    }

    public void OnAtStart(Ball arrived)
    {
        if (arrived == ball)
        {
            cameFromStart = true;
        }
    }

    public void OnParked(Ball parked)
    {
        if (parked != ball || !cameFromStart)
        {
            return;
        }

        cameFromStart = false;
        Throws++;
        foreach (var barrier in Barriers)
        {
            barrier.SetOpen(!barrier.IsOpen);
        }

        Handle?.Transform.TweenLocalRotate(new Vector3(0f, 0f, Throws % 2 == 0 ? Lean : -Lean), TrackBarrier.TurnTime);
        Log.Info("Lever Thrown");
    }
}
