namespace RailPark.Sdk.Analytics;

/// <summary>Status of a progression event.</summary>
public enum ProgressionStatus
{
    Start,
    Complete,
    Fail,
}

/// <summary>
/// The game-analytics stand-in: initialise, progression events (a status and one progression name) and
/// design events (an identifier and a value). Every event goes to its outbox as one JSON line.
/// </summary>
public sealed class GameAnalyticsStandIn(Outbox outbox)
{
    private int initialized;

    public Outbox Outbox { get; } = outbox ?? throw new ArgumentNullException(nameof(outbox));

    public bool IsInitialized => Volatile.Read(ref initialized) == 1;

    public void Initialize()
    {
        if (Interlocked.Exchange(ref initialized, 1) == 0)
        {
            Outbox.Append(("sdk", "game-analytics"), ("event", "initialize"));
        }
    }

    public void NewProgressionEvent(ProgressionStatus status, string progression01)
    {
        ArgumentNullException.ThrowIfNull(progression01);
        Outbox.Append(("sdk", "game-analytics"), ("event", "progression"), ("status", status.ToString()), ("progression01", progression01), ("initialized", IsInitialized));
    }

    public void NewDesignEvent(string eventId, float value)
    {
        ArgumentNullException.ThrowIfNull(eventId);
        Outbox.Append(("sdk", "game-analytics"), ("event", "design"), ("eventId", eventId), ("value", value), ("initialized", IsInitialized));
    }
}
