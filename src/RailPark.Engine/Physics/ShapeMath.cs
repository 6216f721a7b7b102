using System.Numerics;
using System.Runtime.Intrinsics;

namespace RailPark.Engine.Physics;

internal enum ShapeKind : byte
{
    /// <summary>A ball: <see cref="WorldShape.P0"/> = <see cref="WorldShape.P1"/> is the centre.</summary>
    Sphere,

    /// <summary>The points within <see cref="WorldShape.Radius"/> of the segment P0-P1.</summary>
    Capsule,

    /// <summary>An oriented box: centre P0, unit axes AxisX/Y/Z, half extents Half; Radius is that of the ball around it.</summary>
    Box,
}

/// <summary>
/// A collision shape placed in the world for one step or one ray cast: the component's local
/// description with the object's position, rotation and scale applied, and its world bounds.
/// </summary>
internal struct WorldShape
{
    public ShapeKind Kind;
    public Vector3 P0;
    public Vector3 P1;
    public float Radius;
    public Vector3 AxisX;
    public Vector3 AxisY;
    public Vector3 AxisZ;
    public Vector3 Half;
    public Vector3 Min;
    public Vector3 Max;

    public static WorldShape Sphere(Vector3 center, float radius)
    {
        var r = new Vector3(radius);
        return new WorldShape { Kind = ShapeKind.Sphere, P0 = center, P1 = center, Radius = radius, Min = center - r, Max = center + r };
    }

    public static WorldShape Capsule(Vector3 a, Vector3 b, float radius)
    {
        var r = new Vector3(radius);
        return new WorldShape { Kind = ShapeKind.Capsule, P0 = a, P1 = b, Radius = radius, Min = Vector3.Min(a, b) - r, Max = Vector3.Max(a, b) + r };
    }

    public static WorldShape Box(Vector3 center, Quaternion rotation, Vector3 half)
    {
        var m = Matrix4x4.CreateFromQuaternion(rotation);
        var ax = new Vector3(m.M11, m.M12, m.M13);
        var ay = new Vector3(m.M21, m.M22, m.M23);
        var az = new Vector3(m.M31, m.M32, m.M33);

        // Half extent of the world bounds along each world axis: the box axes' reach, added up.
        var reach = (Vector3.Abs(ax) * half.X) + (Vector3.Abs(ay) * half.Y) + (Vector3.Abs(az) * half.Z);
        return new WorldShape
        {
            Kind = ShapeKind.Box,
            P0 = center,
            P1 = center,
            Radius = half.Length(),
            AxisX = ax,
            AxisY = ay,
            AxisZ = az,
            Half = half,
            Min = center - reach,
            Max = center + reach,
        };
    }
}

/// <summary>Exact overlap and ray tests between placed shapes.</summary>
internal static class ShapeMath
{
    private const float ParallelEpsilon = 1e-6f;

    /// <summary>A segment whose squared length is at most this is taken as a point.</summary>
    private const float PointLengthSquared = 1e-12f;

    // --- Overlaps ----------------------------------------------------------------------------------

    /// <summary>Whether two placed shapes overlap; touching counts as overlapping.</summary>
    public static bool Overlap(in WorldShape a, in WorldShape b)
    {
        if (a.Kind == ShapeKind.Box)
        {
            return b.Kind == ShapeKind.Box ? BoxBox(a, b) : SegmentTouchesBox(a, b.P0, b.P1, b.Radius);
        }

        if (b.Kind == ShapeKind.Box)
        {
            return SegmentTouchesBox(b, a.P0, a.P1, a.Radius);
        }

        // Spheres are capsules whose segment is a point.
        var reach = a.Radius + b.Radius;
        return SegmentSegmentDistanceSquared(a.P0, a.P1, b.P0, b.P1) <= reach * reach;
    }

    /// <summary>Whether the points within <paramref name="radius"/> of the segment meet the box.</summary>
    private static bool SegmentTouchesBox(in WorldShape box, Vector3 p0, Vector3 p1, float radius)
    {
        // Cheap rejection first: the segment against the ball around the box.
        var outer = box.Radius + radius;
        if (SegmentSegmentDistanceSquared(p0, p1, box.P0, box.P0) > outer * outer)
        {
            return false;
        }

        return SegmentBoxDistanceSquared(box, p0, p1) <= radius * radius;
    }

