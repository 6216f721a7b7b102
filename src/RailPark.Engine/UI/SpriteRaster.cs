/*
 * Turns shapes given as distance functions into pixel images on the CPU. A caller combines
 * distances from Sdf (a minimum joins shapes, subtracting a constant thickens one) and passes the
 * result as a delegate to SpriteRaster, which samples it at pixel centres. Paint and Erase change
 * one shared buffer, so their order matters: a later call covers or cuts what earlier ones left.
 * ToImage comes last and converts the buffer to bytes without altering it.
 */
using System.Numerics;
using RailPark.Engine.Rendering;

namespace RailPark.Engine.UI;

/// <summary>
/// Signed distances of simple shapes in a unit square (x right, y down): negative inside, positive outside.
/// Angles are in radians and grow clockwise on the screen (y down), 0 pointing right.
/// </summary>
public static class Sdf
{
    public static float Circle(Vector2 p, Vector2 c, float r) => Vector2.Distance(p, c) - r;

    public static float Box(Vector2 p, Vector2 center, Vector2 half, float radius = 0f)
    {
        // The half size includes the rounding: the box is shrunk by the radius here and grown back
        // by the final subtraction. With half 0.3 and radius 0.05 the inner box reaches 0.25 and
        // the straight edge stays at 0.3. A radius above the smaller half side would pull the
        // outline inwards.
        var q = Vector2.Abs(p - center) - half + new Vector2(radius);
        // The first term measures outside the shrunken box and the second the depth inside it; at
        // least one of them is zero at any point.
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
    }

    public static float Segment(Vector2 p, Vector2 a, Vector2 b)
    {
        var pa = p - a;
        var ba = b - a;
        var len = Vector2.Dot(ba, ba);
        // Clamping to the ends gives strokes round caps. A zero-length segment counts as the point
        // a, since 0/0 would give NaN.
        var h = len > 0f ? Math.Clamp(Vector2.Dot(pa, ba) / len, 0f, 1f) : 0f;
        return (pa - (ba * h)).Length();
    }

    /// <summary>Distance to the part of a circle from angle a0 to a1 (a1 greater than a0).</summary>
    public static float Arc(Vector2 p, Vector2 c, float r, float a0, float a1)
    {
        var d = p - c;
        var ang = MathF.Atan2(d.Y, d.X);
        // Atan2 returns -π to π, so the angle is moved into the full turn starting at a0 before it
        // is compared with a1. For an arc from π to 2π, straight up (-π/2) becomes 3π/2 and lies
        // on the arc, while straight down (π/2) becomes 5π/2 and is measured to the end points.
        while (ang < a0)
        {
            ang += 2f * MathF.PI;
        }

        while (ang >= a0 + (2f * MathF.PI))
        {
            ang -= 2f * MathF.PI;
        }

        if (ang <= a1)
        {
            // Never negative, so the arc is a bare line until the caller subtracts half a stroke
            // width.
            return MathF.Abs(d.Length() - r);
        }

        var e0 = c + (r * new Vector2(MathF.Cos(a0), MathF.Sin(a0)));
        var e1 = c + (r * new Vector2(MathF.Cos(a1), MathF.Sin(a1)));
        return MathF.Min(Vector2.Distance(p, e0), Vector2.Distance(p, e1));
    }

    /// <summary>
    /// Needs at least one point, and neighbouring points, last and first included, must differ, or
    /// the division by the edge's squared length yields NaN.
    /// </summary>
    public static float Polygon(Vector2 p, Vector2[] v)
    {
        var d = Vector2.DistanceSquared(p, v[0]);
        var s = 1f;
        // Starting j at the last point includes the closing edge.
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            var e = v[j] - v[i];
            var w = p - v[i];
            var b = w - (e * Math.Clamp(Vector2.Dot(w, e) / Vector2.Dot(e, e), 0f, 1f));
            d = MathF.Min(d, Vector2.Dot(b, b));
            var c1 = p.Y >= v[i].Y;
            var c2 = p.Y < v[j].Y;
            var c3 = (e.X * w.Y) > (e.Y * w.X);
            // Flips the sign for each edge crossed by a horizontal ray from p, so an odd count
            // means inside, whichever way the outline winds. Pairing >= with < counts a vertex
            // level with p only once.
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3))
            {
                s = -s;
            }
        }

        return s * MathF.Sqrt(d);
    }

    /// <summary>A star's outline: points alternate between the outer and inner radius, the first pointing up.</summary>
    public static Vector2[] StarPoints(Vector2 c, float outer, float inner, int points = 5)
    {
        var v = new Vector2[points * 2];
        for (var i = 0; i < v.Length; i++)
        {
            // With y down, -π/2 points up. Five points give steps of 36 degrees, so index 1 sits
            // on the inner radius at -54 degrees.
            var a = (-MathF.PI / 2f) + (i * MathF.PI / points);
            var r = i % 2 == 0 ? outer : inner;
            v[i] = c + (r * new Vector2(MathF.Cos(a), MathF.Sin(a)));
        }

        return v;
    }
}

/// <summary>
/// A small software painter for generated sprites: shapes given by signed distance (unit square) are
/// laid over each other with one pixel of smoothing at their edges.
/// </summary>
public sealed class SpriteRaster
{
    private readonly int width;
    private readonly int height;
    private readonly float scale;
    private readonly float[] px; // premultiplied RGBA

    public SpriteRaster(int width, int height)
    {
        this.width = width;
        this.height = height;
        // Both axes share the shorter side as their unit, which keeps circles round: a 200 by 100
        // raster spans 0 to 2 across and 0 to 1 down.
        scale = MathF.Min(width, height);
        px = new float[width * height * 4];
    }

