/*
 * Runs the achievement panel inside a headless game and checks its rows, claims, animations and
 * behaviour across scene loads. A test seeds stored counters through the prefs callback, builds
 * the harness, and steps a frame so that the panel makes its rows from the task list. It then
 * calls the panel or clicks a row, advances time by frames, and reads back prefs, texts,
 * transforms and logged lines. The panel is reached through a static instance, so the harness has
 * to exist before anything touches it. Most waits are sums of animation phases, so changing a
 * duration in the panel moves the moments at which these tests look.
 */
using System.Numerics;
using RailPark.Engine;
using RailPark.Engine.Core;
using RailPark.Engine.Hosting;
using RailPark.Engine.Logging;
using RailPark.Engine.Scenes;
using RailPark.Engine.Tweening;
using RailPark.Engine.UI;
using RailPark.Game;

namespace RailPark.Tests.Meta;

public class AchievementPanelTests
{
    /// <summary>
    /// Looks the instance up on each use, so it is valid only once a harness or engine context has
    /// created a panel. A test that must recognise the same panel after a scene load keeps its own
    /// reference.
    /// </summary>
    private static AchievementUiManager Panel => AchievementUiManager.instance!;

    /// <summary>
    /// Size of the button's tilt in degrees, whichever way it leans. Euler angles above 180 are
    /// wrapped first: 350 becomes -10 and gives 10, while 10 stays 10.
    /// </summary>
    private static float ButtonAngle(AchievementUiManager panel) => MathF.Abs(panel.achievementButton!.Transform.LocalEulerAngles.Z is var z && z > 180 ? z - 360 : z);

    /// <summary>
    /// Gives every counter field the same thresholds, so a test can pick any task type without
    /// caring which field that type reads. Rewards differ per level and per kind, which makes the
    /// chosen level visible in the result: the third level pays 90 cash or 6 gold, with 5 trophies.
    /// </summary>
    private static Tasks Task(TaskType type, string name, int[] thresholds, RewardType reward = RewardType.Cash) => new()
    {
        TaskType = type,
        TaskName = name,
        RewardType = reward,
        LevelReached = thresholds,
        Revive = thresholds,
        SpendCash = thresholds,
        RewardedVideos = thresholds,
        PlayerLevel = thresholds,
        EnemyKills = thresholds,
        CashReward = [30, 60, 90],
        GoldReward = [2, 4, 6],
        SkillPoints = [3, 4, 5],
    };

    /// <summary>The game with its own task list in place of the authored one (set before the first frame).</summary>
    private static GameHarness With(params Tasks[] tasks) => With(null, tasks);

    /// <summary>
    /// The order matters: the harness creates the panel, the list is replaced while no rows exist
    /// yet, and the first step then builds the rows from the new list. Stepping earlier would leave
    /// the authored rows in place.
    /// </summary>
    private static GameHarness With(Action<RailPark.Engine.Prefs.PrefsStore>? prefs, params Tasks[] tasks)
    {
        var game = new GameHarness(prefs: prefs);
        Panel.achievementData = new AchievementData { task = [.. tasks] };
        game.Step();
        return game;
    }

    /// <summary>
    /// The authored first threshold is 1. Counters 1, 2 and 15 therefore all read as "1/1" with a
    /// full bar, and 0 reads as "0/1" with an empty one.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(2, true)]
    [InlineData(15, true)]
    [InlineData(0, false)]
    public void A_row_is_complete_once_its_counter_reaches_the_threshold(int counter, bool complete)
    {
        using var game = new GameHarness(prefs: p => p.SetInt("Level Reached", counter));
        game.Step();
        var row = Panel.GetTask(TaskType.ReachLevels)!;
        Assert.Equal(complete, row.claimButton!.Interactable);
        Assert.Equal(complete, row.claimOutline!.ActiveSelf);
        Assert.Equal(complete, Panel.rewardAvailable!.ActiveSelf);
        Assert.Equal($"{Math.Min(counter, 1)}/1", row.progressionText!.Value); // never above its goal
        Assert.Equal("Complete 1 Levels!", row.descriptionText!.Value);
        Assert.Equal(Math.Min(counter, 1), row.fillBar!.FillAmount, 3);
        Assert.Equal(complete, Tweens.IsTweening(AchievementUiManager.WobbleId));
        // Gives the wobble time to leave its rest angle; just after the first frame the tilt could
        // still be too small to tell from none.
        game.RunFor(0.15f);
        if (complete)
        {
            Assert.True(ButtonAngle(Panel) > 0.5f, "the button wobbles");
        }
        else
        {
            Assert.Equal(0f, ButtonAngle(Panel), 3);
        }
    }