    public static bool BoundsOverlap(in WorldShape a, in WorldShape b) =>
        Vector128.LessThanOrEqualAll(a.Min.AsVector128(), b.Max.AsVector128()) &&
        Vector128.LessThanOrEqualAll(b.Min.AsVector128(), a.Max.AsVector128());

    /// <summary>Squared distance between the closest points of segments p0-p1 and q0-q1 (either may be a point).</summary>
    public static float SegmentSegmentDistanceSquared(Vector3 p0, Vector3 p1, Vector3 q0, Vector3 q1)
    {
        var d1 = p1 - p0;
        var d2 = q1 - q0;
        var r = p0 - q0;
        var a = Vector3.Dot(d1, d1);
        var e = Vector3.Dot(d2, d2);
        var f = Vector3.Dot(d2, r);
        float s;
        float t;
        if (a <= PointLengthSquared && e <= PointLengthSquared)
        {
            return Vector3.Dot(r, r);
        }

        if (a <= PointLengthSquared)
        {
            s = 0f;
            t = Math.Clamp(f / e, 0f, 1f);
        }
        else
        {
            var c = Vector3.Dot(d1, r);
            if (e <= PointLengthSquared)
            {
                t = 0f;
                s = Math.Clamp(-c / a, 0f, 1f);
            }
            else
            {
                // Minimise |p(s) - q(t)|^2 over the square [0,1]^2: the unconstrained optimum of s
                // (clamped), the matching t, and when t leaves its range, s again for the clamped t.
                var b = Vector3.Dot(d1, d2);
                var denom = (a * e) - (b * b);
                s = denom > ParallelEpsilon * a * e ? Math.Clamp(((b * f) - (c * e)) / denom, 0f, 1f) : 0f;
                t = ((b * s) + f) / e;
                if (t < 0f)
                {
                    t = 0f;
                    s = Math.Clamp(-c / a, 0f, 1f);
                }
                else if (t > 1f)
                {
                    t = 1f;
                    s = Math.Clamp((b - c) / a, 0f, 1f);
                }
            }
        }

        var diff = (p0 + (d1 * s)) - (q0 + (d2 * t));
        return Vector3.Dot(diff, diff);
    }

    /// <summary>
    /// Squared distance from the segment p0-p1 (or a point) to an oriented box, exactly. In box space
    /// the squared distance of a point moving along the segment is a quadratic in the segment
    /// parameter between the parameters where the point crosses a face plane; the least value of each
    /// piece is found in closed form and the smallest piece wins.
    /// </summary>
    public static float SegmentBoxDistanceSquared(in WorldShape box, Vector3 p0, Vector3 p1)
    {
        var rel = p0 - box.P0;
        var seg = p1 - p0;
        var o = new Vector3(Vector3.Dot(rel, box.AxisX), Vector3.Dot(rel, box.AxisY), Vector3.Dot(rel, box.AxisZ));
        var d = new Vector3(Vector3.Dot(seg, box.AxisX), Vector3.Dot(seg, box.AxisY), Vector3.Dot(seg, box.AxisZ));
        var h = box.Half;
        var best = PointBoxLocal(o, h);
        if (best == 0f || d.LengthSquared() <= PointLengthSquared)
        {
            return best;
        }

        best = MathF.Min(best, PointBoxLocal(o + d, h));

        // Segment parameters where the point crosses one of the six face planes, plus both ends.
        Span<float> cuts = stackalloc float[8];
        var n = 0;
        cuts[n++] = 0f;
        for (var k = 0; k < 3; k++)
        {
            var dk = d[k];
            if (MathF.Abs(dk) <= 1e-12f)
            {
                continue;
            }

            var lo = (-h[k] - o[k]) / dk;
            var hi = (h[k] - o[k]) / dk;
            if (lo > 0f && lo < 1f)
            {
                cuts[n++] = lo;
            }

            if (hi > 0f && hi < 1f)
            {
                cuts[n++] = hi;
            }
        }

        cuts[n++] = 1f;
        cuts[..n].Sort();
        for (var i = 0; i + 1 < n; i++)
        {
            var s0 = cuts[i];
            var s1 = cuts[i + 1];
            if (s1 - s0 <= 0f)
            {
                continue;
            }

            // On this piece each axis is either inside its slab (no term) or beyond one face (a square).
            var mid = o + (d * (0.5f * (s0 + s1)));
            var qa = 0f;
            var qb = 0f;
            for (var k = 0; k < 3; k++)
            {
                float face;
                if (mid[k] > h[k])
                {
                    face = h[k];
                }
                else if (mid[k] < -h[k])
                {
                    face = -h[k];
                }
                else
                {
                    continue;
                }

                var ek = o[k] - face;
                qa += d[k] * d[k];
                qb += 2f * d[k] * ek;
            }

            var s = qa > 0f ? Math.Clamp(-qb / (2f * qa), s0, s1) : s0;
            best = MathF.Min(best, PointBoxLocal(o + (d * s), h));
            if (best == 0f)
            {
                return 0f;
            }
        }

        return best;
    }

