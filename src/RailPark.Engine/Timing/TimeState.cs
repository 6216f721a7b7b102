namespace RailPark.Engine.Timing;

/// <summary>The clock of one engine context; advanced once per frame by the game loop.</summary>
public sealed class TimeState
{
    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    public float TimeSinceStart => (float)Now;
    public float UnscaledTime => (float)UnscaledNow;

    /// <summary>Scaled time since start, summed in double precision so waits do not drift.</summary>
    public double Now { get; private set; }

    /// <summary>Unscaled time since start, in double precision.</summary>
    public double UnscaledNow { get; private set; }
    public float TimeScale { get; set; } = 1f;
    public int FrameCount { get; private set; }

    /// <summary>
    /// Whether this frame runs while the window rests: nothing moves (no started tween, follower or
    /// particle) and no input came lately, or it was woken by a due time or a periodic check. Endless
    /// ambient loops hold still in such a frame, and go on from there once something moves again.
    /// </summary>
    public bool Resting { get; internal set; }

    /// <summary>Unscaled seconds that <paramref name="scaledSeconds"/> of game time take at this time scale (infinity while time stands still).</summary>
    public static double ScaledToUnscaled(double scaledSeconds, float timeScale) =>
        scaledSeconds <= 0.0 ? 0.0 : timeScale > 0f ? scaledSeconds / timeScale : double.PositiveInfinity;

    internal void Advance(float unscaledDelta)
    {
        if (unscaledDelta < 0f || float.IsNaN(unscaledDelta))
        {
            unscaledDelta = 0f;
        }

        UnscaledDeltaTime = unscaledDelta;
        DeltaTime = unscaledDelta * TimeScale;
        UnscaledNow += unscaledDelta;
        Now += DeltaTime;
        FrameCount++;
    }
}

/// <summary>Static view of the running context's clock, as game code reads it.</summary>
public static class Time
{
    public static float DeltaTime => EngineContext.Current.Time.DeltaTime;
    public static float UnscaledDeltaTime => EngineContext.Current.Time.UnscaledDeltaTime;
    public static float TimeSinceStart => EngineContext.Current.Time.TimeSinceStart;
    public static float UnscaledTime => EngineContext.Current.Time.UnscaledTime;
    public static int FrameCount => EngineContext.Current.Time.FrameCount;

    public static float TimeScale
    {
        get => EngineContext.Current.Time.TimeScale;
        set => EngineContext.Current.Time.TimeScale = value;
    }
}
