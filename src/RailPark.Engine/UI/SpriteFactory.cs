using System.Globalization;
using System.Numerics;
using RailPark.Engine.Rendering;

namespace RailPark.Engine.UI;

public enum ArrowShape
{
    Up,
    Down,
    Left,
    Right,

    /// <summary>Up on the right, over the top and back down on the left.</summary>
    UTurnLeft,

    /// <summary>Up on the left, over the top and back down on the right.</summary>
    UTurnRight,
}

/// <summary>
/// Pictures drawn in code (the game ships no image files it did not make). Each is made once per set of
/// arguments and shared afterwards. Shapes meant to be tinted (circle, ring, rounded rectangle, arrows, star,
/// check mark, lock, gear) are white. A game draws pictures of its own with <see cref="Drawn"/> from the
/// signed-distance shapes of <see cref="Sdf"/>.
/// </summary>
public static class SpriteFactory
{
    public const int DefaultSize = 128;

    private static readonly Dictionary<string, Sprite> Cache = new(StringComparer.Ordinal);
    private static readonly Lock Gate = new();

    private static readonly Vector2 Mid = new(0.5f, 0.5f);

    public static Sprite Circle(int size = DefaultSize) => Drawn($"circle:{size}", size, size, r =>
        r.Paint(p => Sdf.Circle(p, Mid, 0.5f - (1.5f * r.Pixel)), Color.White));

    /// <summary>A white ring; <paramref name="thickness"/> is a fraction of the picture's size.</summary>
    public static Sprite Ring(float thickness = 0.12f, int size = DefaultSize) =>
        Drawn(string.Create(CultureInfo.InvariantCulture, $"ring:{thickness:0.###}:{size}"), size, size, r =>
        {
            var radius = 0.5f - (1.5f * r.Pixel) - (thickness / 2f);
            r.Paint(p => MathF.Abs(Vector2.Distance(p, Mid) - radius) - (thickness / 2f), Color.White);
        });

    /// <summary>A white rectangle with rounded corners, sizes in pixels.</summary>
    public static Sprite RoundedRect(int width, int height, float radius) =>
        Drawn(string.Create(CultureInfo.InvariantCulture, $"rrect:{width}x{height}:{radius:0.##}"), width, height, r =>
        {
            var s = MathF.Min(width, height);
            var half = new Vector2((width / s / 2f) - r.Pixel, (height / s / 2f) - r.Pixel);
            var c = new Vector2(width / s / 2f, height / s / 2f);
            r.Paint(p => Sdf.Box(p, c, half, MathF.Min(radius / s, MathF.Min(half.X, half.Y))), Color.White);
        });

    /// <summary>A white arrow: straight in four directions, or a U-turn to either side.</summary>
    public static Sprite Arrow(ArrowShape shape, int size = DefaultSize) => Drawn($"arrow:{shape}:{size}", size, size, r =>
    {
        switch (shape)
        {
            case ArrowShape.UTurnLeft:
                r.Paint(UTurn, Color.White);
                break;
            case ArrowShape.UTurnRight:
                r.Paint(p => UTurn(new Vector2(1f - p.X, p.Y)), Color.White);
                break;
            default:
                Func<Vector2, Vector2> map = shape switch
                {
                    ArrowShape.Down => p => new Vector2(p.X, 1f - p.Y),
                    ArrowShape.Left => p => new Vector2(p.Y, p.X),
                    ArrowShape.Right => p => new Vector2(p.Y, 1f - p.X),
                    _ => p => p,
                };
                r.Paint(p => StraightArrow(map(p)), Color.White);
                break;
        }
    });

    public static Sprite Star(int size = DefaultSize) => Drawn($"star:{size}", size, size, r =>
    {
        var star = Sdf.StarPoints(new Vector2(0.5f, 0.53f), 0.47f, 0.2f);
        r.Paint(p => Sdf.Polygon(p, star) - 0.015f, Color.White);
    });

    public static Sprite CheckMark(int size = DefaultSize) => Drawn($"check:{size}", size, size, r =>
        r.Paint(
            p => MathF.Min(
                Sdf.Segment(p, new Vector2(0.18f, 0.52f), new Vector2(0.41f, 0.75f)),
                Sdf.Segment(p, new Vector2(0.41f, 0.75f), new Vector2(0.83f, 0.27f))) - 0.08f,
            Color.White));

