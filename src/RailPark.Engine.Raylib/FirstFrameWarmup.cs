using System.Numerics;
using System.Runtime.CompilerServices;
using RailPark.Engine.Hosting;
using RailPark.Engine.Rendering;
using RailPark.Engine.UI;
using Raylib_cs;

namespace RailPark.Engine.Raylib;

/// <summary>
/// Compiles, on a pool thread while the window opens, code the window's first frame runs that the
/// assemblies compiled ahead (ReadyToRun) cannot hold: the framework's collections and spans over this
/// layer's and Raylib-cs's types, generic methods over the framework's value types, and the few methods
/// compiling ahead left out. Opening the window keeps the window's thread in native code for a long
/// while; without this, the first frame waits for the just-in-time compiler a hundred times after it.
/// Most of it is made ready by using it on throwaway values that reach nothing else (no window, no
/// OpenGL, no game state); what a call would do more than compute is compiled alone. Whatever the first
/// frame needs beyond this is compiled when it is first called, as any method; a step the first frame
/// reaches first is only compiled once, by whichever thread asks first.
/// </summary>
internal static class FirstFrameWarmup
{
    /// <summary>Starts the warm-up on the thread pool (which, unlike starting a thread, never makes the caller wait).</summary>
    public static void Start() => Task.Run(Run);

    private static void Run()
    {
        // In the order the first frame needs them.
        Keys();
        WindowCollections();
        SceneRenderer.WarmCollections();
        Signature();
        UiCollections();
        Maths();
        CompiledAlone();
        StartupTimeline.Mark("window: first frame's code made ready beside the opening");
    }

    /// <summary>The key table, made by its static constructor, which only builds the table.</summary>
    private static void Keys() => RuntimeHelpers.RunClassConstructor(typeof(KeyNames).TypeHandle);

    /// <summary>The placement's list of screens and the window search's list of windows.</summary>
    private static void WindowCollections()
    {
        var screens = new List<ScreenArea> { default };
        _ = screens[0];
        _ = screens.Count;
        var windows = new List<nuint> { 0, 1, 2, 3, 4 };
        var sum = (nuint)0;
        foreach (var w in windows)
        {
            sum += w;
        }

        _ = windows.Count + (int)sum;
    }

    /// <summary>The frame's signature over the values a first frame adds.</summary>
    private static void Signature()
    {
        var signature = new FrameSignature();
        signature.Begin();
        signature.Add(0);
        signature.Add(false);
        signature.Add(Matrix4x4.Identity);
        signature.Add(Vector4.Zero);
        signature.Add(default(Rendering.Color));
        signature.AddUi(new UiDrawList());
        _ = signature.End();
        _ = new List<bool> { false }[0];
    }

    /// <summary>The UI renderer's fonts and textures by key, and the spans of draw commands.</summary>
    private static void UiCollections()
    {
        var fonts = new Dictionary<int, Font> { [0] = default };
        _ = fonts.TryGetValue(0, out _);

        // Keyed by sprite as the renderer's are; any reference type shares the code.
        var textures = new Dictionary<object, Texture2D>(ReferenceEqualityComparer.Instance);
        for (var i = 0; i < 8; i++)
        {
            textures[new object()] = default;
        }

        _ = textures.TryGetValue(textures, out _);
        var commands = new UiDrawCommand[1];
        ReadOnlySpan<UiDrawCommand> span = commands.AsSpan(0, 1);
        _ = span.Length;
    }

    /// <summary>The rotations the scene's camera and light are placed with.</summary>
    private static void Maths()
    {
        _ = Vector3.Transform(Vector3.UnitX, Quaternion.Identity);
        _ = Vector4.Transform(Vector3.UnitX, Quaternion.Identity);
        _ = Vector4.Transform(Vector4.UnitX, Quaternion.Identity);
    }

    /// <summary>Code that would reach the X server if it ran: only compiled.</summary>
    private static void CompiledAlone() =>
        CodeWarmup.PrepareUntil(() => false, [typeof(X11ErrorTrap), typeof(X11ClickCounter)], []);
}
