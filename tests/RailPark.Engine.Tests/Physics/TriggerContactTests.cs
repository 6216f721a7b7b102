/*
 * Checks the contacts that PhysicsWorld finds during Host.Step and the enter and exit calls made
 * for them. Each test places shapes through PhysicsFixture, steps, and compares the shared log,
 * where Recorder writes frame number, hearer and other object, with an exact list. The lines are
 * compared in order, so adding a step or creating shapes in another order changes the expected
 * text. IsTouching and ContactCount show the state behind the calls. The last test records no log
 * and checks that state against a pair-by-pair recomputation.
 */
using System.Numerics;
using RailPark.Engine.Core;
using RailPark.Engine.Physics;

namespace RailPark.Engine.Tests.Physics;

public sealed class TriggerContactTests
{
    /// <summary>
    /// A size, not a half size: a box of it at the origin reaches from -1 to 1 on each axis.
    /// </summary>
    private static readonly Vector3 Cube = new(2, 2, 2);

    [Fact]
    public void An_object_passing_through_a_zone_enters_once_and_leaves_once_and_both_sides_hear_it()
    {
        using var f = new PhysicsFixture();
        var zone = f.Box("Zone", Vector3.Zero, Cube, trigger: true);
        var car = f.Sphere("Car", new Vector3(-3, 0, 0));
        // A quarter is exact in binary, so the positions carry no rounding and the grazing frames
        // 6 and 18 can be relied on. The enter in frame 6 also shows that contacts are found after
        // Update has moved the car in that frame.
        car.GameObject.AddComponent<Mover>().Velocity = new Vector3(0.25f, 0, 0);
        Collider? zoneSaw = null;
        Collider? carSaw = null;
        zone.GetComponent<Recorder>()!.OnEnter = (_, other) => zoneSaw = other;
        car.GetComponent<Recorder>()!.OnEnter = (_, other) => carSaw = other;

        // Frame k moves the car to x = -3 + k/4; the ball (radius 0.5) touches the box (half 1)
        // from x = -1.5 (frame 6) to x = 1.5 (frame 18).
        f.Host.Step(30);

        // At frame 18 the ball only just touches and still counts as inside; the exit comes at
        // frame 19, with x at 1.75.
        Assert.Equal(["6 Zone enter Car", "6 Car enter Zone", "19 Zone exit Car", "19 Car exit Zone"], f.Log);
        Assert.Same(car, zoneSaw);
        Assert.Same(zone, carSaw);
        Assert.False(f.World.IsTouching(zone, car));
    }

    [Fact]
    public void A_query_only_shape_answers_ray_casts_but_no_trigger_hears_of_it()
    {
        // The three boxes overlap one another along z: Zone covers -1 to 1, Area -0.5 to 1.5 and
        // Touching -1.5 to 0.5. Coming from z 10, the ray therefore meets Area first, at 1.5.
        using var f = new PhysicsFixture();
        var zone = f.Box("Zone", Vector3.Zero, Cube, trigger: true);
        var area = f.Box("Area", new Vector3(0, 0, 0.5f), Cube, trigger: false);
        area.QueryOnly = true;
        var touch = f.Box("Touching", new Vector3(0, 0, -0.5f), Cube, trigger: true);
        touch.QueryOnly = true;
        f.Host.Step(3);

        Assert.Empty(f.Log);
        Assert.False(f.World.IsTouching(zone, area));
        Assert.True(f.World.Raycast(new Ray(new Vector3(0, 0, 10), -Vector3.UnitZ), out var hit));
        Assert.Same(area, hit.Collider);

        // Made an ordinary shape again, it enters what it overlaps; made query-only, it leaves.
        area.QueryOnly = false;
        f.Host.Step();
        // Turning query-only ends the contact with an exit on the next step, unlike disabling a
        // shape, which ends it silently.
        area.QueryOnly = true;
        f.Host.Step();
        Assert.Equal(["4 Zone enter Area", "4 Area enter Zone", "5 Zone exit Area", "5 Area exit Zone"], f.Log);
    }

