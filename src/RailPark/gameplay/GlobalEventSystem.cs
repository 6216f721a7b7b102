/*
 * Relays gameplay moments between components that need not know each other: each event pairs a
 * private subscriber list with a public method that raises it. A raise runs the handlers
 * synchronously, in subscription order, before the method returns, so a handler may raise a
 * further event as a nested call. The lists belong to the hub instance, while the reporter is held
 * statically and reached through the private reporting steps. Input_Manager shows the usual path:
 * it subscribes in Start, then on a press calls ChangeTries and afterwards HitBall.
 */
using RailPark.Engine;

namespace RailPark.Game;

/// <summary>
/// The scene's event hub: detectors call its raisers and interested components subscribe handlers.
/// Three raisers also run a reporting step (analytics, and an interstitial on a pass or a failure):
/// the start and the pass are reported before their event is raised, a failure after it, so the
/// completion report still carries the number of the level just played.
/// </summary>
public sealed class GlobalEventSystem : Behaviour
{
    /// <summary>
    /// These lists are created without forgetDead, so a handler is still called after its component
    /// is destroyed; a component that goes away before the hub has to unsubscribe itself.
    /// </summary>
    private readonly GameEvent<int> onTriesChanged = new();
    private readonly GameEvent onMissionPass = new();
    private readonly GameEvent onMissionFail = new();
    private readonly GameEvent<int> onMissionStarted = new();
    private readonly GameEvent<int> onSkinBought = new();
    private readonly GameEvent<int> onSkinSelected = new();
    private readonly GameEvent<int> onMissionFailAdWatched = new();
    private readonly GameEvent<Ball> onBallHit = new();
    private readonly GameEvent<Material> onSkinChange = new();
    private readonly GameEvent<Ball> onBallEnterHole = new();
    private readonly GameEvent<Ball> onBallExitHole = new();
    private readonly GameEvent<Ball> onBallEnterStart = new();
    private readonly GameEvent<Ball> onBallExitStart = new();

    /// <summary>The reporting steps; the monetisation layer installs them. Missing ones are skipped.</summary>
    public static IMissionReporter? Reporter { get => ReporterOfGame.Value; set => ReporterOfGame.Value = value; }

    /// <summary>
    /// Static rather than per hub, so a hub created later in the same context uses the reporter
    /// already installed.
    /// </summary>
    private static readonly ContextLocal<IMissionReporter?> ReporterOfGame = new();

    /// <summary>
    /// Adding null throws, adding the same handler twice makes it run twice per raise, and removing
    /// takes off the last matching entry or does nothing when there is none. The other events here
    /// follow the same rules.
    /// </summary>
    public event Action<int> OnTriesChanged { add => onTriesChanged.Subscribe(value); remove => onTriesChanged.Unsubscribe(value); }

    public event Action OnMissionPass { add => onMissionPass.Subscribe(value); remove => onMissionPass.Unsubscribe(value); }

    public event Action OnMissionFail { add => onMissionFail.Subscribe(value); remove => onMissionFail.Unsubscribe(value); }

    public event Action<int> OnMissionStarted { add => onMissionStarted.Subscribe(value); remove => onMissionStarted.Unsubscribe(value); }

    public event Action<int> OnSkinBought { add => onSkinBought.Subscribe(value); remove => onSkinBought.Unsubscribe(value); }

    public event Action<int> OnSkinSelected { add => onSkinSelected.Subscribe(value); remove => onSkinSelected.Unsubscribe(value); }

    public event Action<int> OnMissionFailAdWatched { add => onMissionFailAdWatched.Subscribe(value); remove => onMissionFailAdWatched.Unsubscribe(value); }

    public event Action<Ball> OnBallHit { add => onBallHit.Subscribe(value); remove => onBallHit.Unsubscribe(value); }

    public event Action<Material> OnSkinChange { add => onSkinChange.Subscribe(value); remove => onSkinChange.Unsubscribe(value); }

