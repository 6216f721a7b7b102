/*
 * Drives real levels frame by frame and measures how the trains, camera and confetti move. A train
 * piece keeps its place on the track while its Look child carries the dip and the jolt, so several
 * tests compare the two transforms. The usual path is to build a GameHarness, step once to settle
 * the scene, touch a train, then step or run for a set time before measuring. The heading test
 * needs no game, as it calls TrainLook.Heading directly.
 */
using System.Numerics;
using RailPark.Engine.Core;
using RailPark.Engine.Rendering;
using RailPark.Game;

namespace RailPark.Tests.Board;

public class BoardMotionTests
{
    /// <summary>
    /// The piece's path is looked up inside the train's own object, so pieces of the same name in
    /// other trains don't interfere.
    /// </summary>
    private static Transform Look(GameHarness game, int set, string piece) => game.Ball(set).GameObject.Find(piece + "/Look")!.Transform;

    [Fact]
    public void A_parked_train_dips_nose_first_into_its_pit_and_comes_out_when_sent_back()
    {
        using var game = new GameHarness(storedLevel: 1);
        game.Step();
        var front = game.Ball(0).GameObject.Find("Front Engine")!.Transform;
        var look = Look(game, 0, "Front Engine");
        Assert.Equal(front.Position.Y, look.Position.Y, 4);

        game.Touch(0);
        game.WaitUntilStill();
        Assert.True(game.Ball(0).InHole);
        // Parking is reported before the dip has played out, so the extra half second lets the
        // look reach its full depth and pitch.
        game.RunFor(0.5f);

        // Sunk by the dip's depth and tipped forward: its nose is lower than its tail.
        Assert.Equal(front.Position.Y - TrainLook.DipDepth, look.Position.Y, 3);
        var nose = Vector3.Transform(Vector3.UnitZ, look.Rotation);
        // Tipping a level unit vector forward by an angle lowers its end by the sine of that
        // angle; a pitch of 30 degrees would give -0.5. DipPitch is in degrees, hence the
        // conversion.
        Assert.Equal(-MathF.Sin(TrainLook.DipPitch * MathF.PI / 180f), nose.Y, 2);
        var hole = game.Set(0).GetComponentInChildren<Hole_Visual>()!;
        Assert.True(hole.newHole!.ActiveInHierarchy, "the hole stays on show under the parked train");

        game.Touch(0);
        game.RunFor(1.2f);
        Assert.False(game.Ball(0).InHole);
        // Once the train has backed out, the look must return to the height of its piece, leaving
        // no rest of the dip behind.
        Assert.Equal(front.Position.Y, look.Position.Y, 3);
    }

    [Fact]
    public void A_heading_turns_the_nose_along_its_direction_all_the_way_round()
    {
        // Every octant, the four axes with zeros of either sign, straight back and a hair either side of it.
        (float X, float Z)[] directions =
        [
            (0f, 1f), (0f, -1f), (-0f, -1f), (1f, 0f), (-1f, -0f), (3f, 4f), (-3f, 4f), (3f, -4f), (-3f, -4f),
            (1e-4f, -1f), (-1e-4f, -1f), (0.2f, -0.98f), (1e-3f, 1e-3f), (250f, -0.5f),
        ];
        foreach (var (x, z) in directions)
        {
            // The direction goes in without being normalised, with lengths from about 0.001 to
            // 250, so Heading must not depend on its length.
            var q = TrainLook.Heading(x, z);
            var along = Vector3.Normalize(new Vector3(x, 0f, z));
            // The turned nose and roof are checked instead of the quaternion's components, because
            // q and -q are the same rotation. Unit length, nose along the direction and roof
            // upright together pin the turn down.
            var nose = Vector3.Transform(Vector3.UnitZ, q);
            Assert.True(MathF.Abs(q.Length() - 1f) < 1e-6f, $"({x}, {z}): {q} is no unit turn");
            Assert.True(Vector3.Distance(along, nose) < 1e-5f, $"({x}, {z}): the nose points at {nose}");
            Assert.True(MathF.Abs(Vector3.Transform(Vector3.UnitY, q).Y - 1f) < 1e-6f, $"({x}, {z}): the roof tips");
        }
    }

    [Fact]
    public void The_wheels_roll_with_the_distance_travelled_and_stand_still_with_the_train()
    {
        using var game = new GameHarness(storedLevel: 0);
        game.Step();
        var car = game.Ball(0).GameObject.Find("Car 1")!.Transform;
        var axle = game.Ball(0).GameObject.Find("Car 1/Look/Axle")!.Transform;
        var still = axle.LocalRotation;
        game.Step(30);
        // Thirty frames without a touch must leave the axle's rotation exactly as it was, not just
        // close to it.
        Assert.Equal(still, axle.LocalRotation);

        game.Touch(0);
        var start = car.Position;
        var before = axle.LocalRotation;
        // Six frames keep the stretch short: past half a turn, the angle between two rotations no
        // longer equals the angle the wheel has rolled.
        game.Step(6);
        var travelled = Vector3.Distance(start, car.Position);
        Assert.True(travelled > 0.05f, "the car should be under way");

        // Over a short stretch the angle turned is the distance over the wheel's radius (within a frame's lag).
        var turned = MathUtil.Angle(before, axle.LocalRotation) * MathF.PI / 180f;
        // A wheel rolling without slipping turns by distance over radius, in radians: 0.1
        // travelled on a radius of 0.1 is 1 radian. The lower bound is loose for the lag, the
        // upper one tight so that the wheels can't spin ahead of the train.
        Assert.InRange(turned, travelled / BoardLook.WheelRadius * 0.6f, travelled / BoardLook.WheelRadius * 1.05f);
    }

