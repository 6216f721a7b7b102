/*
 * Runs iterator-based routines and delayed method calls for behaviours, one Step per frame. Start
 * runs a routine through Advance up to its first wait and parks it in added; Step moves added into
 * running, resumes the routines that IsReady lets through, drops the finished ones and then runs
 * the delayed calls that are due. Advance turns each yielded wait object into Waiting and
 * WaitUntil, which IsReady and SecondsUntilDue read. Stops and cancels only set flags, and entries
 * leave their lists in Step, so a resumed routine may start or stop others.
 */
using System.Collections;
using System.Reflection;
using RailPark.Engine.Core;

namespace RailPark.Engine.Timing;

/// <summary>Handle of a running routine; yield it from another routine to wait for its end.</summary>
public sealed class Coroutine
{
    internal Coroutine(Behaviour owner, IEnumerator routine)
    {
        Owner = owner;
        Stack.Push(routine);
    }

    internal Behaviour Owner { get; }

    /// <summary>
    /// The innermost enumerator is on top: yielding an IEnumerator pushes it, its end pops back to
    /// the one that yielded it, and an empty stack ends the routine.
    /// </summary>
    internal Stack<IEnumerator> Stack { get; } = new();

    /// <summary>
    /// The wait object last yielded; null means ready at the next Step.
    /// </summary>
    internal object? Waiting { get; set; }

    /// <summary>
    /// Due time on the clock that Waiting selects: Now for WaitForSeconds, UnscaledNow for
    /// WaitForSecondsRealtime. Other waits leave an old value here.
    /// </summary>
    internal double WaitUntil { get; set; }

    /// <summary>
    /// Set by a natural end and by a stop alike, so a routine waiting for this one resumes in both
    /// cases.
    /// </summary>
    public bool IsDone { get; internal set; }
}

/// <summary>Yield to wait seconds of scaled game time.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Yield to wait seconds of real time, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Yield to wait until the condition holds (checked once per frame).</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>
/// Frame-stepped routines and delayed calls by name. A routine runs to its first yield when started,
/// then resumes once per frame in the coroutine phase when its wait is over. It stops when its
/// behaviour's object is deactivated or destroyed.
/// </summary>
public sealed class CoroutineScheduler
{
    private readonly EngineContext context;
    private readonly List<Coroutine> running = [];
    /// <summary>
    /// Kept apart from running so that a routine started by a resumed one is not resumed again in
    /// the same Step.
    /// </summary>
    private readonly List<Coroutine> added = [];
    private readonly List<DelayedCall> calls = [];
    /// <summary>
    /// Calls taken out of calls for the current run, so that a called method can queue new ones
    /// without changing the list being iterated.
    /// </summary>
    private readonly List<DelayedCall> dueCalls = [];
    /// <summary>
    /// Shared by all contexts, hence concurrent; a failed lookup is cached too, as null.
    /// </summary>
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(Type, string), MethodInfo?> MethodCache = new();

    internal CoroutineScheduler(EngineContext context) => this.context = context;

    public int RunningCount => running.Count + added.Count;

    internal Coroutine Start(Behaviour owner, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var co = new Coroutine(owner, routine);
        if (!owner.IsAlive || !owner.GameObject.ActiveInHierarchy)
        {
            // A routine cannot start on an inactive object.
            co.IsDone = true;
            return co;
        }

        Advance(co);
        if (!co.IsDone)
        {
            added.Add(co);
        }

        return co;
    }

    internal void Stop(Coroutine? co)
    {
        if (co is not null)
        {
            co.IsDone = true;
        }
    }

    internal void StopAll(Behaviour owner)
    {
        foreach (var co in running)
        {
            if (co.Owner == owner)
            {
                co.IsDone = true;
            }
        }

        foreach (var co in added)
        {
            if (co.Owner == owner)
            {
                co.IsDone = true;
            }
        }
    }