    /// <summary>A white padlock with the keyhole cut out.</summary>
    public static Sprite Lock(int size = DefaultSize) => Drawn($"lock:{size}", size, size, r =>
    {
        r.Paint(
            p => MathF.Min(
                Sdf.Arc(p, new Vector2(0.5f, 0.38f), 0.19f, MathF.PI, 2f * MathF.PI),
                MathF.Min(
                    Sdf.Segment(p, new Vector2(0.31f, 0.38f), new Vector2(0.31f, 0.5f)),
                    Sdf.Segment(p, new Vector2(0.69f, 0.38f), new Vector2(0.69f, 0.5f)))) - 0.06f,
            Color.White);
        r.Paint(p => Sdf.Box(p, new Vector2(0.5f, 0.68f), new Vector2(0.31f, 0.23f), 0.06f), Color.White);
        r.Erase(p => MathF.Min(
            Sdf.Circle(p, new Vector2(0.5f, 0.63f), 0.06f),
            Sdf.Box(p, new Vector2(0.5f, 0.72f), new Vector2(0.025f, 0.08f), 0.02f)));
    });

    /// <summary>A white gear with eight teeth and a hole: the settings button.</summary>
    public static Sprite Gear(int size = DefaultSize) => Drawn($"gear:{size}", size, size, r =>
    {
        const int teeth = 8;
        var outline = new Vector2[teeth * 4];
        for (var i = 0; i < teeth; i++)
        {
            var a = i * 2f * MathF.PI / teeth;
            var step = 2f * MathF.PI / teeth;
            outline[(i * 4) + 0] = Polar(a - (step * 0.3f), 0.36f);
            outline[(i * 4) + 1] = Polar(a - (step * 0.17f), 0.47f);
            outline[(i * 4) + 2] = Polar(a + (step * 0.17f), 0.47f);
            outline[(i * 4) + 3] = Polar(a + (step * 0.3f), 0.36f);
        }

        r.Paint(p => MathF.Max(Sdf.Polygon(p, outline) - 0.01f, -Sdf.Circle(p, Mid, 0.15f)), Color.White);
    });

    /// <summary>
    /// A white disc touching all four edges, smoothed over one pixel: the corner pieces of rounded
    /// rectangles drawn at any radius.
    /// </summary>
    internal static Sprite CornerDisc(int size = DefaultSize) => Drawn($"corner-disc:{size}", size, size, r =>
        r.Paint(p => Sdf.Circle(p, Mid, 0.5f), Color.White));

    /// <summary>
    /// A picture drawn by <paramref name="draw"/> on a raster of the given size, made once per key and
    /// shared afterwards (the key names the picture and every argument it was drawn with). It is drawn
    /// on the thread pool: a scene that asks for many pictures goes on being built while they are drawn
    /// side by side, and whoever first reads a picture's pixels waits for that one.
    /// </summary>
    public static Sprite Drawn(string key, int width, int height, Action<SpriteRaster> draw)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 4);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 4);
        lock (Gate)
        {
            if (Cache.TryGetValue(key, out var found))
            {
                return found;
            }

            var sprite = new Sprite(key, width, height, Task.Run(() =>
            {
                var raster = new SpriteRaster(width, height);
                draw(raster);
                return raster.ToImage();
            }));
            Cache[key] = sprite;
            return sprite;
        }
    }

    private static Vector2 Polar(float angle, float radius) => Mid + (radius * new Vector2(MathF.Cos(angle), MathF.Sin(angle)));

    private static float StraightArrow(Vector2 p)
    {
        var shaft = Sdf.Segment(p, new Vector2(0.5f, 0.84f), new Vector2(0.5f, 0.45f)) - 0.085f;
        Vector2[] head = [new(0.5f, 0.12f), new(0.86f, 0.52f), new(0.14f, 0.52f)];
        return MathF.Min(shaft, Sdf.Polygon(p, head) - 0.025f);
    }

    private static float UTurn(Vector2 p)
    {
        var stroke = MathF.Min(
            Sdf.Segment(p, new Vector2(0.7f, 0.88f), new Vector2(0.7f, 0.42f)),
            MathF.Min(
                Sdf.Arc(p, new Vector2(0.48f, 0.42f), 0.22f, MathF.PI, 2f * MathF.PI),
                Sdf.Segment(p, new Vector2(0.26f, 0.42f), new Vector2(0.26f, 0.55f)))) - 0.075f;
        Vector2[] head = [new(0.05f, 0.53f), new(0.47f, 0.53f), new(0.26f, 0.86f)];
        return MathF.Min(stroke, Sdf.Polygon(p, head) - 0.02f);
    }
}
