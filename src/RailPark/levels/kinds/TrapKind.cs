using RailPark.Engine.Logging;

namespace RailPark.Game;

/// <summary>
/// <c>trap</c>: a barrier across a track that stands open until a chosen train (<c>train</c>) first parks
/// in its hole, and then stays closed for good, whatever that train does next: what must pass it has to
/// go before.
/// </summary>
public sealed class TrapKind() : TrainBarrierKind("trap", "Trap", startsOpen: true, "it would close under that train as it parks", "trap", placeOrder: 6)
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

    public override int MemoryBits => 1;

    protected override void Work(TrackBarrier barrier, int train)
    {
        var trap = barrier.GameObject.AddComponent<TrapBarrier>();
        trap.Train = train;
        trap.Barrier = barrier;
    }

    public override PropRule Rule(PropData prop, BoardModel board) => new TrapRule(TrainOf(prop), prop.Area, board);

    public override void Draw(BoardSketch sketch, PropData prop)
    {
        base.Draw(sketch, prop);
        // A trap's post is ringed black: it closes once.
        var r = prop.Area.Angle * MathF.PI / 180f;
        sketch.Ring(prop.Area.At - (new Vector2(MathF.Cos(r), MathF.Sin(r)) * (prop.Area.Size.X / 2f)), 0.22f, 0.05f, (20, 20, 20));
    }

    /// <summary>One bit of memory: the trap has closed.</summary>
    private sealed class TrapRule(int train, TableRect area, BoardModel board) : BarrierRule(area, board)
    {
        public override int MemoryBits => 1;

        public override bool LetsThrough(int moving, int parked, int memory) => !Meets(moving) || memory == 0;

        public override int After(int moving, int parkedBefore, int parkedAfter, int memory) =>
            ((parkedAfter >> train) & 1) != 0 ? 1 : memory;
    }
}

/// <summary>Closes its barrier for good the first time its train parks.</summary>
public sealed class TrapBarrier : TrainWorkedBarrier
{
    protected override void WhenParked(TrackBarrier barrier)
    {
        if (barrier.IsOpen)
        {
            barrier.SetOpen(false);
            Log.Info("Trap Closed");
        }
    }
}