    /// <summary>
    /// The stored level is kept under the task name followed by "RewardLevel", so renaming a task
    /// detaches it from its saved progress.
    /// </summary>
    [Fact]
    public void The_rows_follow_the_task_list_and_show_the_stored_level()
    {
        using var game = new GameHarness(prefs: p =>
        {
            p.SetInt("Big SpenderRewardLevel", 2);
            p.SetInt("Total Cash Spend", 120);
        });
        game.Step();
        var data = Panel.achievementData!;
        Assert.Equal(data.task.Select(t => t.TaskName), Panel.tasks.Select(r => r.name));
        Assert.Equal(data.task.Select(t => t.TaskName), Panel.tasks.Select(r => r.nameText!.Value));
        Assert.All(Panel.tasks, r => Assert.Same(Panel.taskParent!.Transform, r.Transform.Parent));
        var spend = Panel.GetTask(TaskType.SpendCash)!;
        // Levels count from zero, so a stored 2 selects the third entry: a goal of 500 and a
        // reward of 3 gold.
        Assert.Equal(2, spend.level);
        Assert.Equal("Spend 500 Coins!", spend.descriptionText!.Value);
        Assert.Equal("120/500", spend.progressionText!.Value);
        Assert.Equal("3", spend.rewardText!.Value);
        Assert.Equal(RewardType.Gold, spend.rewardType);
        Assert.Equal(spend.icon!.Sprite!.NativeSize, spend.icon.RectTransform.SizeDelta);
    }

    [Fact]
    public void Without_a_complete_row_the_marker_hides_and_the_button_returns_to_rest_in_a_tenth_of_a_second()
    {
        using var game = new GameHarness(prefs: p => p.SetInt("Level Reached", 1));
        game.Step();
        game.RunFor(0.2f);
        Assert.True(ButtonAngle(Panel) > 0.5f);
        // Passes a count of 0 straight to the row. This refreshes the display, the marker and the
        // wobble without writing the counter, which is why the stored value is still 1 at the end.
        Panel.CheckCompletion(TaskType.ReachLevels, 0);
        Assert.False(Panel.rewardAvailable!.ActiveSelf);
        Assert.False(Tweens.IsTweening(AchievementUiManager.WobbleId));
        // Slightly longer than the tenth of a second the return takes, so the last frame of that
        // tween has run.
        game.RunFor(0.12f);
        Assert.Equal(0f, ButtonAngle(Panel), 3);
        Assert.Equal(1, game.Prefs.GetInt("Level Reached")); // shown, not stored
    }

    /// <summary>
    /// Follows one cash claim through the button: the first level pays 50 cash and 5 trophies, the
    /// stored level goes from 0 to 1, and the counter restarts at 0 against the next goal of 3.
    /// </summary>
    [Fact]
    public void A_claim_pays_the_totals_sends_the_trophies_as_coins_and_shows_the_next_goal_from_zero()
    {
        using var game = new GameHarness(prefs: p =>
        {
            p.SetInt("Level Reached", 1);
            p.SetInt("TotalScore", 10);
        });
        game.Step();
        var row = Panel.GetTask(TaskType.ReachLevels)!;
        Assert.Equal((50, 5), (row.reward, row.trophies));
        Panel.TogglePanel(true);
        game.Step();

        row.claimButton!.OnClick.Invoke();
        // The 50 is added to the 10 already stored. CurrentCash receives the same 50 while
        // PlayerCash stays at 0, so the two must not be taken for one balance.
        Assert.Equal(60, game.Prefs.GetInt("TotalScore"));
        Assert.False(game.Prefs.HasKey("Diamond"));
        Assert.Equal(5, game.Prefs.GetInt("Trophy"));
        Assert.Equal(50, game.Prefs.GetInt("CurrentCash"));
        Assert.Equal(0, game.Prefs.GetInt("PlayerCash"));
        Assert.Equal(1, game.Prefs.GetInt("Station MasterRewardLevel"));
        Assert.Equal(0, game.Prefs.GetInt("Level Reached"));
        Assert.Equal(["1", "Coins updating!"], game.Lines.TakeLast(2));
        Assert.Equal(1, row.level);
        Assert.Equal("Complete 3 Levels!", row.descriptionText!.Value);
        Assert.Equal("0/3", row.progressionText!.Value);
        Assert.Equal("100", row.rewardText!.Value);
        Assert.False(row.claimButton.Interactable);
        Assert.False(Panel.rewardAvailable!.ActiveSelf);

        var coins = AnimatedThings.Instance!;
        // One coin leaves the pool for each of the 5 trophies, not for each unit of cash. All of
        // them are back in the queue within a second, ready for another claim.
        Assert.Equal(coins.maxCoins - 5, coins.coinsQueue.Count);
        game.RunFor(1f);
        Assert.Equal(coins.maxCoins, coins.coinsQueue.Count);
    }