    [Fact]
    public void Calls_go_leaves_first_then_by_registration_order_then_component_order()
    {
        // B is created before A so that registration order and name order differ, and Car before C
        // so that it falls in the middle of the order.
        using var f = new PhysicsFixture();
        var left = f.Box("Left", new Vector3(-5, 0, 0), Cube, trigger: true);
        var b = f.Box("B", new Vector3(5, 0, 0), Cube, trigger: true);
        var a = f.Box("A", new Vector3(5, 0, 0), Cube, trigger: true);
        var car = f.Sphere("Car", new Vector3(-5, 0, 0));
        var second = car.GameObject.AddComponent<Recorder>();
        second.Log = f.Log;
        second.Suffix = "#2";
        var c = f.Box("C", new Vector3(5, 0, 0), Cube, trigger: true);

        // Registered: Left, B, A, Car, C. B, A and C overlap one another from the start.
        f.Host.Step();
        // Pairs are sorted by their earlier shape, then by their later one, and within a pair the
        // earlier shape hears first. Car's two recorders both hear, in the order they were added,
        // before the next pair starts.
        Assert.Equal(
        [
            "1 Left enter Car", "1 Car enter Left", "1 Car#2 enter Left",
            "1 B enter A", "1 A enter B",
            "1 B enter C", "1 C enter B",
            "1 A enter C", "1 C enter A",
        ], f.Log);
        f.Log.Clear();

        // One move takes the car out of Left and into B, A and C.
        car.Transform.Position = new Vector3(5, 0, 0);
        // A single step now yields both an exit and enters, which shows that exits are called
        // before enters.
        f.Host.Step();

        Assert.Equal(
        [
            "2 Left exit Car", "2 Car exit Left", "2 Car#2 exit Left",
            "2 B enter Car", "2 Car enter B", "2 Car#2 enter B",
            "2 A enter Car", "2 Car enter A", "2 Car#2 enter A",
            "2 Car enter C", "2 Car#2 enter C", "2 C enter Car",
        ], f.Log);
        // B, A, C and Car all overlap one another, which makes 4 * 3 / 2 = 6 pairs.
        Assert.Equal(6, f.World.ContactCount);
        Assert.True(f.World.IsTouching(c, car));
        Assert.False(f.World.IsTouching(left, car));
        _ = (a, b);
    }

    [Fact]
    public void Disabled_behaviours_hear_contacts_too()
    {
        using var f = new PhysicsFixture();
        // Only the recorder is disabled. The box itself stays enabled and so stays in the world.
        f.Box("Zone", Vector3.Zero, Cube, trigger: true).GetComponent<Recorder>()!.Enabled = false;
        var car = f.Sphere("Car", new Vector3(5, 0, 0));
        f.Host.Step();
        car.Transform.Position = Vector3.Zero;
        f.Host.Step();
        car.Transform.Position = new Vector3(5, 0, 0);
        f.Host.Step();

        Assert.Equal(["2 Zone enter Car", "2 Car enter Zone", "3 Zone exit Car", "3 Car exit Zone"], f.Log);
    }

    [Fact]
    public void Only_pairs_with_a_trigger_on_different_objects_make_contact()
    {
        using var f = new PhysicsFixture();
        var solid = f.Sphere("Solid", Vector3.Zero);
        f.Sphere("OtherSolid", new Vector3(0.1f, 0, 0));
        // A second shape on the same object, so Solid's one recorder hears for both the sphere and
        // this box.
        var own = solid.GameObject.AddComponent<BoxCollider>();
        own.IsTrigger = true;
        var child = f.Scene.CreateRoot("Child");
        // Puts the child exactly on the solid. Being parent and child does not keep two objects
        // from making contact; only sharing one object does.
        child.Transform.SetParent(solid.Transform, worldPositionStays: false);
        child.AddComponent<SphereCollider>().IsTrigger = true;

        f.Host.Step();

        // The solid's own trigger meets the other solid, and the child's trigger meets both solids
        // and the solid's trigger; the two solids do not, nor the solid and its own trigger. (Shapes
        // registered in the order Solid, OtherSolid, Solid's trigger, Child.)
        Assert.Equal(
        [
            "1 Solid enter Child",
            "1 OtherSolid enter Solid", "1 Solid enter OtherSolid",
            "1 OtherSolid enter Child",
            "1 Solid enter Child",
        ], f.Log);
        // Four contacts have eight sides, but Child has no recorder and takes part in three of
        // them, which leaves the five lines above. Solid enter Child appears twice because two of
        // Solid's shapes meet it.
        Assert.Equal(4, f.World.ContactCount);
    }

    /// <summary>
    /// The ways a shape can leave the world. The first two can be undone, and the test goes on to
    /// bring the shape back; the destroying ones end it early.
    /// </summary>
    public enum Removal
    {
        DisableShape,
        DeactivateObject,
        DestroyShape,
        DestroyObject,
    }

