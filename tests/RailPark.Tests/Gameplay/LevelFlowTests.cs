/*
 * Follows the game from one level to the next: which level loads, what a pass stores, the table
 * material, the reward, and the timing of panels and reloads. Each test starts a GameHarness with
 * chosen stored values, drives it by touches or by calling the hub and managers directly, then
 * reads PP and the HUD. PP and the other static state belong to the running game's context, so
 * they are read while that game is alive. Delays are checked by stopping just before and just
 * after the moment they end.
 */
using RailPark.Game;

namespace RailPark.Tests.Gameplay;

public class LevelFlowTests
{
    /// <summary>
    /// Each entry records the stored level at the moment of the call, so the journal shows order
    /// and whether the number had already changed.
    /// </summary>
    private sealed class OrderReporter(List<string> journal) : IMissionReporter
    {
        public void ReportStart() => journal.Add("start " + PP.CurrentLevelNumber);

        public void ReportPass() => journal.Add("pass " + PP.CurrentLevelNumber);

        public void ReportFail() => journal.Add("fail " + PP.CurrentLevelNumber);
    }

    [Fact]
    public void A_fresh_install_plays_level_zero_shows_1_and_the_first_table_material()
    {
        using var game = new GameHarness(storedLevel: 0);
        Assert.Equal(0, game.Manager.activeLevel);
        // The HUD counts from one, so level index 0 reads as 1.
        Assert.Equal("1", game.Hud.LevelsNumberText!.Value);
        Assert.Same(game.Content.Look.TableMaterials[0], game.Manager.PlanesMeshRenderer!.Material);
        Assert.Contains("Total Levels: " + game.Content.Levels.Count, game.Lines);
        Assert.Contains("Level Started: 0", game.Lines);
        Assert.Single(game.Manager.Levels, l => l.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_pass_is_reported_for_level_n_before_the_stored_level_becomes_n_plus_one()
    {
        var journal = new List<string>();
        // The reporter belongs to the game's context and goes with it.
        using var game = new GameHarness(storedLevel: 1, beforeLoad: () => GlobalEventSystem.Reporter = new OrderReporter(journal));
        game.Hub.OnMissionPass += () => journal.Add("event " + PP.CurrentLevelNumber);
        game.Step();
        game.Play([0, 1]);
        // Report and event both still see 1, and only afterwards does the store hold 2. Moving the
        // increment ahead of either would turn its entry into a 2.
        Assert.Equal(["start 1", "pass 1", "event 1"], journal);
        Assert.Equal(2, PP.CurrentLevelNumber);
        Assert.Equal(1, PP.PlayerCurrentStars);
    }

    [Fact]
    public void Passing_the_last_level_wraps_to_the_first_while_stars_keep_counting()
    {
        var last = GameHarness.ShippedContent.Levels.Count - 1;
        using var game = new GameHarness(storedLevel: last, prefs: p => p.SetInt("CurrentStars", 41));
        game.Step();
        // Raises the pass directly, without playing the last level. The level number goes back to
        // 0 while the stars go from 41 to 42, so the two are counted separately.
        game.Hub.MissionPassed();
        Assert.Equal(0, PP.CurrentLevelNumber);
        Assert.Equal(42, PP.PlayerCurrentStars);
    }

    [Fact]
    public void In_testing_mode_the_same_level_plays_and_nothing_advances()
    {
        using var game = new GameHarness(storedLevel: 0, testingLevel: 4);
        game.Step();
        Assert.Equal(4, game.Manager.activeLevel);
        Assert.Equal(game.Content.Levels[4].Tries, game.Input.NumberOfTries); // the level played decides the tries
        game.Hub.MissionPassed();
        game.Manager.LoadScene();
        // Gives the requested reload time to happen, so an advance that only takes effect on
        // loading would be noticed too.
        game.RunFor(1.5f);
        Assert.Equal(4, game.Manager.activeLevel);
        Assert.Equal(0, PP.CurrentLevelNumber);
        Assert.Equal(0, PP.PlayerCurrentStars);
    }

    [Theory]
    [InlineData(1000)]
    public void A_stored_level_outside_the_list_plays_level_zero_and_keeps_the_stored_value(int stored)
    {
        // For 1000 the game falls back to level 0 and logs an error naming the number, but doesn't
        // overwrite the stored value.
        using var game = new GameHarness(storedLevel: stored);
        Assert.Equal(0, game.Manager.activeLevel);
        Assert.Equal(stored, PP.CurrentLevelNumber);
        Assert.Contains(game.Log.Lines, l => l.Level == RailPark.Engine.Logging.LogLevel.Error && l.Text.Contains(stored.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal));
    }

    [Fact]
    public void The_table_material_advances_on_every_third_level_index_and_wraps()
    {
        var materials = GameHarness.ShippedContent.Look.TableMaterials;
        // Loads one scene in a new game with the given skin stored and returns the skin stored
        // afterwards. The change happens during the load, and the value is read before the game is
        // disposed.
        int SkinAfterLoading(int level, int skinBefore)
        {
            using var game = new GameHarness(storedLevel: level, prefs: p => p.SetInt("CurrentTableSkin", skinBefore));
            Assert.Same(materials[PP.CurrentTableSkin], game.Manager.PlanesMeshRenderer!.Material);
            return PP.CurrentTableSkin;
        }

        Assert.Equal(0, SkinAfterLoading(1, 0));
        Assert.Equal(0, SkinAfterLoading(2, 0));
        Assert.Equal(1, SkinAfterLoading(3, 0));
        Assert.Equal(2, SkinAfterLoading(3, 1)); // playing level 3 again after a failure advances once more
        Assert.Equal(2, SkinAfterLoading(6, 1));
        // Level 9 is a multiple of three, so the last material advances past the end of the list
        // and comes back to 0.
        Assert.Equal(0, SkinAfterLoading(9, materials.Count - 1));
        // Zero is divisible by three as well, but level 0 leaves the material alone, so a new
        // player keeps the first one.
        Assert.Equal(0, SkinAfterLoading(0, 0));
    }

    [Theory]
    [InlineData(0, 15, 25)]
    [InlineData(4, 15, 25)]
    [InlineData(5, 26, 34)]
    [InlineData(14, 26, 34)]
    [InlineData(15, 36, 45)]
    public void The_reward_is_drawn_from_the_range_of_the_active_level(int activeLevel, int min, int max)
    {
        using var game = new GameHarness();
        // GiveReward goes by the active level, so setting the index is enough; the level itself
        // need not be loaded. The cases sit on the borders: 4 and 5, 14 and 15.
        game.Manager.activeLevel = activeLevel;
        // The widest range here has eleven values, so 600 draws all but surely reach both ends,
        // and the harness's fixed seed makes the outcome repeatable. Both ends are inclusive.
        var draws = Enumerable.Range(0, 600).Select(_ => game.Manager.GiveReward()).ToArray();
        Assert.Equal(min, draws.Min());
        Assert.Equal(max, draws.Max());
        // The ranges leave a gap: one ends at 34 and the next starts at 36, so 35 is never a
        // reward.
        Assert.DoesNotContain(35, draws);
    }

    [Fact]
    public void Continue_reloads_after_two_seconds_whatever_the_reload_time()
    {
        using var game = new GameHarness();
        // Seven seconds is far from the two expected, so a ContinueGame that used this setting
        // would not have reloaded by 2.1 seconds.
        game.Manager.SceneReloadTime = 7;
        var before = game.Context.Scenes.LoadCount;
        game.Manager.ContinueGame();
        game.RunFor(1.9f);
        Assert.Equal(before, game.Context.Scenes.LoadCount);
        game.RunFor(0.2f);
        Assert.Equal(before + 1, game.Context.Scenes.LoadCount);
    }

    [Fact]
    public void The_pass_panel_shows_the_reward_after_five_seconds_and_the_balance_updates_at_the_reload()
    {
        using var game = new GameHarness(storedLevel: 0, prefs: p => p.SetInt("PlayerCash", 100));
        game.Step();
        game.Touch(0);
        game.WaitUntilStill();
        // Taken once the train has come to rest, so the pass itself lies a little earlier than
        // this.
        var passedAt = game.Host.Elapsed;
        Assert.False(game.Hud.LevelPassPanel!.ActiveSelf);
        Assert.False(game.Hud.Button_Gallery!.Interactable);
        Assert.False(game.Hud.Button_Settings!.Interactable);
        Assert.False(game.Hud.Button_LeaderBoard!.Interactable);
        var reward = UI_Manager.Cash;
        Assert.InRange(reward, 15, 25);
        Assert.Equal("+" + reward, game.Hud.LevelPassPanel_CashText!.Value);
        // The reward is stored at the pass, while the HUD keeps the old 100 until LoadScene is
        // called below.
        Assert.Equal(100 + reward, PP.PlayerCash);
        Assert.Equal("100", game.Hud.GameplayPanel_CashText!.Value);

        game.RunFor(5.1f - (game.Host.Elapsed - passedAt));
        Assert.True(game.Hud.LevelPassPanel!.ActiveSelf);

        game.Manager.LoadScene();
        Assert.Equal((100 + reward).ToString(System.Globalization.CultureInfo.InvariantCulture), game.Hud.GameplayPanel_CashText!.Value);
    }

    [Fact]
    public void Class_level_command_lists_hold_only_the_live_scene_after_many_reloads()
    {
        // With a single level in the content, each reload builds the same two trains, so the
        // expected count stays fixed.
        var one = new GameContent([GameHarness.ShippedContent.Levels[1]]);
        using var game = new GameHarness(content: one);
        // Subscriptions that outlived their scene would pile up by eight per load, to 8008 after
        // the first load and a thousand reloads.
        for (var i = 0; i < 1000; i++)
        {
            game.Context.Scenes.LoadScene(0);
            game.Step();
        }

        // Two trains: each has two engines and two cars.
        Assert.Equal(8, GameController.StartSubscriberCount);
        Assert.Equal(8, GameController.ReverseSubscriberCount);
        Assert.Same(game.Registry, ReferenceManager.instance);
        Assert.True(game.Registry.IsAlive);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    [InlineData(2, false)]
    [InlineData(3, true)]
    [InlineData(5, false)]
    [InlineData(6, true)]
    public void The_automatic_leaderboard_opens_on_every_third_stored_level_a_moment_later(int stored, bool opens)
    {
        // The remainder only picks a level to load: stored 5 loads level 1, and 6 loads level 2.
        // The number under test is written afterwards, just before the call that reads it.
        using var game = new GameHarness(storedLevel: stored % 4);
        game.Step();
        var panel = Leaderboard.Instance!.LeaderBoardUI!;
        PP.CurrentLevelNumber = stored;

        game.Hud.ShowLeaderBoardAutomaticallyAfterLevels();
        // The two runs put the opening between 1.4 and 1.6 seconds after the call. While the panel
        // is open, play input is off, so touches can't reach the trains behind it.
        game.RunFor(1.4f);
        Assert.False(panel.ActiveSelf);
        game.RunFor(0.2f);
        Assert.Equal(opens, panel.ActiveSelf);
        Assert.Equal(!opens, game.Input.Enabled);
        Assert.Equal(opens ? 1 : 0, game.CountLines("Activeboard"));
    }

    [Fact]
    public void An_open_panel_covers_the_menu_buttons_so_a_press_on_one_does_nothing()
    {
        using var game = new GameHarness();
        game.Step();
        game.Hud.Panel_Settings!.SetActive(true);
        game.Step();
        var gallery = game.Hud.Button_Gallery!.GetComponent<RailPark.Engine.UI.RectTransform>()!.CanvasCenter;
        game.Host.Press(gallery);
        game.Step(3);
        Assert.False(game.Hud.Panel_Gallery!.ActiveSelf);

        game.Hud.Panel_Settings.SetActive(false);
        game.Step();
        // The same press at the same point now opens the gallery, which proves that the first one
        // was stopped by the panel and not by a wrong position.
        game.Host.Press(gallery);
        game.Step(3);
        Assert.True(game.Hud.Panel_Gallery.ActiveSelf);
    }
}
