/*
 * Covers the count of trains in holes, with the pass it triggers, and the step by which
 * Lerp_Follow keeps an object behind its target. The counting tests send trains through the
 * harness or call the level's count methods directly, then read ballsInHoles and the OnMissionPass
 * events. The following tests put a bare target and follower into the running scene through a
 * shared helper, step frames and compare poses.
 */
using System.Numerics;
using RailPark.Engine.Core;
using RailPark.Engine.Physics;
using RailPark.Game;

namespace RailPark.Tests.Gameplay;

public class SetAndFollowTests
{
    [Fact]
    public void Every_shape_of_the_own_train_counts_so_two_shapes_in_the_hole_count_twice()
    {
        using var game = new GameHarness(storedLevel: 1);
        game.Step();
        var front = game.Ball(0).GameObject.Find("Front Engine")!;
        // A second trigger on the same engine goes into the hole with the first, so one train
        // gives two entries.
        var extra = front.AddComponent<SphereCollider>();
        extra.Radius = 0.2f;
        extra.Center = new Vector3(0, 0.22f, 0);
        extra.IsTrigger = true;
        game.Play([0]);
        Assert.Equal(2, game.Level.ballsInHoles);
        // Listening starts only after the train has parked, so this counter covers the way out
        // alone and shows that counting down never passes the level.
        var passes = 0;
        game.Hub.OnMissionPass += () => passes++;
        Assert.Equal(["Balls In Holes: 1", "Balls In Holes: 2"], game.Lines.Where(l => l.StartsWith("Balls In Holes", StringComparison.Ordinal)));

        // Leaving, each shape counts out once.
        game.Input.Enabled = true;
        game.Touch(0);
        game.WaitUntilStill();
        Assert.Equal(0, game.Level.ballsInHoles);
        Assert.Equal(0, passes);
    }

    [Fact]
    public void A_further_count_in_after_the_level_is_complete_passes_it_again()
    {
        using var game = new GameHarness(storedLevel: 0);
        game.Step();
        var passes = 0;
        game.Hub.OnMissionPass += () => passes++;
        // Each call raises the pass, at a count of 1 and again at 2, so listeners have to expect
        // the event more than once in a level.
        game.Level.IncreaseBallInHoles();
        game.Level.IncreaseBallInHoles();
        Assert.Equal(2, passes);
        // From 2 the three calls give 1, 0 and -1.
        game.Level.ReduceBallsInHole();
        game.Level.ReduceBallsInHole();
        game.Level.ReduceBallsInHole();
        Assert.Equal(-1, game.Level.ballsInHoles); // no lower bound
        Assert.Equal("Balls In Holes: -1", game.Lines[^1]);
    }

    [Fact]
    public void An_inactive_set_still_counts_toward_the_number_needed_to_pass()
    {
        using var game = new GameHarness(storedLevel: 1);
        game.Step();
        game.Set(1).GameObject.SetActive(false);
        var passes = 0;
        game.Hub.OnMissionPass += () => passes++;
        // The one train that parks makes 1 of 2: the inactive set stays in the level's list, so
        // the pass is out of reach.
        game.Play([0]);
        Assert.Equal(1, game.Level.ballsInHoles);
        Assert.Equal(2, game.Level.Set.Count);
        Assert.Equal(0, passes);
    }

    [Fact]
    public void A_train_of_another_set_that_runs_through_a_hole_zone_changes_nothing()
    {
        // On "Crossing" the blue train's hole lies on the red train's track: red runs through it.
        using var game = new GameHarness(storedLevel: 2);
        game.Step();
        // Each event is noted with the set that owns the train. Red passing over blue's hole would
        // show up as an extra enter or exit, so the single entry expected below is red reaching
        // its own hole.
        var holeEvents = new List<string>();
        game.Hub.OnBallEnterHole += b => holeEvents.Add("enter " + b.GetComponentInParent<Set>()!.Name);
        game.Hub.OnBallExitHole += b => holeEvents.Add("exit " + b.GetComponentInParent<Set>()!.Name);
        game.Play([0]);
        Assert.Equal(["enter Set 0"], holeEvents);
        Assert.Equal(1, game.Level.ballsInHoles);
        Assert.False(game.Ball(1).InHole);
    }

    /// <summary>
    /// Places the follower 3 units along X from a target at the origin, which serves as both the
    /// thing to follow and the thing to look at. The fields are filled before the objects join the
    /// scene, so the first frame already sees a complete follower. No frame is run here; the caller
    /// steps.
    /// </summary>
    private static (GameObject Target, Lerp_Follow Follower) Follower(GameHarness game, float distance, float speed)
    {
        var target = new GameObject("Target");
        target.Transform.Position = new Vector3(0, 0, 0);
        var o = new GameObject("Follower");
        o.Transform.Position = new Vector3(3, 0, 0);
        var f = o.AddComponent<Lerp_Follow>();
        f.target = target;
        f.Rtarget = target;
        f.distanceFromTarget = distance;
        f.followSpeed = speed;
        f.maxPositionsToRecord = 3;
        game.Context.Scenes.ActiveScene!.AddRoot(target);
        game.Context.Scenes.ActiveScene!.AddRoot(o);
        return (target, f);
    }

    [Fact]
    public void The_follow_step_keeps_its_distance_on_the_line_to_the_target_and_turns_to_face_it()
    {
        using var game = new GameHarness();
        var (target, f) = Follower(game, distance: 1f, speed: 10f);
        game.Step(120);
        // Starting at x = 3 with a distance of 1, the follower slides along the line to the origin
        // and stops at x = 1, looking back along negative X.
        Assert.True(Vector3.Distance(new Vector3(1, 0, 0), f.Transform.Position) < 1e-3f);
        Assert.True(Vector3.Dot(f.Transform.Forward, -Vector3.UnitX) > 0.999f);
        Assert.Equal(3, f.targetPositions.Length);
        Assert.Equal(target.Transform.Position, f.targetPositions[0]);

        // With a half-turn offset it faces away, as the cars do when the train goes back.
        f.rotationOffset = new Vector3(0, 180, 0);
        game.Step(120);
        Assert.True(Vector3.Dot(f.Transform.Forward, Vector3.UnitX) > 0.999f);
    }

    [Fact]
    public void A_follow_rate_of_one_or_more_a_frame_snaps_and_missing_targets_do_nothing_or_only_move()
    {
        using var game = new GameHarness();
        var (target, f) = Follower(game, distance: 0.5f, speed: 60f);
        // A speed of 60 at 60 frames a second closes the whole gap in one frame, from x = 3
        // straight to x = 0.5.
        game.Step(2);
        Assert.True(Vector3.Distance(new Vector3(0.5f, 0, 0), f.Transform.Position) < 1e-4f);

        // Without a look target the rotation is left alone, yet the position still follows: the
        // target jumps to z = 4, about 4.03 away, and one frame is enough to catch up.
        f.Rtarget = null;
        var turned = f.Transform.Rotation;
        target.Transform.Position = new Vector3(0, 0, 4);
        game.Step();
        Assert.Equal(turned, f.Transform.Rotation);
        Assert.True(Vector3.Distance(target.Transform.Position, f.Transform.Position) - 0.5f < 1e-3f);

        // Without a target to follow there is nothing to measure the distance from, so the
        // follower must hold its place exactly.
        f.target = null;
        var stay = f.Transform.Position;
        game.Step(5);
        Assert.Equal(stay, f.Transform.Position);
    }
}
