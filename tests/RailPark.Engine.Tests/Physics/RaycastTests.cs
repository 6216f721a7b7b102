/*
 * Checks ray casts through a physics world: which shape is reported, at what distance, point and
 * normal, and which shapes are passed over. Each test fills its own scene through PhysicsFixture,
 * casts with World.Raycast, mostly along AlongZ, and compares the hit with values worked out by
 * hand. The last test goes through the static PhysicsApi facade instead. No test steps the host,
 * so a cast has to see shapes as they were just placed, moved or switched.
 */
using System.Numerics;
using RailPark.Engine.Core;
using RailPark.Engine.Physics;
using PhysicsApi = RailPark.Engine.Physics.Physics;

namespace RailPark.Engine.Tests.Physics;

public sealed class RaycastTests
{
    /// <summary>
    /// Starts at the origin, so the distance of a hit equals its z: a ball of radius 1 at z 10 is
    /// met at 9.
    /// </summary>
    private static readonly Ray AlongZ = new(Vector3.Zero, Vector3.UnitZ);

    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void Nearest_of_several_shapes_wins_whatever_their_order()
    {
        using var f = new PhysicsFixture();
        f.Sphere("Far", new Vector3(0, 0, 20), 1f);
        f.Add<CapsuleCollider>("Middle", new Vector3(0, 0, 12), c => c.Direction = 0);
        f.Box("Near", new Vector3(0, 0, 5), new Vector3(2, 2, 2));
        // Has the smallest z of the four, but its ball only reaches in to x 2, so the ray on x 0
        // passes it.
        f.Sphere("Aside", new Vector3(3, 0, 2), 1f);

        Assert.True(f.World.Raycast(AlongZ, out var hit));

        Assert.Equal("Near", hit.GameObject.Name);
        Assert.IsType<BoxCollider>(hit.Collider);
        Assert.Same(hit.Collider.Transform, hit.Transform);
        // The box is 2 deep around z 5, so its near face lies at 5 - 1 = 4.
        Assert.Equal(4f, hit.Distance, 4);
        AssertNear(new Vector3(0, 0, 4), hit.Point);
        AssertNear(-Vector3.UnitZ, hit.Normal);
    }

    /// <summary>
    /// Each label is also a case in the switch of the theory below; a label without a case would
    /// leave the scene empty and fail there. For the capsule cap, the ball centre is 0.3 off the
    /// ray, so the hit is sqrt(0.25 - 0.09) = 0.4 before z 10, and the normal is (-0.3, 0, -0.4) /
    /// 0.5.
    /// </summary>
    public static TheoryData<string, float, Vector3> ShapeHits => new()
    {
        // Ball of radius 1 at z 10.
        { "sphere", 9f, new Vector3(0, 0, -1) },

        // Capsule along x (radius 0.5, 3 long, centre x 1.3): the ray at x 0 clips the ball at x 0.3.
        { "capsule cap", 9.6f, new Vector3(-0.6f, 0, -0.8f) },

        // The same capsule centred on the ray: its curved side.
        { "capsule side", 9.5f, new Vector3(0, 0, -1) },

        // A capsule lying along the ray: the near ball end.
        { "capsule end on", 8.5f, new Vector3(0, 0, -1) },

        // A 2 x 2 x 2 box turned 45 degrees about y, the ray at x 0.2: its +x face, 1.2142 short of the centre.
        { "turned box", 10f - 1.2142136f, new Vector3(0.70710677f, 0, -0.70710677f) },

        // Same box, ray at x 1.2: outside the unturned box, but the turned one reaches x 1.414.
        { "turned box corner", 10f - 0.2142136f, new Vector3(0.70710677f, 0, -0.70710677f) },
    };

