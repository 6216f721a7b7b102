using System.Globalization;
using RailPark.Engine;
using RailPark.Engine.Logging;
using RailPark.Sdk.Analytics;

namespace RailPark.Game;

/// <summary>
/// Prepares the mobile-analytics service at start (dependency check, then collection on and the login
/// event) and sends one named event per level start, clear and failure. The first one registers and
/// survives scene loads; a later one is left in place, unregistered, and still runs its check.
/// The check completes on a worker thread: its continuation touches only the SDK and the device log.
/// </summary>
[ExecutionOrder(-90)]
public sealed class FirebaseConnection : Behaviour
{
    private static readonly ContextLocal<FirebaseConnection?> current = new();

    private Action<Task<DependencyStatus>>? continuation;

    /// <summary>The registered reporter, or null.</summary>
    public static FirebaseConnection? instance => current.Value is { IsAlive: true } live ? live : null;

    /// <summary>The mobile-analytics SDK; set by the scene builder.</summary>
    public MobileAnalyticsStandIn? Sdk { get; set; }

    /// <summary>The running dependency check and its continuation (tests wait on it).</summary>
    public Task? DependencyCheck { get; private set; }

    protected override void Awake()
    {
        if (instance is null)
        {
            current.Value = this;
            DontDestroyOnLoad(GameObject);
        }
    }

    protected override void Start()
    {
        if (Sdk is not { } sdk)
        {
            return;
        }

        // The continuation runs on a worker thread, where no engine context is current.Value: it writes to the
        // log it was given here.
        var log = EngineContext.Current.Log;
        continuation ??= task =>
        {
            var status = task.Result;
            if (status != DependencyStatus.Available)
            {
                log.Error("Could not resolve all mobile analytics dependencies: " + status.ToString());
                log.Info("Mobile analytics is not safe to use on this device.");
                return;
            }

            _ = sdk.DefaultInstance;
            sdk.SetAnalyticsCollectionEnabled(true);
            sdk.LogEvent(MobileAnalyticsStandIn.EventLogin);
        };
        DependencyCheck = sdk.CheckAndFixDependenciesAsync().ContinueWith(continuation, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }

    protected override void OnDestroy()
    {
        if (current.Value == this)
        {
            current.Value = null;
        }
    }

    public void LevelStarted(int LevelNumber) => Send("Level Started", "KW_LevelStart_V1", LevelNumber);

    public void LevelComplete(int LevelNumber) => Send("Level Clear", "KW_LevelCleared_V1", LevelNumber);

    public void LevelFail(int LevelNumber) => Send("Level Failed", "KW_LevelFailed_V1", LevelNumber);

    private void Send(string caption, string eventName, int levelNumber)
    {
        var text = levelNumber.ToString(CultureInfo.InvariantCulture);
        Log.Info(caption + text);
        Sdk?.LogEvent(eventName, new Parameter("KW_Current_Level", text));
    }
}