    /// <summary>Unit-square length of one pixel.</summary>
    public float Pixel => 1f / scale;

    public void Paint(Func<Vector2, float> sdf, Color color) => Paint(sdf, _ => color);

    public void Paint(Func<Vector2, float> sdf, Func<Vector2, Color> shade)
    {
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var p = new Vector2((x + 0.5f) / scale, (y + 0.5f) / scale);
                // Distance in pixels becomes coverage: 0.5 on the edge, 1 from half a pixel
                // inside, 0 from half a pixel outside. A function that does not change at the rate
                // of true distance gives a softer or harder edge.
                var cover = Math.Clamp(0.5f - (sdf(p) * scale), 0f, 1f);
                if (cover <= 0f)
                {
                    continue;
                }

                var c = shade(p);
                var a = c.A * cover;
                var i = ((y * width) + x) * 4;
                // Source-over blending: half-covering opaque white on opaque black keeps 0.5 of
                // the black, giving grey with alpha 0.5 + 0.5 = 1.
                var keep = 1f - a;
                px[i] = (c.R * a) + (px[i] * keep);
                px[i + 1] = (c.G * a) + (px[i + 1] * keep);
                px[i + 2] = (c.B * a) + (px[i + 2] * keep);
                px[i + 3] = a + (px[i + 3] * keep);
            }
        }
    }

    /// <summary>Cuts a shape out of what is painted so far.</summary>
    public void Erase(Func<Vector2, float> sdf)
    {
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var p = new Vector2((x + 0.5f) / scale, (y + 0.5f) / scale);
                var cover = Math.Clamp(0.5f - (sdf(p) * scale), 0f, 1f);
                if (cover <= 0f)
                {
                    continue;
                }

                var i = ((y * width) + x) * 4;
                // Scaling colour and alpha alike keeps the premultiplied form, so the colour
                // recovered in ToImage is unchanged by the cut.
                var keep = 1f - cover;
                px[i] *= keep;
                px[i + 1] *= keep;
                px[i + 2] *= keep;
                px[i + 3] *= keep;
            }
        }
    }

    /// <summary>
    /// The picture with straight alpha. Fully transparent pixels take the colour of their painted
    /// neighbours, so smoothed edges do not darken when the picture is scaled.
    /// </summary>
    public ImageData ToImage()
    {
        var n = width * height;
        var rgb = new float[n * 3];
        var known = new bool[n];
        for (var k = 0; k < n; k++)
        {
            var a = px[(k * 4) + 3];
            // Dividing by alpha undoes the premultiplication; nearly transparent pixels are left
            // to the filling steps below, as their quotient would be unreliable.
            if (a > 1e-4f)
            {
                rgb[k * 3] = px[k * 4] / a;
                rgb[(k * 3) + 1] = px[(k * 4) + 1] / a;
                rgb[(k * 3) + 2] = px[(k * 4) + 2] / a;
                known[k] = true;
            }
        }

        for (var pass = 0; pass < 3; pass++)
        {
            // Filled pixels are marked in a copy, so they only feed their neighbours in the next
            // pass. Colour thus spreads one pixel per pass in all eight directions, whatever the
            // scan order.
            var next = (bool[])known.Clone();
            for (var y = 0; y < height; y++)
            {
                for (var x = 0; x < width; x++)
                {
                    var k = (y * width) + x;
                    if (known[k])
                    {
                        continue;
                    }

                    float r = 0, g = 0, b = 0;
                    var count = 0;
                    for (var dy = -1; dy <= 1; dy++)
                    {
                        for (var dx = -1; dx <= 1; dx++)
                        {
                            var nx = x + dx;
                            var ny = y + dy;
                            if (nx < 0 || ny < 0 || nx >= width || ny >= height)
                            {
                                continue;
                            }

                            var m = (ny * width) + nx;
                            if (known[m])
                            {
                                r += rgb[m * 3];
                                g += rgb[(m * 3) + 1];
                                b += rgb[(m * 3) + 2];
                                count++;
                            }
                        }
                    }

                    if (count > 0)
                    {
                        rgb[k * 3] = r / count;
                        rgb[(k * 3) + 1] = g / count;
                        rgb[(k * 3) + 2] = b / count;
                        next[k] = true;
                    }
                }
            }

            known = next;
        }

        // Pixels far from every edge take the mean colour, so smaller copies of the picture stay clean too.
        float mr = 0, mg = 0, mb = 0;
        var mc = 0;
        for (var k = 0; k < n; k++)
        {
            if (known[k])
            {
                mr += rgb[k * 3];
                mg += rgb[(k * 3) + 1];
                mb += rgb[(k * 3) + 2];
                mc++;
            }
        }

        // With nothing painted there is no mean to take, and the picture stays transparent black.
        if (mc > 0)
        {
            for (var k = 0; k < n; k++)
            {
                if (!known[k])
                {
                    rgb[k * 3] = mr / mc;
                    rgb[(k * 3) + 1] = mg / mc;
                    rgb[(k * 3) + 2] = mb / mc;
                }
            }
        }

        var image = new ImageData(width, height);
        var bytes = image.Rgba;
        for (var k = 0; k < n; k++)
        {
            bytes[k * 4] = ToByte(rgb[k * 3]);
            bytes[(k * 4) + 1] = ToByte(rgb[(k * 3) + 1]);
            bytes[(k * 4) + 2] = ToByte(rgb[(k * 3) + 2]);
            // Alpha comes from the untouched buffer, so the filled-in colours never make a pixel
            // visible.
            bytes[(k * 4) + 3] = ToByte(px[(k * 4) + 3]);
        }

        return image;
    }

    /// <summary>
    /// Clamping after rounding stops values above 1 from wrapping: 1.2 gives 306, stored as 255.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
