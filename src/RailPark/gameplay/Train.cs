using RailPark.Engine.Paths;

namespace RailPark.Game;

/// <summary>A piece of a train and the anchor it stands on when the level starts.</summary>
[Serializable]
public sealed class PartsInfo
{
    public GameObject? part { get; set; }

    public GameObject? Position { get; set; }
}

/// <summary>Places a train's pieces at the start of a level: the front engine on waypoint 1 looking at waypoint 2, the rest on their anchors.</summary>
public sealed class FullTank : Behaviour
{
    public WaypointPath? path { get; set; }

    public List<PartsInfo> partsInfo { get; set; } = [];

    protected override void Start()
    {
        path = GetComponentInParent<Set>(includeInactive: true)?.path;
        if (path is null || path.Count < 3 || partsInfo.Count == 0 || partsInfo[0].part is not { } front)
        {
            return;
        }

        front.Transform.Position = path[1].Position;
        front.Transform.LookAt(path[2].Position, System.Numerics.Vector3.UnitY);
        for (var j = 1; j < partsInfo.Count; j++)
        {
            if (partsInfo[j] is { part: { } piece, Position: { } anchor })
            {
                piece.Transform.Position = anchor.Transform.Position;
                piece.Transform.Rotation = front.Transform.Rotation;
            }
        }
    }
}

/// <summary>Placement helper: moves one object onto waypoint 1 of a path, looking at waypoint 2.</summary>
public sealed class NewBehaviourScript : Behaviour
{
    public WaypointPath? path { get; set; }

    public GameObject? partsInfo { get; set; }

    protected override void Start()
    {
        if (path is null || path.Count < 3 || partsInfo is null)
        {
            return;
        }

        partsInfo.Transform.Position = path[1].Position;
        partsInfo.Transform.LookAt(path[2].Position, System.Numerics.Vector3.UnitY);
    }
}

/// <summary>A car: swaps its follow target, facing and distance when its train is sent forward or back.</summary>
public sealed class Part : Behaviour
{
    public Ball? Ball { get; set; }

    public GameObject? target_Forward { get; set; }

    public GameObject? Rtarget_Forward { get; set; }

    public GameObject? target_Reverse { get; set; }

    public GameObject? Rtarget_Reverse { get; set; }

    public Lerp_Follow? lerp_Follow { get; set; }

    public float DistanceFromTargetReverse { get; set; } = 0.6f;

    public float DistanceFromTargetForward { get; set; }

    protected override void Start()
    {
        lerp_Follow = GetComponent<Lerp_Follow>();
        GameController.OnStartButtonPressed += OnStartButtonPressed;
        GameController.OnReverseButtonPressed += OnReverseButtonPressed;
        DistanceFromTargetForward = lerp_Follow?.distanceFromTarget ?? 0f;
        Ball ??= GetComponentInParent<Ball>(includeInactive: true);
    }

    public void OnStartButtonPressed(Ball ball)
    {
        if (ball != Ball || lerp_Follow is null)
        {
            return;
        }

        lerp_Follow.target = target_Forward;
        lerp_Follow.Rtarget = Rtarget_Forward;
        lerp_Follow.rotationOffset.Y = 0f;
        lerp_Follow.distanceFromTarget = DistanceFromTargetForward;
    }

    public void OnReverseButtonPressed(Ball ball)
    {
        if (ball != Ball || lerp_Follow is null)
        {
            return;
        }

        lerp_Follow.target = target_Reverse;
        lerp_Follow.Rtarget = Rtarget_Reverse;
        lerp_Follow.rotationOffset.Y = 180f;
        lerp_Follow.distanceFromTarget = DistanceFromTargetReverse;
    }
}
