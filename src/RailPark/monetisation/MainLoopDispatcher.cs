using System.Collections.Concurrent;
using RailPark.Engine.Logging;

namespace RailPark.Game;

/// <summary>
/// Brings work from other threads onto the game's main loop. Any thread may <see cref="Post"/> an action;
/// the main loop calls <see cref="Drain"/> once per frame (the <see cref="MonetisationPump"/> does), which
/// runs the actions posted before the drain began, in the order they were posted. An action posted while
/// the drain runs waits for the next frame, so a handler that posts again cannot hold up the frame. An
/// action that throws is reported to the device log and the rest still run.
/// </summary>
public sealed class MainLoopDispatcher
{
    private readonly ConcurrentQueue<Action> queue = new();

    /// <summary>Actions waiting for the next drain.</summary>
    public int PendingCount => queue.Count;

    /// <summary>The id of the thread that drains (set by the first drain).</summary>
    public int? MainThreadId { get; private set; }

    /// <summary>Whether the calling thread is the one that drains.</summary>
    public bool IsMainThread => MainThreadId == Environment.CurrentManagedThreadId;

    /// <summary>Queues the action for the main loop; safe from any thread.</summary>
    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        queue.Enqueue(action);
    }

    /// <summary>Runs the actions queued so far on the calling (main) thread; returns how many ran.</summary>
    public int Drain()
    {
        MainThreadId ??= Environment.CurrentManagedThreadId;
        var count = queue.Count;
        var ran = 0;
        while (ran < count && queue.TryDequeue(out var action))
        {
            ran++;
            try
            {
                action();
            }
            catch (Exception e)
            {
                Log.Error("A main-loop callback failed: " + e.Message);
            }
        }

        return ran;
    }
}
