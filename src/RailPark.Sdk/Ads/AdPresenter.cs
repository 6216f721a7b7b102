namespace RailPark.Sdk.Ads;

/// <summary>
/// What puts the stand-in's ads on screen (the game draws them). Calls may come from any thread; an
/// implementation brings them onto its own UI thread.
/// </summary>
public interface IAdPresenter
{
    /// <summary>The banner of this unit is now visible (true) or gone (false).</summary>
    void SetBanner(string unitId, bool visible);

    /// <summary>Shows a full-screen ad; the presenter reports back through <paramref name="session"/>.</summary>
    void PresentFullScreen(FullScreenSession session);
}

/// <summary>
/// One full-screen ad on screen. The presenter calls <see cref="Opened"/> when it is up, <see cref="Clicked"/>
/// on a click, <see cref="CountdownFinished"/> when the ad has played long enough (a rewarded ad grants its
/// reward then) and <see cref="Closed"/> when the player closes it.
/// </summary>
public sealed class FullScreenSession
{
    private readonly FullScreenAd ad;
    private int state;

    internal FullScreenSession(FullScreenAd ad, TimeSpan countdown)
    {
        this.ad = ad;
        Countdown = countdown;
    }

    public AdFormat Format => ad.Format;

    public string UnitId => ad.UnitId;

    /// <summary>How long the ad plays before it can be closed.</summary>
    public TimeSpan Countdown { get; }

    public bool IsClosed => Volatile.Read(ref state) == 3;

    public void Opened()
    {
        if (Interlocked.CompareExchange(ref state, 1, 0) == 0)
        {
            ad.RaiseOpened();
        }
    }

    public void Clicked() => ad.RaiseClicked();

    public void CountdownFinished()
    {
        if (Interlocked.CompareExchange(ref state, 2, 1) == 1)
        {
            ad.RaiseCountdownFinished();
        }
    }

    public void Closed()
    {
        if (Interlocked.Exchange(ref state, 3) is 1 or 2)
        {
            ad.RaiseClosed();
        }
    }
}
