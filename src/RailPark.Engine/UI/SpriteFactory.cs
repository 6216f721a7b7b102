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
/// check mark, lock, gear) are white; the coin, trophy, ball, hole and rank badges carry their own colours.
/// </summary>
public static class SpriteFactory
{
    public const int DefaultSize = 128;

    private static readonly Dictionary<string, Sprite> Cache = new(StringComparer.Ordinal);
    private static readonly Lock Gate = new();

    private static readonly Vector2 Mid = new(0.5f, 0.5f);

    public static Sprite Circle(int size = DefaultSize) => Get($"circle:{size}", size, size, r =>
        r.Paint(p => Sdf.Circle(p, Mid, 0.5f - (1.5f * r.Pixel)), Color.White));

    /// <summary>A white ring; <paramref name="thickness"/> is a fraction of the picture's size.</summary>
    public static Sprite Ring(float thickness = 0.12f, int size = DefaultSize) =>
        Get(string.Create(CultureInfo.InvariantCulture, $"ring:{thickness:0.###}:{size}"), size, size, r =>
        {
            var radius = 0.5f - (1.5f * r.Pixel) - (thickness / 2f);
            r.Paint(p => MathF.Abs(Vector2.Distance(p, Mid) - radius) - (thickness / 2f), Color.White);
        });

    /// <summary>A white rectangle with rounded corners, sizes in pixels.</summary>
    public static Sprite RoundedRect(int width, int height, float radius) =>
        Get(string.Create(CultureInfo.InvariantCulture, $"rrect:{width}x{height}:{radius:0.##}"), width, height, r =>
        {
            var s = MathF.Min(width, height);
            var half = new Vector2((width / s / 2f) - r.Pixel, (height / s / 2f) - r.Pixel);
            var c = new Vector2(width / s / 2f, height / s / 2f);
            r.Paint(p => Sdf.Box(p, c, half, MathF.Min(radius / s, MathF.Min(half.X, half.Y))), Color.White);
        });

    /// <summary>A gold coin: a rim, a shaded face, an inner ring and a star mark.</summary>
    public static Sprite Coin(int size = DefaultSize) => Get($"coin:{size}", size, size, r =>
    {
        var rim = new Color(0.72f, 0.45f, 0.06f);
        var faceLight = new Color(1f, 0.88f, 0.36f);
        var faceDark = new Color(0.95f, 0.66f, 0.12f);
        var mark = new Color(0.84f, 0.55f, 0.08f);
        r.Paint(p => Sdf.Circle(p, Mid, 0.5f - (1.5f * r.Pixel)), rim);
        r.Paint(p => Sdf.Circle(p, Mid, 0.42f), p => Color.Lerp(faceLight, faceDark, (p.X + p.Y - 0.5f) / 1.1f));
        r.Paint(p => MathF.Abs(Vector2.Distance(p, Mid) - 0.335f) - 0.014f, mark);
        var star = Sdf.StarPoints(new Vector2(0.5f, 0.515f), 0.2f, 0.085f);
        r.Paint(p => Sdf.Polygon(p, star) - 0.01f, mark);
        r.Paint(p => Sdf.Arc(p, Mid, 0.375f, MathF.PI * 1.08f, MathF.PI * 1.42f) - 0.016f, new Color(1f, 1f, 0.9f, 0.7f));
    });

