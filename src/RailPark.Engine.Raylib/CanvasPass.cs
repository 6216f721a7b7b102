using Raylib_cs;
using static Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace RailPark.Engine.Raylib;

/// <summary>A drawing target's viewport in OpenGL's terms: pixels from its bottom-left corner.</summary>
internal readonly record struct TargetViewport(int X, int Y, int Width, int Height)
{
    public void Apply() => Rlgl.Viewport(X, Y, Width, Height);
}

/// <summary>
/// Draws the canvas straight into the window's back buffer: the letterboxed area becomes the viewport,
/// with a 2D projection of its own pixels, so the scene and the overlays land where a canvas texture
/// would have been shown, with no texture in between and no pixel outside the area touched twice.
/// </summary>
internal static class CanvasPass
{
    private static readonly RlColor Black = new(0, 0, 0, 255);

    /// <summary>The letterboxed area in whole window pixels: x and y from the top left, width and height.</summary>
    public static (int X, int Y, int Width, int Height) Area(Letterbox box, int windowWidth, int windowHeight)
    {
        var x = Math.Clamp((int)box.OffsetX, 0, Math.Max(0, windowWidth - 1));
        var y = Math.Clamp((int)box.OffsetY, 0, Math.Max(0, windowHeight - 1));
        var w = Math.Clamp((int)MathF.Round(box.Width), 1, Math.Max(1, windowWidth - x));
        var h = Math.Clamp((int)MathF.Round(box.Height), 1, Math.Max(1, windowHeight - y));
        return (x, y, w, h);
    }

    /// <summary>Clears the bars and the area, and points the drawing at the area. Call between BeginDrawing and <see cref="End"/>.</summary>
    public static TargetViewport Begin(Letterbox box, RlColor background)
    {
        var ww = GetRenderWidth();
        var wh = GetRenderHeight();
        var (x, y, w, h) = Area(box, ww, wh);
        if (x > 0 || y > 0 || w < ww || h < wh)
        {
            ClearBackground(Black);
            BeginScissorMode(x, y, w, h);
            ClearBackground(background);
            EndScissorMode();
        }
        else
        {
            ClearBackground(background);
        }

        Rlgl.DrawRenderBatchActive();
        var viewport = new TargetViewport(x, wh - y - h, w, h);
        viewport.Apply();
        Rlgl.SetMatrixProjection(Raymath.MatrixOrtho(0, w, h, 0, 0, 1));
        CanvasTarget.Scale = w / Letterbox.CanvasWidth;
        CanvasTarget.OriginX = x;
        CanvasTarget.OriginY = y;
        return viewport;
    }

    /// <summary>Back to the whole window, as Raylib set it up.</summary>
    public static void End()
    {
        Rlgl.DrawRenderBatchActive();
        var ww = GetRenderWidth();
        var wh = GetRenderHeight();
        Rlgl.Viewport(0, 0, ww, wh);
        Rlgl.SetMatrixProjection(Raymath.MatrixOrtho(0, ww, wh, 0, 0, 1));
        CanvasTarget.OriginX = 0;
        CanvasTarget.OriginY = 0;
    }
}
