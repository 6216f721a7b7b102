using System.Globalization;
using RailPark.Engine;
using RailPark.Engine.Logging;
using RailPark.Engine.Tweening;
using RailPark.Sdk.Ads;

namespace RailPark.Game;

/// <summary>
/// Requests, shows and disposes of the game's ads: one banner, one interstitial, one rewarded and three
/// app-open units. All six are requested on the first frame; a full-screen unit is requested again when its
/// ad closes; an app-open ad is shown when the app comes back to the foreground, except while an
/// interstitial or rewarded ad is up and for 5 seconds of game time after each of their requests.
/// Every outcome is only a device log line.
/// <para>
/// The ad SDK calls back on its own thread. Each handler is posted to the <see cref="MainLoopDispatcher"/>
/// and runs on the main loop, where it may touch the ad fields, the log and the tweens; a handler that
/// arrives after this manager was destroyed is dropped.
/// </para>
/// The first manager registers and survives scene loads; a later one is left in place unregistered and
/// works on its own until its scene goes.
/// </summary>
[ExecutionOrder(-90)]
public sealed class MediationManager : Behaviour, IAdPlacements
{
    private static readonly ContextLocal<MediationManager?> current = new();

    private static readonly AdStandInSettings Defaults = new();

    private bool rewardGranted;

    /// <summary>The registered manager, or null.</summary>
    public static MediationManager? instance => current.Value is { IsAlive: true } live ? live : null;

    // The six unit identifiers are settings (the ad stand-in's settings file); these are their defaults.
    public string _BannerAdUnitId { get; set; } = Defaults.BannerAdUnitId;

    public BannerView? _bannerView { get; private set; }

    public string _InterstitialAdUnitId { get; set; } = Defaults.InterstitialAdUnitId;

    public InterstitialAd? _interstitialAd { get; private set; }

    public string _RewardedAdUnitId { get; set; } = Defaults.RewardedAdUnitId;

    public RewardedAd? _rewardedAd { get; private set; }

    public string _AppOpenAdUnitId_1 { get; set; } = Defaults.AppOpenAdUnitId1;

    public string _AppOpenAdUnitId_2 { get; set; } = Defaults.AppOpenAdUnitId2;

    public string _AppOpenAdUnitId_3 { get; set; } = Defaults.AppOpenAdUnitId3;

    /// <summary>How long a loaded app-open ad may be shown.</summary>
    public readonly TimeSpan TIMEOUT = TimeSpan.FromHours(4);

    /// <summary>From this local time on no loaded app-open ad is shown; renewed by every app-open load.</summary>
    public DateTime _expireTime { get; private set; }

    public AppOpenAd? _appOpenAd_1 { get; private set; }

    public AppOpenAd? _appOpenAd_2 { get; private set; }

    public AppOpenAd? _appOpenAd_3 { get; private set; }

    /// <summary>Whether a foreground event may show an app-open ad.</summary>
    public bool isAppOpenShow { get; set; } = true;

    /// <summary>The ad SDK, the dispatcher and the clock; set by the scene builder.</summary>
    public MonetisationServices? Services { get; set; }

    /// <summary>Scene wiring: raised on the main loop when a rewarded ad closes after it granted its reward.</summary>
    public event Action? RewardedAdClosedAfterReward;

    private AdsStandIn Sdk => Services?.Ads ?? throw new InvalidOperationException("The mediation manager has no ad SDK.");

    private DateTime LocalNow => (Services?.Clock ?? TimeProvider.System).GetLocalNow().DateTime;

    protected override void Awake()
    {
        if (instance is null)
        {
            current.Value = this;
            DontDestroyOnLoad(GameObject);
            AdPlacements.Current = this;
        }
    }

    protected override void Start()
    {
        if (Services is null)
        {
            return;
        }

        RequestBannerView();
        RequestInterstitialAd();
        RequestRewardedAd();
        RequestAppOpenAd_1();
        RequestAppOpenAd_2();
        RequestAppOpenAd_3();
        Sdk.AppStateNotifier.Subscribe(OnAppStateChangedFromSdk);
    }

    protected override void OnDestroy()
    {
        Services?.Ads.AppStateNotifier.Unsubscribe(OnAppStateChangedFromSdk);
        if (current.Value == this)
        {
            current.Value = null;
            if (AdPlacements.Current == this)
            {
                AdPlacements.Current = null;
            }
        }
    }

