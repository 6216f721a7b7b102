using RailPark.Engine.Core;

namespace RailPark.Game;

/// <summary>
/// Carries the drive-forward and drive-back commands from a touched train to the engines and cars of
/// every train. The lists are class-level and outlive scene loads; callbacks of destroyed components
/// are skipped when raised and dropped at the next subscription, so after any number of reloads only
/// the live scene's engines and cars are held.
/// </summary>
public sealed class GameController : Behaviour
{
    private static readonly GameEvent<Ball> StartPressed = new(forgetDead: true);
    private static readonly GameEvent<Ball> ReversePressed = new(forgetDead: true);
    private static readonly GameEvent EnterStart = new(forgetDead: true);
    private static readonly GameEvent EnterEnd = new(forgetDead: true);

    /// <summary>Scene buttons kept for the layout; no operation uses them.</summary>
    public GameObject? StartButton { get; set; }

    public GameObject? ReverseButton { get; set; }

    public static event Action<Ball> OnStartButtonPressed { add => StartPressed.Subscribe(value); remove => StartPressed.Unsubscribe(value); }

    public static event Action<Ball> OnReverseButtonPressed { add => ReversePressed.Subscribe(value); remove => ReversePressed.Unsubscribe(value); }

    public static event Action OnEnterPathStart { add => EnterStart.Subscribe(value); remove => EnterStart.Unsubscribe(value); }

    public static event Action OnEnterPathEnd { add => EnterEnd.Subscribe(value); remove => EnterEnd.Unsubscribe(value); }

    public static int StartSubscriberCount => StartPressed.Count;

    public static int ReverseSubscriberCount => ReversePressed.Count;

    public static void StartButtonPressed(Ball ball) => StartPressed.Raise(ball);

    public static void ReverseButtonPressed(Ball ball) => ReversePressed.Raise(ball);

    public static void EnterPathStart() => EnterStart.Raise();

    public static void EnterPathEnd() => EnterEnd.Raise();
}
