using RailPark.Engine.Logging;

namespace RailPark.Game;

/// <summary>
/// <c>latch</c>: a barrier across a track that stays closed until a chosen train (<c>train</c>) first
/// parks in its hole, and then stays open for good, whatever that train does next.
/// </summary>
public sealed class LatchKind() : PropKind("latch", "Latch", TrackBarrier.DefaultSize)
{
    /// <summary>The latch's card: shut, it turns the orange train back; the blue train's park opens it, and it stays open once the blue one leaves.</summary>
    public static readonly BoardIdea Card = new("latch", "LATCH",
        "A latch stays shut until the train of\nits colour first parks. Then it stays\nopen for good, even when it leaves.")
    {
        Scene = TrackBarrier.CardScene(6.5f, t =>
        {
            var (there, back) = TrackBarrier.TurnedBack(0.02f, 0.14f);
            return (CardStage.Along(t, CardStage.StartY, (0.16f, 0.3f, CardStage.ParkedY), (0.42f, 0.56f, CardStage.StartY)),
                CardStage.Step(t, 0.3f, 0.36f),
                CardStage.Along(t, CardStage.StartY, there, back, (0.62f, 0.8f, CardStage.ParkedY)));
        }),
    };

    public override IReadOnlyList<BoardIdea> Cards => [Card];

    public override IReadOnlyList<string> Fields => ["train"];

    public override int MemoryBits => 1;

    public override PropData Read(PropFile file, PropData prop)
    {
        var train = file.Train("train");
        TrackBarrier.Check(file, prop.Area, file.At);
        TrackBarrier.OffOwnTrack(file, prop.Area, file.At, train, "it is closed until that train has parked");
        return prop with { Detail = new Opener(train) };
    }

    public override IEnumerable<(TableRect Rect, string What)> Blocking(PropData prop) => [(prop.Area, "latch")];

    public override void Build(PropScene scene, PropData prop, string name)
    {
        var train = prop.DetailAs<Opener>().Train;
        var barrier = TrackBarrier.Build(scene, scene.Root, prop.Area, name, train, open: false);
        var latch = barrier.GameObject.AddComponent<LatchBarrier>();
        latch.Train = train;
        latch.Barrier = barrier;
    }

    public override PropRule Rule(PropData prop, BoardModel board) => new LatchRule(prop.DetailAs<Opener>().Train, prop.Area, board);

    public override void Draw(BoardSketch sketch, PropData prop)
    {
        TrackBarrier.Draw(sketch, prop.Area, sketch.SetColour(prop.DetailAs<Opener>().Train), open: false);
        // A latch's post is ringed white: it opens once.
        var r = prop.Area.Angle * MathF.PI / 180f;
        sketch.Ring(prop.Area.At - (new Vector2(MathF.Cos(r), MathF.Sin(r)) * (prop.Area.Size.X / 2f)), 0.22f, 0.05f, (245, 245, 245));
    }

    public override IEnumerable<(TableRect Rect, float Height)> Framed(PropData prop) => [(prop.Area, TrackBarrier.Height(prop.Area))];

    public override bool CanPlace => true;

    public override int PlaceOrder => 3;

    /// <summary>A latch across one train's leg, opened by another train's first park.</summary>
    public override bool Place(PropPlacement board)
    {
        if (TrackBarrier.TryPlace(board) is not { } spot)
        {
            return false;
        }

        board.Props.Add(new PropDraft(Type, spot.At, TrackBarrier.DefaultSize, spot.Angle) { Fields = $"\"train\": {spot.Worker}" });
        return true;
    }

    /// <summary>The set whose first park opens the latch.</summary>
    public sealed record Opener(int Train);

    /// <summary>One bit of memory: the latch has opened.</summary>
    private sealed class LatchRule(int train, TableRect area, BoardModel board) : PropRule
    {
        private readonly bool[] blocked = [.. Enumerable.Range(0, board.Trains).Select(i => board.RunMeets(i, area))];

        public override int MemoryBits => 1;

        public override bool LetsThrough(int moving, int parked, int memory) => !blocked[moving] || memory != 0;

        public override int After(int moving, int parkedBefore, int parkedAfter, int memory) =>
            ((parkedAfter >> train) & 1) != 0 ? 1 : memory;
    }
}

/// <summary>Opens its barrier for good the first time its train parks.</summary>
public sealed class LatchBarrier : Behaviour
{
    /// <summary>The set index of the train whose park opens the latch.</summary>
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
        if (parked == ball && Barrier is { IsOpen: false } barrier)
        {
            barrier.SetOpen(true);
            Log.Info("Latch Open");
        }
    }
}
