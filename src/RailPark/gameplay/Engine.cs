using RailPark.Engine.Core;
using RailPark.Engine.Logging;
using RailPark.Engine.Paths;
using RailPark.Engine.Physics;

namespace RailPark.Game;

/// <summary>
/// One of a train's two engines. The front engine drives forward runs along the set's path, the rear
/// engine drives reverse runs back toward waypoint 0; the other one trails. An engine that runs into
/// another train (anything tagged "Player") stops its train with a hit effect and sends it back.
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

        if (isForwardEngine)
        {
            if (follower is not null)
            {
                follower.MoveToPath = true;
                follower.StartPoint = 2;
                follower.CurrentPoint = 2;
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

        if (isForwardEngine)
        {
            follower?.Stop();
            SetTrailing(true);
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
        if (tank is not null && tank.partsInfo.Count >= 4)
        {
            var frontFollower = tank.partsInfo[0].part?.GetComponent<PathFollower>();
            if (frontFollower is not null)
            {
                Reversed_Point_Index = frontFollower.CurrentPoint - 1;
            }

            var rear = tank.partsInfo[3].part?.GetComponent<Engine>();
            if (rear is not null)
            {
                rear.Reversed_Point_Index = Reversed_Point_Index;
            }
        }
        else
        {
            Log.Error($"Train '{own.Name}' has no piece list of four pieces; the hit cannot send it back.");
        }

        own.InHole = true;
        GameController.ReverseButtonPressed(own);
    }

    private void SetTrailing(bool trailing)
    {
        if (lerp_Follow is not null)
        {
            lerp_Follow.Enabled = trailing;
        }
    }
}
