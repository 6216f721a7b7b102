using RailPark.Game;

namespace RailPark.Tests.Gameplay;

/// <summary>Every shipped level, played headless on the real board: one winning and one losing sequence.</summary>
public class LevelSolutionTests
{
    public static TheoryData<int> LevelIndices()
    {
        var data = new TheoryData<int>();
        for (var i = 0; i < GameHarness.ShippedContent.Levels.Count; i++)
        {
            data.Add(i);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(LevelIndices))]
    public void The_shortest_solution_passes_the_level(int level)
    {
        using var game = new GameHarness(storedLevel: level, prefs: GameHarness.SeeEveryCard);
        var passes = 0;
        game.Hub.OnMissionPass += () => passes++;
        game.Step();
        var solution = LevelSolver.Solve(game.Content.Levels[level])!;
        foreach (var touch in solution.Touches)
        {
            // As a player would, wait for the gates to open before sending a train through them.
            WaitForOpenGates(game);
            game.Play([touch]);
        }

        Assert.Equal(1, passes);
        Assert.Equal(game.Content.Levels[level].Tries - solution.Length, game.Input.NumberOfTries);
        Assert.DoesNotContain("Hurdle", game.Lines);
    }

    private static void WaitForOpenGates(GameHarness game)
    {
        var gates = game.Level.GetComponentsInChildren<StateChanger>();
        for (var i = 0; i < 20 * 60 && !gates.All(g => g.currentState == StateChanger.Open && g.timer > StateChanger.Phase - 0.3f); i++)
        {
            game.Step();
        }
    }

    [Theory]
    [MemberData(nameof(LevelIndices))]
    public void Spending_every_try_without_parking_all_trains_fails_the_level(int level)
    {
        using var game = new GameHarness(storedLevel: level);
        var fails = 0;
        var passes = 0;
        game.Hub.OnMissionFail += () => fails++;
        game.Hub.OnMissionPass += () => passes++;
        game.Step();
        var tries = game.Content.Levels[level].Tries;
        var sets = game.Content.Levels[level].Sets.Count;
        // Keep sending the first train in and out: the count never reaches the number of sets
        // (a one-set level passes on its first run, so there the losing play is impossible).
        if (sets == 1)
        {
            game.Play([0]);
            Assert.Equal(1, passes);
            return;
        }

        game.Play(Enumerable.Repeat(0, tries));
        Assert.Equal(0, passes);
        Assert.Equal(0, game.Input.NumberOfTries);
        game.Touch(1);
        Assert.Equal(1, fails);
        game.RunFor(0.3f);
        Assert.True(game.Hud.LevelFailPanel_OutOfMoves!.ActiveSelf);
    }
}
