using RailPark.Engine.Logging;

namespace RailPark.Game;

/// <summary>
/// <c>signal</c>: a barrier across a track, closed while a chosen train (<c>train</c>) stands parked in its
/// hole and open otherwise: the section it guards is blocked by that train's park, however far away.
/// </summary>
public sealed class SignalKind() : TrainBarrierKind("signal", "Signal", startsOpen: true, "it would close under that train as it parks", "signal", placeOrder: 5)
{
    /// <summary>The signal's card: open at first; the blue train's park shuts it and the orange train turns back; the blue one leaves, it opens and the orange one goes by.</summary>
    public static readonly BoardIdea Card = new("signal", "SIGNAL",
        "A signal shuts while the train of its\ncolour stands parked in its hole, and\nopens again as soon as it leaves.")
    {
        Scene = TrackBarrier.CardScene(7f, t =>
        {
            var (there, back) = TrackBarrier.TurnedBack(0.28f, 0.42f);
            return (CardStage.Along(t, CardStage.StartY, (0.04f, 0.18f, CardStage.ParkedY), (0.48f, 0.62f, CardStage.StartY)),
                1f - CardStage.Step(t, 0.18f, 0.24f) + CardStage.Step(t, 0.62f, 0.68f),
                CardStage.Along(t, CardStage.StartY, there, back, (0.72f, 0.9f, CardStage.ParkedY)));
        }),
    };

    public override IReadOnlyList<BoardIdea> Cards => [Card];

    protected override void Work(TrackBarrier barrier, int train)
    {
        var signal = barrier.GameObject.AddComponent<SignalBarrier>();
        signal.Train = train;
        signal.Barrier = barrier;
    }

    public override PropRule Rule(PropData prop, BoardModel board) => new SignalRule(TrainOf(prop), prop.Area, board);

    private sealed class SignalRule(int train, TableRect area, BoardModel board) : BarrierRule(area, board)
    {
        public override bool LetsThrough(int moving, int parked, int memory) =>
            !Meets(moving) || ((parked >> train) & 1) == 0;
    }
}

/// <summary>Closes its barrier when its train parks and opens it when the train leaves its hole.</summary>
public sealed class SignalBarrier : TrainWorkedBarrier
{
    protected override void WhenParked(TrackBarrier barrier)
    {
        if (barrier.IsOpen)
        {
            barrier.SetOpen(false);
            Log.Info("Signal Closed");
        }
    }

    protected override void WhenLeft(TrackBarrier barrier)
    {
        if (!barrier.IsOpen)
        {
            barrier.SetOpen(true);
            Log.Info("Signal Open");
        }
    }
}
