using RailPark.Engine.Hosting;
using RailPark.Engine.Paths;
using RailPark.Game;

namespace RailPark.Tests.SoftLock;

/// <summary>
/// Trains that run into each other always come to rest and take touches again: on "Back It Out" a
/// train backing out of its hole meets one standing on its track.
/// </summary>
public class HitBounceTests
{
    private const int BackItOut = 7;

    private static bool AllAtRest(GameHarness game) =>
        !game.Level.Set.Any(s => s.ball!.IsMoving)
        && !game.Level.GetComponentsInChildren<PathFollower>().Any(f => f.IsMoving);

    private static int RunUntilAtRest(GameHarness game, int maxFrames)
    {
        for (var frames = 0; frames < maxFrames; frames++)
        {
            if (AllAtRest(game))
            {
                return frames;
            }

            game.Step();
        }

        return -1;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(12)]
    [InlineData(30)]
    [InlineData(55)]
    [InlineData(90)]
    [InlineData(140)]
    [InlineData(240)]
    public void A_train_backing_into_a_standing_one_returns_into_its_hole_and_the_board_comes_to_rest(int lastTouchDelay)
    {
        using var game = new GameHarness(storedLevel: BackItOut);
        game.Step();
        game.Input.NumberOfTries = 20;
        var reverses = 0;
        void CountReverse(Ball b) => reverses++;
        GameController.OnReverseButtonPressed += CountReverse;
        try
        {
            Probe(game, lastTouchDelay, () => reverses);
        }
        finally
        {
            GameController.OnReverseButtonPressed -= CountReverse;
        }
    }

    private static void Probe(GameHarness game, int lastTouchDelay, Func<int> reverses)
    {

        game.Play([0, 1]);
        game.Touch(0); // yellow backs out toward its start, across purple's track
        game.Step(lastTouchDelay);
        game.Touch(1); // purple backs out and meets yellow on the way

        var frames = RunUntilAtRest(game, 20 * 60);
        Assert.True(frames >= 0, $"the board was still moving 20 s after the last touch ({reverses()} reverse commands)");

        // Each touch sent one reverse; the hit turned purple forward, not back again.
        Assert.True(reverses() <= 3, $"{reverses()} reverse commands");
        Assert.Equal(game.Level.Set.Count(s => s.ball!.InHole), game.Level.ballsInHoles);

        // Every train takes a touch again.
        foreach (var set in new[] { 0, 1, 2 })
        {
            game.WaitUntilStill(20);
            var before = game.Input.NumberOfTries;
            game.Touch(set);
            Assert.Equal(before - 1, game.Input.NumberOfTries);
            Assert.True(game.Ball(set).IsMoving, $"set {set} did not start a run");
        }
    }

    [Fact]
    public void Purple_backing_out_into_yellow_returns_into_its_hole_and_is_counted_in_again()
    {
        using var game = new GameHarness(storedLevel: BackItOut);
        game.Step();
        game.Play([0, 1, 0]);
        Assert.Equal(1, game.Level.ballsInHoles);
        var yellow = game.Ball(0).GameObject.Find("Front Engine")!.Transform.Position;

        game.Touch(1);
        var sawHit = false;
        for (var i = 0; i < 20 * 60 && game.Ball(1).IsMoving; i++)
        {
            game.Step();
            sawHit |= game.Context.Rendering.ParticleBursts.Count > 0;
        }

        game.WaitUntilStill();
        Assert.True(sawHit, $"{game.Ball(1).InHole} {game.Level.ballsInHoles} {string.Join(",", game.Lines.TakeLast(6))}");
        Assert.True(game.Ball(1).InHole);
        Assert.Equal(1, game.Level.ballsInHoles);
        var path = game.Set(1).path!;
        var front = game.Ball(1).GameObject.Find("Front Engine")!.Transform.Position;
        Assert.True(System.Numerics.Vector3.Distance(path[path.Count - 1].Position, front) < 1e-3f);
        Assert.True(System.Numerics.Vector3.Distance(yellow, game.Ball(0).GameObject.Find("Front Engine")!.Transform.Position) < 0.05f);

        // Parked again, it backs out on the next touch.
        game.Touch(1);
        Assert.Contains("OnReverseButtonPressed", game.Lines.TakeLast(2));
    }

    [Fact]
    public void The_stuck_board_script_takes_every_later_touch()
    {
        using var game = new GameHarness(storedLevel: BackItOut);
        // The recorded click landed on the table at (0.04, -4.12), by the front of set 0's standing train.
        var level = GameHarness.ShippedContent.Levels[BackItOut];
        var click = BoardFraming.Frame(level, orthographic: true, level.CameraFov).WorldToCanvas(new System.Numerics.Vector3(0.04f, BoardBuilder.PieceHeight, 4.12f));
        game.Host.UseScript(Script.Parse($"""
            at 35.526 touch 2
            at 38.166 touch 1
            at 47.479 touch 2
            at 63.623 click {click.X.ToString(System.Globalization.CultureInfo.InvariantCulture)} {click.Y.ToString(System.Globalization.CultureInfo.InvariantCulture)}
            at 100 touch 0
            at 110 touch 1
            at 120 touch 2
            """));
        var fails = 0;
        game.Step();
        game.Hub.OnMissionFail += () => fails++;
        game.RunFor(70);
        Assert.True(AllAtRest(game), "the board is still moving at 70 s");
        Assert.Equal(2, game.Input.NumberOfTries);

        game.RunFor(60);
        // Two more counted touches use up the tries; the third one fails the level.
        Assert.Equal(6, game.CountLines("Hit ball Call"));
        Assert.Equal(0, game.Input.NumberOfTries);
        Assert.Equal(1, fails);
    }
}