    [Fact]
    public void The_rear_engine_keeps_its_nose_away_from_the_cars_at_rest_and_on_the_way()
    {
        using var game = new GameHarness(storedLevel: 0);
        game.Step();
        // An engine faces away from the cars when its chimney lies farther from the neighbouring
        // car than the engine's own centre does. The transforms are looked up on each call, and
        // the label tells which moment failed.
        void Check(string when)
        {
            var rear = game.Ball(0).GameObject.Find("Rear Engine")!.Transform;
            var car = game.Ball(0).GameObject.Find("Car 2")!.Transform;
            var chimney = game.Ball(0).GameObject.Find("Rear Engine/Look/Chimney")!.Transform;
            Assert.True(Vector3.Distance(chimney.Position, car.Position) > Vector3.Distance(rear.Position, car.Position), $"{when}: the rear engine's chimney points at the cars");
            var frontChimney = game.Ball(0).GameObject.Find("Front Engine/Look/Chimney")!.Transform;
            var car1 = game.Ball(0).GameObject.Find("Car 1")!.Transform;
            var front = game.Ball(0).GameObject.Find("Front Engine")!.Transform;
            Assert.True(Vector3.Distance(frontChimney.Position, car1.Position) > Vector3.Distance(front.Position, car1.Position), $"{when}: the front engine's chimney points at the cars");
        }

        Check("at rest");
        game.Touch(0);
        // Twenty frames after the touch the train is still on its way, which is the state to
        // check; waiting until it stands would test rest again.
        game.Step(20);
        Check("going forward");
        game.WaitUntilStill();
        game.Touch(0);
        game.Step(20);
        Check("backing out");
    }

    [Fact]
    public void A_hit_jolts_the_train_and_shakes_the_camera_briefly_leaving_it_where_the_framing_put_it()
    {
        using var game = new GameHarness(storedLevel: 3);
        game.Step();
        var camera = Camera.Main!.Transform;
        var framed = camera.Position;
        game.Touch(0);
        game.Touch(1);
        var moved = 0f;
        // Steps until a root object named "Hit Effect" appears, which marks the collision of the
        // two trains. The cap of 600 frames keeps the test from hanging if they never meet; the
        // range checks below then fail.
        for (var i = 0; i < 600 && game.Context.Scenes.ActiveScene!.Roots.All(r => r.Name != "Hit Effect"); i++)
        {
            game.Step();
        }

        var jolt = 0f;
        for (var i = 0; i < 6; i++)
        {
            game.Step();
            // The largest offset over six frames is kept, since a shake may pass close to its
            // resting place on a single frame.
            moved = MathF.Max(moved, Vector3.Distance(framed, camera.Position));
            foreach (var set in new[] { 0, 1 })
            {
                var front = game.Ball(set).GameObject.Find("Front Engine")!.Transform;
                // The jolt is read as the rise of the look above its own piece, so the train's
                // travel along the track doesn't count.
                jolt = MathF.Max(jolt, Look(game, set, "Front Engine").Position.Y - front.Position.Y);
            }
        }

        Assert.InRange(moved, 0.005f, 0.06f);
        Assert.True(jolt > 0.01f, "the trains that hit should jolt");
        game.RunFor(0.3f);
        // The comparison is exact: the shake has to give the camera back its framed position, or
        // repeated hits would make the view drift.
        Assert.Equal(framed, camera.Position);
    }

    [Fact]
    public void Confetti_flies_on_the_frame_the_last_train_parks_before_the_pass_panel()
    {
        using var game = new GameHarness(storedLevel: 0);
        game.Step();
        var confetti = game.Manager.Confetti!;
        Assert.Empty(confetti.GetComponentsInChildren<ParticleBurst>());
        var passed = false;
        // The handler is attached before the touch so that the pass can't be missed, and the loop
        // stops on the very frame it is raised.
        game.Hub.OnMissionPass += () => passed = true;
        game.Touch(0);
        for (var i = 0; i < 900 && !passed; i++)
        {
            game.Step();
        }

        Assert.True(passed);
        var bursts = confetti.GetComponentsInChildren<ParticleBurst>();
        // One burst for each palette colour and one more, so adding a train colour raises the
        // expected count by itself.
        Assert.Equal(TrainPalette.Entries.Count + 1, bursts.Count);
        Assert.All(bursts, b => Assert.True(b.IsPlaying));
        Assert.False(game.Hud.LevelPassPanel!.ActiveInHierarchy);
        game.RunFor(2.5f);
        // After 2.5 seconds the bursts must be gone from under the confetti object, not merely
        // finished playing.
        Assert.Empty(confetti.GetComponentsInChildren<ParticleBurst>());
    }

    [Fact]
    public void The_board_effects_draw_nothing_from_the_games_random_generator()
    {
        // Two runs of a level with parks, backs-out and a pass, one of them without any puff or
        // confetti: the cash drawn for the pass and every other line of the log are the same.
        static string[] Run(bool effects)
        {
            using var game = new GameHarness(storedLevel: 1, seed: 5);
            game.Step();
            if (!effects)
            {
                // Both sources of effects are switched off before the first touch, otherwise the
                // two runs would already share some of them.
                game.Manager.Confetti!.SetActive(false);
                foreach (var look in game.Level.GetComponentsInChildren<TrainLook>())
                {
                    look.ParkPuff = null;
                }
            }

            game.Play([0, 0, 0, 1]);
            game.RunFor(1f);
            // The reward is drawn last, after the parks and the pass. A random number taken by an
            // effect earlier would shift the generator and could change this amount.
            return [.. game.Lines, "reward " + game.Manager.GiveReward()];
        }

        Assert.Equal(Run(effects: false), Run(effects: true));
    }
}
