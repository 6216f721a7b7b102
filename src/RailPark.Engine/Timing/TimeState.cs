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