    /// <summary>
    /// Routines stop whatever the state of their owner, but delayed calls are cancelled only for a
    /// destroyed one: a merely deactivated object keeps its pending calls, and RunDueCalls does not
    /// check activity.
    /// </summary>
    internal void StopAllOn(GameObject obj)
    {
        StopWhere(obj, static (co, o) => co.Owner.GameObject == o);
        foreach (var c in calls)
        {
            if (c.Owner.GameObject == obj && c.Owner.IsDestroyed)
            {
                c.Cancelled = true;
            }
        }
    }

    internal void StopAllOn(Component component)
    {
        StopWhere(component, static (co, c) => co.Owner == c);
        foreach (var c in calls)
        {
            if (c.Owner == component)
            {
                c.Cancelled = true;
            }
        }
    }

    // The owner goes in as state, so a stop (on every deactivation) makes no closure.
    private void StopWhere<TOwner>(TOwner owner, Func<Coroutine, TOwner, bool> predicate)
    {
        if (running.Count == 0 && added.Count == 0)
        {
            return;
        }

        foreach (var co in running)
        {
            if (predicate(co, owner))
            {
                co.IsDone = true;
            }
        }

        foreach (var co in added)
        {
            if (predicate(co, owner))
            {
                co.IsDone = true;
            }
        }
    }

    internal void Invoke(Behaviour owner, string methodName, float delay)
    {
        // Only a parameterless instance method matches; reflection does not return private ones
        // declared in a base class.
        var method = MethodCache.GetOrAdd((owner.GetType(), methodName), static key =>
            key.Item1.GetMethod(key.Item2, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes));
        if (method is null)
        {
            context.Log.Error($"Invoke: {owner.GetType().Name} has no method named {methodName}.");
            return;
        }

        // A delay of 0 or less is due at once, yet runs only when RunDueCalls is next reached.
        calls.Add(new DelayedCall(owner, methodName, method, context.Time.Now + Math.Max(0f, delay)));
    }

    internal void CancelInvoke(Behaviour owner, string? methodName)
    {
        foreach (var c in calls)
        {
            if (c.Owner == owner && (methodName is null || c.Name == methodName))
            {
                c.Cancelled = true;
            }
        }
    }

    /// <summary>
    /// Cancelled entries stay in calls until the next RunDueCalls, so they are filtered out here.
    /// </summary>
    internal bool IsInvoking(Behaviour owner, string methodName) =>
        calls.Exists(c => c.Owner == owner && c.Name == methodName && !c.Cancelled);

    /// <summary>
    /// Unscaled seconds until a routine or delayed call is due: 0 for a routine that waits a frame or for a
    /// condition (checked every frame), the nearest end of a timed wait otherwise, infinity with none.
    /// </summary>
    internal double SecondsUntilDue()
    {
        var time = context.Time;
        var due = double.PositiveInfinity;
        foreach (var list in (ReadOnlySpan<List<Coroutine>>)[running, added])
        {
            foreach (var co in list)
            {
                if (co.IsDone)
                {
                    continue;
                }

                // A WaitForSeconds with WaitUntil 12, Now 10 and time scale 0.5 gives 4 unscaled
                // seconds; at time scale 0 it gives infinity, while a realtime wait still counts
                // down.
                var own = co.Waiting switch
                {
                    WaitForSeconds => TimeState.ScaledToUnscaled(co.WaitUntil - time.Now, time.TimeScale),
                    WaitForSecondsRealtime => Math.Max(0.0, co.WaitUntil - time.UnscaledNow),
                    Coroutine => double.PositiveInfinity, // the routine it waits for has its own due time
                    _ => 0.0,
                };
                due = Math.Min(due, own);
            }
        }

        foreach (var c in calls)
        {
            if (!c.Cancelled)
            {
                due = Math.Min(due, TimeState.ScaledToUnscaled(c.At - time.Now, time.TimeScale));
            }
        }

        return due;
    }

