namespace RailPark.Engine.Hosting;

/// <summary>
/// One frame of the engine, in a fixed order that every host shares:
/// <list type="number">
/// <item>the clock advances and the host's input for the frame is in place; the UI takes a press that lands on it;</item>
/// <item>a scene load asked for during the previous frame takes effect (its objects' creation steps run);</item>
/// <item>first-frame steps of behaviours enabled since the last frame;</item>
/// <item>per-frame steps;</item>
/// <item>routines and delayed calls;</item>
/// <item>tweens;</item>
/// <item>path followers;</item>
/// <item>physics: trigger enter/leave in a stable order;</item>
/// <item>render (the host's callback; nothing for the headless host);</item>
/// <item>end-of-frame destruction (including delayed destruction that has come due), then the audio and preferences ticks.</item>
/// </list>
/// Scene loads asked for during a frame therefore take effect at the start of the next one.
/// </summary>
public sealed class GameLoop(EngineContext context)
{
    public EngineContext Context { get; } = context;

    /// <summary>Runs one frame of <paramref name="unscaledDelta"/> seconds; the host has set the frame's input.</summary>
    public void RunFrame(float unscaledDelta, Action? render = null)
    {
        var c = Context;
        c.MakeCurrent();
        c.Time.Advance(unscaledDelta);
        c.Ui.ProcessPointer();
        c.Scenes.ProcessPending();
        c.Lifecycle.RunStarts();
        c.Lifecycle.RunUpdates();
        c.Coroutines.Step();
        c.Tweens.Update();
        c.Followers.Update();
        c.Physics.Step();
        render?.Invoke();
        c.Lifecycle.TickDelayedDestroys();
        c.Lifecycle.FlushDestroys();
        c.Audio.Update(c.Time.UnscaledNow);
        c.Prefs.Tick(c.Time.UnscaledNow);
    }

    /// <summary>
    /// Unscaled seconds from now until the engine next has something to move or run: 0 while a tween, a
    /// path follower or a particle burst is under way, a routine waits a frame or a condition, or a scene
    /// load is due; else the nearest timed wait, delayed call, tween delay or delayed destruction; infinity
    /// when nothing is scheduled. Endless ambient loops do not count. A host may rest until then (or until
    /// input), running a frame with the whole time passed: a call delayed by 5 s still fires at 5 s.
    /// What per-frame steps do on their own is not seen here; a resting host still runs a frame now and
    /// then and draws it only when what it shows has changed (see <see cref="Rendering.FrameSignature"/>).
    /// </summary>
    public double SecondsUntilDue()
    {
        var c = Context;
        if (c.Scenes.LoadDue || c.Followers.AnyMoving() || c.Rendering.AnyParticlesPlaying())
        {
            return 0.0;
        }

        var due = c.Tweens.SecondsUntilDue();
        if (due > 0.0)
        {
            due = Math.Min(due, c.Coroutines.SecondsUntilDue());
        }

        if (due > 0.0)
        {
            due = Math.Min(due, c.Lifecycle.SecondsUntilDestroyDue());
        }

        return due;
    }

    /// <summary>
    /// Whether something is under way that moves every frame: a tween that has started (endless loops
    /// aside), a path follower on its way or live particles. A host lets endless ambient loops run only
    /// then (or just after input), so that a loop on a still screen does not keep the window drawing.
    /// </summary>
    public bool AnythingMoves()
    {
        var c = Context;
        return c.Followers.AnyMoving() || c.Rendering.AnyParticlesPlaying() || c.Tweens.AnyRunning();
    }

    /// <summary>Keeps streamed sound fed between frames while the host rests (sound goes on playing).</summary>
    public void FeedAudio() => Context.Audio.Update(Context.Time.UnscaledNow);

    /// <summary>Whether endless ambient loops hold still in the frame about to run (see <see cref="Timing.TimeState.Resting"/>).</summary>
    public bool Resting
    {
        get => Context.Time.Resting;
        set => Context.Time.Resting = value;
    }
}