    /// <summary>
    /// The reward type decides which total grows. HasKey is stricter than comparing with 0 here, as
    /// it also catches a write of zero to the other key.
    /// </summary>
    [Fact]
    public void A_gold_claim_grows_Diamond_and_never_TotalScore()
    {
        using var game = new GameHarness(prefs: p => p.SetInt("Total Cash Spend", 100));
        game.Step();
        var row = Panel.GetTask(TaskType.SpendCash)!;
        Assert.True(row.claimButton!.Interactable);
        // Claims through the panel by task type instead of through the button; the payout and the
        // counter reset follow just the same.
        Panel.ClaimReward(TaskType.SpendCash);
        Assert.Equal(1, game.Prefs.GetInt("Diamond"));
        Assert.False(game.Prefs.HasKey("TotalScore"));
        Assert.Equal(4, game.Prefs.GetInt("Trophy"));
        Assert.Equal(0, game.Prefs.GetInt("Total Cash Spend"));
    }

    /// <summary>
    /// Timeline from the claim: at 0.4 s the row is leaving to the right, by 0.56 s it waits 1000
    /// units left of home, at 0.96 s it still waits, by 1.61 s it is home, and by 2.16 s the goal
    /// text has shrunk from triple to normal size.
    /// </summary>
    [Fact]
    public void A_claimed_row_slides_out_and_back_while_the_grid_rests_then_its_goal_pops_in()
    {
        using var game = new GameHarness(prefs: p => p.SetInt("Level Reached", 1));
        game.Step(2);
        var row = Panel.GetTask(TaskType.ReachLevels)!;
        // Read before the claim, because every later position is measured from this resting place.
        var home = row.Transform.LocalPosition.X;
        Panel.ClaimReward(TaskType.ReachLevels);
        // The grid is off while the row is moved by hand and on again once the row is home. The
        // goal text is hidden for the same stretch, already enlarged for its pop.
        Assert.False(Panel.grid!.Enabled);
        Assert.False(row.descriptionText!.GameObject.ActiveSelf);
        Assert.Equal(new Vector3(3, 3, 3), row.descriptionText.Transform.LocalScale);
        game.RunFor(0.4f);
        Assert.True(row.Transform.LocalPosition.X > home + 100, "on its way out to the right");
        game.RunFor(0.16f);
        Assert.Equal(home - 1000, row.Transform.LocalPosition.X, 0);
        game.RunFor(0.4f);
        Assert.Equal(home - 1000, row.Transform.LocalPosition.X, 0); // the real-time pause
        game.RunFor(0.65f);
        Assert.Equal(home, row.Transform.LocalPosition.X, 0);
        Assert.True(Panel.grid.Enabled);
        Assert.True(row.descriptionText.GameObject.ActiveSelf);
        game.RunFor(0.55f);
        Assert.Equal(Vector3.One, row.descriptionText.Transform.LocalScale);
    }

    /// <summary>
    /// The first two thresholds are 0, so the reset counter of 0 meets the goal again after the
    /// first claim and the wobble has to keep going. The second claim reaches the threshold of 5,
    /// which 0 does not meet.
    /// </summary>
    [Fact]
    public void A_threshold_of_0_is_complete_at_once_and_again_right_after_its_claim()
    {
        using var game = With(Task(TaskType.Revive, "Free", [0, 0, 5]));
        var row = Panel.tasks.Single();
        Assert.True(row.claimButton!.Interactable);
        Assert.Equal("0/0", row.progressionText!.Value);
        Assert.True(Panel.rewardAvailable!.ActiveSelf);
        Panel.ClaimReward(TaskType.Revive);
        Assert.True(row.claimButton.Interactable);
        Assert.True(Panel.rewardAvailable.ActiveSelf);
        Assert.True(Tweens.IsTweening(AchievementUiManager.WobbleId));
        Panel.ClaimReward(TaskType.Revive);
        Assert.False(row.claimButton.Interactable);
        Assert.Equal("Revive 5 Times!", row.descriptionText!.Value);
    }

