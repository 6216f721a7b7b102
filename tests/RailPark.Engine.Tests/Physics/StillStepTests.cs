/*
 * Steps a world of shapes and compares its contacts with a reference that knows nothing of earlier
 * steps. The first test makes at most one random change per frame, recomputes every pair with
 * PhysicsWorld.Overlaps and compares the result with IsTouching and ContactCount. The second
 * checks the calls through the fixture's log, over two runs of fifty still steps with one move
 * between them.
 */
using System.Numerics;
using RailPark.Engine.Physics;

namespace RailPark.Engine.Tests.Physics;

/// <summary>
/// Steps in which nothing changed keep the last contacts without testing the shapes again; every kind
/// of change in between must still be seen on the next step.
/// </summary>
public sealed class StillStepTests
{
    [Fact]
    public void Contacts_stay_exact_over_mostly_still_steps_with_one_change_now_and_then()
    {
        using var f = new PhysicsFixture();
        var random = new Random(77);
        // Gives a value between -span and span. The fixed seed makes a failing frame come up again
        // on the next run.
        float Next(float span) => (float)((random.NextDouble() * 2) - 1) * span;
        var carrier = f.Scene.CreateRoot("Carrier");
        var all = new List<Collider>();
        for (var i = 0; i < 60; i++)
        {
            var at = new Vector3(Next(5), Next(1), Next(3));
            Collider c = i % 2 == 0
                ? f.Sphere("S" + i, at, 0.4f + Math.Abs(Next(0.6f)), trigger: i % 3 == 0, record: false)
                : f.Box("B" + i, at, new Vector3(0.6f + Math.Abs(Next(1)), 0.6f, 0.6f + Math.Abs(Next(1))), trigger: i % 3 == 0, record: false);
            if (i % 7 == 0)
            {
                // Carried shapes move when their parent does, their own placement untouched.
                c.Transform.SetParent(carrier.Transform);
            }

            all.Add(c);
        }

        var changes = new Dictionary<string, int>();
        for (var frame = 0; frame < 400; frame++)
        {
            var c = all[random.Next(all.Count)];
            // Draws 0 to 7 each make one change and 8 to 23 make none, so about two thirds of the
            // 400 frames, some 267, are still. A new kind of change needs its own number here and
            // a higher count in the check at the end.
            var change = random.Next(24) switch
            {
                0 => Do("nudge", () => c.Transform.Position += new Vector3(Next(0.4f), 0, Next(0.4f))),
                1 => Do("teleport", () => c.Transform.Position = new Vector3(Next(5), Next(1), Next(3))),
                2 => Do("trigger", () => c.IsTrigger = !c.IsTrigger),
                3 => Do("query only", () => c.QueryOnly = !c.QueryOnly),
                4 => Do("enabled", () => c.Enabled = !c.Enabled),
                5 => Do("size", () =>
                {
                    if (c is SphereCollider s)
                    {
                        s.Radius = 0.3f + Math.Abs(Next(0.8f));
                    }
                    else
                    {
                        ((BoxCollider)c).Size = new Vector3(0.5f + Math.Abs(Next(1.5f)), 0.6f, 0.5f + Math.Abs(Next(1.5f)));
                    }
                }),
                6 => Do("carrier moved", () => carrier.Transform.Position += new Vector3(Next(0.5f), 0, Next(0.5f))),
                7 => Do("object deactivated and back", () => c.GameObject.SetActive(!c.GameObject.ActiveSelf)),
                _ => "nothing",
            };
            changes[change] = changes.GetValueOrDefault(change) + 1;

            f.Host.Step();
            var expected = 0;
            for (var i = 0; i < all.Count; i++)
            {
                for (var j = i + 1; j < all.Count; j++)
                {
                    var (a, b) = (all[i], all[j]);
                    // Restates the contact rule from the shapes' present state. Each shape has its
                    // own object here, so no test for a shared object is needed.
                    var contact = a.IsActiveAndEnabled && b.IsActiveAndEnabled && !a.QueryOnly && !b.QueryOnly
                        && (a.IsTrigger || b.IsTrigger) && PhysicsWorld.Overlaps(a, b);
                    Assert.True(contact == f.World.IsTouching(a, b), $"frame {frame} after {change}: {a.Name} and {b.Name} should {(contact ? "" : "not ")}touch");
                    expected += contact ? 1 : 0;
                }
            }

            // The total catches contacts the world keeps beyond the pairs looked at, such as a
            // stale or doubled one.
            Assert.Equal(expected, f.World.ContactCount);
        }

        // Every kind of change came up, and most steps changed nothing.
        Assert.Equal(9, changes.Count);
        Assert.True(changes["nothing"] > 200);
    }

    [Fact]
    public void A_still_pair_hears_one_enter_and_a_leave_only_when_it_parts()
    {
        using var f = new PhysicsFixture();
        f.Box("Zone", Vector3.Zero, new Vector3(2, 2, 2), trigger: true);
        var car = f.Sphere("Car", new Vector3(0.5f, 0, 0));
        // Frames 1 to 50 run with the car inside, and only frame 1 may log. The move then falls
        // before frame 51, which logs the exit.
        f.Host.Step(50);
        car.Transform.Position = new Vector3(5, 0, 0);
        f.Host.Step(50);
        Assert.Equal(["1 Zone enter Car", "1 Car enter Zone", "51 Zone exit Car", "51 Car exit Zone"], f.Log);
    }

    /// <summary>
    /// Runs the change and hands back its name, so that a switch arm can both act and yield the
    /// label used for counting and failure messages.
    /// </summary>
    private static string Do(string name, Action change)
    {
        change();
        return name;
    }
}
