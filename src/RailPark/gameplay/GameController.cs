using RailPark.Engine;

namespace RailPark.Game;

/// <summary>
/// Carries the drive-forward and drive-back commands from a touched train to the engines and cars of
/// every train. The lists are class-level (one set per running game) and outlive scene loads; callbacks
/// of destroyed components are skipped when raised and dropped at the next subscription, so after any
/// number of reloads only the live scene's engines and cars are held.
/// </summary>
public sealed class GameController : Behaviour
{
    private static readonly ContextLocal<GameEvent<Ball>> StartPressed = new(() => new(forgetDead: true));
    private static readonly ContextLocal<GameEvent<Ball>> ReversePressed = new(() => new(forgetDead: true));
    private static readonly ContextLocal<GameEvent> EnterStart = new(() => new(forgetDead: true));
    private static readonly ContextLocal<GameEvent> EnterEnd = new(() => new(forgetDead: true));

    /// <summary>Scene buttons kept for the layout; no operation uses them.</summary>
    public GameObject? StartButton { get; set; }

    public GameObject? ReverseButton { get; set; }

    public static event Action<Ball> OnStartButtonPressed { add => StartPressed.Value.Subscribe(value); remove => StartPressed.Value.Unsubscribe(value); }

    public static event Action<Ball> OnReverseButtonPressed { add => ReversePressed.Value.Subscribe(value); remove => ReversePressed.Value.Unsubscribe(value); }

    public static event Action OnEnterPathStart { add => EnterStart.Value.Subscribe(value); remove => EnterStart.Value.Unsubscribe(value); }

    public static event Action OnEnterPathEnd { add => EnterEnd.Value.Subscribe(value); remove => EnterEnd.Value.Unsubscribe(value); }

    public static int StartSubscriberCount => StartPressed.Value.Count;

    public static int ReverseSubscriberCount => ReversePressed.Value.Count;

    public static void StartButtonPressed(Ball ball) => StartPressed.Value.Raise(ball);

    public static void ReverseButtonPressed(Ball ball) => ReversePressed.Value.Raise(ball);

    public static void EnterPathStart() => EnterStart.Value.Raise();

    public static void EnterPathEnd() => EnterEnd.Value.Raise();
}
