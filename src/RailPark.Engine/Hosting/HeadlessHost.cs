using System.Numerics;
using RailPark.Engine.Core;

namespace RailPark.Engine.Hosting;

/// <summary>
/// Runs the engine with no window on a fixed clock of 1/60 s a frame. Presses are given at canvas points
/// or on objects (projected through the main camera, so the real ray-cast path runs).
/// </summary>
public sealed class HeadlessHost : IScriptedHost, IDisposable
{
    public const float FrameTime = 1f / 60f;

    private Vector2? pendingPress;
    private bool releasePending;
    private readonly List<string> pendingKeys = [];
    private ScriptPlayer? script;

    public HeadlessHost(EngineContext context)
    {
        Context = context;
        Loop = new GameLoop(context);
    }

    public EngineContext Context { get; }

    public GameLoop Loop { get; }

    /// <summary>Turns a script's <c>touch N</c> into the object to press; set by the game.</summary>
    public Func<int, GameObject?>? TouchResolver { get; set; }

    public bool QuitRequested { get; private set; }

    public int Frames { get; private set; }

    public float Elapsed => Frames * FrameTime;

    public void UseScript(Script s) => script = new ScriptPlayer(s);

    /// <summary>The pointer goes down at this canvas point on the next frame and up on the one after.</summary>
    public void Press(Vector2 canvasPoint) => pendingPress = canvasPoint;

    /// <summary>Presses where the main camera shows the object's position.</summary>
    public bool PressObject(GameObject target) => ScriptedHost.PressWhereShown(this, target);

    public void PressKey(string key) => pendingKeys.Add(key);

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames && !QuitRequested; i++)
        {
            StepOne();
        }
    }

    /// <summary>Runs whole frames until the given seconds of host time have passed.</summary>
    public void RunFor(float seconds) => Step((int)MathF.Ceiling((seconds / FrameTime) - 1e-4f));

    private void StepOne()
    {
        script?.Run(this, Elapsed);

        var input = Context.Input;
        pendingPress ??= input.TakeRequestedPress();
        var down = pendingPress.HasValue;
        var pos = pendingPress ?? input.PointerPosition;
        input.SetFrame(pos, pos, down, down, releasePending, 0f);
        releasePending = down;
        pendingPress = null;
        foreach (var k in pendingKeys)
        {
            input.PressKey(k);
        }

        pendingKeys.Clear();
        Loop.RunFrame(FrameTime);
        Frames++;
        if (input.Quit)
        {
            QuitRequested = true;
        }
    }

    /// <summary>There is no window to take a picture of; the log says so.</summary>
    public void Screenshot(string path) => Context.Log.Info($"Screenshot {path} skipped: no window.");

    public void Quit() => QuitRequested = true;

    public void Dispose() => Context.Dispose();
}