    /// <summary>The coroutine phase of a frame: resumes due routines, then runs due delayed calls.</summary>
    internal void Step()
    {
        if (added.Count > 0)
        {
            running.AddRange(added);
            added.Clear();
        }

        // A routine that waits for one later in the list sees its end a Step later, as it is
        // checked first.
        for (var i = 0; i < running.Count; i++)
        {
            var co = running[i];
            if (!co.IsDone && IsReady(co))
            {
                Advance(co);
            }
        }

        running.RemoveAll(static co => co.IsDone);
        RunDueCalls();
    }

    private void RunDueCalls()
    {
        if (calls.Count == 0)
        {
            return;
        }

        var now = context.Time.Now;
        // Cancelled doubles as the removal mark: dropped calls and due calls both leave the list
        // before any method runs. Calls due together run in the order they were requested, not by
        // due time.
        for (var i = 0; i < calls.Count; i++)
        {
            var c = calls[i];
            if (c.Cancelled || !c.Owner.IsAlive)
            {
                c.Cancelled = true;
            }
            else if (c.At <= now)
            {
                c.Cancelled = true;
                dueCalls.Add(c);
            }
        }

        calls.RemoveAll(static c => c.Cancelled);
        foreach (var c in dueCalls)
        {
            // An earlier call of this batch may have destroyed the owner.
            if (c.Owner.IsAlive)
            {
                c.Method.Invoke(c.Owner, null);
            }
        }

        dueCalls.Clear();
    }

    private bool IsReady(Coroutine co)
    {
        switch (co.Waiting)
        {
            case null:
                return true;
            case WaitForSeconds:
                return context.Time.Now >= co.WaitUntil;
            case WaitForSecondsRealtime:
                return context.Time.UnscaledNow >= co.WaitUntil;
            case Coroutine other:
                return other.IsDone;
            case WaitUntil w:
                return w.Condition();
            default:
                return true;
        }
    }

    private void Advance(Coroutine co)
    {
        // Cleared first, so that a plain yield, which sets no wait, leaves the routine ready for
        // the next Step.
        co.Waiting = null;
        while (co.Stack.Count > 0)
        {
            // Checked before each MoveNext, as the previous one may have stopped the routine, or
            // destroyed or deactivated its owner.
            if (co.IsDone || !co.Owner.IsAlive || !co.Owner.GameObject.ActiveInHierarchy)
            {
                co.IsDone = true;
                return;
            }

            var top = co.Stack.Peek();
            if (!top.MoveNext())
            {
                // The enclosing enumerator goes on within the same frame.
                co.Stack.Pop();
                continue;
            }

            switch (top.Current)
            {
                case IEnumerator nested:
                    co.Stack.Push(nested);
                    continue;
                case WaitForSeconds w:
                    co.Waiting = w;
                    // With Now 10 and 1.5 seconds, the routine resumes in the first Step where Now
                    // reaches 11.5. Zero seconds still waits for a later Step, since Advance
                    // returns here.
                    co.WaitUntil = context.Time.Now + w.Seconds;
                    return;
                case WaitForSecondsRealtime r:
                    co.Waiting = r;
                    co.WaitUntil = context.Time.UnscaledNow + r.Seconds;
                    return;
                case Coroutine other:
                    if (other.IsDone)
                    {
                        continue;
                    }

                    co.Waiting = other;
                    return;
                case WaitUntil u:
                    // A condition that already holds costs no frame; otherwise IsReady tests it
                    // again in each Step.
                    if (u.Condition())
                    {
                        continue;
                    }

                    co.Waiting = u;
                    return;
                default:
                    // null or anything else: the next frame.
                    return;
            }
        }

        co.IsDone = true;
    }

    private sealed class DelayedCall(Behaviour owner, string name, MethodInfo method, double at)
    {
        public Behaviour Owner { get; } = owner;
        public string Name { get; } = name;
        public MethodInfo Method { get; } = method;
        public double At { get; } = at;
        public bool Cancelled { get; set; }
    }
}