    [Theory]
    [InlineData(Removal.DisableShape)]
    [InlineData(Removal.DeactivateObject)]
    [InlineData(Removal.DestroyShape)]
    [InlineData(Removal.DestroyObject)]
    public void A_shape_leaving_the_world_while_inside_ends_its_contact_without_a_leave(Removal how)
    {
        using var f = new PhysicsFixture();
        var zone = f.Box("Zone", Vector3.Zero, Cube, trigger: true);
        var car = f.Sphere("Car", Vector3.Zero);
        f.Host.Step();
        Assert.True(f.World.IsTouching(zone, car));
        // Drops the enter lines of frame 1, so that whatever is logged from here on comes from the
        // removal.
        f.Log.Clear();

        switch (how)
        {
            case Removal.DisableShape:
                car.Enabled = false;
                break;
            case Removal.DeactivateObject:
                car.GameObject.SetActive(false);
                break;
            case Removal.DestroyShape:
                GameObject.Destroy(car);
                break;
            case Removal.DestroyObject:
                GameObject.Destroy(car.GameObject);
                break;
        }

        // Runs frames 2 to 4, which is why the fresh enter further down carries frame 5.
        f.Host.Step(3);
        Assert.Empty(f.Log);
        Assert.Equal(0, f.World.ContactCount);
        // Only the zone is left, whichever way the car went.
        Assert.Equal(1, f.World.ShapeCount);
        if (how is Removal.DestroyShape or Removal.DestroyObject)
        {
            return;
        }

        // Back in the world, still inside: a fresh enter.
        if (how == Removal.DisableShape)
        {
            car.Enabled = true;
        }
        else
        {
            car.GameObject.SetActive(true);
        }

        // The second of these steps shows that the fresh enter is not repeated.
        f.Host.Step(2);
        Assert.Equal(["5 Zone enter Car", "5 Car enter Zone"], f.Log);
    }

    [Fact]
    public void A_shape_switched_off_and_on_between_steps_enters_again_without_leaving()
    {
        using var f = new PhysicsFixture();
        f.Box("Zone", Vector3.Zero, Cube, trigger: true);
        var car = f.Sphere("Car", Vector3.Zero);
        f.Host.Step();
        car.Enabled = false;
        // No step runs while the shape is off, yet the old contact does not survive: the next step
        // logs a new enter, with no exit before it.
        car.Enabled = true;
        f.Host.Step();

        Assert.Equal(["1 Zone enter Car", "1 Car enter Zone", "2 Zone enter Car", "2 Car enter Zone"], f.Log);
    }

    [Fact]
    public void An_object_destroyed_by_a_call_still_hears_the_rest_of_the_step_and_then_goes_quietly()
    {
        using var f = new PhysicsFixture();
        f.Box("Zone1", Vector3.Zero, Cube, trigger: true);
        f.Box("Zone2", new Vector3(1, 0, 0), Cube, trigger: true);
        var car = f.Sphere("Car", new Vector3(-10, 0, 0));
        // Runs once for each zone, so destruction is asked for twice in one step. The object still
        // hears the second zone, because it goes only after the calls are done.
        car.GetComponent<Recorder>()!.OnEnter = (r, _) => r.DestroyOwnObject();
        f.Host.Step();
        f.Log.Clear();

        // At x 0.5 the car is inside both zones, which reach from -1 to 1 and from 0 to 2.
        car.Transform.Position = new Vector3(0.5f, 0, 0);
        f.Host.Step();
        Assert.True(car.GameObject.IsDestroyed);
        f.Host.Step(2);

        Assert.Equal(["2 Zone1 enter Car", "2 Car enter Zone1", "2 Zone2 enter Car", "2 Car enter Zone2"], f.Log.Where(l => l.Contains("Car", StringComparison.Ordinal)));
        // Neither the car nor the zones may hear an exit, although the destroyed car was inside
        // both.
        Assert.DoesNotContain(f.Log, l => l.Contains("exit", StringComparison.Ordinal));
        Assert.Equal(2, f.World.ShapeCount);
    }

    [Fact]
    public void Calls_still_due_for_a_shape_switched_off_by_an_earlier_call_are_skipped()
    {
        using var f = new PhysicsFixture();
        var zone1 = f.Box("Zone1", Vector3.Zero, Cube, trigger: true);
        // Has no recorder, so its own side of each pair leaves no line in the log.
        f.Box("Zone2", Vector3.Zero, Cube, trigger: true, record: false);
        var car = f.Sphere("Car", Vector3.Zero);
        var keeper = f.Sphere("Keeper", Vector3.Zero);
        zone1.GetComponent<Recorder>()!.OnEnter = (_, other) =>
        {
            if (other == car)
            {
                car.GameObject.SetActive(false);
            }
        };

        f.Host.Step();

        // Zone1 hears the car and switches it off: the car's side of that pair and its pair with
        // Zone2 are skipped; the keeper's contacts go on.
        Assert.Equal(["1 Zone1 enter Zone2", "1 Zone1 enter Car", "1 Zone1 enter Keeper", "1 Keeper enter Zone1", "1 Keeper enter Zone2"], f.Log);
        // Zone1 with Zone2 and each zone with Keeper remain. Car is gone, and Car and Keeper would
        // not have met, as neither is a trigger.
        Assert.Equal(3, f.World.ContactCount);
        f.Host.Step(2);
        // Two more steps add nothing to the five lines: the skipped calls are not made up for
        // later.
        Assert.Equal(5, f.Log.Count);
    }

