/*
 * Checks that the stored counters stay between 0 and int.MaxValue, first in the arithmetic of
 * PP.Add and then through real play. The game tests seed extreme values through the harness's
 * prefs callback, so they are in the store before the game first reads them. They then pass a
 * level, reload the scene or claim an achievement, and compare the PP properties with the raw
 * stored numbers.
 */
using System.Globalization;
using RailPark.Engine.Logging;
using RailPark.Game;

namespace RailPark.Tests.Shell;

/// <summary>The stored counters (level reached, cash, stars) never wrap and never go below 0.</summary>
public class StoredCounterTests
{
    /// <summary>
    /// Plain int addition would wrap in the first three rows; int.MaxValue - 5 plus 30, for one,
    /// would turn negative. Below zero the sum is cut off: 10 - 25 = -15 gives 0, and so does -40 +
    /// 15 = -25.
    /// </summary>
    [Theory]
    [InlineData(int.MaxValue, 1, int.MaxValue)]
    [InlineData(int.MaxValue, int.MaxValue, int.MaxValue)]
    [InlineData(int.MaxValue - 5, 30, int.MaxValue)]
    [InlineData(10, -25, 0)]
    [InlineData(0, int.MinValue, 0)]
    [InlineData(-40, 15, 0)]
    [InlineData(100, 25, 125)]
    public void Adding_to_a_counter_saturates_at_both_ends(int counter, int amount, int expected) =>
        Assert.Equal(expected, PP.Add(counter, amount));

    [Fact]
    public void At_the_top_a_pass_keeps_cash_and_stars_at_the_top_and_the_level_a_level_of_the_build()
    {
        using var game = new GameHarness(prefs: p =>
        {
            p.SetInt("CurrentLevel", int.MaxValue);
            p.SetInt("PlayerCash", int.MaxValue);
            p.SetInt("CurrentStars", int.MaxValue);
        });
        game.Step();
        game.Play([0]);

        Assert.Equal(int.MaxValue, PP.PlayerCash);
        Assert.Equal(int.MaxValue, PP.PlayerCurrentStars);
        // Unlike cash and stars, the level number can't stay at the top: it has to be a valid
        // index into the loaded levels, from 0 to Count - 1.
        Assert.InRange(PP.CurrentLevelNumber, 0, game.Content.Levels.Count - 1);

        // The reward wheel's payout (take the reward back, add it times the bonus) stays at the top too.
        game.RunFor(6f);
        Assert.Equal(int.MaxValue, PP.PlayerCash);
    }

    [Theory]
    [InlineData("PlayerCash", -50)]
    [InlineData("PlayerCash", int.MinValue)]
    [InlineData("CurrentStars", -1)]
    [InlineData("CurrentLevel", -5)]
    public void A_negative_stored_counter_is_reported_once_read_as_0_and_mended_in_the_store(string key, int stored)
    {
        using var game = new GameHarness(prefs: p => p.SetInt(key, stored));
        game.Step();
        game.RunFor(2f);

        var text = stored.ToString(CultureInfo.InvariantCulture);
        // Exactly one error line must name both the key and the bad value, so the log shows what
        // was replaced.
        Assert.Single(game.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains(key, StringComparison.Ordinal) && l.Text.Contains(text, StringComparison.Ordinal));
        Assert.Equal(0, game.Prefs.GetInt(key));
        Assert.Equal(0, key switch { "PlayerCash" => PP.PlayerCash, "CurrentStars" => PP.PlayerCurrentStars, _ => PP.CurrentLevelNumber });

        // A reload (a new scene, the same run) reports nothing again.
        game.Manager.LoadScene();
        game.RunFor(3f);
        // The log still holds the first report, so a single match means the reload added none. The
        // value is left out of the search to catch a second report with any number.
        Assert.Single(game.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains(key, StringComparison.Ordinal));
    }

    [Fact]
    public void A_write_below_0_is_stored_as_0()
    {
        // The harness is needed even though no step is run: PP is static and writes into this
        // game's store.
        using var game = new GameHarness();
        PP.PlayerCash = -10;
        PP.CurrentLevelNumber = int.MinValue;
        Assert.Equal(0, game.Prefs.GetInt("PlayerCash"));
        Assert.Equal(0, game.Prefs.GetInt("CurrentLevel"));
    }

    [Fact]
    public void A_claimed_achievement_at_the_top_keeps_its_totals_at_the_top()
    {
        using var game = new GameHarness(prefs: p =>
        {
            p.SetInt(AchievementDataManager.TrophyKey, int.MaxValue);
            // One below the top, so the claim has to reach the limit through its own addition and
            // not merely stay there.
            p.SetInt(AchievementDataManager.TotalScoreKey, int.MaxValue - 1);
            p.SetInt(AchievementDataManager.LevelReachedKey, int.MaxValue);
        });
        game.Step();
        game.Play([0]); // a pass counts a level, and the task it completes can be claimed
        AchievementUiManager.instance!.ClaimReward(TaskType.ReachLevels);

        Assert.Equal(int.MaxValue, game.Prefs.GetInt(AchievementDataManager.TrophyKey));
        Assert.Equal(int.MaxValue, game.Prefs.GetInt(AchievementDataManager.TotalScoreKey));
    }
}
