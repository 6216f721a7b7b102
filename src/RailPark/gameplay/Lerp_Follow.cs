using RailPark.Engine.Timing;

namespace RailPark.Game;

/// <summary>
/// Smoothed follow: keeps a distance from the followed object along the line towards where the follower
/// stands, and turns to face another object. The position history is allocated once and shifted in
/// place; only its newest entry steers.
/// </summary>
public sealed class Lerp_Follow : Behaviour
{
    public GameObject? target { get; set; }

    public GameObject? Rtarget { get; set; }

    public float followSpeed { get; set; } = 12f;

    /// <summary>Length of the position history; setting it makes the history anew (at build, not mid-play).</summary>
    public int maxPositionsToRecord
    {
        get => maxPositions;
        set
        {
            maxPositions = value;
            if (targetPositions.Length != Math.Max(0, value))
            {
                targetPositions = new Vector3[Math.Max(0, value)];
            }
        }
    }

    private int maxPositions = 5;

    public float distanceFromTarget { get; set; } = 0.6f;

    public Vector3 rotationOffset;

    public Vector3[] targetPositions { get; private set; } = [];

    // The history is made when the follower is made (a trailing engine's follower is first enabled by a
    // hit, mid-play) and starts empty when the follower starts.
    protected override void Awake() => targetPositions = new Vector3[Math.Max(0, maxPositionsToRecord)];

    protected override void Start()
    {
        if (targetPositions.Length != Math.Max(0, maxPositionsToRecord))
        {
            targetPositions = new Vector3[Math.Max(0, maxPositionsToRecord)];
        }
        else
        {
            Array.Clear(targetPositions);
        }
    }

    protected override void Update() => FollowStep(Time.DeltaTime);

    internal void FollowStep(float dt)
    {
        if (target is null || !target.IsAlive)
        {
            return;
        }

        RecordPosition(target.Transform.Position);
        if (targetPositions.Length == 0)
        {
            return;
        }

        var t = Math.Clamp(followSpeed * dt, 0f, 1f);
        MoveToMaintainDistance(targetPositions[0], t);
        if (Rtarget is null || !Rtarget.IsAlive)
        {
            return;
        }

        var look = MathUtil.LookRotation(Rtarget.Transform.Position - Transform.Position, Vector3.UnitY);
        var goal = look * MathUtil.Euler(rotationOffset);
        Transform.Rotation = MathUtil.Slerp(Transform.Rotation, goal, t);
    }

    private void RecordPosition(Vector3 position)
    {
        var history = targetPositions;
        if (history.Length == 0)
        {
            return;
        }

        for (var k = history.Length - 1; k >= 1; k--)
        {
            history[k] = history[k - 1];
        }

        history[0] = position;
    }

    private void MoveToMaintainDistance(Vector3 anchor, float t)
    {
        var p = Transform.Position;
        var offset = p - anchor;
        var length = offset.Length();
        var d = length <= 0.00001f ? Vector3.Zero : offset / length;
        var goal = anchor + (d * distanceFromTarget);
        Transform.Position = p + ((goal - p) * t);
    }
}
