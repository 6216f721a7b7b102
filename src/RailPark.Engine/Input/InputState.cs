using System.Numerics;

namespace RailPark.Engine.Input;

/// <summary>
/// The pointer (mouse button 0 = the first touch) and keys of the current frame, set by the host at
/// the start of each frame. Positions are in pixels of the 1080x1920 reference canvas, y down.
/// </summary>
public sealed class InputState
{
    private readonly HashSet<string> keysDown = new(StringComparer.OrdinalIgnoreCase);
    private readonly HashSet<string> keysHeld = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Pointer position on the reference canvas.</summary>
    public Vector2 PointerPosition { get; private set; }

    /// <summary>Pointer position in window pixels.</summary>
    public Vector2 WindowPointerPosition { get; private set; }

    public bool PointerWentDown { get; private set; }

    public bool PointerWentUp { get; private set; }

    public bool PointerHeld { get; private set; }

    /// <summary>Mouse wheel movement of this frame (positive scrolls up).</summary>
    public float Wheel { get; private set; }

    /// <summary>True when the UI took this frame's press (it then does not reach the board).</summary>
    public bool PressConsumedByUi { get; internal set; }

    public bool Quit { get; set; }

    private Vector2? requestedPress;

    /// <summary>
    /// A press the game asks for at a canvas point (keyboard play): the host takes it as the pointer's
    /// press on the next frame and its release on the one after, so it runs the whole path of a click.
    /// </summary>
    public void RequestPress(Vector2 canvasPoint) => requestedPress = canvasPoint;

    /// <summary>Host step: the press the game asked for, once; null when it asked for none.</summary>
    /// <summary>Whether a press was asked for and not yet taken.</summary>
    public bool PressRequested => requestedPress is not null;

    public Vector2? TakeRequestedPress()
    {
        var p = requestedPress;
        requestedPress = null;
        return p;
    }

    /// <summary>Host step: the pointer and keys as they are at the start of this frame.</summary>
    public void SetFrame(Vector2 canvasPosition, Vector2 windowPosition, bool wentDown, bool held, bool wentUp, float wheel)
    {
        PointerPosition = canvasPosition;
        WindowPointerPosition = windowPosition;
        PointerWentDown = wentDown;
        PointerHeld = held;
        PointerWentUp = wentUp;
        Wheel = wheel;
        PressConsumedByUi = false;
        keysDown.Clear();
    }

    public void PressKey(string name)
    {
        keysDown.Add(name);
    }

    public void SetKeyHeld(string name, bool held)
    {
        if (held)
        {
            keysHeld.Add(name);
        }
        else
        {
            keysHeld.Remove(name);
        }
    }

    public bool KeyWentDown(string name) => keysDown.Contains(name);

    /// <summary>Whether any key went down this frame.</summary>
    public bool AnyKeyPressed => keysDown.Count > 0;

    public bool KeyHeld(string name) => keysHeld.Contains(name);
}

/// <summary>Static view of the running context's input, as game code reads it.</summary>
public static class GameInput
{
    private static InputState State => EngineContext.Current.Input;

    /// <summary>True on the frame the button went down, unless the press landed on the UI.</summary>
    public static bool GetMouseButtonDown(int button) => button == 0 && State.PointerWentDown && !State.PressConsumedByUi;

    public static bool GetMouseButton(int button) => button == 0 && State.PointerHeld;

    public static bool GetMouseButtonUp(int button) => button == 0 && State.PointerWentUp;

    public static Vector2 MousePosition => State.PointerPosition;

    public static bool GetKeyDown(string name) => State.KeyWentDown(name);
}
