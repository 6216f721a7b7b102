/*
 * Checks how achievement progress is stored and how a task picks its numbers. Counters and reward
 * levels go through the static AchievementDataManager into the prefs of the current EngineContext,
 * so a test that touches them creates a context first. Tasks then turns a reward level into a goal
 * and a payout by indexing arrays chosen by task type and currency. The last test holds the
 * authored task list to the rules this lookup relies on.
 */
using RailPark.Engine;
using RailPark.Game;

namespace RailPark.Tests.Meta;

public class AchievementDataTests
{
    [Theory]
    [InlineData(TaskType.ReachLevels, "Level Reached")]
    [InlineData(TaskType.EnemyKills, "Total Enemy Killed")]
    [InlineData(TaskType.Headshots, "Total Headshots")]
    [InlineData(TaskType.GrenadeKills, "Total Grenade Kills")]
    [InlineData(TaskType.Revive, "Total Revives")]
    [InlineData(TaskType.SpendCash, "Total Cash Spend")]
    [InlineData(TaskType.UnlockGuns, "Total Guns Unlocked")]
    [InlineData(TaskType.UpgradeGuns, "Total Guns Upgrade")]
    [InlineData(TaskType.ChallengeLevels, "Challenge Level Reached")]
    [InlineData(TaskType.RewardedVideos, "Total Rewarded Videos")]
    [InlineData(TaskType.PlayerLevel, "Player Level Reached")]
    public void Each_counter_reads_0_until_written_and_is_stored_under_its_exact_key(TaskType type, string key)
    {
        // The keys are written out as literals because saved games depend on them: a changed key
        // would make a player's count read 0.
        using var ctx = new EngineContext();
        Assert.Equal(0, AchievementDataManager.GetCounter(type));
        AchievementDataManager.SetCounter(type, 7);
        Assert.Equal(7, ctx.Prefs.GetInt(key));
        // Written straight to the store, past the manager. Reading back 12 and not 7 shows that
        // the manager keeps no copy of its own.
        ctx.Prefs.SetInt(key, 12);
        Assert.Equal(12, AchievementDataManager.GetCounter(type));
    }

    [Fact]
    public void The_named_properties_use_the_same_keys_as_the_type_lookup()
    {
        using var ctx = new EngineContext();
        AchievementDataManager.TotalCashSpend = 3;
        AchievementDataManager.LevelReached = 4;
        AchievementDataManager.TotalRewardedVideos = 5;
        Assert.Equal(3, ctx.Prefs.GetInt("Total Cash Spend"));
        // Catches a property that uses its own C# name as the key, which would split the count
        // between two entries.
        Assert.False(ctx.Prefs.HasKey("TotalCashSpend"));
        Assert.Equal(4, AchievementDataManager.GetCounter(TaskType.ReachLevels));
        Assert.Equal(5, AchievementDataManager.GetCounter(TaskType.RewardedVideos));
    }

    [Fact]
    public void The_reward_level_key_is_the_bare_task_name_and_RewardLevel_and_a_shared_name_shares_it()
    {
        using var ctx = new EngineContext();
        Assert.Equal(0, AchievementDataManager.GetRewardLevel("Big Spender"));
        AchievementDataManager.SetRewardLevel("Big Spender", 2);
        Assert.Equal(2, ctx.Prefs.GetInt("Big SpenderRewardLevel"));
        // The types differ and the names match. As the key holds nothing but the name, the level
        // set through one task is read back through the other.
        var a = new Tasks { TaskName = "Twin", TaskType = TaskType.Revive };
        var b = new Tasks { TaskName = "Twin", TaskType = TaskType.SpendCash };
        AchievementDataManager.SetRewardLevel(a.TaskName, 3);
        Assert.Equal(3, AchievementDataManager.GetRewardLevel(b.TaskName));
    }

    [Fact]
    public void Only_the_threshold_array_of_the_task_type_and_the_reward_array_of_its_currency_are_read()
    {
        // The arrays that must be ignored hold different numbers, so a wrong choice shows up: 9 in
        // place of 2, or 100 in place of 5.
        var task = new Tasks
        {
            TaskType = TaskType.Revive,
            RewardType = RewardType.Gold,
            Revive = [2],
            SpendCash = [9],
            CashReward = [100],
            GoldReward = [5],
        };
        Assert.Equal([2], task.Thresholds);
        Assert.Equal([5], task.Rewards);
    }

    /// <summary>
    /// The index is held between 0 and the last entry: with three entries, level 500 reads index 2
    /// and gives 30, and level -1 reads index 0 and gives 10.
    /// </summary>
    [Theory]
    [InlineData(0, 10)]
    [InlineData(2, 30)]
    [InlineData(3, 30)] // past the last authored level: the last level again
    [InlineData(500, 30)]
    [InlineData(-1, 10)]
    public void A_level_past_the_end_of_an_array_reads_the_last_entry(int level, int expected) =>
        Assert.Equal(expected, Tasks.AtLevel([10, 20, 30], level));

    /// <summary>
    /// With no last entry to fall back on, the answer is 0 and no exception.
    /// </summary>
    [Fact]
    public void An_empty_array_reads_0() => Assert.Equal(0, Tasks.AtLevel([], 4));

    [Fact]
    public void The_authored_tasks_have_distinct_types_and_names_and_every_array_they_read_covers_the_same_levels()
    {
        var data = AchievementData.Authored();
        Assert.True(data.task.Count >= 4);
        // Rows are looked up by type and reward levels are stored by name, so a repeated type
        // would hide a row and a repeated name would share its progress.
        Assert.Equal(data.task.Count, data.task.Select(t => t.TaskType).Distinct().Count());
        Assert.Equal(data.task.Count, data.task.Select(t => t.TaskName).Distinct().Count());
        Assert.All(data.task, t =>
        {
            Assert.NotNull(t.TaskIcon);
            Assert.NotNull(t.RewardIcon);
            Assert.True(t.Thresholds.Length >= 10, t.TaskName);
            // Equal lengths keep goal, reward and trophies in step. A shorter array would stay on
            // its last entry while the others moved on.
            Assert.Equal(t.Thresholds.Length, t.Rewards.Length);
            Assert.Equal(t.Thresholds.Length, t.SkillPoints.Length);
            // A goal of 0 would be complete at once and could be claimed again without any play.
            Assert.All(t.Thresholds, v => Assert.True(v > 0));
            // Order returns a sorted copy, so goals may repeat but must not fall.
            Assert.Equal(t.Thresholds.Order(), t.Thresholds);
            Assert.All(t.SkillPoints, v => Assert.True(v > 0));
        });
        Assert.Equal([1, 3, 5, 10], data.task.Single(t => t.TaskType == TaskType.ReachLevels).LevelReached.Take(4));
    }
}
