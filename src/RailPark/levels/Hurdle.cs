using RailPark.Engine.Logging;
using RailPark.Engine.Physics;

namespace RailPark.Game;

/// <summary>
/// A deadly obstacle: a train that touches its trigger zone halts where it is and the level fails.
/// </summary>
public sealed class Hurdle : Behaviour
{
    protected override void OnTriggerEnter(Collider other)
    {
        if (other is null || !other.IsAlive || !other.CompareTag(Engine.PlayerTag))
        {
            return;
        }

        Log.Info("Hurdle");
        var engine = other.GetComponent<Engine>();
        if (engine is not null)
        {
            engine.follower?.Stop();
        }
        else
        {
            // A car (or any other piece) reached the hurdle first: it has no follower of its own, so
            // the train is halted through its engines. Both are stopped, so whichever one drives
            // stands still and the chain stops with it.
            var train = other.GameObject.GetComponentInParent<Ball>(includeInactive: true);
            if (train is not null)
            {
                foreach (var e in train.GetComponentsInChildren<Engine>(includeInactive: true))
                {
                    e.follower?.Stop();
                }
            }
        }

        ReferenceManager.instance?.GlobalEventSystem?.MissionFailed();
    }
}

/// <summary>The board's edge: its trigger zone notices contacts and does nothing with them.</summary>
public sealed class Boundry : Behaviour
{
    protected override void OnTriggerEnter(Collider other)
    {
    }
}
