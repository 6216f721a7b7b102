/*
 * Holds the ad objects a caller works with: full-screen ads, which exist only once a load was
 * filled, and banners, which load themselves. A full-screen Show goes through ShowCore, which
 * wraps the ad in a session and lets the presenter drive it, or steps it through itself when there
 * is none. A banner has no session; its flags decide what the presenter is told. Events reach
 * subscribers from scheduler callbacks, not from inside the call that caused them.
 */
namespace RailPark.Sdk.Ads;

/// <summary>A loaded full-screen ad: can-show, show, destroy, its response, and its events.</summary>
public abstract class FullScreenAd
{
    private readonly AdsStandIn sdk;
    private readonly ResponseInfo response;
    private bool shown;
    private bool destroyed;

    private protected FullScreenAd(AdsStandIn sdk, string unitId, AdFormat format, string response)
    {
        this.sdk = sdk;
        UnitId = unitId;
        Format = format;
        this.response = new ResponseInfo(response);
    }

    public string UnitId { get; }

    public AdFormat Format { get; }

    public event Action<AdValue>? OnAdPaid;

    public event Action? OnAdImpressionRecorded;

    public event Action? OnAdClicked;

    public event Action? OnAdFullScreenContentOpened;

    public event Action? OnAdFullScreenContentClosed;

    public event Action<AdError>? OnAdFullScreenContentFailed;

    /// <summary>An ad can be shown once, and not after it was destroyed.</summary>
    public bool CanShowAd() => !shown && !destroyed;

    public ResponseInfo GetResponseInfo() => response;

    public void Destroy() => destroyed = true;

    private protected void ShowCore()
    {
        // A refused show does not throw; it is reported through the failure event. When the ad was
        // both shown and destroyed, the reason given is the destruction.
        if (!CanShowAd())
        {
            var reason = destroyed ? "The ad was destroyed." : "The ad has already been shown.";
            sdk.Deliver(() => OnAdFullScreenContentFailed?.Invoke(new AdError(4, reason)));
            return;
        }

        // Set before anything is presented and never reset, so a second Show is refused even while
        // the first is still on screen.
        shown = true;
        var session = new FullScreenSession(this, sdk.Countdown);
        if (sdk.Presenter is { } presenter)
        {
            presenter.PresentFullScreen(session);
        }
        else
        {
            // Without a presenter the three steps follow at once, without waiting for the
            // countdown; their order is what puts a reward between opening and closing.
            session.Opened();
            session.CountdownFinished();
            session.Closed();
        }
    }

    /// <summary>
    /// The three events share one scheduled callback, so they arrive in this order with nothing
    /// between them. Values are in micros: 12000 is 0.012 USD for a rewarded ad, 8000 is 0.008 USD
    /// for the other formats.
    /// </summary>
    internal void RaiseOpened() => sdk.Deliver(() =>
    {
        OnAdFullScreenContentOpened?.Invoke();
        OnAdImpressionRecorded?.Invoke();
        OnAdPaid?.Invoke(new AdValue(Format == AdFormat.Rewarded ? 12000 : 8000, "USD"));
    });

    internal void RaiseClicked() => sdk.Deliver(() => OnAdClicked?.Invoke());

    /// <summary>
    /// Does nothing unless a format overrides it; RewardedAd does so to grant its reward.
    /// </summary>
    internal virtual void RaiseCountdownFinished()
    {
    }

    internal void RaiseClosed() => sdk.Deliver(() => OnAdFullScreenContentClosed?.Invoke());

    private protected void Deliver(Action a) => sdk.Deliver(a);
}

public sealed class InterstitialAd : FullScreenAd
{
    internal InterstitialAd(AdsStandIn sdk, string unitId, string response)
        : base(sdk, unitId, AdFormat.Interstitial, response)
    {
    }

    public void Show() => ShowCore();
}

public sealed class AppOpenAd : FullScreenAd
{
    internal AppOpenAd(AdsStandIn sdk, string unitId, string response)
        : base(sdk, unitId, AdFormat.AppOpen, response)
    {
    }

    public void Show() => ShowCore();
}

public sealed class RewardedAd : FullScreenAd
{
    private Action<Reward>? onReward;

