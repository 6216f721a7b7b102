using RailPark.Engine.Logging;
using RailPark.Diagnostics;
using RailPark.Game;

namespace RailPark.Tests.Soak;

/// <summary>
/// A board where a gate can close on a passing train: the train stops on its way after its second hit
/// and counts as parked, so no train stands outside its hole while the level has not passed. A touch on
/// that train is still the way on (it backs the train out, or, with no tries left, fails the level), and
/// the soak presses it as a player would instead of waiting for ever.
/// </summary>
public class GateBoardSoakTests
{
    private const string TwoGates = """
        {
          "format": 1, "name": "Two Gates", "tries": 3, "camera": { "orthoSize": 8, "fov": 60 },
          "sets": [
            { "color": "#8E24AA", "track": [[3, 4], [3, 2], [3, -5], [-2, -5]] },
            { "color": "#43A047", "track": [[-2, -6], [-2, -4], [-2, 4]] }
          ],
          "props": [
            { "type": "gate", "at": [-2, 0], "size": [1.4, 0.3] },
            { "type": "gate", "at": [3, -1.5], "size": [1.4, 0.3] }
          ]
        }
        """;

    [Theory]
    [InlineData(3)]
    [InlineData(5)]
    public void Every_attempt_on_a_two_gate_board_ends_in_a_pass_or_a_fail(int seed)
    {
        var levels = Directory.CreateTempSubdirectory("railpark-gates-levels-");
        var data = Directory.CreateTempSubdirectory("railpark-gates-data-");
        try
        {
            File.WriteAllText(Path.Combine(levels.FullName, "01-two-gates.json"), TwoGates);
            using var soak = SoakRun.Open(data.FullName, seed, levels.FullName)!;
            for (var i = 0; i < 20; i++)
            {
                soak.PlayAttempt();
            }

            Assert.Equal(0, soak.Stuck);
            Assert.Equal(soak.Attempts, soak.Passes + soak.Fails);
            Assert.True(soak.Fails > 0, $"the board should be failed now and then ({soak.Passes} passes, {soak.Fails} fails)");
        }
        finally
        {
            levels.Delete(recursive: true);
            data.Delete(recursive: true);
        }
    }
    /// <summary>
    /// Plays the board headless: each touch on set 1's train (the one through the gate at the middle)
    /// after the given frames, then until the board is at rest. The last touch backs the parked train
    /// out into the closed gate: it turns round, meets the gate again and stops on its way, parked.
    /// </summary>
    private static void StopOnItsWay(Action<GameHarness> then, params int[] waits)
    {
        var folder = Directory.CreateTempSubdirectory("railpark-gates-");
        try
        {
            File.WriteAllText(Path.Combine(folder.FullName, "01-two-gates.json"), TwoGates);
            using var game = new GameHarness(content: GameContent.Load(folder.FullName, new DeviceLog()));
            game.Step(2);
            foreach (var wait in waits)
            {
                game.Step(wait);
                game.Touch(1);
                game.WaitUntilStill(30);
            }

            // Stopped between its start and its hole, counted out of it, yet taken for parked.
            Assert.Equal(0, game.Level.ballsInHoles);
            Assert.True(game.Ball(1) is { InHole: true, IsMoving: false });
            then(game);
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    [Fact]
    public void A_train_stopped_on_its_way_with_no_tries_left_takes_the_touch_that_fails_the_level()
    {
        StopOnItsWay(
            game =>
            {
                Assert.Equal(0, game.Input.NumberOfTries);
                var failed = 0;
                game.Hub.OnMissionFail += () => failed++;
                game.Touch(1);
                game.RunFor(1f);

                Assert.Equal(1, failed);
                Assert.True(game.Hud.LevelFailPanel_OutOfMoves!.ActiveInHierarchy);
                Assert.False(game.Hud.LevelPassPanel!.ActiveInHierarchy);
            },
            106, 51, 29);
    }

    [Fact]
    public void A_train_stopped_on_its_way_with_tries_left_is_sent_on_by_a_touch()
    {
        StopOnItsWay(
            game =>
            {
                Assert.Equal(1, game.Input.NumberOfTries);
                game.Touch(1);
                game.Step(5);

                Assert.True(game.Ball(1).IsMoving);
                Assert.Equal(0, game.Input.NumberOfTries);
            },
            240, 95);
    }
}
