using System.Numerics;

namespace RailPark.Engine.Rendering;

/// <summary>
/// Shapes added to a <see cref="MeshData"/>, each placed by a matrix (rotation, translation and a
/// uniform scale): bevelled boxes, cylinders, flat outlines raised into slabs, rings, and bars and
/// cross-pieces laid along a polyline on the table.
/// </summary>
public static class MeshShapes
{
    /// <summary>A box of the given size with its edges and corners cut off by <paramref name="bevel"/>.</summary>
    public static MeshData RoundedBox(this MeshData d, Vector3 size, float bevel, Matrix4x4? at = null)
    {
        var m = at ?? Matrix4x4.Identity;
        var h = size / 2f;
        var b = Math.Clamp(bevel, 0f, MathF.Min(h.X, MathF.Min(h.Y, h.Z)) * 0.999f);
        var inset = h - new Vector3(b);

        // One point of the bevelled box: on each axis either the full half size or the inset, with a sign.
        Vector3 P(Vector3 sign, bool fullX, bool fullY, bool fullZ) => new(
            sign.X * (fullX ? h.X : inset.X),
            sign.Y * (fullY ? h.Y : inset.Y),
            sign.Z * (fullZ ? h.Z : inset.Z));

        for (var axis = 0; axis < 3; axis++)
        {
            foreach (var s in (ReadOnlySpan<float>)[-1f, 1f])
            {
                // The main face of this axis: full on the axis, inset on the two others.
                var n = Axis(axis) * s;
                var u = Axis((axis + 1) % 3);
                var v = Axis((axis + 2) % 3);
                var c = n * h;
                var iu = u * inset;
                var iv = v * inset;
                d.Quad(T(c - iu - iv, m), T(c + iu - iv, m), T(c + iu + iv, m), T(c - iu + iv, m), N(n, m));
            }
        }

        if (b <= 0f)
        {
            return d;
        }

        // The twelve edge strips: between the faces of axes i and j, running along the third axis k.
        for (var i = 0; i < 3; i++)
        {
            for (var j = i + 1; j < 3; j++)
            {
                var k = 3 - i - j;
                foreach (var si in (ReadOnlySpan<float>)[-1f, 1f])
                {
                    foreach (var sj in (ReadOnlySpan<float>)[-1f, 1f])
                    {
                        var lo = Compose(i, si, j, sj, k, -1f);
                        var hi = Compose(i, si, j, sj, k, 1f);
                        var a = P(lo, i == 0, i == 1, i == 2);
                        var bb = P(hi, i == 0, i == 1, i == 2);
                        var c = P(hi, j == 0, j == 1, j == 2);
                        var dd = P(lo, j == 0, j == 1, j == 2);
                        var n = (Axis(i) * si) + (Axis(j) * sj);
                        d.Quad(T(a, m), T(bb, m), T(c, m), T(dd, m), N(n, m));
                    }
                }
            }
        }

        // The eight corner triangles.
        foreach (var x in (ReadOnlySpan<float>)[-1f, 1f])
        {
            foreach (var y in (ReadOnlySpan<float>)[-1f, 1f])
            {
                foreach (var z in (ReadOnlySpan<float>)[-1f, 1f])
                {
                    var s = new Vector3(x, y, z);
                    d.Triangle(T(P(s, true, false, false), m), T(P(s, false, true, false), m), T(P(s, false, false, true), m), N(s, m));
                }
            }
        }

        return d;

        static Vector3 Compose(int i, float si, int j, float sj, int k, float sk)
        {
            Span<float> v = stackalloc float[3];
            v[i] = si;
            v[j] = sj;
            v[k] = sk;
            return new Vector3(v[0], v[1], v[2]);
        }
    }

