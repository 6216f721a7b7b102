using RailPark.Engine;
using RailPark.Engine.Hosting;
using RailPark.Engine.Timing;
using RailPark.Sdk.Ads;

namespace RailPark.Game;

/// <summary>
/// Once per frame: moves the ad SDK's clock on by the frame's unscaled time (its due callbacks run on a
/// worker thread and post their handlers), then drains the main-loop dispatcher. Also passes the host's
/// foreground and background changes to the SDK's app-state notifier. Lives on the persistent ad object.
/// </summary>
[ExecutionOrder(-95)]
public sealed class MonetisationPump : Behaviour
{
    private EngineContext? context;

    public MonetisationServices? Services { get; set; }

    protected override void Awake()
    {
        context = EngineContext.Current;
        context.Application.StateChanged += OnHostStateChanged;
    }

    protected override void Update()
    {
        if (Services is not { } s)
        {
            return;
        }

        s.Scheduler.Advance(TimeSpan.FromSeconds(Time.UnscaledDeltaTime));
        s.Dispatcher.Drain();
    }

    protected override void OnDestroy()
    {
        if (context is not null)
        {
            context.Application.StateChanged -= OnHostStateChanged;
        }
    }

    private void OnHostStateChanged(AppForegroundState state) =>
        Services?.Ads.AppStateNotifier.Report(state == AppForegroundState.Foreground ? AppState.Foreground : AppState.Background);
}
