using System.Diagnostics;

namespace RailPark.Tests.Shared;

/// <summary>
/// Waiting for something a window or another process does: the condition is checked every few
/// milliseconds until it holds or the time is up, so a test waits as long as the machine needs and no
/// longer, instead of sleeping a fixed time and hoping.
/// </summary>
public static class Poll
{
    /// <summary>How long a wait lasts by default: far beyond what a loaded machine needs.</summary>
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(20);

    /// <summary>True once the condition holds; false when the time runs out first.</summary>
    public static bool Until(Func<bool> condition, TimeSpan timeout, int intervalMs = 20)
    {
        ArgumentNullException.ThrowIfNull(condition);
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed >= timeout)
            {
                return false;
            }

            Thread.Sleep(intervalMs);
        }

        return true;
    }

    /// <summary>Waits for the condition; fails the test, naming what it waited for, when the time runs out.</summary>
    public static void Until(Func<bool> condition, string what, TimeSpan? timeout = null)
    {
        var limit = timeout ?? DefaultTimeout;
        Assert.True(Until(condition, limit), $"timed out after {limit.TotalSeconds} s waiting for {what}");
    }
}
