using System.Globalization;

namespace RailPark.Sdk.Ads;

/// <summary>
/// The advertising stand-in: initialisation with adapter statuses, banner views and full-screen ads loaded
/// by unit identifier, and the app-state notifier. Every callback (completions, ad events, rewards, app
/// state) is delivered through the scheduler, never on the caller's stack; whoever handles them brings them
/// onto their own thread. Fill and delays come from <see cref="AdStandInSettings"/>, draws from its seed.
/// </summary>
public sealed class AdsStandIn
{
    private readonly Random random;
    private readonly Lock gate = new();
    private int responses;

    public AdsStandIn(AdStandInSettings settings, ICallbackScheduler scheduler)
    {
        Settings = settings ?? throw new ArgumentNullException(nameof(settings));
        Scheduler = scheduler ?? throw new ArgumentNullException(nameof(scheduler));
        random = new Random(settings.Seed);
        AppStateNotifier = new AppStateNotifier(scheduler);
    }

    public AdStandInSettings Settings { get; }

    public ICallbackScheduler Scheduler { get; }

    /// <summary>Draws the ads; without one, a full-screen ad opens and closes by itself.</summary>
    public IAdPresenter? Presenter { get; set; }

    public AppStateNotifier AppStateNotifier { get; }

    /// <summary>How many of the latest loads <see cref="LoadRequests"/> remembers; a long session does not grow with its loads.</summary>
    public const int LoadsKept = 1000;

    /// <summary>Loads requested so far (the latest <see cref="LoadsKept"/>), by unit identifier, oldest first (diagnostics and tests).</summary>
    public IReadOnlyList<string> LoadRequests
    {
        get
        {
            lock (gate)
            {
                return [.. loads];
            }
        }
    }

    private readonly List<string> loads = [];

    internal TimeSpan LoadDelay => TimeSpan.FromSeconds(Settings.LoadDelaySeconds);

    internal TimeSpan Countdown => TimeSpan.FromSeconds(Settings.CloseCountdownSeconds);

    public void Initialize(Action<InitializationStatus> onComplete)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        var map = Settings.Adapters.ToDictionary(a => a.Key, a => a.Value ? AdapterState.Ready : AdapterState.NotReady);
        Scheduler.Schedule(TimeSpan.FromSeconds(0.2), () => onComplete(new InitializationStatus(map)));
    }

    public BannerView CreateBanner(string unitId, AdSize size, AdPosition position) => new(this, unitId, size, position);

    public void LoadInterstitial(string unitId, AdRequest request, Action<InterstitialAd?, AdError?> onComplete) =>
        Load(unitId, request, onComplete, () => new InterstitialAd(this, unitId, NextResponse(unitId)));

    public void LoadRewarded(string unitId, AdRequest request, Action<RewardedAd?, AdError?> onComplete) =>
        Load(unitId, request, onComplete, () => new RewardedAd(this, unitId, NextResponse(unitId)));

    public void LoadAppOpen(string unitId, AdRequest request, Action<AppOpenAd?, AdError?> onComplete) =>
        Load(unitId, request, onComplete, () => new AppOpenAd(this, unitId, NextResponse(unitId)));

    /// <summary>Draws whether a load of this unit is filled; null means filled, else the error.</summary>
    internal AdError? DrawLoadError(string unitId)
    {
        lock (gate)
        {
            if (loads.Count >= 2 * LoadsKept)
            {
                loads.RemoveRange(0, loads.Count - LoadsKept);
            }

            loads.Add(unitId);
            if (Settings.FailingUnits.Contains(unitId))
            {
                return new AdError(1, "Invalid request: unit " + unitId + " is set to fail.");
            }

            return random.NextDouble() < Settings.FillRate ? null : new AdError(3, "No fill.");
        }
    }

    internal void Deliver(Action callback) => Scheduler.Schedule(TimeSpan.Zero, callback);

    private string NextResponse(string unitId)
    {
        var n = Interlocked.Increment(ref responses);
        return string.Create(CultureInfo.InvariantCulture, $"{{ ResponseId: standin-{n:D4}, Adapter: RailPark.StandIn, Unit: {unitId} }}");
    }

    private void Load<T>(string unitId, AdRequest request, Action<T?, AdError?> onComplete, Func<T> make)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(request);
        ArgumentNullException.ThrowIfNull(onComplete);
        var error = DrawLoadError(unitId);
        Scheduler.Schedule(LoadDelay, () =>
        {
            if (error is null)
            {
                onComplete(make(), null);
            }
            else
            {
                onComplete(null, error);
            }
        });
    }
}

/// <summary>Tells subscribers when the app goes to the foreground or the background; the host reports the changes.</summary>
public sealed class AppStateNotifier(ICallbackScheduler scheduler)
{
    private readonly Lock gate = new();
    private Action<AppState>[] handlers = [];

    public void Subscribe(Action<AppState> handler)
    {
        lock (gate)
        {
            handlers = [.. handlers, handler];
        }
    }

    public void Unsubscribe(Action<AppState> handler)
    {
        lock (gate)
        {
            var i = Array.LastIndexOf(handlers, handler);
            if (i >= 0)
            {
                handlers = [.. handlers[..i], .. handlers[(i + 1)..]];
            }
        }
    }

    public int SubscriberCount => Volatile.Read(ref handlers).Length;

    /// <summary>Host step: the app's state changed. Subscribers hear of it through the scheduler.</summary>
    public void Report(AppState state)
    {
        var list = Volatile.Read(ref handlers);
        scheduler.Schedule(TimeSpan.Zero, () =>
        {
            foreach (var h in list)
            {
                h(state);
            }
        });
    }
}
