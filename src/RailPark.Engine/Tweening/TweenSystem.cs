using System.Numerics;
using RailPark.Engine.Core;

namespace RailPark.Engine.Tweening;

/// <summary>
/// Runs the tweens of one context, once per frame after the routines. New tweens wait in a queue and
/// join at the start of the next update, so a tween made during a tween callback starts on the next
/// frame, while one made earlier in the frame (a per-frame step, a routine) runs in this frame's update.
/// Tweens advance in creation order; completion callbacks run inside the update. The running state of
/// tweens is pooled: once the pool has grown to the busiest moment, running and ending tweens allocate
/// nothing (creating one allocates only its small handle).
/// </summary>
public sealed class TweenSystem
{
    // Sized at once for more tweens than a busy board runs together, so that a moment busier than any
    // before it does not grow the lists mid-play.
    private const int Capacity = 64;

    private readonly EngineContext context;
    private readonly List<TweenCore> active = new(Capacity);
    private readonly List<TweenCore> added = new(Capacity);
    private readonly Stack<TweenCore> pool = new(Capacity);

    internal TweenSystem(EngineContext context) => this.context = context;

    /// <summary>Tweens that have not ended, started or waiting to.</summary>
    public int ActiveCount
    {
        get
        {
            var n = 0;
            foreach (var c in active)
            {
                n += c.Ended ? 0 : 1;
            }

            foreach (var c in added)
            {
                n += c.Ended ? 0 : 1;
            }

            return n;
        }
    }

    /// <summary>Tweens a number read with <paramref name="getter"/> (when the tween starts) to <paramref name="end"/>, writing each step with <paramref name="setter"/>.</summary>
    public Tween To(Func<float> getter, Action<float> setter, float end, float seconds)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var core = Rent(TweenKind.Float, null, new Vector3(end, 0f, 0f), seconds);
        core.FloatGetter = getter;
        core.FloatSetter = setter;
        return Add(core);
    }

    /// <summary>Tweens a 3D value read with <paramref name="getter"/> (when the tween starts) to <paramref name="end"/>.</summary>
    public Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float seconds)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var core = Rent(TweenKind.Vector, null, end, seconds);
        core.VectorGetter = getter;
        core.VectorSetter = setter;
        return Add(core);
    }

    /// <summary>Calls <paramref name="action"/> once after <paramref name="seconds"/> of game time (real time with <paramref name="realTime"/>).</summary>
    public Tween DelayedCall(float seconds, Action action, bool realTime = false)
    {
        ArgumentNullException.ThrowIfNull(action);
        var core = Rent(TweenKind.Call, null, default, seconds);
        core.OnComplete = action;
        core.RealTime = realTime;
        return Add(core);
    }

    /// <summary>
    /// Ends every tween whose id equals <paramref name="idOrTarget"/>, or whose target or transform (or that
    /// transform's object) is it. Without <paramref name="complete"/> they stay where they are and no
    /// completion callback runs. Returns how many were ended.
    /// </summary>
    public int Kill(object? idOrTarget, bool complete = false)
    {
        if (idOrTarget is null)
        {
            return 0;
        }

        return KillWhere(idOrTarget, complete);
    }

    /// <summary>Ends every tween; see <see cref="Kill"/>.</summary>
    public int KillAll(bool complete = false) => KillWhere(null, complete);

    /// <summary>Whether some active tween has this id, target or transform.</summary>
    public bool IsTweening(object? idOrTarget)
    {
        if (idOrTarget is null)
        {
            return false;
        }

        foreach (var c in active)
        {
            if (!c.Ended && c.Matches(idOrTarget))
            {
                return true;
            }
        }

        foreach (var c in added)
        {
            if (!c.Ended && c.Matches(idOrTarget))
            {
                return true;
            }
        }

        return false;
    }

    internal Tween Create(TweenKind kind, Transform transform, Vector3 end, float seconds)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return Add(Rent(kind, transform, end, seconds));
    }

    /// <summary>
    /// Unscaled seconds until a tween next changes something: 0 while one runs, the nearest end of a start
    /// delay otherwise, infinity with none. Endless loops do not count (see <see cref="TweenCore.IsAmbient"/>).
    /// </summary>
    internal double SecondsUntilDue()
    {
        var due = double.PositiveInfinity;
        var scale = context.Time.TimeScale;
        foreach (var list in (ReadOnlySpan<List<TweenCore>>)[active, added])
        {
            foreach (var c in list)
            {
                if (c.IsAmbient)
                {
                    continue;
                }

                var own = c.SecondsUntilDue();
                due = Math.Min(due, own <= 0.0 ? 0.0 : c.RealTime ? own : Timing.TimeState.ScaledToUnscaled(own, scale));
            }
        }

        return due;
    }

    /// <summary>Whether a tween other than an endless loop has started and not ended.</summary>
    internal bool AnyRunning()
    {
        foreach (var c in active)
        {
            if (!c.Ended && !c.IsAmbient && c.Started && !c.Paused)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// The tween phase of a frame. In a frame run while the window rests, endless loops hold still: they
    /// go on from where they were once the window wakes.
    /// </summary>
    internal void Update()
    {
        if (added.Count > 0)
        {
            active.AddRange(added);
            added.Clear();
        }

        if (active.Count == 0)
        {
            return;
        }

        var scaled = context.Time.DeltaTime;
        var unscaled = context.Time.UnscaledDeltaTime;
        var resting = context.Time.Resting;
        try
        {
            // Tweens made by callbacks during the pass wait in the queue for the next update.
            for (var i = 0; i < active.Count; i++)
            {
                var c = active[i];
                if (!c.Ended && !(resting && c.IsAmbient))
                {
                    c.Step(c.RealTime ? unscaled : scaled);
                }
            }
        }
        finally
        {
            Compact();
        }
    }

    private int KillWhere(object? key, bool complete)
    {
        // Only the tweens that exist now: callbacks of completed ones may create new ones.
        var activeCount = active.Count;
        var addedCount = added.Count;
        var n = 0;
        for (var i = 0; i < activeCount; i++)
        {
            n += KillOne(active[i], key, complete);
        }

        for (var i = 0; i < addedCount; i++)
        {
            n += KillOne(added[i], key, complete);
        }

        return n;
    }

    private static int KillOne(TweenCore c, object? key, bool complete)
    {
        if (c.Ended || (key is not null && !c.Matches(key)))
        {
            return 0;
        }

        c.Kill(complete);
        return 1;
    }

    private TweenCore Rent(TweenKind kind, Transform? transform, Vector3 end, float seconds)
    {
        var core = pool.Count > 0 ? pool.Pop() : new TweenCore();
        core.Kind = kind;
        core.Transform = transform;
        core.EndValue = end;
        core.Duration = float.IsFinite(seconds) ? Math.Max(0f, seconds) : 0f;
        return core;
    }

    private Tween Add(TweenCore core)
    {
        var handle = new Tween(core);
        added.Add(core);
        return handle;
    }

    /// <summary>Drops ended tweens from the running list, keeping the order of the others, and pools them.</summary>
    private void Compact()
    {
        var w = 0;
        for (var r = 0; r < active.Count; r++)
        {
            var c = active[r];
            if (c.Ended)
            {
                c.Reset();
                pool.Push(c);
            }
            else
            {
                active[w++] = c;
            }
        }

        if (w < active.Count)
        {
            active.RemoveRange(w, active.Count - w);
        }
    }
}
