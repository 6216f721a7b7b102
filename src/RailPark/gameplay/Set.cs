using RailPark.Engine.Paths;

namespace RailPark.Game;

/// <summary>One puzzle unit: a train, its track, a start zone and a hole zone. Counts its train in and out of the hole.</summary>
public sealed class Set : Behaviour
{
    public Ball? ball { get; set; }

    public PathEnd? hole { get; set; }

    public WaypointPath? path { get; set; }

    public Level? level { get; set; }

    protected override void Awake()
    {
        path = GetComponentInChildren<WaypointPath>(includeInactive: true);
        level = GetComponentInParent<Level>(includeInactive: true);
        ball = GetComponentInChildren<Ball>(includeInactive: true);
    }

    protected override void Start()
    {
        hole = GetComponentInChildren<PathEnd>();
        var hub = ReferenceManager.instance!.GlobalEventSystem!;
        hub.OnMissionFailAdWatched += ContinueButton_AdWatchedReset;
        hub.OnBallEnterHole += BallReachedInPocket;
        hub.OnBallExitHole += BallReversedFromPocket;
        hub.OnBallEnterStart += BallReachedStart;
    }

    public void BallReachedInPocket(Ball arrived)
    {
        if (arrived != ball)
        {
            return;
        }

        arrived.InHole = true;
        level?.IncreaseBallInHoles();
    }

    public void BallReversedFromPocket(Ball left)
    {
        if (left != ball)
        {
            return;
        }

        left.InHole = false;
        level?.ReduceBallsInHole();
    }

    /// <summary>Reaching the start changes nothing for the set.</summary>
    public void BallReachedStart(Ball arrived)
    {
    }

    /// <summary>A continue after an ad leaves the set as it is.</summary>
    public void ContinueButton_AdWatchedReset(int tries)
    {
    }
}
