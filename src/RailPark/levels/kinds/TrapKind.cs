using RailPark.Engine.Logging;

namespace RailPark.Game;

/// <summary>
/// <c>trap</c>: a barrier across a track that stands open until a chosen train (<c>train</c>) first parks
/// in its hole, and then stays closed for good, whatever that train does next: what must pass it has to
/// go before.
/// </summary>
public sealed class TrapKind() : PropKind("trap", "Trap", TrackBarrier.DefaultSize)
{
    /// <summary>The trap's card: open at first, the orange train goes by; the blue train's park shuts it, and it stays shut once the blue one leaves.</summary>
    public static readonly BoardIdea Card = new("trap", "TRAP",
        "A trap stands open until the train of\nits colour first parks. Then it shuts\nfor good: send the others by first.")
    {
        Scene = TrackBarrier.CardScene(6.5f, t =>
            (CardStage.Along(t, CardStage.StartY, (0.32f, 0.5f, CardStage.ParkedY), (0.68f, 0.82f, CardStage.StartY)),
                1f - CardStage.Step(t, 0.5f, 0.56f),
                CardStage.Along(t, CardStage.StartY, (0.04f, 0.24f, CardStage.ParkedY)))),
    };

    public override IReadOnlyList<BoardIdea> Cards => [Card];

    public override IReadOnlyList<string> Fields => ["train"];

    public override int MemoryBits => 1;

    public override PropData Read(PropFile file, PropData prop)
    {
        var train = file.Train("train");
        TrackBarrier.Check(file, prop.Area, file.At);
        TrackBarrier.OffOwnTrack(file, prop.Area, file.At, train, "it would close under that train as it parks");
        return prop with { Detail = new Closer(train) };
    }

    public override IEnumerable<(TableRect Rect, string What)> Blocking(PropData prop) => [(prop.Area, "trap")];

    public override void Build(PropScene scene, PropData prop, string name)
    {
        var train = prop.DetailAs<Closer>().Train;
        var barrier = TrackBarrier.Build(scene, scene.Root, prop.Area, name, train, open: true);
        var trap = barrier.GameObject.AddComponent<TrapBarrier>();
        trap.Train = train;
        trap.Barrier = barrier;
    }

    public override PropRule Rule(PropData prop, BoardModel board) => new TrapRule(prop.DetailAs<Closer>().Train, prop.Area, board);

    public override void Draw(BoardSketch sketch, PropData prop)
    {
        TrackBarrier.Draw(sketch, prop.Area, sketch.SetColour(prop.DetailAs<Closer>().Train), open: true);
        // A trap's post is ringed black: it closes once.
        var r = prop.Area.Angle * MathF.PI / 180f;
        sketch.Ring(prop.Area.At - (new Vector2(MathF.Cos(r), MathF.Sin(r)) * (prop.Area.Size.X / 2f)), 0.22f, 0.05f, (20, 20, 20));
    }

    public override IEnumerable<(TableRect Rect, float Height)> Framed(PropData prop) => [(prop.Area, TrackBarrier.Height(prop.Area))];

    public override bool CanPlace => true;

    public override int PlaceOrder => 6;

    /// <summary>A trap across one train's leg, closed by another train's first park.</summary>
    public override bool Place(PropPlacement board)
    {
        if (TrackBarrier.TryPlace(board) is not { } spot)
        {
            return false;
        }

        board.Props.Add(new PropDraft(Type, spot.At, TrackBarrier.DefaultSize, spot.Angle) { Fields = $"\"train\": {spot.Worker}" });
        return true;
    }

    /// <summary>The set whose first park closes the trap.</summary>
    public sealed record Closer(int Train);

    /// <summary>One bit of memory: the trap has closed.</summary>
    private sealed class TrapRule(int train, TableRect area, BoardModel board) : PropRule
    {
        private readonly bool[] blocked = [.. Enumerable.Range(0, board.Trains).Select(i => board.RunMeets(i, area))];

        public override int MemoryBits => 1;

        public override bool LetsThrough(int moving, int parked, int memory) => !blocked[moving] || memory == 0;

        public override int After(int moving, int parkedBefore, int parkedAfter, int memory) =>
            ((parkedAfter >> train) & 1) != 0 ? 1 : memory;
    }
}

/// <summary>Closes its barrier for good the first time its train parks.</summary>
public sealed class TrapBarrier : Behaviour
{
    /// <summary>The set index of the train whose park closes the trap.</summary>
    public int Train { get; set; }

    public TrackBarrier? Barrier { get; set; }

    private GlobalEventSystem? hub;
    private Ball? ball;

    protected override void Start()
    {
        var level = GetComponentInParent<Level>(includeInactive: true);
        ball = level is not null && Train < level.Set.Count ? level.Set[Train].ball : null;
        hub = ReferenceManager.instance?.GlobalEventSystem;
        if (hub is not null)
        {
            hub.OnBallEnterHole += OnParked;
        }
    }

    protected override void OnDestroy()
    {
        if (hub is not null)
        {
            hub.OnBallEnterHole -= OnParked;
        }
    }

    public void OnParked(Ball parked)
    {
        if (parked == ball && Barrier is { IsOpen: true } barrier)
        {
            barrier.SetOpen(false);
            Log.Info("Trap Closed");
        }
    }
}
