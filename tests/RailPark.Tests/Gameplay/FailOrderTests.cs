/*
 * Plays a small level of its own until the tries run out and checks the order of what follows. The
 * reporter and the hub's fail event write to one shared journal, so its order is the order of the
 * calls.
 */
using RailPark.Engine.Logging;
using RailPark.Game;

namespace RailPark.Tests.Gameplay;

/// <summary>A failure is raised to the game before it is reported, the mirror of a pass (reported first).</summary>
public class FailOrderTests
{
    private sealed class OrderReporter(List<string> journal) : IMissionReporter
    {
        public void ReportStart() => journal.Add("report start");

        public void ReportPass() => journal.Add("report pass");

        public void ReportFail() => journal.Add("report fail");
    }

    /// <summary>
    /// Two tries for two trains, each on a straight lane of its own at x -1.5 and 1.5, so the runs
    /// don't cross.
    /// </summary>
    private const string TwoLanes = """
        {
          "format": 1, "name": "Two Lanes", "tries": 2, "camera": { "orthoSize": 8, "fov": 60 },
          "sets": [
            { "color": "#E69F00", "track": [[-1.5, -6], [-1.5, -4], [-1.5, 3]] },
            { "color": "#56B4E9", "track": [[1.5, -6], [1.5, -4], [1.5, 3]] }
          ]
        }
        """;

    [Fact]
    public void Running_out_of_tries_raises_the_failure_before_reporting_it()
    {
        var folder = Path.Combine(Path.GetTempPath(), "railpark-fail-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "01-two-lanes.json"), TwoLanes);
        var journal = new List<string>();
        try
        {
            // The reporter must be in place before the scene loads, or the journal would miss the
            // start report.
            using var game = new GameHarness(content: GameContent.Load(folder, new DeviceLog()), beforeLoad: () => GlobalEventSystem.Reporter = new OrderReporter(journal));
            game.Hub.OnMissionFail += () => journal.Add("event fail");
            game.Step();

            // Park the first train and bring it back out: both tries spent, the next touch fails.
            game.Play([0, 0]);
            // Spending the last try is not yet a failure; the touch on the second train, with none
            // left, brings it.
            Assert.DoesNotContain("event fail", journal);
            game.Touch(1);
            game.Step(10);

            Assert.Equal(["report start", "event fail", "report fail"], journal);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
