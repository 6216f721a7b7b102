using static Raylib_cs.Raylib;

namespace RailPark.Engine.Raylib;

/// <summary>
/// What an overlay painter needs to know about the canvas it paints on. The host scales the drawing
/// matrix so that painters use reference canvas pixels (1080x1920) whatever the canvas texture's size,
/// but a scissor rectangle is not transformed by that matrix (and is given in window pixels): clip
/// through <see cref="BeginClip"/>.
/// </summary>
public static class CanvasTarget
{
    /// <summary>Canvas texture pixels per reference pixel (1 unless the host draws a smaller canvas).</summary>
    public static float Scale { get; internal set; } = 1f;

    /// <summary>Window pixel where the canvas's top-left corner is drawn, when the host draws it straight into the window.</summary>
    internal static int OriginX { get; set; }

    internal static int OriginY { get; set; }

    /// <summary>Clips drawing to a rectangle given in reference canvas pixels, until <see cref="EndClip"/>.</summary>
    public static void BeginClip(float x, float y, float width, float height)
    {
        var s = Scale;
        var x0 = (int)MathF.Floor(x * s);
        var y0 = (int)MathF.Floor(y * s);
        var x1 = (int)MathF.Ceiling((x + width) * s);
        var y1 = (int)MathF.Ceiling((y + height) * s);
        BeginScissorMode(OriginX + x0, OriginY + y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    public static void EndClip() => EndScissorMode();
}
