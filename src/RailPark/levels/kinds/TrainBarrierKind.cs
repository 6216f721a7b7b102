namespace RailPark.Game;

/// <summary>
/// What the kinds of barrier worked by one chosen train (<c>train</c>) share: the hold, the signal, the
/// latch and the trap. A file names the train; the barrier may cover no start or hole and may not lie on
/// that train's own track; it is built as a post in that train's colour and symbol with a boom, drawn and
/// framed alike, and placed across another train's leg. Each kind says how its barrier starts, what it is
/// called where it blocks, which component works it on the board and what the checker makes of it.
/// </summary>
public abstract class TrainBarrierKind(string type, string name, bool startsOpen, string onOwnTrack, string blocking, int placeOrder)
    : PropKind(type, name, TrackBarrier.DefaultSize)
{
    public override IReadOnlyList<string> Fields => ["train"];

    public override PropData Read(PropFile file, PropData prop)
    {
        var train = file.Train("train");
        TrackBarrier.Check(file, prop.Area, file.At);
        TrackBarrier.OffOwnTrack(file, prop.Area, file.At, train, onOwnTrack);
        return prop with { Detail = new Worker(train) };
    }

    public override IEnumerable<(TableRect Rect, string What)> Blocking(PropData prop) => [(prop.Area, blocking)];

    public override void Build(PropScene scene, PropData prop, string name)
    {
        var train = TrainOf(prop);
        Work(TrackBarrier.Build(scene, scene.Root, prop.Area, name, train, startsOpen), train);
    }

    public override void Draw(BoardSketch sketch, PropData prop) =>
        TrackBarrier.Draw(sketch, prop.Area, sketch.SetColour(TrainOf(prop)), startsOpen);

    public override IEnumerable<(TableRect Rect, float Height)> Framed(PropData prop) => [(prop.Area, TrackBarrier.Height(prop.Area))];

    public override bool CanPlace => true;

    public override int PlaceOrder => placeOrder;

    /// <summary>A barrier across one train's leg, worked by another train.</summary>
    public override bool Place(PropPlacement board)
    {
        if (TrackBarrier.TryPlace(board) is not { } spot)
        {
            return false;
        }

        board.Props.Add(new PropDraft(Type, spot.At, TrackBarrier.DefaultSize, spot.Angle) { Fields = $"\"train\": {spot.Worker}" });
        return true;
    }

    /// <summary>The set whose train works a barrier of this kind.</summary>
    protected static int TrainOf(PropData prop) => prop.DetailAs<Worker>().Train;

    /// <summary>Adds the component that opens and shuts the barrier as its train comes and goes.</summary>
    protected abstract void Work(TrackBarrier barrier, int train);

    /// <summary>The set whose train works the barrier.</summary>
    public sealed record Worker(int Train);

    /// <summary>A rule over the runs that meet the barrier.</summary>
    protected abstract class BarrierRule(TableRect area, BoardModel board) : PropRule
    {
        private readonly bool[] meets = [.. Enumerable.Range(0, board.Trains).Select(i => board.RunMeets(i, area))];

        /// <summary>Whether a run of this train meets the barrier.</summary>
        protected bool Meets(int train) => meets[train];
    }
}

/// <summary>
/// Works a barrier on the board as its train comes and goes: finds that train when the level starts and
/// hears every park and departure; a kind says what its barrier does when its own train parks or leaves.
/// </summary>
public abstract class TrainWorkedBarrier : Behaviour
{
    private GlobalEventSystem? hub;
    private Ball? ball;

    /// <summary>The set index of the train that works the barrier.</summary>
    public int Train { get; set; }

    public TrackBarrier? Barrier { get; set; }

    protected override void Start()
    {
        var level = GetComponentInParent<Level>(includeInactive: true);
        ball = level is not null && Train < level.Set.Count ? level.Set[Train].ball : null;
        hub = ReferenceManager.instance?.GlobalEventSystem;
        if (hub is not null)
        {
            hub.OnBallEnterHole += OnParked;
            hub.OnBallExitHole += OnLeft;
        }
    }

    protected override void OnDestroy()
    {
        if (hub is not null)
        {
            hub.OnBallEnterHole -= OnParked;
            hub.OnBallExitHole -= OnLeft;
        }
    }

    public void OnParked(Ball parked)
    {
        if (parked == ball && Barrier is { } barrier)
        {
            WhenParked(barrier);
        }
    }

    public void OnLeft(Ball left)
    {
        if (left == ball && Barrier is { } barrier)
        {
            WhenLeft(barrier);
        }
    }

    /// <summary>Its train has parked in its hole.</summary>
    protected abstract void WhenParked(TrackBarrier barrier);

    /// <summary>Its train has left its hole.</summary>
    protected virtual void WhenLeft(TrackBarrier barrier)
    {
    }
}
