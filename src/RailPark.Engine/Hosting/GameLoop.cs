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
}