    public event Action<Ball> OnBallEnterHole { add => onBallEnterHole.Subscribe(value); remove => onBallEnterHole.Unsubscribe(value); }

    public event Action<Ball> OnBallExitHole { add => onBallExitHole.Subscribe(value); remove => onBallExitHole.Unsubscribe(value); }

    public event Action<Ball> OnBallEnterStart { add => onBallEnterStart.Subscribe(value); remove => onBallEnterStart.Unsubscribe(value); }

    public event Action<Ball> OnBallExitStart { add => onBallExitStart.Subscribe(value); remove => onBallExitStart.Unsubscribe(value); }

    /// <summary>Subscriber counts by event name, for diagnostics and tests.</summary>
    public IReadOnlyDictionary<string, int> SubscriberCounts => new Dictionary<string, int>
    {
        ["OnTriesChanged"] = onTriesChanged.Count,
        ["OnMissionPass"] = onMissionPass.Count,
        ["OnMissionFail"] = onMissionFail.Count,
        ["OnMissionStarted"] = onMissionStarted.Count,
        ["OnSkinBought"] = onSkinBought.Count,
        ["OnSkinSelected"] = onSkinSelected.Count,
        ["OnMissionFailAdWatched"] = onMissionFailAdWatched.Count,
        ["OnBallHit"] = onBallHit.Count,
        ["OnSkinChange"] = onSkinChange.Count,
        ["OnBallEnterHole"] = onBallEnterHole.Count,
        ["OnBallExitHole"] = onBallExitHole.Count,
        ["OnBallEnterStart"] = onBallEnterStart.Count,
        ["OnBallExitStart"] = onBallExitStart.Count,
    };

    /// <summary>
    /// The argument is the remaining total, not a difference: Input_Manager passes its count after
    /// updating it, so a charged press at 10 raises 9.
    /// </summary>
    public void ChangeTries(int tries) => onTriesChanged.Raise(tries);

    public void MissionPassed()
    {
        HandleGameAnalyticsPass();
        onMissionPass.Raise();
    }

    public void MissionFailed()
    {
        onMissionFail.Raise();
        // Reached only once the failure handlers have returned, so Input_Manager has already
        // disabled itself by now; a handler that throws would skip the report.
        HandleGameAnalyticsFail();
    }

    public void MissionStarted(int levelNumber)
    {
        // The reporter is not given levelNumber; only the handlers receive it, so a reporter that
        // needs the level must read it elsewhere.
        HandleGameAnalyticsStart();
        onMissionStarted.Raise(levelNumber);
    }

    public void BuySkin(int Item) => onSkinBought.Raise(Item);

    public void SelectSkin(int Item) => onSkinSelected.Raise(Item);

    public void HitBall(Ball ball) => onBallHit.Raise(ball);

    /// <summary>
    /// The argument is the number of tries to add. With 0 left and i = 3, Input_Manager first
    /// enables itself, then sets its count to 3 and raises ChangeTries(3), all before this call
    /// returns.
    /// </summary>
    public void AdWatchMissionFailed(int i) => onMissionFailAdWatched.Raise(i);

    public void ChangeSkin(Material material) => onSkinChange.Raise(material);

    public void EnterHole(Ball ball) => onBallEnterHole.Raise(ball);

    public void ExitHole(Ball ball) => onBallExitHole.Raise(ball);

    public void EnterStart(Ball ball) => onBallEnterStart.Raise(ball);

    public void ExitStart(Ball ball) => onBallExitStart.Raise(ball);

    private void HandleGameAnalyticsPass() => Reporter?.ReportPass();

    private void HandleGameAnalyticsFail() => Reporter?.ReportFail();

    private void HandleGameAnalyticsStart() => Reporter?.ReportStart();
}

/// <summary>What the hub's reporting steps do; the ad and analytics managers provide it.</summary>
public interface IMissionReporter
{
    void ReportStart();

    void ReportPass();

    void ReportFail();
}
