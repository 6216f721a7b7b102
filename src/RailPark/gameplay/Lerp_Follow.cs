using RailPark.Engine.Timing;

namespace RailPark.Game;

/// <summary>
/// Smoothed follow: keeps a distance from the followed object along the line towards where the follower
/// stands, and turns to face another object. The position history is allocated once and shifted in
/// place; only its newest entry steers. A follower that has come to rest (its step moved nothing) skips
/// the step for as long as everything it reads stays the same to the bit, which leaves every value as the
/// step would have left it.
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

    private Rest rest;
    private Vector3 offsetFrom;
    private Quaternion offsetTurn;
    private bool offsetKnown;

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

        var targetAt = target.Transform.Position;
        var t = Math.Clamp(followSpeed * dt, 0f, 1f);
        if (rest.Valid && AtRest(targetAt, t))
        {
            return;
        }

        var historyStill = AllAt(targetPositions, targetAt);
        var local = Transform.LocalPosition;
        var localRotation = Transform.LocalRotation;
        RecordPosition(targetAt);
        rest.Valid = false;
        if (targetPositions.Length == 0)
        {
            return;
        }

        var at = MoveToMaintainDistance(targetPositions[0], t);
        var look = Rtarget is { IsAlive: true } r ? r : null;
        var lookAt = Vector3.Zero;
        if (look is not null)
        {
            lookAt = look.Transform.Position;
            var goal = MathUtil.LookRotation(lookAt - at, Vector3.UnitY) * OffsetRotation();
            // At a factor of 1 (a frame as long as the follow rate's period, or longer) the turn is the goal
            // itself, and the rotation the follower has now is not needed.
            Transform.Rotation = t >= 1f ? goal : MathUtil.Slerp(Transform.Rotation, goal, t);
        }

        // A step that moved nothing is remembered with everything it read.
        if (historyStill && MathUtil.SameBits(Transform.LocalPosition, local) && MathUtil.SameBits(Transform.LocalRotation, localRotation))
        {
            var parent = Transform.Parent;
            rest = new Rest
            {
                Valid = true,
                Target = target,
                Look = look,
                TargetAt = targetAt,
                LookAt = lookAt,
                T = t,
                Offset = rotationOffset,
                Distance = distanceFromTarget,
                Parent = parent,
                ParentWorld = parent?.LocalToWorld ?? Matrix4x4.Identity,
                ParentRotation = parent?.Rotation ?? Quaternion.Identity,
                Local = local,
                LocalRotation = localRotation,
            };
        }
    }

    /// <summary>
    /// Whether this step would read exactly what the remembered still step read (the same objects at the
    /// same places to the bit, the same history, factor, offsets, parent placement and own placement):
    /// then it would write the same values again, and it is left out.
    /// </summary>
    private bool AtRest(Vector3 targetAt, float t)
    {
        var look = Rtarget is { IsAlive: true } r ? r : null;
        var parent = Transform.Parent;
        return rest.Target == target
            && rest.Look == look
            && MathUtil.SameBits(rest.TargetAt, targetAt)
            && MathUtil.SameBits(rest.T, t)
            && MathUtil.SameBits(rest.Offset, rotationOffset)
            && MathUtil.SameBits(rest.Distance, distanceFromTarget)
            && rest.Parent == parent
            && MathUtil.SameBits(rest.Local, Transform.LocalPosition)
            && MathUtil.SameBits(rest.LocalRotation, Transform.LocalRotation)
            && (parent is null || (MathUtil.SameBits(rest.ParentWorld, parent.LocalToWorld) && MathUtil.SameBits(rest.ParentRotation, parent.Rotation)))
            && (look is null || MathUtil.SameBits(rest.LookAt, look.Transform.Position))
            && AllAt(targetPositions, targetAt);
    }

    /// <summary>The turn of <see cref="rotationOffset"/>, worked out again only when the offset changes.</summary>
    private Quaternion OffsetRotation()
    {
        if (!offsetKnown || !MathUtil.SameBits(offsetFrom, rotationOffset))
        {
            offsetTurn = MathUtil.Euler(rotationOffset);
            offsetFrom = rotationOffset;
            offsetKnown = true;
        }

        return offsetTurn;
    }

    private static bool AllAt(Vector3[] history, Vector3 at)
    {
        foreach (var p in history)
        {
            if (!MathUtil.SameBits(p, at))
            {
                return false;
            }
        }

        return true;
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

    /// <summary>Moves the follower toward its place at <see cref="distanceFromTarget"/> from the anchor; returns where it was put.</summary>
    private Vector3 MoveToMaintainDistance(Vector3 anchor, float t)
    {
        var p = Transform.Position;
        var offset = p - anchor;
        var length = offset.Length();
        var d = length <= 0.00001f ? Vector3.Zero : offset / length;
        var goal = anchor + (d * distanceFromTarget);
        var at = p + ((goal - p) * t);
        Transform.Position = at;
        return at;
    }

    /// <summary>What the last step read, kept when it moved nothing.</summary>
    private struct Rest
    {
        public bool Valid;
        public GameObject? Target;
        public GameObject? Look;
        public Vector3 TargetAt;
        public Vector3 LookAt;
        public float T;
        public Vector3 Offset;
        public float Distance;
        public Transform? Parent;
        public Matrix4x4 ParentWorld;
        public Quaternion ParentRotation;
        public Vector3 Local;
        public Quaternion LocalRotation;
    }
}