    /// <summary>A closed cylinder standing along y, centred on the origin before <paramref name="at"/>.</summary>
    public static MeshData Cylinder(this MeshData d, float radius, float height, int segments, Matrix4x4? at = null)
    {
        var m = at ?? Matrix4x4.Identity;
        segments = Math.Max(segments, 3);
        var hy = height / 2f;
        var first = d.VertexCount;
        for (var i = 0; i <= segments; i++)
        {
            var (s, c) = MathF.SinCos(MathF.Tau * i / segments);
            var n = N(new Vector3(s, 0f, c), m);
            d.Vertex(T(new Vector3(radius * s, -hy, radius * c), m), n, new Vector2((float)i / segments, 1f));
            d.Vertex(T(new Vector3(radius * s, hy, radius * c), m), n, new Vector2((float)i / segments, 0f));
        }

        for (var i = 0; i < segments; i++)
        {
            var a = first + (2 * i);
            d.Triangle(a, a + 2, a + 3);
            d.Triangle(a, a + 3, a + 1);
        }

        Cap(d, radius, hy, segments, m, up: true);
        Cap(d, radius, -hy, segments, m, up: false);
        return d;
    }

    /// <summary>
    /// A flat outline in the xz plane (x right, y of the outline along -z, so that it reads upright
    /// from above) raised into a slab from y = 0 to <paramref name="height"/>. The outline must be
    /// star-shaped about the origin (every point seen from the origin): it is filled as a fan.
    /// </summary>
    public static MeshData Slab(this MeshData d, ReadOnlySpan<Vector2> outline, float height, Matrix4x4? at = null)
    {
        var m = at ?? Matrix4x4.Identity;
        var n = outline.Length;
        if (n < 3)
        {
            throw new ArgumentException("An outline needs at least three points.", nameof(outline));
        }

        var up = N(Vector3.UnitY, m);
        var centre = d.Vertex(T(new Vector3(0f, height, 0f), m), up, new Vector2(0.5f, 0.5f));
        var ring = d.VertexCount;
        for (var i = 0; i < n; i++)
        {
            d.Vertex(T(Flat(outline[i], height), m), up);
        }

        for (var i = 0; i < n; i++)
        {
            d.Triangle(centre, ring + i, ring + ((i + 1) % n));
        }

        if (height <= 0f)
        {
            return d;
        }

        for (var i = 0; i < n; i++)
        {
            var a = outline[i];
            var b = outline[(i + 1) % n];
            var edge = b - a;
            if (edge.LengthSquared() < 1e-12f)
            {
                continue;
            }

            // Outward: to the side of the edge away from the origin.
            var side = new Vector3(edge.Y, 0f, edge.X);
            var mid = Flat((a + b) / 2f, 0f);
            if (Vector3.Dot(side, mid) < 0f)
            {
                side = -side;
            }

            d.Quad(T(Flat(a, 0f), m), T(Flat(b, 0f), m), T(Flat(b, height), m), T(Flat(a, height), m), N(side, m));
        }

        return d;

        static Vector3 Flat(Vector2 p, float y) => new(p.X, y, -p.Y);
    }

    /// <summary>A flat ring facing up at height <paramref name="y"/>, between two radii.</summary>
    public static MeshData Ring(this MeshData d, float inner, float outer, float y, int segments, Matrix4x4? at = null)
    {
        var m = at ?? Matrix4x4.Identity;
        segments = Math.Max(segments, 3);
        var up = N(Vector3.UnitY, m);
        var first = d.VertexCount;
        for (var i = 0; i <= segments; i++)
        {
            var (s, c) = MathF.SinCos(MathF.Tau * i / segments);
            d.Vertex(T(new Vector3(inner * s, y, inner * c), m), up);
            d.Vertex(T(new Vector3(outer * s, y, outer * c), m), up);
        }

        for (var i = 0; i < segments; i++)
        {
            var a = first + (2 * i);
            d.Triangle(a, a + 1, a + 3);
            d.Triangle(a, a + 3, a + 2);
        }

        return d;
    }

