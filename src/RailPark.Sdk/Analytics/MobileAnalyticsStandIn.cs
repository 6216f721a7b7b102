namespace RailPark.Sdk.Analytics;

/// <summary>Outcome of the dependency check.</summary>
public enum DependencyStatus
{
    Available,
    UnavailableDisabled,
    UnavailableInvalid,
    UnavailableMissing,
    UnavailablePermission,
    UnavailableUpdateRequired,
    UnavailableUpdating,
    UnavailableOther,
}

/// <summary>A named event parameter with a string value.</summary>
public sealed record Parameter(string Name, string Value);

/// <summary>The stand-in's default app instance.</summary>
public sealed class AnalyticsApp
{
    internal AnalyticsApp()
    {
    }

    public string Name => "[DEFAULT]";
}

/// <summary>
/// The mobile-analytics stand-in: an asynchronous dependency check whose completion runs on a worker thread,
/// the default app instance, the collection switch, named events (with string parameters or none) and
/// the predefined login event name. Every event goes to its outbox as one JSON line, with whether collection
/// was on when it arrived.
/// </summary>
public sealed class MobileAnalyticsStandIn(Outbox outbox, DependencyStatus checkOutcome = DependencyStatus.Available, TimeSpan? checkDelay = null)
{
    public const string EventLogin = "login";

    private readonly AnalyticsApp app = new();
    private int collection;

    public Outbox Outbox { get; } = outbox ?? throw new ArgumentNullException(nameof(outbox));

    public bool CollectionEnabled => Volatile.Read(ref collection) == 1;

    /// <summary>The default app instance (available once the check succeeded; the stand-in always gives it).</summary>
    public AnalyticsApp DefaultInstance => app;

    /// <summary>Checks and fixes the SDK's dependencies; the task completes on a thread-pool thread.</summary>
    public Task<DependencyStatus> CheckAndFixDependenciesAsync()
    {
        var delay = checkDelay ?? TimeSpan.FromMilliseconds(30);
        return Task.Run(async () =>
        {
            await Task.Delay(delay).ConfigureAwait(false);
            return checkOutcome;
        });
    }

    public void SetAnalyticsCollectionEnabled(bool enabled)
    {
        Volatile.Write(ref collection, enabled ? 1 : 0);
        Outbox.Append(("sdk", "mobile-analytics"), ("event", "collection"), ("enabled", enabled));
    }

    public void LogEvent(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        Outbox.Append(("sdk", "mobile-analytics"), ("event", name), ("collection", CollectionEnabled));
    }

    public void LogEvent(string name, params Parameter[] parameters)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(parameters);
        Outbox.Append(("sdk", "mobile-analytics"), ("event", name), ("parameters", parameters.Select(p => new KeyValuePair<string, string>(p.Name, p.Value)).ToList()), ("collection", CollectionEnabled));
    }
}