    [Theory]
    [MemberData(nameof(ShapeHits))]
    public void Entry_distance_and_normal_are_exact(string shape, float distance, Vector3 normal)
    {
        using var f = new PhysicsFixture();
        var ray = AlongZ;
        var at = new Vector3(0, 0, 10);
        switch (shape)
        {
            case "sphere":
                f.Sphere("S", at, 1f);
                break;
            case "capsule cap":
                f.Add<CapsuleCollider>("S", at + new Vector3(1.3f, 0, 0), c => (c.Direction, c.Height, c.Radius) = (0, 3f, 0.5f));
                break;
            case "capsule side":
                f.Add<CapsuleCollider>("S", at, c => (c.Direction, c.Height, c.Radius) = (0, 3f, 0.5f));
                break;
            case "capsule end on":
                f.Add<CapsuleCollider>("S", at, c => (c.Direction, c.Height, c.Radius) = (2, 3f, 0.5f));
                break;
            case "turned box":
            case "turned box corner":
                // The turn takes the box's +x axis to (0.707, 0, -0.707), the normal both rows
                // expect. That face satisfies z = 10 + x - 1.4142, so moving the ray from x 0.2 to
                // x 1.2 moves the hit one unit further.
                f.Box("S", at, new Vector3(2, 2, 2)).Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4f);
                ray = new Ray(new Vector3(shape == "turned box" ? 0.2f : 1.2f, 0, 0), Vector3.UnitZ);
                break;
        }

