using System.Numerics;
using RailPark.Engine.Core;
using RailPark.Engine.Hosting;
using RailPark.Engine.Rendering;
using RailPark.Engine.Scenes;
using RailPark.Engine.UI;

namespace RailPark.Engine.Tests.UI;

/// <summary>A loaded scene with UI, stepped headless, with helpers to press and to read the draw list.</summary>
internal sealed class UiTestKit : IDisposable
{
    private UiTestKit(EngineContext context)
    {
        Context = context;
        Host = new HeadlessHost(context);
    }

    public EngineContext Context { get; }

    public HeadlessHost Host { get; }

    public UiSystem Ui => Context.Ui;

    public Scene Scene => Context.Scenes.ActiveScene!;

    public static UiTestKit Build(Action<Scene> build)
    {
        var ctx = new EngineContext();
        ctx.Scenes.Register(new SceneDefinition("UI", build));
        ctx.Scenes.LoadSceneNow(0);
        var kit = new UiTestKit(ctx);
        kit.Host.Step();
        return kit;
    }

    /// <summary>Pointer down on one frame, up on the next (as the headless host presses).</summary>
    public void Click(Vector2 canvasPoint)
    {
        Host.Press(canvasPoint);
        Host.Step(2);
    }

    /// <summary>Runs one frame with exactly this pointer input.</summary>
    public void Frame(Vector2 p, bool down = false, bool held = false, bool up = false, float wheel = 0f)
    {
        Context.Input.SetFrame(p, p, down, held, up, wheel);
        Host.Loop.RunFrame(HeadlessHost.FrameTime);
    }

    public List<UiDrawCommand> CommandsOf(object source)
    {
        var list = new List<UiDrawCommand>();
        foreach (var c in Ui.BuildDrawList().Commands)
        {
            if (ReferenceEquals(c.Source, source))
            {
                list.Add(c);
            }
        }

        return list;
    }

    public void Dispose() => Host.Dispose();
}

/// <summary>Counts clicks of a button.</summary>
internal sealed class ClickCounter
{
    public ClickCounter(Button button) => button.OnClick.AddListener(() => Count++);

    public int Count { get; private set; }
}

/// <summary>Records whether the board would have seen this frame's press.</summary>
internal sealed class BoardProbe : Behaviour
{
    public int BoardPresses { get; private set; }

    protected override void Update()
    {
        if (Input.GameInput.GetMouseButtonDown(0))
        {
            BoardPresses++;
        }
    }
}

internal static class UiAssert
{
    public static readonly Color Grey = new(0.5f, 0.5f, 0.5f);

    public static Vector2 V(float x, float y) => new(x, y);

    public static void AssertRect(UiRect expected, UiRect actual, float tolerance = 0.01f)
    {
        Assert.True(
            MathF.Abs(expected.X - actual.X) <= tolerance && MathF.Abs(expected.Y - actual.Y) <= tolerance
            && MathF.Abs(expected.Width - actual.Width) <= tolerance && MathF.Abs(expected.Height - actual.Height) <= tolerance,
            $"expected {expected}, got {actual}");
    }
}
