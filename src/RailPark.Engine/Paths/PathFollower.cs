using System.Numerics;
using RailPark.Engine.Core;

namespace RailPark.Engine.Paths;

/// <summary>
/// Drives its own object along a <see cref="WaypointPath"/> at a constant speed, in straight lines from
/// waypoint to waypoint, facing the way it travels (world up as up). A run goes toward the last waypoint,
/// or back toward waypoint 0 when <see cref="Reverse"/> is set, and ends on the end waypoint of that
/// direction or on <see cref="Stop"/>.
/// <para>
/// <see cref="CurrentPoint"/> during a run is the waypoint the follower last reached and is heading on
/// from, so it heads to <c>CurrentPoint + 1</c> (forward) or <c>CurrentPoint - 1</c> (reverse). The one
/// exception is the first leg of a run with <see cref="MoveToPath"/>: while the object travels from where
/// it stood to the start waypoint, CurrentPoint is already that start waypoint. When the run ends at the
/// end of the path, CurrentPoint is the end waypoint.
/// </para>
/// <para>
/// Distance left over when a waypoint is reached within a frame carries on along the next leg, so the
/// speed holds across sharp corners. The follower moves while it is enabled on an active object;
/// disabling it holds the run, which goes on when it is enabled again.
/// </para>
/// </summary>
public sealed class PathFollower : Behaviour
{
    private int currentPoint;
    private int heading;

    /// <summary>The path to follow.</summary>
    public WaypointPath? Path { get; set; }

    /// <summary>World units per second of scaled game time.</summary>
    public float Speed { get; set; } = 5f;

    /// <summary>A run first takes the object in a straight line from where it stands to the start waypoint; otherwise the object is put there at once.</summary>
    public bool MoveToPath { get; set; }

    /// <summary>The waypoint a run starts from; an index outside the path is taken as the nearest end.</summary>
    public int StartPoint { get; set; }

    /// <summary>False: runs toward the last waypoint. True: runs back toward waypoint 0.</summary>
    public bool Reverse { get; set; }

    public bool IsMoving { get; private set; }

    /// <summary>
    /// The waypoint last reached (see the class notes). Written while idle, the value is kept until the next
    /// <see cref="StartMove"/> sets it to the start waypoint. Written during a run, the follower heads on from
    /// that waypoint: it travels from where it stands to the one after it in its direction.
    /// </summary>
    public int CurrentPoint
    {
        get => currentPoint;
        set
        {
            currentPoint = value;
            if (!IsMoving || Path is not { Count: > 0 } p)
            {
                return;
            }

            currentPoint = Math.Clamp(value, 0, p.Count - 1);
            var next = currentPoint + Direction;
            heading = next >= 0 && next < p.Count ? next : currentPoint;
        }
    }

    /// <summary>The waypoint the follower is travelling to during a run.</summary>
    public int TargetPoint => heading;

    internal int Slot { get; set; } = -1;

    private int Direction => Reverse ? -1 : 1;

    /// <summary>Starts a run from <see cref="StartPoint"/> (restarting one that is under way). Nothing happens without a path of at least one waypoint.</summary>
    public void StartMove()
    {
        var p = Path;
        if (p is null || !p.IsAlive || p.Count == 0)
        {
            IsMoving = false;
            return;
        }

        var start = Math.Clamp(StartPoint, 0, p.Count - 1);
        currentPoint = start;
        IsMoving = true;
        if (MoveToPath)
        {
            heading = start;
        }
        else
        {
            var at = p[start];
            if (at is null)
            {
                Abort(start);
                return;
            }

            Transform.Position = at.Position;
            heading = start + Direction;
            if (heading < 0 || heading >= p.Count)
            {
                // Started on the end waypoint: there is nowhere to go.
                heading = start;
                IsMoving = false;
                return;
            }
        }

        Face(Transform.Position, p[heading]);
    }

    /// <summary>Ends the run at once; the object stays where it is.</summary>
    public void Stop() => IsMoving = false;

    protected override void OnEnable() => EngineContext.Current.Followers.Register(this);

    protected override void OnDisable() => EngineContext.Current.Followers.Unregister(this);

    internal override void ResetRuntimeState()
    {
        base.ResetRuntimeState();
        Slot = -1;
        IsMoving = false;
    }

    /// <summary>One frame of the run: moves <see cref="Speed"/> × <paramref name="dt"/> along the path.</summary>
    internal void Step(float dt)
    {
        var p = Path;
        if (p is null || !p.IsAlive || heading < 0 || heading >= p.Count)
        {
            IsMoving = false;
            return;
        }

        var remaining = Speed * dt;
        if (!(remaining > 0f))
        {
            return;
        }

        var pos = Transform.Position;
        var travel = Vector3.Zero;
        while (true)
        {
            var wp = p[heading];
            if (wp is null)
            {
                Abort(heading);
                return;
            }

            var target = wp.Position;
            var leg = target - pos;
            var length = leg.Length();
            if (length > remaining)
            {
                travel = leg;
                pos += leg * (remaining / length);
                break;
            }

            if (length > 0f)
            {
                travel = leg;
            }

            pos = target;
            remaining -= length;
            currentPoint = heading;
            var next = heading + Direction;
            if (next < 0 || next >= p.Count)
            {
                IsMoving = false;
                break;
            }

            heading = next;
            if (!(remaining > 0f))
            {
                break;
            }
        }

        Transform.Position = pos;
        if (IsMoving && p[heading] is { } ahead && (ahead.Position - pos).LengthSquared() > 1e-12f)
        {
            Transform.Rotation = MathUtil.LookRotation(ahead.Position - pos, Vector3.UnitY);
        }
        else if (travel.LengthSquared() > 1e-12f)
        {
            // Arrived: keep facing along the last stretch travelled.
            Transform.Rotation = MathUtil.LookRotation(travel, Vector3.UnitY);
        }
    }

    private void Face(Vector3 from, Transform? toward)
    {
        if (toward is not null && (toward.Position - from).LengthSquared() > 1e-12f)
        {
            Transform.Rotation = MathUtil.LookRotation(toward.Position - from, Vector3.UnitY);
        }
    }

    private void Abort(int index)
    {
        IsMoving = false;
        EngineContext.CurrentOrNull?.Log.Error($"Path follower on '{Name}': waypoint {index} of its path is missing.");
    }
}
