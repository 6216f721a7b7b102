using RailPark.Engine.Logging;

namespace RailPark.Game;

/// <summary>
/// <c>hold</c>: a barrier across a track, held open only while a chosen train (<c>train</c>) stands
/// parked in its hole; it closes as that train leaves. The barrier wears the train's colour and symbol.
/// </summary>
public sealed class HoldKind() : TrainBarrierKind("hold", "Hold", startsOpen: false, "it is closed whenever that train runs", "hold barrier", placeOrder: 2)
{
    /// <summary>The hold's card: shut, it turns the orange train back; the blue train parks, it opens and the orange one goes by; the blue one leaves and it shuts.</summary>
    public static readonly BoardIdea Card = new("hold", "HOLD",
        "A hold in a train's colour stands open\nonly while that train is parked. Park\nit first, then send the others by.")
    {
        Scene = TrackBarrier.CardScene(6.5f, t =>
        {
            var (there, back) = TrackBarrier.TurnedBack(0.02f, 0.14f);
            return (CardStage.Along(t, CardStage.StartY, (0.16f, 0.3f, CardStage.ParkedY), (0.74f, 0.86f, CardStage.StartY)),
                CardStage.Step(t, 0.3f, 0.36f) - CardStage.Step(t, 0.86f, 0.93f),
                CardStage.Along(t, CardStage.StartY, there, back, (0.4f, 0.56f, CardStage.ParkedY), (0.6f, 0.72f, CardStage.StartY)));
        }),
    };

    public override IReadOnlyList<BoardIdea> Cards => [Card];

    protected override void Work(TrackBarrier barrier, int train)
    {
        var hold = barrier.GameObject.AddComponent<HoldBarrier>();
        hold.Train = train;
        hold.Barrier = barrier;
    }

    public override PropRule Rule(PropData prop, BoardModel board) => new HoldRule(TrainOf(prop), prop.Area, board);

    private sealed class HoldRule(int train, TableRect area, BoardModel board) : BarrierRule(area, board)
    {
        public override bool LetsThrough(int moving, int parked, int memory) =>
            !Meets(moving) || (moving != train && ((parked >> train) & 1) != 0);
    }
}

/// <summary>Opens its barrier when its train parks and closes it when the train leaves its hole.</summary>
public sealed class HoldBarrier : TrainWorkedBarrier
{
    protected override void WhenParked(TrackBarrier barrier)
    {
        if (!barrier.IsOpen)
        {
            barrier.SetOpen(true);
            Log.Info("Hold Open");
        }
    }

    protected override void WhenLeft(TrackBarrier barrier)
    {
        if (barrier.IsOpen)
        {
            barrier.SetOpen(false);
            Log.Info("Hold Closed");
        }
    }
}
