using System.Numerics;
using RailPark.Engine.Core;
using RailPark.Engine.Physics;

namespace RailPark.Engine.Tests.Physics;

public sealed class ShapeOverlapTests
{
    // Shapes on template objects (in no scene): placed from their transforms, in no world.
    private static T Shape<T>(Vector3 position, Action<T> setup, Vector3 eulerDegrees = default)
        where T : Collider, new()
    {
        var o = new GameObject(typeof(T).Name);
        o.Transform.Position = position;
        o.Transform.EulerAngles = eulerDegrees;
        var c = o.AddComponent<T>();
        setup(c);
        return c;
    }

    private static SphereCollider Ball(float x, float y, float z, float r) => Shape<SphereCollider>(new Vector3(x, y, z), s => s.Radius = r);

    private static BoxCollider Cube(float x, float y, float z, float size, float turnZ = 0f, float turnX = 0f) =>
        Shape<BoxCollider>(new Vector3(x, y, z), b => b.Size = new Vector3(size), new Vector3(turnX, 0, turnZ));

    private static CapsuleCollider Pill(float x, float y, float z, int direction, float radius = 0.5f, float height = 2f) =>
        Shape<CapsuleCollider>(new Vector3(x, y, z), c => (c.Direction, c.Radius, c.Height) = (direction, radius, height));

    /// <summary>Turns a shape's object about the world origin by a fixed, oblique rotation.</summary>
    private static T Tilted<T>(T c)
        where T : Collider
    {
        var turn = MathUtil.Euler(30f, 20f, 10f);
        var t = c.Transform;
        t.SetPositionAndRotation(Vector3.Transform(t.Position, turn), turn * t.Rotation);
        return c;
    }

    public static TheoryData<string, Collider, Collider, bool> Pairs => new()
    {
        { "balls a little apart", Ball(0, 0, 0, 1), Ball(2.01f, 0, 0, 1), false },
        { "balls just overlapping", Ball(0, 0, 0, 1), Ball(1.99f, 0, 0, 1), true },
        { "ball on a box face", Cube(0, 0, 0, 2), Ball(1.49f, 0, 0, 0.5f), true },

        // Near the box's edge: inside the world bounds of both, but 0.566 from the edge.
        { "ball off a box edge", Cube(0, 0, 0, 2), Ball(1.4f, 1.4f, 0, 0.5f), false },
        { "ball at a turned box's corner", Cube(0, 0, 0, 2, turnZ: 45f), Ball(1.85f, 0, 0, 0.5f), true },

        // B turned 45 degrees about z: bounds overlap, the diagonal axis separates them.
        { "turned boxes apart on a face normal", Cube(0, 0, 0, 2), Cube(2.2f, 2.2f, 0, 2, turnZ: 45f), false },
        { "turned boxes overlapping", Cube(0, 0, 0, 2), Cube(1.6f, 1.6f, 0, 2, turnZ: 45f), true },

        // One box turned 45 degrees about z (top edge along z at y 1.414), one about x (bottom edge
        // along x, 1.414 below its centre): the edges cross at right angles and no face normal
        // separates the boxes, only the cross product of the two edges. The pair is then turned
        // as a whole so that the world bounds do not separate them either.
        { "crossed edges apart", Tilted(Cube(0, 0, 0, 2, turnZ: 45f)), Tilted(Cube(0, 2.9f, 0, 2, turnX: 45f)), false },
        { "crossed edges overlapping", Tilted(Cube(0, 0, 0, 2, turnZ: 45f)), Tilted(Cube(0, 2.8f, 0, 2, turnX: 45f)), true },
        { "capsules side by side apart", Pill(0, 0, 0, 1), Pill(1.01f, 0, 0, 1), false },
        { "capsules crossed", Pill(0, 0, 0, 0), Pill(0, 0, 0.99f, 1), true },
        { "capsule end to ball", Pill(0, 0, 0, 1), Ball(0, 1.99f, 0, 1f), true },
        { "capsule end off ball", Pill(0, 0, 0, 1), Ball(0.8f, 1.8f, 0, 0.5f), false },
        { "capsule across a box edge", Cube(0, 0, 0, 2), Pill(1.3f, 1.3f, 0, 2, 0.45f, 10f), true },
        { "capsule past a box edge", Cube(0, 0, 0, 2), Pill(1.4f, 1.4f, 0, 2, 0.5f, 10f), false },
        { "capsule through a turned box", Cube(0, 0, 0, 2, turnZ: 30f), Pill(0, 0, 0, 0, 0.1f, 10f), true },
    };