    /// <summary>
    /// The stored level may run past the list. With three levels a stored 7 still selects the last
    /// entry, so the goal is 4 and the reward 90 cash with 5 trophies, while the number itself
    /// keeps rising to 8.
    /// </summary>
    [Fact]
    public void A_task_claimed_past_its_last_level_keeps_offering_the_last_level()
    {
        using var game = With(p => p.SetInt("CapRewardLevel", 7), Task(TaskType.Revive, "Cap", [1, 2, 4]));
        var row = Panel.tasks.Single();
        Assert.Equal(7, row.level);
        Assert.Equal("Revive 4 Times!", row.descriptionText!.Value);
        Assert.Equal((90, 5), (row.reward, row.trophies));
        // Brings the row to its last goal of 4, so that the claim is made from a complete row.
        Panel.CheckCompletion(TaskType.Revive, 4);
        Panel.ClaimReward(TaskType.Revive);
        Assert.Equal(8, game.Prefs.GetInt("CapRewardLevel"));
        Assert.Equal("0/4", row.progressionText!.Value);
    }

    /// <summary>
    /// Three rows or fewer leave the scroll at the top. Four rows reach 1 - 0.17 = 0.83 and six
    /// reach 1 - 3 * 0.17 = 0.49 before the list scrolls back.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(6)]
    public void The_opening_animation_pops_the_rows_in_turn_and_scrolls_0_17_per_row_from_the_fourth(int rows)
    {
        TaskType[] types = [TaskType.ReachLevels, TaskType.Revive, TaskType.SpendCash, TaskType.RewardedVideos, TaskType.PlayerLevel, TaskType.EnemyKills];
        using var game = With([.. types.Take(rows).Select((t, i) => Task(t, "T" + i, [5]))]);
        var scroll = Panel.panelSlider!;
        Panel.TogglePanel(true);
        Panel.AnimateUi();
        // Checked before any frame runs: the call itself hides the later rows and starts the first
        // one at triple size.
        Assert.All(Panel.tasks.Skip(1), r => Assert.False(r.GameObject.ActiveSelf));
        Assert.True(Panel.tasks[0].GameObject.ActiveSelf);
        Assert.Equal(new Vector3(3, 3, 3), Panel.tasks[0].Transform.LocalScale);

        var lowest = 1f;
        // Half a second per row plus a small margin, turned into frames. Six rows give 3.2
        // seconds.
        var frames = (int)(((rows * 0.5f) + 0.2f) / HeadlessHost.FrameTime);
        for (var i = 0; i < frames; i++)
        {
            game.Step();
            // The lowest position is tracked frame by frame, since the list may already be
            // scrolling back when the loop ends.
            lowest = MathF.Min(lowest, scroll.VerticalNormalizedPosition);
        }

        Assert.All(Panel.tasks, r => Assert.True(r.GameObject.ActiveSelf));
        Assert.True(Panel.initialized);
        var expected = 1f - (0.17f * Math.Max(0, rows - 3));
        Assert.Equal(expected, lowest, 2);
        game.RunFor(0.7f);
        if (rows > 3)
        {
            Assert.InRange(scroll.VerticalNormalizedPosition, expected + 0.01f, 0.99f); // still on its way back
        }

        game.RunFor(0.9f);
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 3);
        Assert.All(Panel.tasks, r => Assert.Equal(Vector3.One, r.Transform.LocalScale));
    }

    /// <summary>
    /// Closing the panel here hands over to the leaderboard, which also logs a line. The main menu
    /// test below checks that neither happens there.
    /// </summary>
    [Fact]
    public void Closing_in_the_gameplay_scene_opens_the_leaderboard()
    {
        using var game = new GameHarness();
        game.Step();
        Panel.TogglePanel(true);
        Assert.True(Panel.achievementPanel!.ActiveSelf);
        Panel.TogglePanel(false);
        Assert.False(Panel.achievementPanel.ActiveSelf);
        Assert.True(Leaderboard.Instance!.LeaderBoardUI!.ActiveSelf);
        Assert.Contains("Activeboard", game.Lines);
    }

    [Fact]
    public void In_the_main_menu_closing_opens_nothing_and_the_closing_leaderboard_lowers_the_panel_to_order_2()
    {
        var log = new CapturingLogSink();
        var device = new DeviceLog();
        device.AddSink(log);
        using var ctx = new EngineContext(new EngineOptions { Log = device });
        // A bare scene under the menu's name, holding just a leaderboard and a panel. The missing
        // button, rows and grid also show that the panel can start without them.
        ctx.Scenes.Register(new SceneDefinition("MainMenu", scene =>
        {
            var boardRoot = scene.CreateRoot("Board");
            var board = boardRoot.AddComponent<Leaderboard>();
            board.LeaderBoardUI = new GameObject("Board UI", boardRoot.Transform);
            // Hidden from the start, so finding it inactive after the close means that nothing
            // opened it.
            board.LeaderBoardUI.SetActive(false);
            var root = UiFactory.CreateCanvas(scene, "Achievements", 6).GameObject;
            var panel = root.AddComponent<AchievementUiManager>();
            panel.achievementPanel = new GameObject("Panel", root.Transform);
        }));
        ctx.Scenes.LoadSceneNow(0);
        using var host = new HeadlessHost(ctx);
        host.Step();
        Panel.TogglePanel(false);
        Assert.False(Leaderboard.Instance!.LeaderBoardUI!.ActiveSelf);
        Assert.DoesNotContain("Activeboard", log.Texts);

        // The leaderboard reaches across to the panel's canvas, which was created with order 6 and
        // ends at 2.
        Leaderboard.Instance.ClosePanel(false);
        Assert.Equal(2, Panel.GetComponent<Canvas>()!.SortingOrder);
        Assert.Contains("Canvas2", log.Texts);
    }

    /// <summary>
    /// The panel moves to the persistent scene and survives the load, while the newly loaded scene
    /// brings another one that must give way. Rows and claimed level have to stay with the
    /// survivor.
    /// </summary>
    [Fact]
    public void A_later_scene_load_keeps_the_first_panel_with_its_rows_and_its_own_copy_destroys_itself()
    {
        using var game = new GameHarness(prefs: p => p.SetInt("Level Reached", 1));
        game.Step();
        var first = Panel;
        var rows = first.tasks.ToList();
        Panel.ClaimReward(TaskType.ReachLevels);
        game.RunFor(0.6f); // past the delay, the panel listens to scene loads
        GameObject? copy = null;
        // Captures the copy while the load is being announced, before it destroys itself. The
        // survivor lives in the persistent scene, so the new scene has a single root of this name.
        game.Context.Scenes.SceneLoaded += (scene, _) => copy = scene.Roots.Single(r => r.Name == "Achievements");
        game.Context.Scenes.LoadScene(0);
        game.Step(2);
        Assert.True(copy!.IsDestroyed);
        Assert.Same(game.Context.Scenes.PersistentScene, first.GameObject.Scene);
        Assert.Same(first, AchievementUiManager.instance);
        Assert.True(first.IsAlive);
        Assert.Equal(rows, first.tasks);
        Assert.Equal(1, first.GetTask(TaskType.ReachLevels)!.level);
        Assert.True(first.achievementParent!.ActiveSelf);

        // The new scene's coin pool takes the next claim.
        Panel.CheckCompletion(TaskType.ReachLevels, 3);
        Panel.ClaimReward(TaskType.ReachLevels);
        var coins = AnimatedThings.Instance!;
        Assert.Same(game.Context.Scenes.ActiveScene, coins.GameObject.Scene);
        // The second level pays 6 trophies, so 6 coins leave. They come from the pool in the
        // active scene, not from the one that went away with the old scene.
        Assert.Equal(coins.maxCoins - 6, coins.coinsQueue.Count);
    }

    [Fact]
    public void The_button_area_shows_only_in_the_scene_of_its_build_index()
    {
        using var game = new GameHarness();
        game.Step();
        // The panel starts listening to scene loads only after a short delay; a load before that
        // would leave the button area as it was.
        game.RunFor(0.6f);
        // The loaded scene has build index 0, so 3 cannot match and the area hides. Setting 0 and
        // loading again brings it back.
        Panel.activeInScene = 3;
        game.Context.Scenes.LoadScene(0);
        game.Step();
        Assert.False(Panel.achievementParent!.ActiveSelf);
        Panel.activeInScene = 0;
        game.Context.Scenes.LoadScene(0);
        game.Step();
        Assert.True(Panel.achievementParent.ActiveSelf);
    }

    /// <summary>
    /// Plays a real level instead of seeding the counter, which covers the link from passing a
    /// level to the stored count and on to the row and marker.
    /// </summary>
    [Fact]
    public void A_passed_level_counts_towards_the_levels_task()
    {
        using var game = new GameHarness(storedLevel: 0);
        game.Step();
        Assert.False(Panel.rewardAvailable!.ActiveSelf);
        game.Touch(0);
        game.WaitUntilStill();
        Assert.Equal(1, game.Prefs.GetInt("Level Reached"));
        var row = Panel.GetTask(TaskType.ReachLevels)!;
        Assert.Equal("1/1", row.progressionText!.Value);
        Assert.True(row.claimButton!.Interactable);
        Assert.True(Panel.rewardAvailable.ActiveSelf);
    }
}
