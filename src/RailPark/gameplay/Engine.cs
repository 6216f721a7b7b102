using RailPark.Engine.Logging;
using RailPark.Engine.Paths;
using RailPark.Engine.Physics;
using RailPark.Engine.Timing;

namespace RailPark.Game;

/// <summary>
/// One of a train's two engines. The front engine drives forward runs along the set's path, the rear
/// engine drives reverse runs back toward waypoint 0; the other one trails. An engine that runs into
/// another train (anything tagged "Player") stops its train with a hit effect and turns it back the way
/// it came: a train going forward returns to its start, a train going back returns into its hole. A
/// run that a hit has already turned round stops where it stands at the next hit, so a train caught
/// between two others comes to rest instead of bouncing for ever; a touch then sends it away from the
/// train it hit last. A driving engine that reaches the end of its track brings the train to rest even
/// when no zone was entered (a train sent back before it ever left its start zone).
/// </summary>
public sealed class Engine : Behaviour
{
    public const string PlayerTag = "Player";

    public PathFollower? follower { get; set; }

    public Lerp_Follow? lerp_Follow { get; set; }

    public bool isForwardEngine { get; set; }

    public float DistanceFromTargetReverse { get; set; } = 0.6f;

    public float DistanceFromTargetForward { get; set; }

    public int Reversed_Point_Index { get; set; } = 1;

    /// <summary>Waypoint from which the front engine starts a forward run: 2 from the start, or where a hit left the train.</summary>
    public int ForwardStartPoint { get; set; } = 2;

    public Set? set { get; set; }

    public Ball? ball { get; set; }

    protected override void Awake() => follower = GetComponent<PathFollower>();

    protected override void Start()
    {
        set = GetComponentInParent<Set>(includeInactive: true);
        ball = GetComponentInParent<Ball>(includeInactive: true);
        if (follower is not null)
        {
            follower.Path = set?.path;
        }

        lerp_Follow = GetComponent<Lerp_Follow>();
        GameController.OnStartButtonPressed += MoveForward;
        GameController.OnReverseButtonPressed += MoveReverse;
        var manager = GetComponentInParent<Level_Manager>(includeInactive: true);
        if (follower is not null && manager is not null)
        {
            follower.Speed = isForwardEngine ? manager.ForwardEngine_Speed : manager.ReverseEngine_Speed;
        }

        DistanceFromTargetForward = lerp_Follow?.distanceFromTarget ?? 0f;
    }

    public void MoveForward(Ball b)
    {
        if (b != ball)
        {
            return;
        }

        b.HeadingBack = false;
        if (isForwardEngine)
        {
            if (follower is not null)
            {
                follower.MoveToPath = true;
                follower.StartPoint = ForwardStartPoint;
                follower.CurrentPoint = ForwardStartPoint;
                follower.StartMove();
            }

            SetTrailing(false);
        }
        else
        {
            follower?.Stop();
            SetTrailing(true);
        }

        if (lerp_Follow is not null)
        {
            lerp_Follow.distanceFromTarget = DistanceFromTargetForward;
        }
    }

