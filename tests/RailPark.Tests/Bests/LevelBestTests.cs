/*
 * Checks how a pass's touches are weighed into medals, which pass is kept as a level's best, and
 * how that best reaches the log and the pass panel. Two theories call LevelBests directly; the
 * later tests go through stored prefs or played levels. LevelBests takes no store as an argument,
 * so the tests that record or read a best do it while a GameHarness is alive.
 */
using RailPark.Engine.Prefs;
using RailPark.Game;

namespace RailPark.Tests.Bests;

public class LevelBestTests
{
    /// <summary>
    /// The rows fit a limit for 2 medals of fewest plus 2 or one and a half times fewest rounded
    /// up, whichever is larger. For a fewest of 1 that is max(3, 2) = 3, so 3 touches earn 2 and 4
    /// earn 1; for 9 it is max(11, 14) = 14, so 15 drops to 1.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 3)]
    [InlineData(4, 5, 3)] // fewer than the checker's way still counts as the shortest
    [InlineData(3, 1, 2)] // at least two more earn 2
    [InlineData(4, 1, 1)]
    [InlineData(11, 9, 2)]
    [InlineData(14, 9, 2)] // half the fewest again, rounded up
    [InlineData(15, 9, 1)]
    public void Medals_weigh_the_touches_against_the_fewest(int touches, int fewest, int medals) =>
        Assert.Equal(medals, LevelBests.MedalsFor(touches, fewest));

    [Theory]
    // earlier passes (touches, fewest), the new pass, the best kept
    [InlineData(new int[0], 4, 2, 4, 2)]
    [InlineData(new[] { 2, 2 }, 4, 2, 2, 3)] // a worse pass leaves the better best
    [InlineData(new[] { 5, 2 }, 3, 2, 3, 2)] // fewer touches at equal medals replace it
    [InlineData(new[] { 9, 2 }, 2, 2, 2, 3)]
    public void The_better_pass_is_kept(int[] earlier, int touches, int fewest, int keptTouches, int keptMedals)
    {
        using var game = new GameHarness();
        // The earlier passes are a flat list of pairs, hence the step of two; an empty array
        // records nothing, which gives the first-pass case.
        for (var i = 0; i + 1 < earlier.Length; i += 2)
        {
            LevelBests.Record(5, earlier[i], earlier[i + 1]);
        }

        var best = LevelBests.Record(5, touches, fewest);
        Assert.Equal(new LevelBest(keptTouches, fewest, keptMedals), best);
        // What Record returns must also be what is stored, and level 4 must stay without a best,
        // since bests are kept by level.
        Assert.Equal(best, LevelBests.Of(5));
        Assert.Null(LevelBests.Of(4));
    }

    [Fact]
    public void A_file_from_before_the_bests_loads_unchanged_and_reads_as_no_bests()
    {
        var folder = Directory.CreateTempSubdirectory("railpark-bests-");
        try
        {
            var path = Path.Combine(folder.FullName, "prefs.json");
            File.WriteAllText(path, """{"version":1,"ints":{"CurrentLevel":7,"PlayerCash":120,"CurrentStars":7},"strings":{"User_Name":"Ada"}}""");
            var store = new PrefsStore(path, null);
            Assert.Equal(7, store.GetInt("CurrentLevel"));
            // The ints read from the file are copied into the game's prefs, so the game starts
            // from what the old file held.
            using var game = new GameHarness(storedLevel: 7, prefs: p =>
            {
                foreach (var (k, v) in store.Ints)
                {
                    p.SetInt(k, v);
                }
            });
            Assert.Null(LevelBests.Of(3));
            // Of gives null for a level without a best, while MedalsOf gives 0.
            Assert.Equal(0, LevelBests.MedalsOf(6));
            Assert.Equal(7, LevelBests.Furthest(game.Content.Levels.Count)); // the stored level counts as reached
            Assert.Equal(120, PP.PlayerCash);
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    [Fact]
    public void A_shortest_pass_logs_three_medals_and_fills_the_pass_panel()
    {
        using var game = new GameHarness(storedLevel: 0);
        game.Step();
        game.Play([0]);
        Assert.Contains("Level best 0 1/1 medals 3", game.Lines);
        Assert.Equal(new LevelBest(1, 1, 3), LevelBests.Of(0));
        var keeper = game.Hud.GetComponent<LevelBestKeeper>()!;
        Assert.Equal("1 TOUCH · FEWEST 1", keeper.BestText!.Value);
        // The sprites are compared by reference, so MedalIcons.Earned() has to return the same
        // instance on each call.
        Assert.All(keeper.Medals!, m => Assert.Same(MedalIcons.Earned(), m.Sprite));
    }

    [Fact]
    public void Extra_touches_earn_fewer_medals_and_a_kept_better_best_shows_beside_them()
    {
        // Two free lanes: the fewest is 2; parking, backing out and parking train 0 again costs 2 more.
        using var game = new GameHarness(storedLevel: 1, prefs: p =>
        {
            p.SetInt("BestTouches_1", 2);
            p.SetInt("BestFewest_1", 2);
            p.SetInt("BestMedals_1", 3);
        });
        game.Step();
        game.Play([0, 0, 0, 1]);
        var keeper = game.Hud.GetComponent<LevelBestKeeper>()!;
        Assert.Equal(4, keeper.Touches);
        Assert.Equal(2, keeper.PassMedals);
        Assert.Equal("4 TOUCHES · FEWEST 2 · BEST 2", keeper.BestText!.Value);
        // The log line carries the kept best, 2 touches with 3 medals, while the panel's medals
        // show this pass's 2.
        Assert.Contains("Level best 1 2/2 medals 3", game.Lines);
        Assert.Equal(new LevelBest(2, 2, 3), LevelBests.Of(1));
        Assert.Equal([true, true, false], keeper.Medals!.Select(m => ReferenceEquals(m.Sprite, MedalIcons.Earned())));
    }

    [Fact]
    public void A_level_that_fails_keeps_no_best()
    {
        using var game = new GameHarness(storedLevel: 1);
        game.Step();
        game.Hub.MissionFailed();
        game.RunFor(1f);
        Assert.Null(LevelBests.Of(1));
        Assert.DoesNotContain(game.Lines, l => l.StartsWith("Level best", StringComparison.Ordinal));
    }
}
