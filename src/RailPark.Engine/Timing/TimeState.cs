namespace RailPark.Engine.Timing;

/// <summary>The clock of one engine context; advanced once per frame by the game loop.</summary>
public sealed class TimeState
{
    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    public float TimeSinceStart { get; private set; }
    public float UnscaledTime { get; private set; }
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
        UnscaledTime += unscaledDelta;
        TimeSinceStart += DeltaTime;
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
