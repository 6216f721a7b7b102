using System.Numerics;

namespace RailPark.Engine.UI;

/// <summary>The outline of a pie-shaped part of a rectangle, for radial fills.</summary>
public static class RadialFill
{
    /// <summary>Points a buffer must hold for any fill.</summary>
    public const int MaxPoints = 8;

    /// <summary>
    /// Writes the fan of a radial fill in the unit square (x right, y down, the rectangle's centre at
    /// (0.5, 0.5)): the centre first, then the points along the rectangle's edge from the start direction
    /// through every corner passed to the end. Consecutive edge points lie on one side of the square, so the
    /// triangles (centre, point i, point i + 1) cover the filled part exactly. Returns the number of points
    /// (0 when nothing is filled).
    /// </summary>
    public static int Build(float amount, Origin360 origin, bool clockwise, Span<Vector2> points)
    {
        if (points.Length < MaxPoints)
        {
            throw new ArgumentException($"The buffer must hold {MaxPoints} points.", nameof(points));
        }

        if (!(amount > 0f))
        {
            return 0;
        }

        amount = MathF.Min(amount, 1f);

        // Angles grow clockwise on the screen because y points down.
        var start = origin switch
        {
            Origin360.Bottom => MathF.PI / 2f,
            Origin360.Right => 0f,
            Origin360.Top => -MathF.PI / 2f,
            _ => MathF.PI,
        };
        var sweep = amount * 2f * MathF.PI;
        var n = 0;
        points[n++] = new Vector2(0.5f, 0.5f);
        points[n++] = Edge(start);
        const float quarter = MathF.PI / 2f;
        const float eps = 1e-5f;
        if (clockwise)
        {
            var end = start + sweep;
            var c = (MathF.PI / 4f) + (MathF.Floor((start - (MathF.PI / 4f)) / quarter) * quarter);
            while (c <= start + eps)
            {
                c += quarter;
            }

            for (; c < end - eps; c += quarter)
            {
                points[n++] = Edge(c);
            }

            points[n++] = Edge(end);
        }
        else
        {
            var end = start - sweep;
            var c = (MathF.PI / 4f) + (MathF.Ceiling((start - (MathF.PI / 4f)) / quarter) * quarter);
            while (c >= start - eps)
            {
                c -= quarter;
            }

            for (; c > end + eps; c -= quarter)
            {
                points[n++] = Edge(c);
            }

            points[n++] = Edge(end);
        }

        return n;
    }

    private static Vector2 Edge(float angle)
    {
        var d = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        var k = 1f / MathF.Max(MathF.Abs(d.X), MathF.Abs(d.Y));
        return new Vector2(0.5f + (0.5f * d.X * k), 0.5f + (0.5f * d.Y * k));
    }
}