    /// <summary>Squared distance from a point to the box of half extents h centred at the origin.</summary>
    private static float PointBoxLocal(Vector3 p, Vector3 h)
    {
        var excess = Vector3.Max(Vector3.Abs(p) - h, Vector3.Zero);
        return Vector3.Dot(excess, excess);
    }

    /// <summary>
    /// Separating-axis test for two oriented boxes: the three face normals of each box and the nine
    /// cross products of an edge of one with an edge of the other. Everything is written in the
    /// frame of box a: r holds the cosines between the two boxes' axes, t the offset of b's centre.
    /// A small epsilon on the absolute cosines keeps nearly parallel edges (whose cross product is
    /// almost zero) from reporting a false separation.
    /// </summary>
    public static bool BoxBox(in WorldShape a, in WorldShape b)
    {
        var between = b.P0 - a.P0;
        var outer = a.Radius + b.Radius;
        if (Vector3.Dot(between, between) > outer * outer)
        {
            return false;
        }

        var (ax, ay, az) = (a.AxisX, a.AxisY, a.AxisZ);
        var (bx, by, bz) = (b.AxisX, b.AxisY, b.AxisZ);
        float r00 = Vector3.Dot(ax, bx), r01 = Vector3.Dot(ax, by), r02 = Vector3.Dot(ax, bz);
        float r10 = Vector3.Dot(ay, bx), r11 = Vector3.Dot(ay, by), r12 = Vector3.Dot(ay, bz);
        float r20 = Vector3.Dot(az, bx), r21 = Vector3.Dot(az, by), r22 = Vector3.Dot(az, bz);
        float q00 = Abs(r00), q01 = Abs(r01), q02 = Abs(r02);
        float q10 = Abs(r10), q11 = Abs(r11), q12 = Abs(r12);
        float q20 = Abs(r20), q21 = Abs(r21), q22 = Abs(r22);
        float t0 = Vector3.Dot(between, ax), t1 = Vector3.Dot(between, ay), t2 = Vector3.Dot(between, az);
        float ha0 = a.Half.X, ha1 = a.Half.Y, ha2 = a.Half.Z;
        float hb0 = b.Half.X, hb1 = b.Half.Y, hb2 = b.Half.Z;

        return
            // Face normals of a, then of b.
            !Apart(t0, ha0, (hb0 * q00) + (hb1 * q01) + (hb2 * q02)) &&
            !Apart(t1, ha1, (hb0 * q10) + (hb1 * q11) + (hb2 * q12)) &&
            !Apart(t2, ha2, (hb0 * q20) + (hb1 * q21) + (hb2 * q22)) &&
            !Apart((t0 * r00) + (t1 * r10) + (t2 * r20), (ha0 * q00) + (ha1 * q10) + (ha2 * q20), hb0) &&
            !Apart((t0 * r01) + (t1 * r11) + (t2 * r21), (ha0 * q01) + (ha1 * q11) + (ha2 * q21), hb1) &&
            !Apart((t0 * r02) + (t1 * r12) + (t2 * r22), (ha0 * q02) + (ha1 * q12) + (ha2 * q22), hb2) &&

            // Edge i of a crossed with edge j of b, for i, j = x, y, z.
            !Apart((t2 * r10) - (t1 * r20), (ha1 * q20) + (ha2 * q10), (hb1 * q02) + (hb2 * q01)) &&
            !Apart((t2 * r11) - (t1 * r21), (ha1 * q21) + (ha2 * q11), (hb2 * q00) + (hb0 * q02)) &&
            !Apart((t2 * r12) - (t1 * r22), (ha1 * q22) + (ha2 * q12), (hb0 * q01) + (hb1 * q00)) &&
            !Apart((t0 * r20) - (t2 * r00), (ha2 * q00) + (ha0 * q20), (hb1 * q12) + (hb2 * q11)) &&
            !Apart((t0 * r21) - (t2 * r01), (ha2 * q01) + (ha0 * q21), (hb2 * q10) + (hb0 * q12)) &&
            !Apart((t0 * r22) - (t2 * r02), (ha2 * q02) + (ha0 * q22), (hb0 * q11) + (hb1 * q10)) &&
            !Apart((t1 * r00) - (t0 * r10), (ha0 * q10) + (ha1 * q00), (hb1 * q22) + (hb2 * q21)) &&
            !Apart((t1 * r01) - (t0 * r11), (ha0 * q11) + (ha1 * q01), (hb2 * q20) + (hb0 * q22)) &&
            !Apart((t1 * r02) - (t0 * r12), (ha0 * q12) + (ha1 * q02), (hb0 * q21) + (hb1 * q20));

        static float Abs(float v) => MathF.Abs(v) + ParallelEpsilon;

        static bool Apart(float offset, float reachA, float reachB) => MathF.Abs(offset) > reachA + reachB;
    }

