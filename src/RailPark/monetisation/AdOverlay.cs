using System.Globalization;
using RailPark.Engine.Timing;
using RailPark.Sdk.Ads;

namespace RailPark.Game;

/// <summary>
/// Draws the ad stand-in's ads over the game on a canvas above every other: the banner as a thin strip at
/// the bottom, full-screen ads as an "Advertisement" screen whose close button appears after a countdown.
/// Both take every press that lands on them, so nothing reaches the board behind. The SDK may call from any
/// thread: every call is posted to the main loop first.
/// </summary>
public sealed class AdOverlay : Behaviour, IAdPresenter
{
    public const int SortingOrder = 1000;

    private FullScreenSession? session;
    private float remaining;

    public MainLoopDispatcher? Dispatcher { get; set; }

    public GameObject? Banner { get; set; }

    public GameObject? FullScreen { get; set; }

    public Text? FormatText { get; set; }

    public Text? CountdownText { get; set; }

    public GameObject? CloseButton { get; set; }

    /// <summary>The placement of the rewarded ad on screen, whose reward the overlay names once earned.</summary>
    public Func<RewardedPlacement>? Placement { get; set; }

    /// <summary>The full-screen ad on screen, or null.</summary>
    public FullScreenSession? Session => session;

    public void SetBanner(string unitId, bool visible) => OnMain(() => Banner?.SetActive(visible));

    public void PresentFullScreen(FullScreenSession session) => OnMain(() => Open(session));

    /// <summary>The close button: the ad goes and the SDK hears of it.</summary>
    public void Close()
    {
        if (session is not { } s || CloseButton is not { ActiveSelf: true })
        {
            return;
        }

        session = null;
        FullScreen?.SetActive(false);
        s.Closed();
    }

    protected override void Update()
    {
        if (session is not { } s || CloseButton is not { ActiveSelf: false })
        {
            return;
        }

        remaining -= Time.UnscaledDeltaTime;
        if (remaining > 0f)
        {
            SetCountdown(remaining);
            return;
        }

        if (CountdownText is not null)
        {
            CountdownText.Value = "";
        }

        if (s.Format == AdFormat.Rewarded && FormatText is not null)
        {
            FormatText.Value = (Placement?.Invoke() ?? RewardedPlacement.Tries).EarnedText;
        }

        CloseButton.SetActive(true);
        s.CountdownFinished();
    }

    private void Open(FullScreenSession s)
    {
        if (session is not null)
        {
            // One full-screen ad at a time: the second one closes at once, as if dismissed.
            s.Opened();
            s.CountdownFinished();
            s.Closed();
            return;
        }

        session = s;
        remaining = (float)s.Countdown.TotalSeconds;
        if (FormatText is not null)
        {
            FormatText.Value = s.Format switch
            {
                AdFormat.Rewarded => "Rewarded video",
                AdFormat.AppOpen => "Welcome back",
                _ => "Interstitial",
            };
        }

        CloseButton?.SetActive(false);
        SetCountdown(remaining);
        FullScreen?.SetActive(true);
        s.Opened();
    }

    private void SetCountdown(float seconds)
    {
        if (CountdownText is not null)
        {
            CountdownText.Value = "Close in " + ((int)MathF.Ceiling(seconds)).ToString(CultureInfo.InvariantCulture);
        }
    }

    private void OnMain(Action action)
    {
        if (Dispatcher is { } d)
        {
            d.Post(() =>
            {
                if (IsAlive)
                {
                    action();
                }
            });
        }
        else
        {
            action();
        }
    }
}