        Assert.True(f.World.Raycast(ray, out var hit));
        Assert.Equal(distance, hit.Distance, 3);
        AssertNear(normal, hit.Normal);
        // The point is compared with the expected distance along the ray, not the reported one, so
        // distance and point are checked independently.
        AssertNear(ray.GetPoint(distance), hit.Point, 1e-3f);
    }

    /// <summary>
    /// The ball's near side is at 10 - 1 = 9, and a limit of exactly 9 still hits: the limit is
    /// inclusive.
    /// </summary>
    [Theory]
    [InlineData(8.99f, false)]
    [InlineData(9f, true)]
    [InlineData(float.PositiveInfinity, true)]
    public void Max_distance_limits_the_cast(float maxDistance, bool hits)
    {
        using var f = new PhysicsFixture();
        f.Sphere("S", new Vector3(0, 0, 10), 1f);

        Assert.Equal(hits, f.World.Raycast(AlongZ, maxDistance));
    }

    /// <summary>
    /// A mask holds one bit per layer, and the nearest sphere whose bit is set wins. The default
    /// mask skips the sphere at z 3 and finds the one at z 6; 1 &lt;&lt; 3 matches none of the
    /// three, so null stands for a miss.
    /// </summary>
    [Theory]
    [InlineData(PhysicsApi.DefaultRaycastLayers, "OnFive")]
    [InlineData(PhysicsApi.AllLayers, "IgnoreRaycast")]
    [InlineData(1 << 7, "OnSeven")]
    [InlineData(1 << 3, null)]
    public void Layer_mask_selects_objects_by_layer(int mask, string? expected)
    {
        using var f = new PhysicsFixture();
        f.Sphere("IgnoreRaycast", new Vector3(0, 0, 3)).GameObject.Layer = PhysicsApi.IgnoreRaycastLayer;
        f.Sphere("OnFive", new Vector3(0, 0, 6)).GameObject.Layer = 5;
        f.Sphere("OnSeven", new Vector3(0, 0, 9)).GameObject.Layer = 7;

        var any = f.World.Raycast(AlongZ, out var hit, layerMask: mask);

        Assert.Equal(expected, any ? hit.GameObject.Name : null);
    }

    [Fact]
    public void Triggers_are_hit_unless_excluded()
    {
        using var f = new PhysicsFixture();
        f.Box("Zone", new Vector3(0, 0, 3), new Vector3(2, 2, 2), trigger: true);
        f.Sphere("Solid", new Vector3(0, 0, 8));

        Assert.True(f.World.Raycast(AlongZ, out var withTriggers));
        // Leaving triggers out must carry the cast on to the sphere behind the zone, not end it
        // there.
        Assert.True(f.World.Raycast(AlongZ, out var without, includeTriggers: false));

        Assert.Equal("Zone", withTriggers.GameObject.Name);
        Assert.Equal("Solid", without.GameObject.Name);
    }

    [Fact]
    public void Misses_leave_the_default_hit()
    {
        using var f = new PhysicsFixture();
        f.Sphere("Behind", new Vector3(0, 0, -5));
        // The centre is 1.01 from the ray and the radius is 1, so it misses by 0.01.
        f.Sphere("Beside", new Vector3(1.01f, 0, 5), 1f);
        f.Box("Flat", new Vector3(0, 2, 5), new Vector3(10, 0.5f, 10));

        Assert.False(f.World.Raycast(AlongZ, out var hit));
        Assert.Null(hit.Collider);
        // A ray with no direction reports a miss.
        Assert.False(f.World.Raycast(new Ray(Vector3.Zero, Vector3.Zero)));
    }

    [Fact]
    public void A_ray_starting_inside_a_shape_sees_past_it()
    {
        using var f = new PhysicsFixture();
        // The origin lies inside this box and the capsule below. Neither counts as hit, not even
        // where the ray leaves the box at z 2, so the first shape entered from outside wins.
        f.Box("Around", Vector3.Zero, new Vector3(4, 4, 4), trigger: true);
        f.Add<CapsuleCollider>("AlsoAround", Vector3.Zero);
        f.Sphere("Beyond", new Vector3(0, 0, 10));

        Assert.True(f.World.Raycast(AlongZ, out var hit));

        Assert.Equal("Beyond", hit.GameObject.Name);
    }

    [Fact]
    public void Casts_see_shapes_where_their_objects_are_now()
    {
        using var f = new PhysicsFixture();
        var parent = f.Scene.CreateRoot("Parent");
        var s = f.Sphere("S", Vector3.Zero, 1f);
        // Keeps the local position at zero, so the ball sits on the parent and takes its later
        // move and scale.
        s.Transform.SetParent(parent.Transform, worldPositionStays: false);
        s.Center = new Vector3(0, 0, 1);
        parent.Transform.Position = new Vector3(0, 0, 10);
        parent.Transform.LocalScale = new Vector3(1, 2, 1);

        // The centre is scaled with the object (z 10 + 1) and the radius by the largest axis (2).
        Assert.True(f.World.Raycast(AlongZ, out var hit));
        Assert.Equal(9f, hit.Distance, 4);

        // Only the parent moves and no step runs, yet the near side must now be at 20 + 1 - 2 =
        // 19.
        parent.Transform.Position = new Vector3(0, 0, 20);
        Assert.True(f.World.Raycast(AlongZ, out hit));
        Assert.Equal(19f, hit.Distance, 4);
    }

    [Fact]
    public void Disabled_shapes_and_inactive_objects_are_not_hit()
    {
        using var f = new PhysicsFixture();
        var disabled = f.Sphere("Disabled", new Vector3(0, 0, 3));
        var inactive = f.Sphere("Inactive", new Vector3(0, 0, 6));
        f.Sphere("Visible", new Vector3(0, 0, 9));
        disabled.Enabled = false;
        inactive.GameObject.SetActive(false);

        Assert.True(f.World.Raycast(AlongZ, out var hit));
        Assert.Equal("Visible", hit.GameObject.Name);
        // Switched-off shapes are out of the world's count altogether, not merely skipped by the
        // cast.
        Assert.Equal(1, f.World.ShapeCount);

        disabled.Enabled = true;
        Assert.True(f.World.Raycast(AlongZ, out hit));
        Assert.Equal("Disabled", hit.GameObject.Name);
    }

    [Fact]
    public void The_static_facade_casts_in_the_current_context()
    {
        using var f = new PhysicsFixture();
        f.Sphere("S", new Vector3(0, 0, 10), 1f);

        // The direction is 5 long but the distance is still 9 in world units, not 9 / 5, so the
        // length of the direction must not scale the result.
        Assert.True(PhysicsApi.Raycast(Vector3.Zero, new Vector3(0, 0, 5), out var hit));
        Assert.Equal(9f, hit.Distance, 4);
        Assert.False(PhysicsApi.Raycast(AlongZ, 5f));
    }
}