    // --- Banner ------------------------------------------------------------------------------------------

    public void RequestBannerView()
    {
        if (_bannerView is null)
        {
            CreateBannerView();
        }

        var request = new AdRequest();
        Log.Info("Loading banner ad.");
        _bannerView!.LoadAd(request);
    }

    public void CreateBannerView()
    {
        Log.Info("Creating banner view.");
        if (_bannerView is not null)
        {
            DestroyBannerAd();
        }

        _bannerView = Sdk.CreateBanner(_BannerAdUnitId, AdSize.AnchoredAdaptiveForCurrentOrientation(AdSize.FullWidth), AdPosition.Bottom);
        ListenToAdEvents();
        Log.Info("Banner view created.");
    }

    public void ShowBannerAd()
    {
        if (_bannerView is not null)
        {
            Log.Info("Showing banner view.");
            _bannerView.Show();
        }
    }

    public void HideBannerAd()
    {
        if (_bannerView is not null)
        {
            Log.Info("Hiding banner view.");
            _bannerView.Hide();
        }
    }

    public void DestroyBannerAd()
    {
        if (_bannerView is not null)
        {
            Log.Info("Destroying banner view.");
            _bannerView.Destroy();
            _bannerView = null;
        }
    }

    public void ListenToAdEvents()
    {
        var view = _bannerView!;
        view.OnBannerAdLoaded += () => OnMain(() => Log.Info("Banner view loaded an ad with response : " + view.GetResponseInfo()));
        view.OnBannerAdLoadFailed += error => OnMain(() => Log.Error("Banner view failed to load an ad with error : " + error));
        view.OnAdPaid += value => OnMain(() => Log.Info(Paid("Banner view paid {0} {1}.", value)));
        view.OnAdImpressionRecorded += () => OnMain(() => Log.Info("Banner view recorded an impression."));
        view.OnAdClicked += () => OnMain(() => Log.Info("Banner view was clicked."));
        view.OnAdFullScreenContentOpened += () => OnMain(() => Log.Info("Banner view full screen content opened."));
        view.OnAdFullScreenContentClosed += () => OnMain(() => Log.Info("Banner view full screen content closed."));
    }

    public void LogResponseInfo()
    {
        if (_bannerView is not null)
        {
            Log.Info(_bannerView.GetResponseInfo()?.ToString() ?? "");
        }
    }

    // --- Interstitial ------------------------------------------------------------------------------------

    public void RequestInterstitialAd()
    {
        if (_interstitialAd is not null)
        {
            DestroyInterstitialAd();
        }

        Log.Info("Loading interstitial ad.");
        ScheduleAppOpenReenable();
        Sdk.LoadInterstitial(_InterstitialAdUnitId, new AdRequest(), WhenLoaded<InterstitialAd>(Interstitial, "Unexpected error: Interstitial load event fired with null ad and null error.", ad =>
        {
            _interstitialAd = ad;
            RegisterEventHandlers(ad);
        }));
    }

    public void ShowInteresAd()
    {
        if (_interstitialAd is not null && _interstitialAd.CanShowAd())
        {
            Log.Info("Showing interstitial ad.");
            _interstitialAd.Show();
        }
        else
        {
            Log.Error("Interstitial ad is not ready yet.");
            RequestInterstitialAd();
        }
    }

    public void DestroyInterstitialAd()
    {
        if (_interstitialAd is not null)
        {
            Log.Info("Destroying interstitial ad.");
            _interstitialAd.Destroy();
            _interstitialAd = null;
        }
    }

    public void LogResponseInterInfoInter()
    {
        if (_interstitialAd is not null)
        {
            Log.Info(_interstitialAd.GetResponseInfo().ToString());
        }
    }

    public void RegisterEventHandlers(InterstitialAd interstitialAd)
    {
        RegisterFullScreenHandlers(interstitialAd, Interstitial, () => isAppOpenShow = false, () =>
        {
            Log.Info("Interstitial ad full screen content closed.");
            RequestInterstitialAd();
        });
    }

    // --- Rewarded ----------------------------------------------------------------------------------------

    public void RequestRewardedAd()
    {
        if (_rewardedAd is not null)
        {
            DestroyRewardedAd();
        }

        Log.Info("Loading rewarded ad.");
        ScheduleAppOpenReenable();
        Sdk.LoadRewarded(_RewardedAdUnitId, new AdRequest(), WhenLoaded<RewardedAd>(Rewarded, "Unexpected error: Rewarded load event fired with null ad and null error.", ad =>
        {
            _rewardedAd = ad;
            RegisterEventHandlers(ad);
        }));
    }