    // --- Rays --------------------------------------------------------------------------------------
    // A ray that starts inside a shape (or on its surface) does not hit that shape: a shape is seen
    // from outside, so a camera or a probe inside a large zone still finds what lies beyond it.

    /// <summary>Whether the ray surely misses the shape's world bounds within the distance (a quick rejection).</summary>
    public static bool RayMissesBounds(in WorldShape s, Vector3 origin, Vector3 inverseDir, float maxDistance)
    {
        // Slab test on the bounds; a zero direction component gives infinities, and NaN (origin on a
        // slab face) fails neither comparison, so such rays go on to the exact test.
        var t0 = (s.Min - origin) * inverseDir;
        var t1 = (s.Max - origin) * inverseDir;
        var near = Vector3.Min(t0, t1);
        var far = Vector3.Max(t0, t1);
        var enter = MathF.Max(MathF.Max(near.X, near.Y), near.Z);
        var exit = MathF.Min(MathF.Min(far.X, far.Y), far.Z);
        return exit < 0f || enter > exit || enter > maxDistance;
    }

    /// <summary>First entry of the ray (unit direction) into the shape, with the outward surface normal there.</summary>
    public static bool Ray(in WorldShape s, Vector3 origin, Vector3 dir, out float distance, out Vector3 normal) => s.Kind switch
    {
        ShapeKind.Box => RayBox(s, origin, dir, out distance, out normal),
        ShapeKind.Sphere => RaySphere(s.P0, s.Radius, origin, dir, out distance, out normal),
        _ => RayCapsule(s, origin, dir, out distance, out normal),
    };

    private static bool RaySphere(Vector3 center, float radius, Vector3 origin, Vector3 dir, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = default;
        var m = origin - center;
        var c = Vector3.Dot(m, m) - (radius * radius);
        var b = Vector3.Dot(m, dir);
        if (c <= 0f || b > 0f)
        {
            // Inside, or outside and heading away.
            return false;
        }

        var disc = (b * b) - c;
        if (disc < 0f)
        {
            return false;
        }

        distance = MathF.Max(0f, -b - MathF.Sqrt(disc));
        normal = SafeNormal((m + (dir * distance)) / MathF.Max(radius, 1e-12f), -dir);
        return true;
    }

