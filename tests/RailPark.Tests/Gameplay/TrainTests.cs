/*
 * Plays shipped levels headless and checks how trains park, back out, collide and mark their
 * holes. Each test builds its own GameHarness on a stored level chosen for its layout, so changing
 * that level's tracks can break the test. Touch presses a train and runs one frame, while Play
 * also waits for the trains to rest. Those waits are bounded, so a train that never stops shows up
 * in the assertions after them. Positions are compared with a small tolerance.
 */
using System.Numerics;
using RailPark.Engine.Core;
using RailPark.Engine.Rendering;
using RailPark.Game;
using TrainEngine = RailPark.Game.Engine;

namespace RailPark.Tests.Gameplay;

public class TrainTests
{
    [Fact]
    public void A_train_starts_with_its_front_engine_on_waypoint_1_and_parks_on_the_last_waypoint()
    {
        using var game = new GameHarness(storedLevel: 0);
        game.Step(2);
        var set = game.Set(0);
        var front = game.Ball(0).GameObject.Find("Front Engine")!;
        // Waypoint 0 lies behind the front engine; the next test finds the rear engine there once
        // the train is back at its start.
        Assert.True(Vector3.Distance(set.path![1].Position, front.Transform.Position) < 1e-3f);

        game.Touch(0);
        game.WaitUntilStill();
        Assert.True(Vector3.Distance(set.path![set.path.Count - 1].Position, front.Transform.Position) < 1e-3f);
        Assert.True(game.Ball(0).InHole);
        Assert.False(game.Ball(0).IsMoving);
    }

    [Fact]
    public void A_parked_train_drives_back_out_and_is_counted_out_then_waits_at_its_start()
    {
        using var game = new GameHarness(storedLevel: 1); // two independent lanes
        game.Step();
        game.Play([0]);
        Assert.Equal(1, game.Level.ballsInHoles);
        Assert.True(game.Ball(0).InHole);

        game.Touch(0);
        // Checked before the wait, since the frame of the touch itself must already have logged
        // the reversal.
        Assert.Contains("OnReverseButtonPressed", game.Lines);
        game.WaitUntilStill();
        Assert.Equal(0, game.Level.ballsInHoles);
        Assert.False(game.Ball(0).InHole || game.Ball(0).IsMoving);
        // The exact sequence shows one count in and one count out. It is read before the train is
        // sent again, which logs further counts.
        Assert.Equal(["Balls In Holes: 1", "Balls In Holes: 0"], game.Lines.Where(l => l.StartsWith("Balls In Holes", StringComparison.Ordinal)));
        var set = game.Set(0);
        var rear = game.Ball(0).GameObject.Find("Rear Engine")!;
        Assert.True(Vector3.Distance(set.path![0].Position, rear.Transform.Position) < 1e-3f);

        // And it can be sent again.
        game.Play([0, 1]);
        Assert.Equal(2, game.Level.ballsInHoles);
    }

    [Fact]
    public void A_level_of_three_sets_passes_only_when_all_three_are_in_at_once()
    {
        using var game = new GameHarness(storedLevel: 6); // order 1, 0, 2
        var passes = 0;
        // Subscribed before the first step so that no pass can be missed.
        game.Hub.OnMissionPass += () => passes++;
        game.Step();
        // The test needs five touches, more than a shortest solution would, so ten tries keep
        // running out of moves from ending the level early.
        game.Input.NumberOfTries = 10;
        game.Play([1, 0]);
        Assert.Equal(2, game.Level.ballsInHoles);
        game.Touch(0); // back out again
        game.WaitUntilStill();
        Assert.Equal(1, game.Level.ballsInHoles);
        game.Play([0]);
        // The count has gone 1, 2, 1, 2 by now. Four runs in a level of three sets must not pass
        // it, because only trains parked at the same moment count.
        Assert.Equal(0, passes);
        game.Play([2]);
        Assert.Equal(1, passes);
        Assert.Equal(3, game.Level.ballsInHoles);
    }

    [Fact]
    public void A_moving_train_that_runs_into_a_standing_one_turns_back_and_the_standing_one_stays()
    {
        using var game = new GameHarness(storedLevel: 2); // set 1's hole lies on set 0's track
        game.Step();
        // Set 1 must be parked first, as its standing train is the obstacle for set 0.
        game.Play([1]);
        var standing = game.Ball(1).GameObject.Find("Front Engine")!.Transform.Position;

        game.Touch(0);
        var sawEffect = false;
        // Bursts live only briefly, so the loop looks after every frame and stops at the first
        // one. Checking after the train has come to rest would find none.
        for (var i = 0; i < 600 && !sawEffect; i++)
        {
            game.Step();
            sawEffect = game.Context.Rendering.ParticleBursts.Count > 0;
        }

        Assert.True(sawEffect);
        game.WaitUntilStill();

        Assert.False(game.Ball(0).IsMoving || game.Ball(0).InHole);
        Assert.True(game.Ball(1).InHole);
        // The position was taken before the collision, so this catches a standing train that was
        // pushed as well as one sent back.
        Assert.True(Vector3.Distance(standing, game.Ball(1).GameObject.Find("Front Engine")!.Transform.Position) < 1e-3f);
        Assert.Equal(1, game.Level.ballsInHoles);
        var rear = game.Ball(0).GameObject.Find("Rear Engine")!.GetComponent<TrainEngine>()!;
        var front = game.Ball(0).GameObject.Find("Front Engine")!.GetComponent<TrainEngine>()!;
        // Both engines must turn at the same waypoint index, or the two ends of the train would
        // disagree about where it reversed.
        Assert.Equal(front.Reversed_Point_Index, rear.Reversed_Point_Index);
        Assert.True(rear.Reversed_Point_Index >= 1);
        Assert.True(game.Ball(0).Train_Arrow!.Enabled);
    }