    public void ShowRewardedAd() => ShowRewardedAd(RewardedPlacement.Tries);

    /// <summary>The placement of the rewarded ad shown last: what its overlay says the reward is.</summary>
    public RewardedPlacement ShowingPlacement { get; private set; } = RewardedPlacement.Tries;

    /// <summary>Shows the rewarded ad for a placement of its own (the hint's), whose overlay names that placement's reward.</summary>
    public void ShowRewardedAd(RewardedPlacement placement)
    {
        ArgumentNullException.ThrowIfNull(placement);
        if (_rewardedAd is not null && _rewardedAd.CanShowAd())
        {
            Log.Info("Showing rewarded ad.");
            ShowingPlacement = placement;
            rewardGranted = false;
            _rewardedAd.Show(reward => OnMain(() =>
            {
                rewardGranted = true;
                Log.Info(string.Format(CultureInfo.InvariantCulture, "Rewarded ad granted a reward: {0} {1}", reward.Amount, reward.Type));
            }));
        }
        else
        {
            Log.Error("Rewarded ad is not ready yet.");
            RequestRewardedAd();
        }
    }

    public void DestroyRewardedAd()
    {
        if (_rewardedAd is not null)
        {
            Log.Info("Destroying rewarded ad.");
            _rewardedAd.Destroy();
            _rewardedAd = null;
        }
    }

    public void LogResponseInfoRewarded()
    {
        if (_rewardedAd is not null)
        {
            Log.Info(_rewardedAd.GetResponseInfo().ToString());
        }
    }

    public void RegisterEventHandlers(RewardedAd ad)
    {
        RegisterFullScreenHandlers(ad, Rewarded, () => isAppOpenShow = false, () =>
        {
            RequestRewardedAd();
            Log.Info("Rewarded ad full screen content closed.");
            if (rewardGranted)
            {
                rewardGranted = false;
                AchievementDataManager.Count(TaskType.RewardedVideos, 1);
                RewardedAdClosedAfterReward?.Invoke();
            }
        });
    }

    public void AllRewardedAds_Success()
    {
    }

    // --- App open ----------------------------------------------------------------------------------------

    public void RequestAppOpenAd_1() => RequestAppOpen(1);

    public void RequestAppOpenAd_2() => RequestAppOpen(2);

    public void RequestAppOpenAd_3() => RequestAppOpen(3);

    public void DestroyAd() => DestroyAppOpen(1);

    public void DestroyAd_2() => DestroyAppOpen(2);

    public void DestroyAd_3() => DestroyAppOpen(3);

    public void ShowAd()
    {
        for (var unit = 1; unit <= 3; unit++)
        {
            var ad = AppOpenAd(unit);
            if (ad is not null && ad.CanShowAd() && LocalNow < _expireTime)
            {
                Log.Info("Showing app open ad.");
                ad.Show();
                return;
            }
        }

        Log.Error("App open ad is not ready yet.");
    }

    public void LogResponseInfoa()
    {
        if (_appOpenAd_1 is not null)
        {
            Log.Info(_appOpenAd_1.GetResponseInfo().ToString());
        }
    }

    public void RegisterEventHandlers_1(AppOpenAd ad) => RegisterAppOpenHandlers(ad, RequestAppOpenAd_1);

    public void RegisterEventHandlers_2(AppOpenAd ad) => RegisterAppOpenHandlers(ad, RequestAppOpenAd_2);

    public void RegisterEventHandlers_3(AppOpenAd ad) => RegisterAppOpenHandlers(ad, RequestAppOpenAd_3);

    public void OnAppStateChanged(AppState state)
    {
        Log.Info("App State changed to : " + state.ToString());
        if (state == AppState.Foreground && isAppOpenShow)
        {
            ShowAd();
        }
    }

    private void OnAppStateChangedFromSdk(AppState state) => OnMain(() => OnAppStateChanged(state));

    private AppOpenAd? AppOpenAd(int unit) => unit switch
    {
        1 => _appOpenAd_1,
        2 => _appOpenAd_2,
        _ => _appOpenAd_3,
    };

    private void SetAppOpenAd(int unit, AppOpenAd? ad)
    {
        switch (unit)
        {
            case 1: _appOpenAd_1 = ad; break;
            case 2: _appOpenAd_2 = ad; break;
            default: _appOpenAd_3 = ad; break;
        }
    }