    [Fact]
    public void A_copy_of_an_object_gets_its_own_shape_in_the_world()
    {
        using var f = new PhysicsFixture();
        var zone = f.Box("Zone", Vector3.Zero, Cube, trigger: true);
        f.Host.Step();

        // Placed at x 10, clear of the original, so a line naming Zone would mean the copy shares
        // the original's shape. The car is not a trigger, so the contact also shows that the copy
        // is one.
        var copy = GameObject.Instantiate(zone.GameObject, new Vector3(10, 0, 0), Quaternion.Identity);
        copy.Name = "Copy";
        // The copy's recorder is pointed at the shared log here, so the test does not depend on
        // what copying does with that property.
        copy.GetComponent<Recorder>()!.Log = f.Log;
        f.Sphere("Car", new Vector3(10, 0, 0));
        f.Host.Step();

        Assert.Equal(3, f.World.ShapeCount);
        Assert.Equal(["2 Copy enter Car", "2 Car enter Copy"], f.Log);
    }

    [Fact]
    public void The_sweep_finds_exactly_the_overlapping_pairs_over_random_motion()
    {
        using var f = new PhysicsFixture();
        var random = new Random(2024);
        float Next(float span) => (float)((random.NextDouble() * 2) - 1) * span;
        var all = new List<Collider>();
        for (var i = 0; i < 120; i++)
        {
            var at = new Vector3(Next(12), Next(3), Next(6));
            var trigger = i % 4 == 0;
            Collider c = (i % 3) switch
            {
                0 => f.Sphere("S" + i, at, 0.3f + Math.Abs(Next(1)), trigger, record: false),
                1 => f.Box("B" + i, at, new Vector3(0.5f + Math.Abs(Next(2)), 0.5f + Math.Abs(Next(1)), 0.5f + Math.Abs(Next(2))), trigger, record: false),
                _ => f.Add<CapsuleCollider>("C" + i, at, c => (c.Radius, c.Height, c.Direction) = (0.4f, 2.5f, i % 2), trigger, record: false),
            };
            all.Add(c);
            if (i % 10 == 9)
            {
                // A second shape on an object that already has one: the two never meet.
                var extra = all[i - 1].GameObject.AddComponent<SphereCollider>();
                // Being a trigger, it could touch the shape beside it, so only the rule about a
                // shared object keeps that pair out.
                extra.IsTrigger = true;
                all.Add(extra);
            }
        }

        for (var frame = 0; frame < 80; frame++)
        {
            // An object with a second shape is in the list once for each, so it moves more than
            // once a frame; its shapes still move together.
            foreach (var c in all)
            {
                var t = c.Transform;
                // About one shape in 40 jumps to a new place and the others drift a little, so the
                // sweep meets both large and small changes of order.
                if (random.Next(40) == 0)
                {
                    t.Position = new Vector3(Next(12), Next(3), Next(6));
                }
                else
                {
                    t.Position += new Vector3(Next(0.3f), Next(0.1f), Next(0.3f));
                }

                // Normalizing keeps rounding from building up in the rotation over 80 frames of
                // small turns.
                t.Rotation = Quaternion.Normalize(t.Rotation * Quaternion.CreateFromYawPitchRoll(Next(0.2f), Next(0.2f), 0f));
                if (random.Next(50) == 0)
                {
                    // Switches only this shape, not its object, so a second shape on the same
                    // object can stay in the world alone.
                    c.Enabled = !c.Enabled;
                }
            }

            f.Host.Step();
            var expected = 0;
            for (var i = 0; i < all.Count; i++)
            {
                for (var j = i + 1; j < all.Count; j++)
                {
                    var (a, b) = (all[i], all[j]);
                    // The reference tests each pair directly, without the sweep. No object is
                    // deactivated here, so Enabled is enough to tell whether a shape takes part.
                    var contact = a.Enabled && b.Enabled && (a.IsTrigger || b.IsTrigger) && a.GameObject != b.GameObject && PhysicsWorld.Overlaps(a, b);
                    Assert.True(contact == f.World.IsTouching(a, b), $"frame {frame}: {a.Name} ({a.GetType().Name}) and {b.Name} ({b.GetType().Name}) should {(contact ? "" : "not ")}touch");
                    expected += contact ? 1 : 0;
                }
            }

            // With each pair already matched, an equal total shows that the world holds no further
            // or doubled contacts.
            Assert.Equal(expected, f.World.ContactCount);
        }
    }
}
