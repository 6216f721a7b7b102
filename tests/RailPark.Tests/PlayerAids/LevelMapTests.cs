/*
 * Checks the map from which a player picks a level: what it opens, how it scrolls and takes keys,
 * and what playing from it changes. Tests seed the stored level and bests, open the map, choose a
 * node, and then look at the manager's activeLevel and isTesting. A level other than the stored
 * one is a replay: it runs with isTesting set and leaves the stored progress alone, while the
 * stored level plays as usual. Level indexes start at 0, though captions count from 1.
 */
using RailPark.Engine.Core;
using RailPark.Engine.Prefs;
using RailPark.Engine.UI;
using RailPark.Game;

namespace RailPark.Tests.PlayerAids;

public class LevelMapTests
{
    private static LevelMap Map(GameHarness game) => game.Hud.GetComponent<LevelMap>()!;

    /// <summary>
    /// Writes a best for each listed level, the same 4 touches against a fewest of 3 whatever the
    /// medals. Levels left out have no best.
    /// </summary>
    private static void Reached(PrefsStore p, int stored, params (int Level, int Medals)[] bests)
    {
        p.SetInt("CurrentLevel", stored);
        foreach (var (level, medals) in bests)
        {
            p.SetInt("BestTouches_" + level, 4);
            p.SetInt("BestFewest_" + level, 3);
            p.SetInt("BestMedals_" + level, medals);
        }
    }

    /// <summary>
    /// Presses at the target's place on the canvas, so the target must be in view and at rest;
    /// tests that click a node let the scroll finish first.
    /// </summary>
    private static void Click(GameHarness game, GameObject target)
    {
        game.Host.Press(RectTransform.Of(target).CanvasCenter);
        game.Step(2);
    }

    [Fact]
    public void The_map_opens_by_button_and_by_M_shows_medals_and_is_open_up_to_the_furthest_level()
    {
        using var game = new GameHarness(storedLevel: 6, prefs: p => Reached(p, 6, (0, 3), (1, 2), (2, 1), (9, 3)));
        game.Step();
        var map = Map(game);
        Click(game, map.MapButton!.GameObject);
        Assert.True(map.IsOpen);
        Assert.Equal(9, map.Furthest); // a best further on than the stored level counts as reached
        Assert.Equal(6, map.Selected);
        for (var i = 0; i < game.Content.Levels.Count; i++)
        {
            Assert.Equal(i <= 9, map.Node(i)!.Interactable);
        }

        // Medals sit beside the node under a shared parent. An earned one is told by its sprite
        // being the very same object as MedalIcons.Earned(). Level 3 has no seeded best and so
        // shows 0.
        var medalsShown = new[] { 0, 1, 2, 3, 9 }.Select(i => map.Node(i)!.Transform.Parent!.GameObject.Find("Medals")!
            .GetComponentsInChildren<Image>().Count(m => ReferenceEquals(m.Sprite, MedalIcons.Earned())));
        Assert.Equal([3, 2, 1, 0, 3], medalsShown);

        game.Host.PressKey("M");
        game.Step();
        Assert.False(map.IsOpen);
        game.Host.PressKey("M");
        game.Step();
        Assert.True(map.IsOpen);
        game.Host.PressKey("Escape");
        game.Step();
        Assert.False(map.IsOpen);
    }

    [Fact]
    public void The_map_scrolls_smoothly_to_the_level_being_played()
    {
        using var game = new GameHarness(storedLevel: 80, prefs: p => Reached(p, 80));
        game.Step();
        var map = Map(game);
        map.Open();
        game.Step();
        var start = map.Scroll!.VerticalNormalizedPosition;
        game.RunFor(0.5f);
        var midway = map.Scroll.VerticalNormalizedPosition;
        game.RunFor(1f);
        var end = map.Scroll.VerticalNormalizedPosition;
        // 1 is the top of the list, where the map starts before it glides down to a smaller value.
        Assert.Equal(1f, start);
        Assert.InRange(midway, end + 0.01f, 0.99f); // on its way, not a jump
        Assert.Equal(map.PositionOf(80), end, 3);
        Assert.InRange(end, 0.05f, 0.95f); // somewhere down the list, not at either end
    }

