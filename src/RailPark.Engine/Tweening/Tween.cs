namespace RailPark.Engine.Tweening;

/// <summary>
/// Handle of one tween, returned by every creator; its setters chain
/// (<c>t.TweenScale(1f, 0.5f).SetEase(Ease.OutBack).OnComplete(Done)</c>).
/// <para>
/// A tween starts on the first tween update after it was created (so one created in a tween callback
/// starts on the next frame), waits out its delay, then reads its start value and runs. It ends when it
/// has played all its cycles, when it is killed, or when its target object is destroyed.
/// </para>
/// <para>
/// The running state behind a handle is pooled, but a handle is never reused: once its tween has ended
/// the handle lets go of that state for good. From then on <see cref="IsActive"/> is false, the setters
/// and <see cref="Kill"/> do nothing, and <see cref="IsComplete"/> keeps telling how it ended. Holding
/// on to an old handle is therefore always safe.
/// </para>
/// </summary>
public sealed class Tween
{
    private TweenCore? core;

    internal Tween(TweenCore core)
    {
        this.core = core;
        core.Handle = this;
    }

    /// <summary>True until the tween ends (completes, is killed, or loses its target).</summary>
    public bool IsActive => core is not null;

    /// <summary>True once the tween has run to its end, or was killed with completion.</summary>
    public bool IsComplete { get; private set; }

    /// <summary>Active and not paused.</summary>
    public bool IsPlaying => core is { Paused: false };

    /// <summary>The id given with <see cref="SetId"/>, while the tween is active.</summary>
    public object? Id => core?.Id;

    public Tween SetEase(Ease ease)
    {
        if (core is { } c)
        {
            c.Ease = ease;
        }

        return this;
    }

    /// <summary>Waits this many seconds (of the tween's clock) before starting; only before the tween has started.</summary>
    public Tween SetDelay(float seconds)
    {
        if (core is { Started: false } c)
        {
            c.Delay = Math.Max(0f, seconds);
        }

        return this;
    }

    /// <summary>Plays <paramref name="count"/> cycles in all (1 is a single play); -1, or any negative count, loops without end.</summary>
    public Tween SetLoops(int count, LoopType loopType = LoopType.Restart)
    {
        if (core is { } c)
        {
            c.Loops = count < 0 ? -1 : Math.Max(1, count);
            c.LoopType = loopType;
        }

        return this;
    }

    /// <summary>Tags the tween so that <see cref="Tweens.Kill(object, bool)"/> can find it.</summary>
    public Tween SetId(object? id)
    {
        if (core is { } c)
        {
            c.Id = id;
        }

        return this;
    }

    /// <summary>
    /// The tween ends quietly, never touching anything again, once this component, game object or
    /// transform is destroyed. Tweens made on a transform already watch its object.
    /// </summary>
    public Tween SetTarget(object? target)
    {
        if (core is { } c)
        {
            c.Target = target;
        }

        return this;
    }

    /// <summary>The end value is an offset from the start value (read when the tween starts); only before it has started.</summary>
    public Tween SetRelative(bool relative = true)
    {
        if (core is { Started: false } c)
        {
            c.Relative = relative;
        }

        return this;
    }

    /// <summary>With <paramref name="realTime"/> the tween (and its delay) runs on real time, ignoring the time scale.</summary>
    public Tween SetUpdate(bool realTime)
    {
        if (core is { } c)
        {
            c.RealTime = realTime;
        }

        return this;
    }

    /// <summary>Called once, in the tween update, right after the tween reaches its end value. Replaces an earlier callback.</summary>
    public Tween OnComplete(Action? action)
    {
        if (core is { } c)
        {
            c.OnComplete = action;
        }

        return this;
    }

    /// <summary>Called every time the tween has applied a new value. Replaces an earlier callback.</summary>
    public Tween OnUpdate(Action? action)
    {
        if (core is { } c)
        {
            c.OnUpdate = action;
        }

        return this;
    }

    /// <summary>Holds the tween where it is; its clock stops, delay included.</summary>
    public Tween Pause()
    {
        if (core is { } c)
        {
            c.Paused = true;
        }

        return this;
    }

    /// <summary>Lets a paused tween run on.</summary>
    public Tween Play()
    {
        if (core is { } c)
        {
            c.Paused = false;
        }

        return this;
    }

    /// <summary>
    /// Ends the tween now. Without <paramref name="complete"/> it stays where it is and its completion
    /// callback is not called; with it, it jumps to its final value and the callback runs at once.
    /// </summary>
    public void Kill(bool complete = false) => core?.Kill(complete);

    internal void Detach(bool completed)
    {
        core = null;
        IsComplete = completed;
    }
}