    private static bool RayBox(in WorldShape box, Vector3 origin, Vector3 dir, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = default;
        var rel = origin - box.P0;
        var o = new Vector3(Vector3.Dot(rel, box.AxisX), Vector3.Dot(rel, box.AxisY), Vector3.Dot(rel, box.AxisZ));
        var d = new Vector3(Vector3.Dot(dir, box.AxisX), Vector3.Dot(dir, box.AxisY), Vector3.Dot(dir, box.AxisZ));
        var h = box.Half;
        var tEnter = float.NegativeInfinity;
        var tExit = float.PositiveInfinity;
        var enterAxis = -1;
        var enterSign = 0f;

        // Slab test in box space: the ray is inside the box while it is inside all three slabs.
        for (var k = 0; k < 3; k++)
        {
            var ok = o[k];
            var dk = d[k];
            if (MathF.Abs(dk) < 1e-12f)
            {
                if (ok < -h[k] || ok > h[k])
                {
                    return false;
                }

                continue;
            }

            var inv = 1f / dk;
            var t0 = (-h[k] - ok) * inv;
            var t1 = (h[k] - ok) * inv;
            if (t0 > t1)
            {
                (t0, t1) = (t1, t0);
            }

            if (t0 > tEnter)
            {
                tEnter = t0;
                enterAxis = k;
                enterSign = dk > 0f ? -1f : 1f;
            }

            tExit = MathF.Min(tExit, t1);
            if (tEnter > tExit)
            {
                return false;
            }
        }

        if (enterAxis < 0 || tEnter <= 0f)
        {
            // Starts inside (or on the surface), or the box lies behind.
            return false;
        }

        distance = tEnter;
        normal = (enterAxis == 0 ? box.AxisX : enterAxis == 1 ? box.AxisY : box.AxisZ) * enterSign;
        return true;
    }

    /// <summary>
    /// A capsule is the union of a cylinder around its segment and a ball at each end. From outside
    /// the union, the first entry into it is the first entry into any of the three parts; the
    /// cylinder's flat ends lie inside the balls, so only its curved side is tested.
    /// </summary>
    private static bool RayCapsule(in WorldShape cap, Vector3 origin, Vector3 dir, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = default;
        var r = cap.Radius;
        var axis = cap.P1 - cap.P0;
        var length = axis.Length();
        if (length <= 1e-6f)
        {
            return RaySphere(cap.P0, r, origin, dir, out distance, out normal);
        }

        if (SegmentSegmentDistanceSquared(origin, origin, cap.P0, cap.P1) <= r * r)
        {
            return false;
        }

        var found = false;
        distance = float.PositiveInfinity;
        if (RaySphere(cap.P0, r, origin, dir, out var t, out var n) && t < distance)
        {
            (distance, normal, found) = (t, n, true);
        }

        if (RaySphere(cap.P1, r, origin, dir, out t, out n) && t < distance)
        {
            (distance, normal, found) = (t, n, true);
        }

        // Curved side: |m + t*dp|^2 = r^2 with m, dp the parts of (origin - P0) and dir across the axis.
        var u = axis / length;
        var rel = origin - cap.P0;
        var m = rel - (u * Vector3.Dot(rel, u));
        var dp = dir - (u * Vector3.Dot(dir, u));
        var qa = Vector3.Dot(dp, dp);
        if (qa > 1e-12f)
        {
            var qb = Vector3.Dot(m, dp);
            var qc = Vector3.Dot(m, m) - (r * r);
            var disc = (qb * qb) - (qa * qc);
            if (disc >= 0f && qc > 0f)
            {
                var side = (-qb - MathF.Sqrt(disc)) / qa;
                if (side >= 0f && side < distance)
                {
                    var along = Vector3.Dot(rel + (dir * side), u);
                    if (along >= 0f && along <= length)
                    {
                        distance = side;
                        normal = SafeNormal((m + (dp * side)) / r, -dir);
                        found = true;
                    }
                }
            }
        }

        if (!found)
        {
            distance = 0f;
        }

        return found;
    }

    private static Vector3 SafeNormal(Vector3 v, Vector3 fallback)
    {
        var len = v.Length();
        return len > 1e-12f ? v / len : fallback;
    }
}