    /// <summary>
    /// A raised bar of the given width and height along a polyline on the table, its centre line
    /// <paramref name="offset"/> to the right of the points (seen travelling along them). Corners are
    /// mitred, so the bar's width holds through a turn and its pieces never overlap. Points that repeat
    /// (seen from above) are dropped.
    /// </summary>
    public static MeshData Bar(this MeshData d, IReadOnlyList<Vector3> points, float offset, float width, float height)
    {
        var kept = Distinct(points);
        if (kept.Count < 2)
        {
            return d;
        }

        var inner = Offset(kept, offset - (width / 2f));
        var outer = Offset(kept, offset + (width / 2f));
        for (var i = 0; i < kept.Count - 1; i++)
        {
            var up = new Vector3(0f, height, 0f);
            var along = kept[i + 1] - kept[i];
            var right = Vector3.Normalize(new Vector3(along.Z, 0f, -along.X));

            // The top, then the two long sides.
            d.Quad(inner[i] + up, inner[i + 1] + up, outer[i + 1] + up, outer[i] + up, Vector3.UnitY);
            if (height > 0f)
            {
                d.Quad(outer[i], outer[i + 1], outer[i + 1] + up, outer[i] + up, right);
                d.Quad(inner[i], inner[i + 1], inner[i + 1] + up, inner[i] + up, -right);
            }
        }

        return d;
    }

    /// <summary>
    /// Cross-pieces (boxes lying across the line) every <paramref name="spacing"/> along a polyline on
    /// the table, the first half a spacing in from the start. A corner gets one piece on its bisector.
    /// </summary>
    public static MeshData CrossPieces(this MeshData d, IReadOnlyList<Vector3> points, float spacing, Vector3 size, float bevel = 0f)
    {
        var kept = Distinct(points);
        if (kept.Count < 2 || spacing <= 0f)
        {
            return d;
        }

        for (var i = 0; i < kept.Count - 1; i++)
        {
            var a = kept[i];
            var b = kept[i + 1];
            var length = Vector3.Distance(a, b);
            var dir = (b - a) / length;
            var yaw = MathF.Atan2(dir.X, dir.Z);
            var count = Math.Max(1, (int)MathF.Round(length / spacing));
            var step = length / count;
            for (var k = 0; k < count; k++)
            {
                var centre = a + (dir * (step * (k + 0.5f))) + new Vector3(0f, size.Y / 2f, 0f);
                d.RoundedBox(size, bevel, Matrix4x4.CreateRotationY(yaw) * Matrix4x4.CreateTranslation(centre));
            }
        }

        return d;
    }

    // --- Outlines for slabs -----------------------------------------------------------------------

    /// <summary>A regular polygon of <paramref name="sides"/> corners, the first straight up, turned by <paramref name="turn"/> radians.</summary>
    public static Vector2[] RegularOutline(int sides, float radius, float turn = 0f)
    {
        var o = new Vector2[Math.Max(sides, 3)];
        for (var i = 0; i < o.Length; i++)
        {
            var (s, c) = MathF.SinCos(turn + (MathF.Tau * i / o.Length));
            o[i] = new Vector2(-s * radius, c * radius);
        }

        return o;
    }

    /// <summary>A star of <paramref name="points"/> tips, the first straight up.</summary>
    public static Vector2[] StarOutline(int points, float outer, float inner)
    {
        var o = new Vector2[2 * points];
        for (var i = 0; i < o.Length; i++)
        {
            var r = i % 2 == 0 ? outer : inner;
            var (s, c) = MathF.SinCos(MathF.PI * i / points);
            o[i] = new Vector2(-s * r, c * r);
        }

        return o;
    }

    /// <summary>A plus-shaped cross whose arms are <paramref name="arm"/> wide.</summary>
    public static Vector2[] CrossOutline(float radius, float arm)
    {
        var a = arm / 2f;
        var r = radius;
        return
        [
            new(a, a), new(a, r), new(-a, r), new(-a, a), new(-r, a), new(-r, -a),
            new(-a, -a), new(-a, -r), new(a, -r), new(a, -a), new(r, -a), new(r, a),
        ];
    }