    [Fact]
    public void A_replay_from_the_map_advances_nothing_stored_but_keeps_a_better_best_and_then_the_stored_level_plays_again()
    {
        // The seeded best on level 1 has a single medal, so the replay has something to improve,
        // and 7 stars are stored to show that it adds none.
        using var game = new GameHarness(storedLevel: 7, prefs: p =>
        {
            Reached(p, 7, (1, 1));
            p.SetInt("CurrentStars", 7);
        });
        game.Step();
        var map = Map(game);
        map.Open();
        game.RunFor(1.5f);
        Click(game, map.Node(1)!.GameObject);
        Assert.False(map.IsOpen);
        game.RunFor(1.5f);
        Assert.Equal(1, game.Manager.activeLevel);
        Assert.True(game.Manager.isTesting);

        game.Play([0, 1]);
        Assert.Equal(7, PP.CurrentLevelNumber);
        Assert.Equal(7, PP.PlayerCurrentStars);
        // Two touches, the fewest possible, replace the seeded 4 touches and 1 medal.
        Assert.Equal(new LevelBest(2, 2, 3), LevelBests.Of(1));
        Assert.Contains("Level best 1 2/2 medals 3", game.Lines);

        // Lets the pass panel finish coming up before its button is pressed.
        game.RunFor(6f);
        Click(game, game.Hud.LevelPassPanel!.Find("Card")!.Find("Next Button")!);
        game.RunFor(2f);
        // Next after a replay returns to the stored level 7, not to level 2, and ends the testing
        // state.
        Assert.Equal(7, game.Manager.activeLevel);
        Assert.False(game.Manager.isTesting);
    }

    [Fact]
    public void A_failed_replay_retries_the_same_level()
    {
        using var game = new GameHarness(storedLevel: 6, prefs: p => Reached(p, 6));
        game.Step();
        Map(game).Open();
        Map(game).Play(3);
        game.RunFor(1.5f);
        Assert.Equal(3, game.Manager.activeLevel);
        // Raises the failure directly; ContinueGame then has to reload level 3 and not the stored
        // level 6.
        game.Hub.MissionFailed();
        game.Manager.ContinueGame();
        game.RunFor(2.5f);
        Assert.Equal(3, game.Manager.activeLevel);
        Assert.True(game.Manager.isTesting);
    }

    [Fact]
    public void Arrows_choose_an_open_node_and_Enter_plays_it_while_a_locked_node_plays_nothing()
    {
        using var game = new GameHarness(storedLevel: 7, prefs: p => Reached(p, 7));
        game.Step();
        var map = Map(game);
        map.Open();
        game.Step();
        // Rows hold five nodes, and moves stay within 0 to 7, the furthest open level. Right from
        // 7 stays put, Left gives 6, Up gives 1, and Up again would be -4 and stops at 0. Down
        // gives 5, and Down again would be 10 and stops at 7.
        foreach (var (key, expected) in new[] { ("Right", 7), ("Left", 6), ("Up", 1), ("Up", 0), ("Down", 5), ("Down", 7) })
        {
            game.Host.PressKey(key);
            game.Step();
            Assert.Equal(expected, map.Selected);
        }

        game.RunFor(1.5f);
        Click(game, map.Node(12)!.GameObject); // locked
        Assert.True(map.IsOpen);

        game.Host.PressKey("Up");
        game.Step();
        // Up from 7 lands on index 2, which the caption shows as 3 and the log line below as 2.
        Assert.Equal("PLAY 3", map.PlayCaption!.Value);
        game.Host.PressKey("Enter");
        game.Step(3);
        Assert.False(map.IsOpen);
        game.RunFor(1.5f);
        Assert.Equal(2, game.Manager.activeLevel);
        Assert.Contains("Map: play level 2", game.Lines);
    }

    [Fact]
    public void Choosing_the_stored_level_plays_it_as_usual_and_the_map_locks_once_the_level_is_passed()
    {
        using var game = new GameHarness(storedLevel: 1, prefs: p => Reached(p, 1));
        game.Step();
        Map(game).Open();
        Map(game).Play(1);
        game.RunFor(1.5f);
        // Being the stored level, it is no replay, so the pass below moves the stored number on
        // from 1 to 2.
        Assert.False(game.Manager.isTesting);
        game.Play([0, 1]);
        Assert.Equal(2, PP.CurrentLevelNumber);
        Assert.False(Map(game).MapButton!.Interactable);
        // The key is tried too, as it opens the map without going through the button.
        game.Host.PressKey("M");
        game.Step();
        Assert.False(Map(game).IsOpen);
    }

    [Fact]
    public void The_map_waits_while_a_train_is_under_way()
    {
        using var game = new GameHarness(storedLevel: 1, prefs: p => Reached(p, 1));
        game.Step();
        game.Touch(0);
        // Three steps in, the train is still moving; the button has to come back once it stops.
        game.Step(3);
        Assert.False(Map(game).MapButton!.Interactable);
        game.Host.PressKey("M");
        game.Step();
        Assert.False(Map(game).IsOpen);
        game.WaitUntilStill();
        Assert.True(Map(game).MapButton!.Interactable);
    }
}