    /// <summary>A white arrow: straight in four directions, or a U-turn to either side.</summary>
    public static Sprite Arrow(ArrowShape shape, int size = DefaultSize) => Get($"arrow:{shape}:{size}", size, size, r =>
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

    public static Sprite Star(int size = DefaultSize) => Get($"star:{size}", size, size, r =>
    {
        var star = Sdf.StarPoints(new Vector2(0.5f, 0.53f), 0.47f, 0.2f);
        r.Paint(p => Sdf.Polygon(p, star) - 0.015f, Color.White);
    });

    public static Sprite CheckMark(int size = DefaultSize) => Get($"check:{size}", size, size, r =>
        r.Paint(
            p => MathF.Min(
                Sdf.Segment(p, new Vector2(0.18f, 0.52f), new Vector2(0.41f, 0.75f)),
                Sdf.Segment(p, new Vector2(0.41f, 0.75f), new Vector2(0.83f, 0.27f))) - 0.08f,
            Color.White));

    /// <summary>A white padlock with the keyhole cut out.</summary>
    public static Sprite Lock(int size = DefaultSize) => Get($"lock:{size}", size, size, r =>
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

    /// <summary>A golden cup with two handles on a stand: the badge of an achievement.</summary>
    public static Sprite Trophy(int size = DefaultSize) => Get($"trophy:{size}", size, size, r =>
    {
        var outline = new Color(0.55f, 0.35f, 0.04f);
        var light = new Color(1f, 0.87f, 0.3f);
        var dark = new Color(0.9f, 0.58f, 0.08f);
        Func<Vector2, float> cup = p => MathF.Min(
            Sdf.Box(p, new Vector2(0.5f, 0.22f), new Vector2(0.25f, 0.09f)),
            MathF.Max(Sdf.Circle(p, new Vector2(0.5f, 0.28f), 0.25f), 0.28f - p.Y));
        Func<Vector2, float> handles = p => MathF.Min(
            Sdf.Arc(p, new Vector2(0.25f, 0.3f), 0.1f, MathF.PI / 2f, MathF.PI * 1.5f),
            Sdf.Arc(p, new Vector2(0.75f, 0.3f), 0.1f, -MathF.PI / 2f, MathF.PI / 2f)) - 0.035f;
        Func<Vector2, float> stand = p => MathF.Min(
            Sdf.Box(p, new Vector2(0.5f, 0.64f), new Vector2(0.05f, 0.1f)),
            MathF.Min(
                Sdf.Box(p, new Vector2(0.5f, 0.79f), new Vector2(0.19f, 0.06f), 0.025f),
                Sdf.Box(p, new Vector2(0.5f, 0.88f), new Vector2(0.25f, 0.045f), 0.02f)));
        Func<Vector2, float> all = p => MathF.Min(cup(p), MathF.Min(handles(p), stand(p)));
        r.Paint(p => all(p) - 0.025f, outline);
        Func<Vector2, Color> shade = p => Color.Lerp(light, dark, Math.Clamp((p.X - 0.3f) / 0.45f, 0f, 1f));
        r.Paint(all, shade);
        var star = Sdf.StarPoints(new Vector2(0.5f, 0.32f), 0.11f, 0.048f);
        r.Paint(p => Sdf.Polygon(p, star), new Color(1f, 0.97f, 0.75f));
    });

    /// <summary>A white gear with eight teeth and a hole: the settings button.</summary>
    public static Sprite Gear(int size = DefaultSize) => Get($"gear:{size}", size, size, r =>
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

    /// <summary>A shaded ball of the given colour with a highlight at the upper left.</summary>
    public static Sprite Ball(Color color, int size = DefaultSize) =>
        Get($"ball:{color.R8:X2}{color.G8:X2}{color.B8:X2}:{size}", size, size, r =>
        {
            var radius = 0.5f - (1.5f * r.Pixel);
            var light = Vector3.Normalize(new Vector3(-0.45f, -0.6f, 0.66f));
            r.Paint(p => Sdf.Circle(p, Mid, radius), p =>
            {
                var n2 = (p - Mid) / radius;
                var z = MathF.Sqrt(MathF.Max(0f, 1f - n2.LengthSquared()));
                var diffuse = MathF.Max(0f, Vector3.Dot(new Vector3(n2, z), light));
                var k = 0.38f + (0.72f * diffuse);
                var baseColor = new Color(Math.Min(1f, color.R * k), Math.Min(1f, color.G * k), Math.Min(1f, color.B * k));
                var spot = Vector2.Distance(n2, new Vector2(-0.36f, -0.42f));
                var shine = MathF.Exp(-(spot * spot) / (2f * 0.16f * 0.16f)) * 0.85f;
                return Color.Lerp(baseColor, Color.White, shine);
            });
        });

    /// <summary>A hole seen from above: a grey rim around a dark, deepening disc.</summary>
    public static Sprite Hole(int size = DefaultSize) => Get($"hole:{size}", size, size, r =>
    {
        r.Paint(p => Sdf.Circle(p, Mid, 0.5f - (1.5f * r.Pixel)), p =>
            Color.Lerp(new Color(0.58f, 0.58f, 0.62f), new Color(0.3f, 0.3f, 0.34f), Math.Clamp((p.X + p.Y - 0.3f) / 1.4f, 0f, 1f)));
        r.Paint(p => Sdf.Circle(p, Mid, 0.39f), p =>
            Color.Lerp(new Color(0.01f, 0.01f, 0.02f), new Color(0.13f, 0.13f, 0.16f), Math.Clamp(Vector2.Distance(p, new Vector2(0.52f, 0.56f)) / 0.39f, 0f, 1f)));
    });

    /// <summary>A medal for places 1 (gold), 2 (silver) and 3 (bronze), with the place number and ribbon tails.</summary>
    public static Sprite RankBadge(int rank, int size = DefaultSize)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(rank, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(rank, 3);
        return Get($"rank:{rank}:{size}", size, size, r =>
        {
            var (light, dark, ribbon) = rank switch
            {
                1 => (new Color(1f, 0.84f, 0.26f), new Color(0.76f, 0.5f, 0.05f), new Color(0.86f, 0.22f, 0.27f)),
                2 => (new Color(0.9f, 0.92f, 0.95f), new Color(0.52f, 0.55f, 0.61f), new Color(0.24f, 0.45f, 0.86f)),
                _ => (new Color(0.93f, 0.62f, 0.36f), new Color(0.58f, 0.32f, 0.14f), new Color(0.2f, 0.62f, 0.36f)),
            };
            Vector2[] left = [new(0.27f, 0.58f), new(0.47f, 0.64f), new(0.37f, 0.98f), new(0.29f, 0.9f), new(0.19f, 0.95f)];
            var right = new Vector2[left.Length];
            for (var i = 0; i < left.Length; i++)
            {
                right[left.Length - 1 - i] = new Vector2(1f - left[i].X, left[i].Y);
            }

            r.Paint(p => MathF.Min(Sdf.Polygon(p, left), Sdf.Polygon(p, right)), ribbon);
            var c = new Vector2(0.5f, 0.4f);
            r.Paint(p => Sdf.Circle(p, c, 0.37f), dark);
            r.Paint(p => Sdf.Circle(p, c, 0.31f), p => Color.Lerp(light, Color.Lerp(light, dark, 0.35f), Math.Clamp((p.X + p.Y - 0.5f) / 0.7f, 0f, 1f)));
            r.Paint(p => Digit(rank, (p - c) / 0.34f) * 0.34f, dark);
        });
    }

    /// <summary>
    /// A white disc touching all four edges, smoothed over one pixel: the corner pieces of rounded
    /// rectangles drawn at any radius.
    /// </summary>
    internal static Sprite CornerDisc(int size = DefaultSize) => Get($"corner-disc:{size}", size, size, r =>
        r.Paint(p => Sdf.Circle(p, Mid, 0.5f), Color.White));

    private static Sprite Get(string key, int width, int height, Action<SpriteRaster> draw)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 4);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 4);
        lock (Gate)
        {
            if (Cache.TryGetValue(key, out var found))
            {
                return found;
            }

            var raster = new SpriteRaster(width, height);
            draw(raster);
            var sprite = new Sprite(key, raster.ToImage());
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

    /// <summary>The strokes of the digits 1 to 3 in a box one unit high centred on the origin.</summary>
    private static float Digit(int digit, Vector2 q)
    {
        const float half = 0.1f;
        return digit switch
        {
            1 => MathF.Min(
                Sdf.Segment(q, new Vector2(0.04f, -0.5f), new Vector2(0.04f, 0.5f)),
                Sdf.Segment(q, new Vector2(0.04f, -0.5f), new Vector2(-0.2f, -0.3f))) - half,
            2 => MathF.Min(
                Sdf.Arc(q, new Vector2(0f, -0.22f), 0.27f, MathF.PI * 1.05f, MathF.PI * 2.17f),
                MathF.Min(
                    Sdf.Segment(q, new Vector2(0.27f * MathF.Cos(MathF.PI * 2.17f), -0.22f + (0.27f * MathF.Sin(MathF.PI * 2.17f))), new Vector2(-0.27f, 0.5f)),
                    Sdf.Segment(q, new Vector2(-0.27f, 0.5f), new Vector2(0.29f, 0.5f)))) - half,
            _ => MathF.Min(
                Sdf.Arc(q, new Vector2(0f, -0.25f), 0.24f, MathF.PI * 1.1f, MathF.PI * 2.5f),
                Sdf.Arc(q, new Vector2(0f, 0.245f), 0.265f, MathF.PI * 1.5f, MathF.PI * 2.85f)) - half,
        };
    }
}