    private void DestroyAppOpen(int unit)
    {
        if (AppOpenAd(unit) is { } ad)
        {
            Log.Info("Destroying app open ad.");
            ad.Destroy();
            SetAppOpenAd(unit, null);
        }
    }

    private void RequestAppOpen(int unit)
    {
        if (AppOpenAd(unit) is not null)
        {
            DestroyAppOpen(unit);
        }

        Log.Info(unit switch { 1 => "Loading app open ad 1.", 2 => "Loading app open ad 2.", _ => "Loading app open ad." });
        var id = unit switch { 1 => _AppOpenAdUnitId_1, 2 => _AppOpenAdUnitId_2, _ => _AppOpenAdUnitId_3 };
        Sdk.LoadAppOpen(id, new AdRequest(), WhenLoaded<AppOpenAd>(AppOpen, "Unexpected error: App open ad load event fired with  null ad and null error.", ad =>
        {
            SetAppOpenAd(unit, ad);
            _expireTime = LocalNow + TIMEOUT;
            switch (unit)
            {
                case 1: RegisterEventHandlers_1(ad); break;
                case 2: RegisterEventHandlers_2(ad); break;
                default: RegisterEventHandlers_3(ad); break;
            }
        }));
    }

    private void RegisterAppOpenHandlers(AppOpenAd ad, Action requestAgain)
    {
        RegisterFullScreenHandlers(ad, AppOpen, null, () =>
        {
            Log.Info("App open ad full screen content closed.");
            requestAgain();
        });
    }

    // --- Shared ------------------------------------------------------------------------------------------

    // The names the log gives each kind of full-screen ad.
    private const string Interstitial = "Interstitial ad";
    private const string Rewarded = "Rewarded ad";
    private const string AppOpen = "App open ad";

    /// <summary>
    /// The load callback of a full-screen ad, on the main loop: a failure or an empty answer is logged, a
    /// loaded ad is logged with its response and handed to <paramref name="keep"/>.
    /// </summary>
    private Action<T?, AdError?> WhenLoaded<T>(string name, string unexpected, Action<T> keep)
        where T : FullScreenAd
    {
        return (ad, error) => OnMain(() =>
        {
            if (error is not null)
            {
                Log.Error(name + " failed to load an ad with error : " + error);
                return;
            }

            if (ad is null)
            {
                Log.Error(unexpected);
                return;
            }

            Log.Info(name + " loaded with response : " + ad.GetResponseInfo());
            keep(ad);
        });
    }

    /// <summary>
    /// The events every full-screen ad reports, each logged on the main loop under the ad's name; what the
    /// opening and the closing do besides is the caller's (the closing logs its own line).
    /// </summary>
    private void RegisterFullScreenHandlers(FullScreenAd ad, string name, Action? opened, Action closed)
    {
        ad.OnAdPaid += value => OnMain(() => Log.Info(Paid(name + " paid {0} {1}.", value)));
        ad.OnAdImpressionRecorded += () => OnMain(() => Log.Info(name + " recorded an impression."));
        ad.OnAdClicked += () => OnMain(() => Log.Info(name + " was clicked."));
        ad.OnAdFullScreenContentOpened += () => OnMain(() =>
        {
            opened?.Invoke();
            Log.Info(name + " full screen content opened.");
        });
        ad.OnAdFullScreenContentClosed += () => OnMain(closed);
        ad.OnAdFullScreenContentFailed += error => OnMain(() => Log.Error(name + " failed to open full screen content with error : " + error));
    }

    /// <summary>Each interstitial or rewarded request lets app-open ads show again 5 s of game time later; never cancelled.</summary>
    private void ScheduleAppOpenReenable() => Tweens.DelayedCall(5f, () =>
    {
        if (IsAlive)
        {
            isAppOpenShow = true;
        }
    });

    /// <summary>Brings an SDK callback onto the main loop; dropped if this manager is gone by then.</summary>
    private void OnMain(Action handler)
    {
        var dispatcher = Services?.Dispatcher;
        if (dispatcher is null)
        {
            handler();
            return;
        }

        dispatcher.Post(() =>
        {
            if (IsAlive)
            {
                handler();
            }
        });
    }

    private static string Paid(string format, AdValue value) =>
        string.Format(CultureInfo.InvariantCulture, format, value.Value, value.CurrencyCode);
}
