using RailPark.Engine.Physics;
using RailPark.Engine.Tweening;

namespace RailPark.Game;

/// <summary>
/// A barrier arm that swings on every park and every departure of any train: up to (0, 0, 0), then
/// down to (-90, 0, 0), and so on. A scenery wall's arm carries no collision shape; a blocking one's
/// <see cref="Shape"/> is on while the arm is down and off while it is up, switched as the swing starts.
/// </summary>
public sealed class Obstacle_Wall : Behaviour
{
    public GameObject? Stick { get; set; }

    public bool isOn { get; set; } = true;

    /// <summary>The blocking shape under the arm, on while the arm is down; none on a scenery wall.</summary>
    public Collider? Shape { get; set; }

    private GlobalEventSystem? hub;

    protected override void Start()
    {
        hub = ReferenceManager.instance?.GlobalEventSystem;
        if (hub is not null)
        {
            hub.OnBallEnterHole += OnStateChanged;
            hub.OnBallExitHole += OnStateChanged;
        }
    }

    protected override void OnDestroy()
    {
        if (hub is not null)
        {
            hub.OnBallEnterHole -= OnStateChanged;
            hub.OnBallExitHole -= OnStateChanged;
        }
    }

    /// <summary>Swings the arm whichever train parked or left.</summary>
    public void OnStateChanged(Ball ball)
    {
        if (Stick is not null && Stick.IsAlive)
        {
            Stick.Transform.TweenLocalRotate(isOn ? Vector3.Zero : new Vector3(-90f, 0f, 0f), 1f);
        }

        isOn = !isOn;
        if (Shape is { IsAlive: true } shape)
        {
            shape.Enabled = isOn;
        }
    }
}
