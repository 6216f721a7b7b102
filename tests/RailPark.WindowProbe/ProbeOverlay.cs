using System.Numerics;
using RailPark.Engine;
using RailPark.Engine.Raylib;
using RailPark.Engine.Rendering;

namespace RailPark.WindowProbe;

/// <summary>An overlay that paints one filled rectangle, given in reference canvas pixels.</summary>
public sealed class ProbeOverlay : IOverlayPainter
{
    /// <summary>The rectangle: left, top, width, height in canvas pixels.</summary>
    public static readonly (float X, float Y, float W, float H) Rect = (40f, 1700f, 200f, 180f);

    public static readonly Color Color = new(0.95f, 0.95f, 0.6f);

    public static Vector2 Centre => new(Rect.X + (Rect.W / 2f), Rect.Y + (Rect.H / 2f));

    public void Paint(EngineContext context) =>
        Raylib_cs.Raylib.DrawRectangleV(new Vector2(Rect.X, Rect.Y), new Vector2(Rect.W, Rect.H), new Raylib_cs.Color(Color.R8, Color.G8, Color.B8, (byte)255));

    public void Dispose()
    {
    }
}