    [Theory]
    [MemberData(nameof(Pairs))]
    public void Pair_overlap_is_exact(string name, Collider a, Collider b, bool overlap)
    {
        Assert.True(overlap == PhysicsWorld.Overlaps(a, b), name);
        Assert.True(overlap == PhysicsWorld.Overlaps(b, a), name + " (swapped)");
    }

    /// <summary>
    /// Two convex solids meet exactly when an edge of one meets the other, so the box-box test is
    /// checked against the segment-box distance over random placements, and that distance against
    /// dense sampling along the segment.
    /// </summary>
    [Fact]
    public void Box_tests_agree_with_independent_measures_over_random_placements()
    {
        var random = new Random(12345);
        float Next(float span) => (float)((random.NextDouble() * 2) - 1) * span;
        Quaternion Turn() => Quaternion.Normalize(new Quaternion(Next(1), Next(1), Next(1), Next(1)));
        var checkedPairs = 0;
        for (var n = 0; n < 400; n++)
        {
            var a = WorldShape.Box(Vector3.Zero, Turn(), new Vector3(0.2f + Math.Abs(Next(1)), 0.2f + Math.Abs(Next(1)), 0.2f + Math.Abs(Next(1))));
            var b = WorldShape.Box(new Vector3(Next(2.5f), Next(2.5f), Next(2.5f)), Turn(), new Vector3(0.2f + Math.Abs(Next(1)), 0.2f + Math.Abs(Next(1)), 0.2f + Math.Abs(Next(1))));
            var edgeGap = MathF.Min(EdgeGap(a, b), EdgeGap(b, a));
            if (edgeGap is > 0f and < 1e-3f)
            {
                continue;
            }

            Assert.True((edgeGap == 0f) == ShapeMath.BoxBox(a, b), $"case {n}: edge gap {edgeGap}");
            checkedPairs++;

            var p0 = new Vector3(Next(3), Next(3), Next(3));
            var p1 = new Vector3(Next(3), Next(3), Next(3));
            var exact = ShapeMath.SegmentBoxDistanceSquared(a, p0, p1);
            var sampled = float.PositiveInfinity;
            for (var i = 0; i <= 2000; i++)
            {
                sampled = MathF.Min(sampled, ShapeMath.SegmentBoxDistanceSquared(a, Vector3.Lerp(p0, p1, i / 2000f), Vector3.Lerp(p0, p1, i / 2000f)));
            }

            Assert.True(exact <= sampled + 1e-5f && MathF.Sqrt(sampled) - MathF.Sqrt(exact) < 5e-3f, $"case {n}: exact {exact}, sampled {sampled}");
            var q0 = new Vector3(Next(3), Next(3), Next(3));
            var q1 = new Vector3(Next(3), Next(3), Next(3));
            var seg = ShapeMath.SegmentSegmentDistanceSquared(p0, p1, q0, q1);
            var segSampled = float.PositiveInfinity;
            for (var i = 0; i <= 200; i++)
            {
                var p = Vector3.Lerp(p0, p1, i / 200f);
                segSampled = MathF.Min(segSampled, ShapeMath.SegmentSegmentDistanceSquared(p, p, q0, q1));
            }

            Assert.True(seg <= segSampled + 1e-5f && MathF.Sqrt(segSampled) - MathF.Sqrt(seg) < 3e-2f, $"case {n}: segments {seg}, sampled {segSampled}");
        }

        Assert.True(checkedPairs > 300);
    }

    private static float EdgeGap(in WorldShape from, in WorldShape to)
    {
        var best = float.PositiveInfinity;
        Span<Vector3> axes = [from.AxisX * from.Half.X, from.AxisY * from.Half.Y, from.AxisZ * from.Half.Z];
        for (var k = 0; k < 3; k++)
        {
            var u = axes[(k + 1) % 3];
            var v = axes[(k + 2) % 3];
            foreach (var (su, sv) in new[] { (1f, 1f), (1f, -1f), (-1f, 1f), (-1f, -1f) })
            {
                var mid = from.P0 + (u * su) + (v * sv);
                best = MathF.Min(best, ShapeMath.SegmentBoxDistanceSquared(to, mid - axes[k], mid + axes[k]));
            }
        }

        return best;
    }
}
