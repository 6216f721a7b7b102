using RailPark.Engine.Logging;

namespace RailPark.Game;

/// <summary>
/// <c>latch</c>: a barrier across a track that stays closed until a chosen train (<c>train</c>) first
/// parks in its hole, and then stays open for good, whatever that train does next.
/// </summary>
public sealed class LatchKind() : TrainBarrierKind("latch", "Latch", startsOpen: false, "it is closed until that train has parked", "latch", placeOrder: 3)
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

    public override int MemoryBits => 1;

    protected override void Work(TrackBarrier barrier, int train)
    {
        var latch = barrier.GameObject.AddComponent<LatchBarrier>();
        latch.Train = train;
        latch.Barrier = barrier;
    }

    public override PropRule Rule(PropData prop, BoardModel board) => new LatchRule(TrainOf(prop), prop.Area, board);

    public override void Draw(BoardSketch sketch, PropData prop)
    {
        base.Draw(sketch, prop);
        // A latch's post is ringed white: it opens once.
        var r = prop.Area.Angle * MathF.PI / 180f;
        sketch.Ring(prop.Area.At - (new Vector2(MathF.Cos(r), MathF.Sin(r)) * (prop.Area.Size.X / 2f)), 0.22f, 0.05f, (245, 245, 245));
    }

    /// <summary>One bit of memory: the latch has opened.</summary>
    private sealed class LatchRule(int train, TableRect area, BoardModel board) : BarrierRule(area, board)
    {
        public override int MemoryBits => 1;

        public override bool LetsThrough(int moving, int parked, int memory) => !Meets(moving) || memory != 0;

        public override int After(int moving, int parkedBefore, int parkedAfter, int memory) =>
            ((parkedAfter >> train) & 1) != 0 ? 1 : memory;
    }
}

/// <summary>Opens its barrier for good the first time its train parks.</summary>
public sealed class LatchBarrier : TrainWorkedBarrier
{
    protected override void WhenParked(TrackBarrier barrier)
    {
        if (!barrier.IsOpen)
        {
            barrier.SetOpen(true);
            Log.Info("Latch Open");
        }
    }
}
