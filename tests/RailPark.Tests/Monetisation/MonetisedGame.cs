using RailPark.Engine;
using RailPark.Engine.Hosting;
using RailPark.Engine.Logging;
using RailPark.Engine.Prefs;
using RailPark.Game;
using RailPark.Sdk.Ads;
using RailPark.Sdk.Analytics;

namespace RailPark.Tests.Monetisation;

/// <summary>A clock whose local time (UTC here) moves only when a test moves it.</summary>
internal sealed class FakeClock : TimeProvider
{
    public DateTimeOffset Now { get; set; } = new(2026, 6, 1, 12, 0, 0, TimeSpan.Zero);

    public override DateTimeOffset GetUtcNow() => Now;

    public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;

    public void Advance(TimeSpan by) => Now += by;
}

/// <summary>
/// The game headless with the ad and analytics stand-ins in memory: loads take 1 s, full-screen ads count
/// down 1 s, local time comes from a fake clock.
/// </summary>
internal sealed class MonetisedGame : IDisposable
{
    public static readonly AdStandInSettings QuickAds = new() { LoadDelaySeconds = 1, CloseCountdownSeconds = 1 };

    public MonetisedGame(int storedLevel = 0, AdStandInSettings? ads = null, DependencyStatus dependencyCheck = DependencyStatus.Available, int? testingLevel = null)
    {
        Log = new CapturingLogSink();
        var log = new DeviceLog();
        log.AddSink(Log);
        Prefs = new PrefsStore();
        Prefs.SetInt("CurrentLevel", storedLevel);
        Services = MonetisationServices.InMemory(ads ?? QuickAds, dependencyCheck, Clock);
        Context = new EngineContext(new EngineOptions { Log = log, Prefs = Prefs, Seed = 1 });
        GameSetup.RegisterScenes(Context, GameHarness.ShippedContent, new GameOptions { Monetisation = Services, TestingLevel = testingLevel });
        Host = new HeadlessHost(Context) { TouchResolver = PlayRunner.TrainOfSet };
        Context.Scenes.LoadSceneNow(0);
    }

    public FakeClock Clock { get; } = new();

    public MonetisationServices Services { get; }

    public EngineContext Context { get; }

    public HeadlessHost Host { get; }

    public CapturingLogSink Log { get; }

    public PrefsStore Prefs { get; }

    public MediationManager Ads => MediationManager.instance!;

    public AdOverlay Overlay => Ads.GetComponent<AdOverlay>()!;

    public GlobalEventSystem Hub => ReferenceManager.instance!.GlobalEventSystem!;

    public Input_Manager Input => ReferenceManager.instance!.Input_Manager!;

    public IReadOnlyList<string> Lines => Log.Texts;

    public IReadOnlyList<string> Errors => Log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text).ToArray();

    public IReadOnlyList<string> GameEvents => Services.GameAnalytics.Outbox.Lines;

    public IReadOnlyList<string> MobileEvents => Services.MobileAnalytics.Outbox.Lines;

    public int Count(string line) => Lines.Count(l => l == line);

    public int LoadsOf(string unitId) => Services.Ads.LoadRequests.Count(u => u == unitId);

    /// <summary>A new object in the open scene.</summary>
    public RailPark.Engine.Core.GameObject NewObject(string name) => RailPark.Engine.Scenes.SceneManager.GetActiveScene().CreateRoot(name);

    public void Step(int frames = 1) => Host.Step(frames);

    public void RunFor(float seconds) => Host.RunFor(seconds);

    /// <summary>Lines written from now on, for the action.</summary>
    public List<string> LinesDuring(Action action)
    {
        var before = Lines.Count;
        action();
        return [.. Lines.Skip(before)];
    }

    /// <summary>The app goes to the background and comes back; the frames to hear of it run.</summary>
    public void BackAndForeground()
    {
        Context.Application.SetState(AppForegroundState.Background);
        Step();
        Context.Application.SetState(AppForegroundState.Foreground);
        Step(3);
    }

    /// <summary>Waits out the full-screen ad's countdown and returns what its overlay says then.</summary>
    public string TextAfterCountdown()
    {
        Assert.NotNull(Overlay.Session);
        for (var i = 0; i < 600 && !Overlay.CloseButton!.ActiveSelf; i++)
        {
            Step();
        }

        return Overlay.FormatText!.Value;
    }

    /// <summary>Waits out the full-screen ad's countdown and presses its close button.</summary>
    public void CloseFullScreenAd()
    {
        Assert.NotNull(Overlay.Session);
        for (var i = 0; i < 600 && !Overlay.CloseButton!.ActiveSelf; i++)
        {
            Step();
        }

        PressUi(Overlay.CloseButton!);
        Step(2);
    }

    /// <summary>Presses the middle of a UI object as a player would.</summary>
    public void PressUi(RailPark.Engine.Core.GameObject target)
    {
        Context.Ui.UpdateLayout();
        Host.Press(RailPark.Engine.UI.RectTransform.Of(target).CanvasCenter);
        Step();
    }

    public void Dispose()
    {
        Context.Dispose();
        Services.Dispose();
        GlobalEventSystem.Reporter = null;
    }
}
