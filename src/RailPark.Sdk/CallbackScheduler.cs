namespace RailPark.Sdk;

/// <summary>When and on which thread a stand-in delivers its callbacks.</summary>
public interface ICallbackScheduler
{
    /// <summary>Runs <paramref name="callback"/> after <paramref name="delay"/>, on the scheduler's own thread.</summary>
    void Schedule(TimeSpan delay, Action callback);
}

/// <summary>
/// A scheduler with its own clock that moves only when <see cref="Advance"/> is called (the game advances
/// it once per frame by the frame's unscaled time). The callbacks that have come due run in due order on a
/// worker thread, never on the caller's, and <see cref="Advance"/> returns once they have all run, so a run
/// with the same frames delivers the same callbacks at the same frames. The worker is one background
/// thread of the scheduler's own, started at the first due callback and ended by <see cref="Dispose"/>.
/// </summary>
public sealed class SteppedScheduler : ICallbackScheduler, IDisposable
{
    private readonly Lock gate = new();
    private readonly List<(TimeSpan Due, long Order, Action Callback)> pending = [];
    private readonly SemaphoreSlim go = new(0);
    private readonly SemaphoreSlim done = new(0);
    private Thread? worker;
    private List<Action>? batch;
    private Exception? fault;
    private bool disposed;
    private long order;
    private TimeSpan nextDue = TimeSpan.MaxValue;

    /// <summary>The scheduler's clock: the sum of every advance so far.</summary>
    public TimeSpan Now { get; private set; }

    /// <summary>Callbacks waiting for their time.</summary>
    public int PendingCount
    {
        get
        {
            lock (gate)
            {
                return pending.Count;
            }
        }
    }

    /// <summary>The id of the thread the last callbacks ran on (for diagnostics and tests).</summary>
    public int LastCallbackThreadId { get; private set; }

    public void Schedule(TimeSpan delay, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        lock (gate)
        {
            var due = Now + (delay < TimeSpan.Zero ? TimeSpan.Zero : delay);
            pending.Add((due, order++, callback));
            if (due < nextDue)
            {
                nextDue = due;
            }
        }
    }

    /// <summary>Moves the clock on and runs, on a worker thread, every callback due by then (also those they schedule that are due).</summary>
    public void Advance(TimeSpan by)
    {
        lock (gate)
        {
            Now += by < TimeSpan.Zero ? TimeSpan.Zero : by;
        }

        while (TakeDue() is { Count: > 0 } due)
        {
            RunOnWorker(due);
        }
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        if (worker is not null)
        {
            batch = null;
            go.Release();
            worker.Join();
        }

        go.Dispose();
        done.Dispose();
    }

    private void RunOnWorker(List<Action> due)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (worker is null)
        {
            worker = new Thread(WorkerLoop) { IsBackground = true, Name = "Stand-in SDK callbacks" };
            worker.Start();
        }

        batch = due;
        go.Release();
        done.Wait();
        if (Interlocked.Exchange(ref fault, null) is { } e)
        {
            throw new InvalidOperationException("A stand-in SDK callback failed: " + e.Message, e);
        }
    }

    private void WorkerLoop()
    {
        while (true)
        {
            go.Wait();
            if (batch is not { } work)
            {
                return;
            }

            LastCallbackThreadId = Environment.CurrentManagedThreadId;
            try
            {
                foreach (var callback in work)
                {
                    callback();
                }
            }
            catch (Exception e)
            {
                fault = e;
            }

            done.Release();
        }
    }

    // Nothing is allocated on a frame with nothing due.
    private List<Action>? TakeDue()
    {
        lock (gate)
        {
            var now = Now;
            if (nextDue > now)
            {
                return null;
            }

            return TakeDueAt(now);
        }
    }

    private List<Action> TakeDueAt(TimeSpan now)
    {
        var due = pending.Where(p => p.Due <= now).OrderBy(p => p.Due).ThenBy(p => p.Order).ToList();
        pending.RemoveAll(p => p.Due <= now);
        nextDue = pending.Count == 0 ? TimeSpan.MaxValue : pending.Min(p => p.Due);
        return due.ConvertAll(p => p.Callback);
    }
}
