using RailPark.Engine.Logging;
using RailPark.Sdk;
using RailPark.Sdk.Ads;
using RailPark.Sdk.Analytics;

namespace RailPark.Game;

/// <summary>
/// What the ad and analytics components run on, for one run of the game: the stand-in SDKs, the scheduler
/// that delivers their callbacks on a worker thread, the dispatcher that brings them onto the main loop,
/// and the clock that gives the local time. Made once per run and handed to the scene builder in
/// <see cref="GameOptions"/>; disposing it closes the analytics outbox files.
/// </summary>
public sealed class MonetisationServices : IDisposable
{
    public const string GameAnalyticsOutboxName = "analytics-game.jsonl";
    public const string MobileAnalyticsOutboxName = "analytics-mobile.jsonl";

    public MonetisationServices(AdStandInSettings adSettings, Outbox gameOutbox, Outbox mobileOutbox, DependencyStatus dependencyCheck = DependencyStatus.Available, TimeProvider? clock = null)
    {
        Scheduler = new SteppedScheduler();
        Ads = new AdsStandIn(adSettings, Scheduler);
        GameAnalytics = new GameAnalyticsStandIn(gameOutbox);
        MobileAnalytics = new MobileAnalyticsStandIn(mobileOutbox, dependencyCheck);
        Clock = clock ?? TimeProvider.System;
    }

    public MainLoopDispatcher Dispatcher { get; } = new();

    public SteppedScheduler Scheduler { get; }

    public AdsStandIn Ads { get; }

    public GameAnalyticsStandIn GameAnalytics { get; }

    public MobileAnalyticsStandIn MobileAnalytics { get; }

    /// <summary>Where "now" in local time comes from (the app-open expiry); a test gives a fake one.</summary>
    public TimeProvider Clock { get; }

    /// <summary>The six ad unit identifiers, from the ad stand-in's settings file.</summary>
    public AdStandInSettings AdSettings => Ads.Settings;

    /// <summary>
    /// Services over the data folder: the ad stand-in's settings file (written with the defaults when absent;
    /// each bad value is reported to the log as an error and its default used) and the two outbox files, which
    /// tell a disk that refuses their lines on <paramref name="diskProblems"/> (standard error unless given).
    /// </summary>
    public static MonetisationServices ForDataFolder(string folder, DeviceLog log, TextWriter? diskProblems = null)
    {
        ArgumentNullException.ThrowIfNull(log);
        var (services, errors) = Open(folder, diskProblems);
        foreach (var e in errors)
        {
            log.Error(e);
        }

        return services;
    }

    /// <summary>
    /// As <see cref="ForDataFolder"/>, with the errors for the log handed back in their order instead of
    /// written (a start opens the files on another thread and logs them where it always did).
    /// </summary>
    public static (MonetisationServices Services, IReadOnlyList<string> Errors) Open(string folder, TextWriter? diskProblems = null)
    {
        var errors = new List<string>();
        var settings = AdStandInSettings.LoadOrCreate(Path.Combine(folder, AdStandInSettings.FileName), errors);
        var game = new Outbox(Path.Combine(folder, GameAnalyticsOutboxName), diskProblems);
        var mobile = new Outbox(Path.Combine(folder, MobileAnalyticsOutboxName), diskProblems);
        foreach (var refused in new[] { game.Refused, mobile.Refused })
        {
            if (refused is not null)
            {
                errors.Add(refused);
            }
        }

        return (new MonetisationServices(settings, game, mobile), errors);
    }

    /// <summary>Services that keep the analytics events in memory only.</summary>
    public static MonetisationServices InMemory(AdStandInSettings? adSettings = null, DependencyStatus dependencyCheck = DependencyStatus.Available, TimeProvider? clock = null) =>
        new(adSettings ?? new AdStandInSettings(), new Outbox(null), new Outbox(null), dependencyCheck, clock);

    public void Dispose()
    {
        Scheduler.Dispose();
        GameAnalytics.Outbox.Dispose();
        MobileAnalytics.Outbox.Dispose();
    }
}
