namespace RailPark.Engine.Hosting;

/// <summary>
/// The pace of a window that draws only when something changes. A drawn frame is paced by the window
/// itself (its frame-rate cap); after a frame that showed nothing new the host waits, polling input, until
/// <see cref="WakeAt"/>: one frame interval on while the engine has something under way, else until the
/// engine's next due time, but never longer than <see cref="CheckInterval"/>, since per-frame steps may
/// change things the engine cannot foresee (a countdown kept in a field). Input ends the wait at once.
/// <para>
/// Game time stays exact: a frame gets the whole time since the frame before (<see cref="FrameTime"/>), so
/// a call delayed by 5 s fires 5 s on whatever the window did meanwhile. Only a frame while awake is held
/// to <see cref="MaxFrameTime"/>, so that a stall does not make moving things jump; after a rest nothing was
/// moving, and the time of the rest is given in full.
/// </para>
/// Times are host seconds from any fixed origin.
/// </summary>
public sealed class FramePacer(double frameInterval, double checkInterval = FramePacer.DefaultCheckInterval, float maxFrameTime = 0.1f)
{
    /// <summary>Longest a resting window goes without running a frame.</summary>
    public const double DefaultCheckInterval = 0.2;

    private double lastStart = double.NaN;
    private double plannedRest;

    /// <summary>Seconds between frames while something moves.</summary>
    public double FrameInterval { get; } = frameInterval > 0 ? frameInterval : 1.0 / 60.0;

    /// <summary>Longest rest between two frames.</summary>
    public double CheckInterval { get; } = Math.Max(checkInterval, frameInterval);

    /// <summary>Longest frame time given while awake.</summary>
    public float MaxFrameTime { get; } = maxFrameTime;

    /// <summary>Whether the wait before the frame now starting was a rest (nothing was under way).</summary>
    public bool Rested { get; private set; }

    /// <summary>When the wait after the last frame ends, unless input comes first; NaN when no frame has run or the last one drew.</summary>
    public double WakeAt { get; private set; } = double.NaN;

    /// <summary>A frame starts at <paramref name="now"/>: the time to give the engine for it.</summary>
    public float FrameTime(double now)
    {
        var elapsed = double.IsNaN(lastStart) ? 0.0 : Math.Max(0.0, now - lastStart);
        lastStart = now;
        var cap = Rested ? plannedRest + MaxFrameTime : MaxFrameTime;
        return (float)Math.Min(elapsed, cap);
    }

    /// <summary>
    /// A frame has ended: whether it was drawn and the engine's <see cref="GameLoop.SecondsUntilDue"/>.
    /// Sets <see cref="WakeAt"/> and whether the wait is a rest.
    /// </summary>
    public void FrameEnded(bool drew, double secondsUntilDue)
    {
        if (drew || double.IsNaN(lastStart))
        {
            // The window's own cap paced this frame.
            Rested = false;
            WakeAt = double.NaN;
            return;
        }

        if (secondsUntilDue <= FrameInterval)
        {
            Rested = false;
            WakeAt = lastStart + FrameInterval;
            return;
        }

        Rested = true;
        plannedRest = Math.Min(secondsUntilDue, CheckInterval);
        WakeAt = lastStart + plannedRest;
    }

    /// <summary>Input came during the wait: the frame runs now. The wait still counts as a rest if it was one.</summary>
    public void Woken() => WakeAt = double.NaN;
}