    public void MoveReverse(Ball b)
    {
        if (b != ball)
        {
            return;
        }

        b.HeadingBack = true;
        if (isForwardEngine)
        {
            follower?.Stop();
            SetTrailing(true);
            ForwardStartPoint = 2;
        }
        else
        {
            if (follower is not null)
            {
                follower.MoveToPath = true;
                follower.StartPoint = Reversed_Point_Index;
                follower.CurrentPoint = Reversed_Point_Index;
                follower.StartMove();
            }

            SetTrailing(false);
        }

        if (lerp_Follow is not null)
        {
            lerp_Follow.distanceFromTarget = DistanceFromTargetReverse;
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other is null || !other.IsAlive || !other.CompareTag(PlayerTag))
        {
            return;
        }

        var own = GetComponentInParent<Ball>(includeInactive: true);
        if (own is null || !own.IsMoving)
        {
            return;
        }

        // Pieces of the own train brush past each other when the chain turns round; only another
        // train stops this one.
        if (other.GameObject.GetComponentInParent<Ball>(includeInactive: true) == own)
        {
            return;
        }

        // Both engines, or one engine against several pieces, may touch in the same frame: one hit.
        var frame = Time.FrameCount;
        if (own.HitFrame == frame)
        {
            return;
        }

        own.HitFrame = frame;
        var sound = Sound_Manager.instance;
        sound?.StopSoundSource();
        var manager = ReferenceManager.instance?.Level_Manager;
        if (manager?.Train_HitParticle is { } template)
        {
            var effect = Instantiate(template, Transform.Position, System.Numerics.Quaternion.Identity);
            effect.Transform.EulerAngles = new System.Numerics.Vector3(0, 90, 0);
            Destroy(effect, 0.5f);
        }

        if (sound?.effectSource is { } source && sound.HitObstacle is not null)
        {
            source.PlayOneShot(sound.HitObstacle, 1f);
        }

        own.ShowArrow(true);
        follower?.Stop();
        var tank = own.GetComponentInChildren<FullTank>(includeInactive: true);
        var frontEngine = tank is { partsInfo.Count: >= 4 } ? tank.partsInfo[0].part?.GetComponent<Engine>() : null;
        var rear = tank is { partsInfo.Count: >= 4 } ? tank.partsInfo[3].part?.GetComponent<Engine>() : null;
        if (frontEngine?.follower is not { } frontFollower || rear is null)
        {
            Log.Error($"Train '{own.Name}' has no piece list of four pieces; the hit cannot send it back.");
            return;
        }

        var wasGoingBack = own.HeadingBack;
        if (wasGoingBack)
        {
            // Forward again from the stretch of track the front engine stands on.
            frontEngine.ForwardStartPoint = NextWaypointAhead(frontEngine.Transform.Position);
        }
        else
        {
            Reversed_Point_Index = frontFollower.CurrentPoint - 1;
            rear.Reversed_Point_Index = Reversed_Point_Index;
        }

        if (own.TurnedByHit)
        {
            // Second hit of a run: the train rests here, and a touch sends it away from this train.
            frontFollower.Stop();
            rear.follower?.Stop();
            own.IsMoving = false;
            own.InHole = !wasGoingBack;
            own.TurnedByHit = false;
            return;
        }

        own.TurnedByHit = true;
        if (wasGoingBack)
        {
            GameController.StartButtonPressed(own);
        }
        else
        {
            own.InHole = true;
            GameController.ReverseButtonPressed(own);
        }
    }

    /// <summary>
    /// A driving engine whose follower has reached the end of the track brings its train to rest: at the
    /// last waypoint in its hole, at waypoint 0 at its start. Normally the zones have done so already; this
    /// covers a run that began inside the zone it ends in, where no zone is entered.
    /// </summary>
    protected override void Update()
    {
        if (ball is not { IsMoving: true } own || follower is not { IsMoving: false } f || f.Path is not { Count: > 0 } p)
        {
            return;
        }

        var driving = isForwardEngine != own.HeadingBack;
        var end = isForwardEngine ? p.Count - 1 : 0;
        if (!driving || f.CurrentPoint != end || Vector3.DistanceSquared(Transform.Position, p[end].Position) > 1e-4f)
        {
            return;
        }

        own.IsMoving = false;
        own.InHole = isForwardEngine;
        own.TurnedByHit = false;
    }

    /// <summary>The waypoint at the far end of the path segment nearest to a point (at least 2, the first forward target).</summary>
    private int NextWaypointAhead(Vector3 at)
    {
        var p = set?.path;
        if (p is null || p.Count < 3)
        {
            return 2;
        }

        var best = float.MaxValue;
        var segment = 1;
        for (var k = 0; k + 1 < p.Count; k++)
        {
            var a = p[k].Position;
            var d = p[k + 1].Position - a;
            var len = d.LengthSquared();
            var t = len > 1e-12f ? Math.Clamp(Vector3.Dot(at - a, d) / len, 0f, 1f) : 0f;
            var dist = Vector3.DistanceSquared(at, a + (d * t));
            if (dist < best)
            {
                best = dist;
                segment = k;
            }
        }

        return Math.Clamp(segment + 1, 2, p.Count - 1);
    }

    private void SetTrailing(bool trailing)
    {
        if (lerp_Follow is not null)
        {
            lerp_Follow.Enabled = trailing;
        }
    }
}
