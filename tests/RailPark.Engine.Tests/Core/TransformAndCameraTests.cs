/*
 * Checks rotation, placement and camera arithmetic against references worked out beside it, mostly
 * with System.Numerics quaternions and matrices. Comparisons come in two strengths: within a
 * tolerance, through Near or an angle, where rounding may differ, and bit for bit where the result
 * has to be reproducible, down to the sign of a zero. The placement tests build small chains of
 * objects, set local values, then read world values and convert them back. The last test sends
 * world points to the screen and back along a ray.
 */
using System.Numerics;
using RailPark.Engine.Core;
using RailPark.Engine.Rendering;

namespace RailPark.Engine.Tests.Core;

public class TransformAndCameraTests
{
    /// <summary>
    /// The strict less-than also fails on NaN, since a distance that is NaN is not below any
    /// tolerance.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(0, 90, 0)]
    [InlineData(30, 45, 10)]
    [InlineData(270, 0, 0)]
    [InlineData(0, 0, 90)]
    [InlineData(10, 200, 300)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var q = MathUtil.Euler(x, y, z);
        var back = MathUtil.ToEuler(q);
        // The turns are compared, not the angles, because different triples can describe one turn.
        // 200 about an axis equals -160, and at x = 270 the y and z turns share a line, so their
        // split is arbitrary.
        Assert.True(MathUtil.Angle(q, MathUtil.Euler(back)) < 0.05f, $"{back}");
    }

    // Turns with no angle about one axis or more, -0 among them (xUnit takes -0 and 0 for the same value, so
    // the angles are listed here rather than inline).
    private static readonly Vector3[] ZeroTurns =
    [
        new(0f, 0f, 0f), new(-0f, 0f, 0f), new(0f, -0f, -0f), new(37.5f, 0f, 0f), new(-0f, 212.25f, 0f),
        new(0f, 0f, -1e-30f), new(359.999f, -0f, 1e-7f), new(26f, 180f, 0f),
    ];

    [Fact]
    public void Euler_angles_with_no_turn_about_an_axis_give_the_full_product_to_the_bit()
    {
        foreach (var v in ZeroTurns)
        {
            EulerToTheBit(v.X, v.Y, v.Z);
        }
    }

