/*
 * Checks that objects which have come to rest still answer when something they depend on moves.
 * Each test first steps the game until the pose repeats exactly, then disturbs one input and steps
 * on to see the result. The follower test builds its own small scene and picks the disturbance by
 * name, while the train test plays on a shipped level with a real train.
 */
using System.Numerics;
using RailPark.Engine.Core;
using RailPark.Game;

namespace RailPark.Tests.Gameplay;

/// <summary>
/// Followers and train looks at rest leave their step out while nothing they read changes; any change
/// of what they read wakes them on the next frame.
/// </summary>
public class RestTests
{
    /// <summary>
    /// Each name must match a case of the switch in the test word for word. The switch has no
    /// default, so a misspelt name would disturb nothing and the closing checks would run on the
    /// untouched scene.
    /// </summary>
    public static TheoryData<string> FollowerChanges => new()
    {
        "target moved a hair",
        "look target moved",
        "parent moved",
        "follower moved from outside",
        "distance changed",
        "offset changed",
    };

    [Theory]
    [MemberData(nameof(FollowerChanges))]
    public void A_follower_at_rest_answers_any_change_of_what_it_reads(string change)
    {
        using var game = new GameHarness();
        var scene = game.Context.Scenes.ActiveScene!;
        var target = new GameObject("Target");
        var look = new GameObject("Look At");
        look.Transform.Position = new Vector3(0, 0, -2);
        var parent = new GameObject("Carrier");
        var o = new GameObject("Follower", parent.Transform);
        o.Transform.Position = new Vector3(3, 0, 0);
        var f = o.AddComponent<Lerp_Follow>();
        (f.target, f.Rtarget, f.distanceFromTarget, f.followSpeed, f.maxPositionsToRecord) = (target, look, 1f, 12f, 4);
        scene.AddRoot(target);
        scene.AddRoot(look);
        scene.AddRoot(parent);
        // The long run lets the approach die out. The comparison after five more frames is exact,
        // with no tolerance, so a follower that still creeps by a rounding step fails here.
        game.Step(600);
        var rested = (o.Transform.Position, o.Transform.Rotation);
        game.Step(5);
        Assert.Equal(rested, (o.Transform.Position, o.Transform.Rotation));

        switch (change)
        {
            case "target moved a hair":
                target.Transform.Position = new Vector3(0, 0, 1e-3f);
                break;
            case "look target moved":
                look.Transform.Position = new Vector3(0, 0, 2);
                break;
            // Moving the carrier takes its child along in world space, so the follower is off its
            // distance though neither its target nor its own local position was written.
            case "parent moved":
                parent.Transform.Position = new Vector3(0, 0, 2);
                break;
            case "follower moved from outside":
                o.Transform.Position = new Vector3(0, 0, 3);
                break;
            case "distance changed":
                f.distanceFromTarget = 2f;
                break;
            case "offset changed":
                f.rotationOffset = new Vector3(0, 90, 0);
                break;
        }

        game.Step(600);
        var toTarget = o.Transform.Position - target.Transform.Position;
        Assert.Equal(f.distanceFromTarget, toTarget.Length(), 3);
        // The offset is multiplied on the right, so it turns the follower in its own frame after
        // it has been aimed at the look target, which here is a different object from the one it
        // follows.
        var facing = MathUtil.LookRotation(look.Transform.Position - o.Transform.Position, Vector3.UnitY) * MathUtil.Euler(f.rotationOffset);
        Assert.True(MathUtil.Angle(facing, o.Transform.Rotation) < 0.5f, $"after {change} the follower faces its look target");
        // This check is what catches a missed wake for the smallest change: with the follower at
        // (1, 0, 0), a target shift of 0.001 sideways alters the distance by about 0.0000005, far
        // below the three decimals compared above.
        Assert.Equal(target.Transform.Position, f.targetPositions[^1]);
    }

    [Fact]
    public void A_standing_train_still_bumps_and_its_look_follows_a_piece_pushed_from_outside()
    {
        using var game = new GameHarness(storedLevel: 1);
        game.Step(120);
        var ball = game.Ball(0);
        var trainLook = ball.GetComponent<TrainLook>()!;
        var front = ball.GameObject.Find("Front Engine")!.Transform;
        var dress = ball.GameObject.Find("Front Engine/Look")!.Transform;
        var standing = dress.Position;
        game.Step(5);
        Assert.Equal(standing, dress.Position);

        trainLook.Bump();
        game.Step(3);
        Assert.True(dress.Position.Y > standing.Y + 0.01f, "a bump lifts the standing train");
        game.RunFor(0.5f);
        Assert.Equal(standing, dress.Position);

        // The front engine pushed aside by hand: its look turns to the new line of the chain and its
        // wheels roll by the distance.
        var axle = ball.GameObject.Find("Front Engine/Look/Axle")!.Transform;
        var (turned, rolled) = (dress.Rotation, axle.LocalRotation);
        // The push is given in the engine's own axes, 0.2 across and 0.1 along, so it bends the
        // chain whatever way the track points.
        front.Position += 0.2f * Vector3.Transform(Vector3.UnitX, front.Rotation) + 0.1f * Vector3.Transform(Vector3.UnitZ, front.Rotation);
        game.Step();
        Assert.Equal(front.Position, dress.Position);
        Assert.True(MathUtil.Angle(turned, dress.Rotation) > 1f, "the look turns with the chain");
        Assert.NotEqual(rolled, axle.LocalRotation);
    }
}
