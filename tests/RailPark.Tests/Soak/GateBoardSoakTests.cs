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
}
