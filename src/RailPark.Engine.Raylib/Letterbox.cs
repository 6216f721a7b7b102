using System.Numerics;
using RailPark.Engine.Rendering;

namespace RailPark.Engine.Raylib;

/// <summary>
/// Where the 1080x1920 reference canvas lands in a window of a given size: scaled to fit, aspect
/// kept, centred, with black bars on the two free sides. The offset is rounded to whole window pixels
/// so that the canvas edges stay sharp.
/// </summary>
public readonly record struct Letterbox(float Scale, float OffsetX, float OffsetY)
{
    public const float CanvasWidth = Camera.ReferenceWidth;
    public const float CanvasHeight = Camera.ReferenceHeight;

    /// <summary>Width of the canvas on screen, in window pixels.</summary>
    public float Width => CanvasWidth * Scale;

    /// <summary>Height of the canvas on screen, in window pixels.</summary>
    public float Height => CanvasHeight * Scale;

    public static Letterbox Fit(int windowWidth, int windowHeight)
    {
        var w = Math.Max(windowWidth, 1);
        var h = Math.Max(windowHeight, 1);
        var scale = MathF.Min(w / CanvasWidth, h / CanvasHeight);
        return new Letterbox(scale, MathF.Floor((w - (CanvasWidth * scale)) / 2f), MathF.Floor((h - (CanvasHeight * scale)) / 2f));
    }

    /// <summary>Canvas pixel under a window pixel: <c>(window - offset) / scale</c>. Points on a bar map outside 0..1080 x 0..1920.</summary>
    public Vector2 WindowToCanvas(Vector2 window) => new((window.X - OffsetX) / Scale, (window.Y - OffsetY) / Scale);

    /// <summary>Window pixel that shows a canvas pixel.</summary>
    public Vector2 CanvasToWindow(Vector2 canvas) => new((canvas.X * Scale) + OffsetX, (canvas.Y * Scale) + OffsetY);
}