    [Fact]
    public void Two_moving_trains_that_meet_both_show_a_hit_and_both_turn_back()
    {
        using var game = new GameHarness(storedLevel: 3); // an X: both reach the middle together
        game.Step();
        game.Touch(0);
        // Touch runs a frame, so the second train leaves one frame after the first.
        game.Touch(1);
        var sawEffects = 0;
        for (var i = 0; i < 600 && (game.Ball(0).IsMoving || game.Ball(1).IsMoving); i++)
        {
            game.Step();
            // Keeps the highest number seen in a single frame, because the effects are gone by the
            // time both trains stand still. A result of 2 means one effect for each train, both
            // present together.
            sawEffects = Math.Max(sawEffects, game.Context.Scenes.ActiveScene!.Roots.Count(r => r.Name == "Hit Effect"));
        }

        Assert.Equal(2, sawEffects);
        Assert.False(game.Ball(0).InHole || game.Ball(1).InHole);
        Assert.Equal(0, game.Level.ballsInHoles);
        foreach (var i in new[] { 0, 1 })
        {
            var front = game.Ball(i).GameObject.Find("Front Engine")!.GetComponent<TrainEngine>()!;
            var rear = game.Ball(i).GameObject.Find("Rear Engine")!.GetComponent<TrainEngine>()!;
            // With a track of five points, for example, the index expected below is 5 - 3 = 2:
            // point 4 is the hole and point 3 the end of the arc.
            Assert.Equal(front.Reversed_Point_Index, rear.Reversed_Point_Index);

            // The fronts met past the end of their corner's arc, heading for the hole: the index is the waypoint before that end.
            Assert.Equal(game.Content.Levels[3].Sets[i].Track.Count - 3, rear.Reversed_Point_Index);
        }

        // The effects are gone half a second after they appeared.
        Assert.Empty(game.Context.Rendering.ParticleBursts);
    }

    [Fact]
    public void The_hit_effect_is_turned_a_quarter_about_the_vertical_and_destroyed_after_half_a_second()
    {
        using var game = new GameHarness(storedLevel: 3);
        game.Step();
        game.Touch(0);
        game.Touch(1);
        ParticleBurst? effect = null;
        for (var i = 0; i < 600 && effect is null; i++)
        {
            game.Step();
            // The count is tested before indexing, since the list is empty until the trains meet.
            // Two trains collide, but following the first burst is enough.
            effect = game.Context.Rendering.ParticleBursts is { Count: > 0 } bursts ? bursts[0] : null;
        }

        Assert.NotNull(effect);
        Assert.True(MathUtil.Angle(MathUtil.Euler(0, 90, 0), effect.Transform.Rotation) < 0.1f);
        // The two waits bracket the half second: still alive after 0.45 s, gone after 0.55 s.
        game.RunFor(0.45f);
        Assert.True(effect.IsAlive);
        game.RunFor(0.1f);
        Assert.False(effect.IsAlive);
    }

    [Fact]
    public void The_touch_sound_plays_only_when_the_effect_source_is_on_and_is_never_switched_on_by_a_touch()
    {
        using var game = new GameHarness(storedLevel: 1);
        game.Step();
        var sound = Sound_Manager.instance!;
        // Must come before the first touch, because the check below searches every event recorded
        // since the game started.
        sound.TurnSoundOn(false);
        game.Touch(0);
        Assert.False(sound.effectSource!.Enabled);
        var backend = (RailPark.Engine.Audio.NullAudioBackend)game.Context.Audio.Backend;
        Assert.DoesNotContain(backend.Events, e => e.Clip == sound.cueStickAudio!.Name);

        sound.TurnSoundOn(true);
        // Uses the other train, so both touches send a train out from its start. The clip was
        // absent before, so finding it now proves this touch played it.
        game.Touch(1);
        Assert.Contains(backend.Events, e => e.Clip == sound.cueStickAudio!.Name);
    }

    [Fact]
    public void Each_hole_marker_sits_over_the_end_of_its_track_facing_along_the_last_segment()
    {
        using var game = new GameHarness(storedLevel: 4);
        game.Step();
        foreach (var set in game.Level.Set)
        {
            var visual = set.GetComponentInChildren<Hole_Visual>()!;
            var path = set.path!;
            var last = path[path.Count - 1].Position;
            Assert.True(Vector3.Distance(last + new Vector3(0, 0.1f, 0), visual.Transform.Position) < 1e-4f);
            // The marker's own renderer stays off; the direction checks below are made on its
            // newHole object.
            Assert.False(visual.GetComponent<MeshRenderer>()!.Enabled);
            // Along the track's last segment and level, though the marker itself rides a little above it.
            var along = Vector3.Normalize(last - path[path.Count - 2].Position);
            // Both vectors have length 1, so a dot product above 0.999 allows a deviation of about
            // 2.5 degrees. The order of subtraction matters: the hole must face onward, not back
            // down the track.
            Assert.True(Vector3.Dot(along, visual.newHole!.Transform.Forward) > 0.999f);
            Assert.Equal(0f, visual.newHole.Transform.Forward.Y, 4);
        }
    }
}