    /// <summary>
    /// The right-hand factor of a quaternion product acts first, so qy * qx * qz turns about z,
    /// then x, then y.
    /// </summary>
    private static void EulerToTheBit(float x, float y, float z)
    {
        // Stored placements and the log depend on these bits: a shortcut for a zero angle may not change them.
        var qx = Quaternion.CreateFromAxisAngle(Vector3.UnitX, x * MathUtil.Deg2Rad);
        var qy = Quaternion.CreateFromAxisAngle(Vector3.UnitY, y * MathUtil.Deg2Rad);
        var qz = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, z * MathUtil.Deg2Rad);
        var expected = MathUtil.Unit(qy * qx * qz);
        var actual = MathUtil.Euler(x, y, z);
        // Bits are compared because == treats -0 and 0 as equal and would let a changed sign
        // through.
        Assert.True(MathUtil.SameBits(expected, actual), $"expected {expected}, got {actual}");
    }

    [Fact]
    public void One_rotation_given_to_several_transforms_is_what_each_would_get_alone_and_moves_their_children()
    {
        var root = new GameObject("Root");
        var a = new GameObject("A", root.Transform);
        var b = new GameObject("B", root.Transform);
        var child = new GameObject("Child", a.Transform);
        child.Transform.LocalPosition = new Vector3(0, 0, 1);
        // This read has the child's world position worked out while A is unturned. If that value
        // outlived the turn, the last assertion would see (0, 0, 1).
        _ = child.Transform.Position; // placed before the turn
        var alone = new GameObject("Alone");
        var turn = new Quaternion(0.3f, 0.1f, -0.2f, 2f); // not of unit length

        Transform.SetLocalRotation([a.Transform, b.Transform], turn);
        alone.Transform.LocalRotation = turn;

        // The stored turns are compared with each other, not with the input of length about 2.03,
        // so both ways of setting must treat a non-unit value alike.
        Assert.True(MathUtil.SameBits(alone.Transform.LocalRotation, a.Transform.LocalRotation));
        Assert.True(MathUtil.SameBits(alone.Transform.LocalRotation, b.Transform.LocalRotation));
        Near(Vector3.Transform(new Vector3(0, 0, 1), alone.Transform.LocalRotation), child.Transform.Position, 1e-6f);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-2f)]
    [InlineData(1e-6f)]
    [InlineData(0.3f)]
    [InlineData(0.999999f)]
    [InlineData(1f)]
    [InlineData(7f)]
    public void Slerp_takes_the_short_way_to_a_unit_turn_and_its_ends_are_the_ends(float t)
    {
        // The ends are 120 degrees apart about y, so t = 0.3 should give 10 + 36 = 46 degrees.
        // Values of t outside 0 to 1 are held to the ends: -2 acts as 0 and 7 as 1.
        var a = MathUtil.Euler(0, 10, 0);
        var near = MathUtil.Euler(0, 130, 0);

        // The same turn as near, written with every sign flipped: the short way goes to it just the same.
        var far = -near;
        foreach (var b in new[] { near, far })
        {
            var q = MathUtil.Slerp(a, b, t);
            var expected = Quaternion.Normalize(Quaternion.Slerp(a, b, Math.Clamp(t, 0f, 1f)));
            Assert.True(MathF.Abs(q.Length() - 1f) < 1e-6f, $"{q}");
            // A quaternion and its negative are the same turn, so the absolute dot product checks
            // the turn and the next assertion pins the sign.
            Assert.True(MathF.Abs(Quaternion.Dot(q, expected)) > 1f - 1e-6f, $"t={t}: expected {expected}, got {q}");
            Assert.True(Quaternion.Dot(q, expected) > 0f, $"t={t}: {q} is on the other side of {expected}");
        }
    }

    [Fact]
    public void Unit_leaves_a_unit_turn_alone_and_scales_any_other()
    {
        var unit = MathUtil.Euler(30, 45, 10);
        Assert.True(MathUtil.SameBits(unit, MathUtil.Unit(unit)));
        // The last of these has length 5 and should become (0, 0, 0.6, 0.8).
        foreach (var q in new[] { unit * 1.001f, unit * 0.5f, new Quaternion(0f, 0f, 3f, 4f) })
        {
            Assert.True(MathF.Abs(MathUtil.Unit(q).Length() - 1f) < 1e-6f, $"{q}");
        }

        Assert.True(float.IsNaN(MathUtil.Unit(default).W), "no turn at all has no direction");
    }

    [Fact]
    public void Euler_angles_apply_z_then_x_then_y()
    {
        // The opposite order would end elsewhere: y first takes +Z to +X, which the x turn leaves
        // alone.
        var q = MathUtil.Euler(90, 90, 0);
        // +Z turned 90 about x goes to -Y (right-handed), then 90 about y leaves -Y.
        Near(-Vector3.UnitY, Vector3.Transform(Vector3.UnitZ, q));
        // With y first, +X would go to -Z and stay there under the z turn.
        var r = MathUtil.Euler(0, 90, 90);
        // +X turned 90 about z goes to +Y, which y leaves alone.
        Near(Vector3.UnitY, Vector3.Transform(Vector3.UnitX, r));
    }

    [Fact]
    public void World_placement_follows_parents_and_converts_back()
    {
        var parent = new GameObject("P");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        parent.Transform.LocalRotation = MathUtil.Euler(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = new GameObject("C", parent.Transform);
        child.Transform.LocalPosition = new Vector3(0, 0, 1);

        // The local (0, 0, 1) is doubled to (0, 0, 2), turned 90 about y to (2, 0, 0), then moved
        // by 10 to (12, 0, 0).
        Near(new Vector3(12, 0, 0), child.Transform.Position);
        Near(new Vector3(0, 0, 1), parent.Transform.InverseTransformPoint(child.Transform.Position));
        // Setting the world position rewrites the local one: less the parent's (10, 0, 0) it is
        // (0, 4, 0), which the y turn leaves alone and the scale of 2 halves to (0, 2, 0).
        child.Transform.Position = new Vector3(10, 4, 0);
        Near(new Vector3(0, 2, 0), child.Transform.LocalPosition);

        var other = new GameObject("O");
        child.Transform.SetParent(other.Transform, worldPositionStays: true);
        Near(new Vector3(10, 4, 0), child.Transform.Position);
    }

    /// <summary>Scales of a grandparent and a parent, both turned and moved: even, negative, uneven, mixed.</summary>
    public static TheoryData<Vector3, Vector3> ChainScales => new()
    {
        { Vector3.One, Vector3.One },
        { new Vector3(2f), new Vector3(0.5f) },
        { new Vector3(-1.5f), new Vector3(3f) },
        { new Vector3(2f, 0.5f, 1f), Vector3.One },
        { Vector3.One, new Vector3(1f, 3f, -2f) },
        { new Vector3(0.25f), new Vector3(-0f, 1f, 1f) },
    };

    [Theory]
    [MemberData(nameof(ChainScales))]
    public void A_point_placed_in_world_terms_under_turned_and_scaled_parents_lands_where_asked(Vector3 grandScale, Vector3 parentScale)
    {
        var grand = new GameObject("G");
        grand.Transform.LocalPosition = new Vector3(3f, -1f, 2f);
        grand.Transform.LocalRotation = MathUtil.Euler(20, 130, -15);
        grand.Transform.LocalScale = grandScale;
        var parent = new GameObject("P", grand.Transform);
        parent.Transform.LocalPosition = new Vector3(-0.5f, 0.25f, 4f);
        parent.Transform.LocalRotation = MathUtil.Euler(-40, 75, 200);
        parent.Transform.LocalScale = parentScale;
        var child = new GameObject("C", parent.Transform);

        // Each component of the world scale is the product of the chain's, to the bit.
        var lossy = parent.Transform.LossyScale;
        // Turns play no part in this product. In the last row 0.25 * -0 gives -0, and the sign has
        // to survive.
        var product = grandScale * parentScale;
        Assert.True(MathUtil.SameBits(product, lossy), $"expected {product}, got {lossy}");

        var target = new Vector3(1.25f, 0.5f, -2f);
        // The row with a zero x scale flattens space, so no inverse exists. There the conversion
        // is expected to fall back to subtracting the parent's position, without undoing turn or
        // scale.
        var invertible = Matrix4x4.Invert(parent.Transform.LocalToWorld, out var inverse);
        var local = parent.Transform.InverseTransformPoint(target);
        Near(invertible ? Vector3.Transform(target, inverse) : target - parent.Transform.Position, local);
        if (invertible)
        {
            // A vector is a difference between points, so the reference uses TransformNormal,
            // which leaves out the translation.
            var move = new Vector3(0f, 0.3f, -0.1f);
            Near(Vector3.TransformNormal(move, inverse), parent.Transform.InverseTransformVector(move));

            child.Transform.Position = target;
            Near(target, child.Transform.Position);
            child.Transform.Rotation = MathUtil.Euler(10, 20, 30);
            Assert.True(MathUtil.Angle(MathUtil.Euler(10, 20, 30), child.Transform.Rotation) < 0.01f);
        }

        // The parent moves: the next conversion uses where it is now, not a kept inverse.
        parent.Transform.LocalRotation = MathUtil.Euler(5, -60, 0);
        // A turn does not change whether a matrix can be inverted, so the earlier answer must
        // still hold and picks the same branch below.
        Assert.True(Matrix4x4.Invert(parent.Transform.LocalToWorld, out inverse) == invertible);
        Near(invertible ? Vector3.Transform(target, inverse) : target - parent.Transform.Position, parent.Transform.InverseTransformPoint(target));
    }

    /// <summary>Placements whose matrices hold zeros of either sign, negative and uneven scales, and turns of every kind.</summary>
    public static TheoryData<Vector3, Quaternion, Vector3> Placements => new()
    {
        { Vector3.One, Quaternion.Identity, Vector3.Zero },
        { Vector3.One, new Quaternion(-0f, 0f, 0f, 1f), new Vector3(-0f, -1.2827588f, 2f) },
        { new Vector3(-1.5152018f, 0.776049f, -1.7832394f), new Quaternion(-0f, 0f, -0f, 1f), new Vector3(-0f, -0f, -0f) },
        { Vector3.One, new Quaternion(0.65596503f, 0.5333999f, 0f, -0.5340359f), new Vector3(-0f, -1f, -0.52521104f) },
        { new Vector3(2f, 0.5f, -3f), MathUtil.Euler(30, 45, 10), new Vector3(10f, -4f, 0.25f) },
        { new Vector3(1f, -0f, 1f), MathUtil.Euler(0, 90, 0), new Vector3(1e-30f, -1e30f, 7f) },
        { new Vector3(0.3f, 0.3f, 0.3f), MathUtil.Euler(270, 200, 300), new Vector3(-0.7071068f, 0.61955154f, -0.5f) },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void An_object_at_the_root_has_the_product_of_its_scale_turn_and_position_as_world_matrix_to_the_bit(Vector3 scale, Quaternion turn, Vector3 position)
    {
        var o = new GameObject("O");
        o.Transform.LocalScale = scale;
        o.Transform.LocalRotation = turn;
        o.Transform.LocalPosition = position;
        // System.Numerics multiplies row vectors from the left, so the factors read in order of
        // action: scale, turn, move. The turn is read back from the transform, so the reference
        // uses the value it holds rather than the one passed in.
        var expected = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(o.Transform.LocalRotation) * Matrix4x4.CreateTranslation(position);
        var actual = o.Transform.LocalToWorld;
        for (var row = 0; row < 4; row++)
        {
            for (var column = 0; column < 4; column++)
            {
                // Integer bit patterns tell -0 from 0, which a float comparison would not.
                Assert.True(
                    BitConverter.SingleToInt32Bits(expected[row, column]) == BitConverter.SingleToInt32Bits(actual[row, column]),
                    $"M{row + 1}{column + 1}: expected {expected[row, column]:R}, got {actual[row, column]:R}");
            }
        }
    }

    [Fact]
    public void LookAt_points_forward_at_the_target_with_up_kept_up()
    {
        var o = new GameObject("O");
        o.Transform.Position = new Vector3(1, 0, 1);
        // The offset to the target is (3, 0, 4), of length 5, so forward is (0.6, 0, 0.8). It is
        // level, so up can stay exactly +Y.
        o.Transform.LookAt(new Vector3(4, 0, 5), Vector3.UnitY);
        Near(Vector3.Normalize(new Vector3(3, 0, 4)), o.Transform.Forward);
        Near(Vector3.UnitY, o.Transform.Up);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Camera_projection_and_ray_round_trip(bool orthographic)
    {
        using var w = new TestWorld(scene =>
        {
            var camObj = scene.CreateRoot("Camera");
            camObj.Tag = Camera.MainCameraTag;
            camObj.Transform.Position = new Vector3(0, 12, 8);
            camObj.Transform.LookAt(Vector3.Zero, Vector3.UnitY);
            var cam = camObj.AddComponent<Camera>();
            cam.Orthographic = orthographic;
            cam.OrthographicSize = 8;
            cam.FieldOfView = 50;
        });
        var camera = Camera.Main!;

        // The camera looks straight at the origin, so that point must fall on the screen's centre,
        // (540, 960), in both projections.
        var centre = camera.WorldToScreenPoint(Vector3.Zero);
        Assert.Equal(540f, centre.X, 0.5f);
        Assert.Equal(960f, centre.Y, 0.5f);

        // World +X shows to the right and far side (-Z) higher up on the screen.
        Assert.True(camera.WorldToScreenPoint(Vector3.UnitX).X > 540f);
        // Screen y grows downwards, so higher up means a smaller Y.
        Assert.True(camera.WorldToScreenPoint(-Vector3.UnitZ).Y < 960f);

        foreach (var p in new[] { new Vector3(2, 0, -3), new Vector3(-4, 1, 2), new Vector3(0.5f, 0, 0.5f) })
        {
            var screen = camera.WorldToScreenPoint(p);
            var ray = camera.ScreenPointToRay(new Vector2(screen.X, screen.Y));
            // The point lies on the ray through its own pixel.
            var t = Vector3.Dot(p - ray.Origin, ray.Direction);
            // Projecting onto the direction gives the distance along the ray when the direction
            // has unit length. The point found there is the ray's nearest to p, so it matches p
            // when the ray passes through it.
            Near(p, ray.GetPoint(t), 1e-2f);
        }
    }
}
