using RailPark.Game;

namespace RailPark.Tests.Gameplay;

/// <summary>
/// Two games in one process: each keeps its own registry, command lists, reporter and progress, though
/// the game reaches them through static names. (The suite relies on it: its tests run in parallel.)
/// </summary>
public class TwoGamesTests
{
    private sealed class CountingReporter : IMissionReporter
    {
        public int Passes { get; private set; }

        public void ReportStart()
        {
        }

        public void ReportPass() => Passes++;

        public void ReportFail()
        {
        }
    }

    [Fact]
    public void Two_games_on_one_thread_keep_their_own_singletons_events_and_progress()
    {
        var reporterA = new CountingReporter();
        using var a = new GameHarness(storedLevel: 0, beforeLoad: () => GlobalEventSystem.Reporter = reporterA);
        var registryA = a.Registry;
        var commandsA = GameController.StartSubscriberCount;

        using var b = new GameHarness(storedLevel: 1);
        var registryB = b.Registry;
        Assert.NotSame(registryA, registryB);
        Assert.Null(GlobalEventSystem.Reporter);

        a.Context.MakeCurrent();
        Assert.Same(registryA, ReferenceManager.instance);
        Assert.Equal(commandsA, GameController.StartSubscriberCount);
        Assert.Same(reporterA, GlobalEventSystem.Reporter);

        a.Step();
        a.Play([0]);
        Assert.Equal(1, PP.CurrentLevelNumber);
        Assert.Equal(1, reporterA.Passes);

        b.Context.MakeCurrent();
        Assert.Same(registryB, ReferenceManager.instance);
        Assert.Equal(1, PP.CurrentLevelNumber); // its own stored level, untouched by the other's pass
        Assert.Equal(0, b.Manager.Levels[b.Manager.activeLevel].Set.Count(s => s.ball!.InHole));
    }
}