    /// <summary>A heart: two lobes on top, a point at the bottom, about <paramref name="radius"/> from its centre.</summary>
    public static Vector2[] HeartOutline(float radius, int segments = 32)
    {
        // The classic heart curve, scaled to the radius and centred on the middle of its height.
        var o = new Vector2[Math.Max(segments, 12)];
        for (var i = 0; i < o.Length; i++)
        {
            var t = MathF.Tau * i / o.Length;
            var x = 16f * MathF.Pow(MathF.Sin(t), 3);
            var y = (13f * MathF.Cos(t)) - (5f * MathF.Cos(2 * t)) - (2f * MathF.Cos(3 * t)) - MathF.Cos(4 * t);
            o[i] = new Vector2(x, y + 2.5f) * (radius / 16f);
        }

        return o;
    }

    // --- Helpers ----------------------------------------------------------------------------------

    private static void Cap(MeshData d, float radius, float y, int segments, Matrix4x4 m, bool up)
    {
        var n = N(up ? Vector3.UnitY : -Vector3.UnitY, m);
        var centre = d.Vertex(T(new Vector3(0f, y, 0f), m), n, new Vector2(0.5f, 0.5f));
        var first = d.VertexCount;
        for (var i = 0; i <= segments; i++)
        {
            var (s, c) = MathF.SinCos(MathF.Tau * i / segments);
            d.Vertex(T(new Vector3(radius * s, y, radius * c), m), n, new Vector2(0.5f + (0.5f * s), 0.5f - (0.5f * c)));
        }

        for (var i = 0; i < segments; i++)
        {
            d.Triangle(centre, first + i, first + i + 1);
        }
    }

    private static List<Vector3> Distinct(IReadOnlyList<Vector3> points)
    {
        var kept = new List<Vector3>(points.Count);
        foreach (var p in points)
        {
            if (kept.Count == 0 || FlatLengthSquared(p - kept[^1]) > 1e-10f)
            {
                kept.Add(p);
            }
        }

        return kept;
    }

    /// <summary>The polyline moved sideways by <paramref name="by"/> (to the right), mitred at each corner.</summary>
    private static Vector3[] Offset(List<Vector3> points, float by)
    {
        var n = points.Count;
        var result = new Vector3[n];
        for (var i = 0; i < n; i++)
        {
            Vector3? incoming = i > 0 ? Dir(points[i] - points[i - 1]) : null;
            Vector3? outgoing = i < n - 1 ? Dir(points[i + 1] - points[i]) : null;
            var seg = incoming ?? outgoing!.Value;
            var dir = (incoming, outgoing) switch
            {
                ({ } a, { } b) when Vector3.Dot(a, b) > -0.999f => Vector3.Normalize(a + b),
                _ => seg,
            };
            var side = new Vector3(dir.Z, 0f, -dir.X);
            var cos = Vector3.Dot(side, new Vector3(seg.Z, 0f, -seg.X));
            result[i] = points[i] + (side * (by / MathF.Max(cos, 0.35f)));
        }

        return result;

        static Vector3 Dir(Vector3 v) => Vector3.Normalize(new Vector3(v.X, 0f, v.Z));
    }

    private static float FlatLengthSquared(Vector3 v) => (v.X * v.X) + (v.Z * v.Z);

    private static Vector3 Axis(int i) => i switch { 0 => Vector3.UnitX, 1 => Vector3.UnitY, _ => Vector3.UnitZ };

    private static Vector3 T(Vector3 p, Matrix4x4 m) => Vector3.Transform(p, m);

    private static Vector3 N(Vector3 n, Matrix4x4 m)
    {
        var t = Vector3.TransformNormal(n, m);
        return t.LengthSquared() > 1e-12f ? Vector3.Normalize(t) : Vector3.UnitY;
    }
}