    internal RewardedAd(AdsStandIn sdk, string unitId, string response)
        : base(sdk, unitId, AdFormat.Rewarded, response)
    {
    }

    /// <summary>Shows the ad; <paramref name="onUserEarnedReward"/> runs once the ad has played to the end.</summary>
    public void Show(Action<Reward> onUserEarnedReward)
    {
        // Stored before ShowCore, because without a presenter the countdown finishes inside that
        // call and needs the callback already.
        onReward = onUserEarnedReward;
        ShowCore();
    }

    internal override void RaiseCountdownFinished()
    {
        var callback = onReward;
        if (callback is not null)
        {
            Deliver(() => callback(new Reward(5d, "Tries")));
        }
    }
}

/// <summary>A banner view: load, show, hide, destroy, its response and its seven events.</summary>
public sealed class BannerView
{
    private readonly AdsStandIn sdk;
    private ResponseInfo? response;
    private bool loaded;
    private bool visible;
    private bool destroyed;

    internal BannerView(AdsStandIn sdk, string unitId, AdSize size, AdPosition position)
    {
        this.sdk = sdk;
        UnitId = unitId;
        Size = size;
        Position = position;
    }

    public string UnitId { get; }

    public AdSize Size { get; }

    public AdPosition Position { get; }

    public event Action? OnBannerAdLoaded;

    public event Action<AdError>? OnBannerAdLoadFailed;

    public event Action<AdValue>? OnAdPaid;

    public event Action? OnAdImpressionRecorded;

    public event Action? OnAdClicked;

    public event Action? OnAdFullScreenContentOpened;

    public event Action? OnAdFullScreenContentClosed;

    public void LoadAd(AdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        // The outcome is drawn when the load is requested, not when the delay ends, so the seeded
        // draws follow the order of requests.
        var error = sdk.DrawLoadError(UnitId);
        sdk.Scheduler.Schedule(sdk.LoadDelay, () =>
        {
            // A banner destroyed during the delay drops the result: neither the loaded nor the
            // failed event is raised.
            if (destroyed)
            {
                return;
            }

            if (error is not null)
            {
                OnBannerAdLoadFailed?.Invoke(error);
                return;
            }

            response = new ResponseInfo("{ Adapter: RailPark.StandIn, Unit: " + UnitId + " }");
            // Read before the flag is set, since only the first success has to bring the banner on
            // screen. A later one replaces the response and raises the loaded event, but leaves
            // the presenter alone.
            var first = !loaded;
            loaded = true;
            OnBannerAdLoaded?.Invoke();
            if (first)
            {
                UpdatePresenter();
            }
        });
    }

    public void Show()
    {
        visible = true;
        UpdatePresenter();
    }

    public void Hide()
    {
        visible = false;
        UpdatePresenter();
    }

    public void Destroy()
    {
        // The presenter is told directly, because UpdatePresenter returns early once this flag is
        // set.
        destroyed = true;
        visible = false;
        sdk.Presenter?.SetBanner(UnitId, false);
    }

    /// <summary>Null until a load succeeds.</summary>
    public ResponseInfo? GetResponseInfo() => response;

    /// <summary>A click on the banner (the presenter reports it): the landing page opens over the app and closes again.</summary>
    public void ReportClick() => sdk.Deliver(() =>
    {
        OnAdClicked?.Invoke();
        OnAdFullScreenContentOpened?.Invoke();
        OnAdFullScreenContentClosed?.Invoke();
    });

    private void UpdatePresenter()
    {
        if (destroyed)
        {
            return;
        }

        // Show may come before the load: visible is then true and loaded false, so the presenter
        // gets false, and the first successful load calls here again with both true.
        var on = visible && loaded;
        sdk.Presenter?.SetBanner(UnitId, on);
        if (on)
        {
            // Runs for each update that ends with the banner on, so hiding and showing a loaded
            // banner records another impression and another 1000 micros (0.001 USD).
            sdk.Deliver(() =>
            {
                OnAdImpressionRecorded?.Invoke();
                OnAdPaid?.Invoke(new AdValue(1000, "USD"));
            });
        }
    }
}
