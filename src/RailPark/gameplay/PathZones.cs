using RailPark.Engine.Physics;

namespace RailPark.Game;

/// <summary>The start zone of a set: raises EnterStart and ExitStart for the set's own train.</summary>
public sealed class PathStart : Behaviour
{
    public Set? set { get; set; }

    protected override void Start() => set = GetComponentInParent<Set>();

    protected override void OnTriggerEnter(Collider other)
    {
        if (OwnBall(set, other) is { } b)
        {
            ReferenceManager.instance?.GlobalEventSystem?.EnterStart(b);
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (OwnBall(set, other) is { } b)
        {
            ReferenceManager.instance?.GlobalEventSystem?.ExitStart(b);
        }
    }

    /// <summary>The train of the contact when it is the set's own; other trains and scenery pass unnoticed.</summary>
    internal static Ball? OwnBall(Set? set, Collider other)
    {
        if (set is null || other is null || !other.IsAlive)
        {
            return null;
        }

        var ball = other.GameObject.GetComponentInParent<Ball>(includeInactive: true);
        return ball is not null && ball == set.ball ? ball : null;
    }
}

/// <summary>The hole zone of a set: raises EnterHole and ExitHole for the set's own train.</summary>
public sealed class PathEnd : Behaviour
{
    public Set? set { get; set; }

    protected override void Start() => set = GetComponentInParent<Set>();

    protected override void OnTriggerEnter(Collider other)
    {
        if (PathStart.OwnBall(set, other) is { } b)
        {
            ReferenceManager.instance?.GlobalEventSystem?.EnterHole(b);
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (PathStart.OwnBall(set, other) is { } b)
        {
            ReferenceManager.instance?.GlobalEventSystem?.ExitHole(b);
        }
    }
}
