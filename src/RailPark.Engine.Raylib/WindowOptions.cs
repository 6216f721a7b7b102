using System.Globalization;

namespace RailPark.Engine.Raylib;

/// <summary>How the window host opens its window and draws.</summary>
public sealed class WindowOptions
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;
    public const int MinWidth = 180;
    public const int MinHeight = 320;
    public const int MaxSide = 16384;

    public string Title { get; init; } = "RailPark";

    /// <summary>Client area width in window pixels.</summary>
    public int Width { get; init; } = DefaultWidth;

    /// <summary>Client area height in window pixels.</summary>
    public int Height { get; init; } = DefaultHeight;

    /// <summary>
    /// Size of the offscreen canvas relative to the window's letterboxed area: 1 (the default) draws
    /// the scene and the UI at the window's own pixel size, 0.5 at half of it (softer, and a quarter of
    /// the fill cost). Game and UI coordinates are reference pixels (1080x1920) whatever the value.
    /// </summary>
    public float CanvasScale { get; init; } = 1f;

    /// <summary>Frame rate cap; 0 leaves the rate to the display's vertical sync alone.</summary>
    public int TargetFps { get; init; } = 60;

    public bool VSync { get; init; } = true;

    /// <summary>
    /// Draws only frames that show something new and, while nothing moves, waits for input or the engine's
    /// next due time instead of running at the frame rate (see <see cref="RailPark.Engine.Hosting.FramePacer"/>). Off, every
    /// frame is drawn at the frame rate (the window benchmark measures the drawing that way).
    /// </summary>
    public bool RestWhenStill { get; init; } = true;

    /// <summary>
    /// Asks for 4x multisampling of the window. Off by default: the scene is drawn into the canvas
    /// texture, which the hint does not reach, so it would only smooth the edges of the one upright
    /// quad that shows the canvas, and costs about 2 ms a frame under software rendering. At the default
    /// window size the full-size canvas is shown at half scale, which smooths edges instead.
    /// </summary>
    public bool Msaa { get; init; }

    /// <summary>
    /// A JSON file the window's position, size and full-screen state are kept in: read when the window
    /// opens (and clamped to the monitor it opens on), written when it closes. Null keeps nothing.
    /// </summary>
    public string? PlacementFile { get; init; }

    /// <summary>The size was asked for (on the command line): it wins over the kept size; the kept position still applies.</summary>
    public bool SizeGiven { get; init; }

    /// <summary>The window's icon, a PNG image (256x256 suits every desktop); null keeps the system's.</summary>
    public byte[]? IconPng { get; init; }

    /// <summary>
    /// Called on the opening thread just before the window starts to open, with the target pixels per canvas
    /// pixel (<see cref="CanvasTarget.Scale"/>) its first frame is expected to have: work for the first frame
    /// that needs no window (fonts rasterised ahead, <see cref="UiRenderer.PrepareFonts"/>) can start then
    /// and run while the window opens. The first frame may still get another scale (a kept placement clamped
    /// to a smaller screen, a desktop that scales its windows); what is drawn must not depend on the guess.
    /// </summary>
    public Action<float>? Opening { get; init; }

    /// <summary>Raylib's own console lines (window and GL set-up); off unless asked for.</summary>
    public bool NativeLog { get; init; }

    /// <summary>Raylib's warnings on standard output too; by default only its errors are printed.</summary>
    public bool NativeWarnings { get; init; }

    /// <summary>Parses "WIDTHxHEIGHT" (e.g. "540x960"); the error names the value and the expected form.</summary>
    public static bool TryParseSize(string? text, out int width, out int height, out string error)
    {
        width = height = 0;
        error = "";
        var parts = (text ?? "").Trim().Split('x', 'X');
        if (parts.Length != 2
            || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out width)
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out height))
        {
            error = $"'{text}' is not a window size: expected WIDTHxHEIGHT in pixels, e.g. {DefaultWidth}x{DefaultHeight}.";
            return false;
        }

        if (width < MinWidth || height < MinHeight || width > MaxSide || height > MaxSide)
        {
            error = $"'{text}' is not a usable window size: the width must be {MinWidth} to {MaxSide} and the height {MinHeight} to {MaxSide} pixels.";
            return false;
        }

        return true;
    }
}
