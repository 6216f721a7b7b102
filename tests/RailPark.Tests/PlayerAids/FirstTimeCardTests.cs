/*
 * Checks which ideas a level is found to hold, and how the card explaining a new idea appears, is
 * remembered and goes away. BoardIdeas.Of names the ideas of a level; FirstTimeCards shows the
 * unseen ones one at a time, shortly after the board appears, and records each under a CardSeen_
 * preference. The first theory's table also explains the later tests: stored level 2 brings the
 * crossing card alone, 7 adds back-out and 11 adds gate. Timing matters throughout, so tests run
 * the game for set spans before they look at Cards.Showing.
 */
using RailPark.Engine.UI;
using RailPark.Game;

namespace RailPark.Tests.PlayerAids;

public class FirstTimeCardTests
{
    /// <summary>
    /// A property rather than a field, so each use reads the instance that is current at that
    /// moment instead of one kept from an earlier game.
    /// </summary>
    private static FirstTimeCards Cards => FirstTimeCards.Current!;

    [Theory]
    [InlineData(0, "")]
    [InlineData(1, "")]
    [InlineData(2, "crossing")]
    [InlineData(7, "crossing back-out")]
    [InlineData(10, "crossing hurdle arrow")]
    [InlineData(11, "crossing gate")]
    [InlineData(12, "pad arrow")]
    [InlineData(13, "crossing arrow")]
    [InlineData(14, "crossing")]
    public async Task The_teaching_levels_hold_the_ideas_they_show(int index, string ideas)
    {
        var level = GameHarness.ShippedContent.Levels[index];
        // Back-outs come from the solved advice and are passed in beside the level, so the level
        // has to be solved before its ideas can be listed.
        var backOuts = (await BoardAdvice.For(level)).BackOuts();
        Assert.Equal(ideas, string.Join(" ", BoardIdeas.Of(level, backOuts).Select(i => i.Name)));
    }

    [Theory]
    // the level where each piece is first met, and its card
    [InlineData(33, "hold")]
    [InlineData(57, "latch")]
    [InlineData(82, "lever")]
    [InlineData(105, "signal")]
    [InlineData(129, "trap")]
    [InlineData(155, "blocking-arm")]
    public void Each_new_piece_shows_its_own_card_where_it_is_first_met(int index, string card)
    {
        var level = GameHarness.ShippedContent.Levels[index];
        Assert.Contains(card, BoardIdeas.Of(level, 0).Select(i => i.Name));
        // Take(index) covers levels 0 to index - 1, so this proves that the piece is new here.
        // Inserting or moving a level that holds the piece breaks the index in the table above.
        // Passing 0 back-outs avoids solving each of those levels.
        Assert.All(GameHarness.ShippedContent.Levels.Take(index), l => Assert.DoesNotContain(card, BoardIdeas.Of(l, 0).Select(i => i.Name)));

        // With the cards of the tracks seen, the piece's card is the one that shows.
        using var game = new GameHarness(testingLevel: index, prefs: p =>
        {
            p.SetInt("CardSeen_" + BoardIdeas.Crossing.Name, 1);
            p.SetInt("CardSeen_" + BoardIdeas.BackOut.Name, 1);
        });
        game.RunFor(1.5f);
        Assert.Equal(card, Cards.Showing?.Name);
        Assert.Equal(1, game.CountLines("Card shown " + card));
        // The card is still up, yet already counts as seen: the mark is made on showing, not on
        // putting away.
        Assert.True(FirstTimeCards.Seen(Cards.Showing!));
        Assert.Equal(Cards.Showing!.Title, Cards.TitleText!.Value);
        Assert.Equal(Cards.Showing.Text, Cards.BodyText!.Value);
    }

    /// <summary>
    /// Each fragment is spliced into the level's JSON after the angle. The empty one leaves the key
    /// out, which has to give the same card as an explicit false.
    /// </summary>
    [Theory]
    [InlineData("", "barrier")]
    [InlineData(", \"blocks\": false", "barrier")]
    [InlineData(", \"blocks\": true", "blocking-arm")]
    public void A_wall_that_blocks_brings_another_card_than_one_that_is_scenery(string blocks, string card)
    {
        // The wall is centred on (-0.5, 4.5), the midpoint of the first track's slope from (-2, 3)
        // to (1, 6). The two tracks never meet, so no crossing joins the single card expected
        // below.
        var level = LevelLoader.Parse($$"""
            { "format": 1, "name": "Arm", "tries": 5, "camera": { "orthoSize": 8, "fov": 60 },
              "sets": [ { "color": "#E69F00", "track": [[-4, 3], [-2, 3], [1, 6], [4, 6]] }, { "color": "#56B4E9", "track": [[2, 2], [4, 2], [4, -4]] } ],
              "props": [ { "type": "wall", "at": [-0.5, 4.5], "size": [1.6, 0.3], "angle": -45{{blocks}} } ] }
            """, "arm");
        Assert.Equal([card], BoardIdeas.Of(level, 0).Select(i => i.Name));
    }

    [Fact]
    public void Every_card_has_its_own_name_and_title()
    {
        Assert.Equal(BoardIdeas.All.Count, BoardIdeas.All.Select(i => i.Name).Distinct().Count());
        Assert.Equal(BoardIdeas.All.Count, BoardIdeas.All.Select(i => i.Title).Distinct().Count());
    }

    [Fact]
    public void Every_card_plays_a_moving_scene_that_stops_when_it_is_put_away()
    {
        // Level 0 holds no ideas, so no card of its own comes up among those shown by hand.
        using var game = new GameHarness(storedLevel: 0);
        game.Step();
        foreach (var idea in BoardIdeas.All)
        {
            Cards.Show(idea, overList: true);
            var stage = Cards.Stages[idea.Name].Stage;
            Assert.True(stage.ActiveSelf);
            // Each idea has its own stage, switched on and off rather than rebuilt here, so one
            // left active by the previous round would show up in this list.
            Assert.Equal([idea.Name], Cards.Stages.Where(s => s.Value.Stage.ActiveSelf).Select(s => s.Key));
            var before = Pose(stage);
            var changed = false;
            // Samples every half second for up to 8 seconds and stops at the first change. A
            // single sample could fall in a pause, or at a moment when a looping scene is back in
            // its first pose.
            for (var i = 0; i < 16 && !changed; i++)
            {
                game.RunFor(0.5f);
                changed = !Pose(stage).SequenceEqual(before);
            }

            Assert.True(changed, idea.Name + "'s scene does not move");
            Cards.Dismiss();
            game.Step();
            // Checked in each round, so a tween left running is caught at the idea that started
            // it.
            Assert.Equal(0, game.Context.Tweens.ActiveCount);
        }

        // Compares position, rotation and scale of the stage's direct children only. A scene that
        // merely changed colour, or moved something nested deeper, would count as still.
        static List<string> Pose(RailPark.Engine.Core.GameObject stage) =>
            [.. stage.Transform.Children.Select(c => $"{RectTransform.Of(c.GameObject).AnchoredPosition} {c.LocalRotation} {c.LocalScale}")];
    }

    [Fact]
    public void Cards_of_a_board_with_two_new_ideas_come_one_after_the_other()
    {
        using var game = new GameHarness(storedLevel: 11);
        game.RunFor(1f);
        Assert.Same(BoardIdeas.Crossing, Cards.Showing);
        Cards.Dismiss();
        // One step after the first card goes there is a gap with none showing; the second follows
        // within the next half second.
        game.Step();
        Assert.Null(Cards.Showing);
        game.RunFor(0.5f);
        Assert.Same(GateKind.Card, Cards.Showing);
        Assert.Equal(["Card shown crossing", "Card shown gate"], game.Lines.Where(l => l.StartsWith("Card shown", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_new_idea_shows_its_card_once_and_GOT_IT_puts_it_away_for_good()
    {
        using var game = new GameHarness(storedLevel: 2);
        // Brackets the delay: no card at 0.3 seconds, a card by 0.9.
        game.RunFor(0.3f);
        Assert.Null(Cards.Showing); // a moment after the board appears
        game.RunFor(0.6f);
        Assert.Same(BoardIdeas.Crossing, Cards.Showing);
        Assert.Equal(1, game.CountLines("Card shown crossing"));
        Assert.True(FirstTimeCards.Seen(BoardIdeas.Crossing));
        Assert.Equal(BoardIdeas.Crossing.Title, Cards.TitleText!.Value);

        var gotIt = Cards.Card!.Find(UiPanel.CloseButtonName)!;
        game.Host.Press(RectTransform.Of(gotIt).CanvasCenter);
        game.Step(2);
        Assert.Null(Cards.Showing);
        Assert.False(Cards.Card.ActiveSelf);

        // Loads the same level again and waits far longer than the card's delay, so a card wrongly
        // repeated would have appeared and raised the count.
        game.Manager.ContinueGame();
        game.RunFor(4f);
        Assert.Null(Cards.Showing);
        Assert.Equal(1, game.CountLines("Card shown crossing"));
    }

    [Fact]
    public void The_board_plays_under_a_card_and_the_first_touch_puts_it_away()
    {
        using var game = new GameHarness(storedLevel: 2);
        game.RunFor(1f);
        Assert.NotNull(Cards.Showing);
        var hits = 0;
        // Counting hits shows that the card does not swallow the touch: the one touch both reaches
        // the train and puts the card away.
        game.Hub.OnBallHit += _ => hits++;
        game.Touch(1);
        Assert.Equal(1, hits);
        Assert.Null(Cards.Showing);
    }

    [Fact]
    public void A_player_who_touches_a_train_before_the_card_is_due_gets_none_and_still_meets_it_next_time()
    {
        using var game = new GameHarness(storedLevel: 2);
        // One step is well short of the card's delay, so the touch comes while the card is still
        // pending. It then cancels the card without marking it seen, which leaves it for the next
        // visit.
        game.Step();
        game.Touch(1);
        game.RunFor(2f);
        Assert.Null(Cards.Showing);
        Assert.DoesNotContain(game.Lines, l => l.StartsWith("Card shown", StringComparison.Ordinal));
        Assert.False(FirstTimeCards.Seen(BoardIdeas.Crossing));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_reload_with_a_card_or_a_hint_showing_leaves_none_of_their_endless_tweens_running(bool hint)
    {
        using var game = new GameHarness(storedLevel: 2);
        game.RunFor(1f);
        Assert.NotNull(Cards.Showing);
        if (hint)
        {
            game.Hud.GetComponent<HintGiver>()!.Ask();
            Assert.True(game.Hud.GetComponent<HintGiver>()!.Ringed >= 0);
        }

        game.RunFor(1f);
        // Guards the final check: without tweens running before the reload, a count of 0 after it
        // would prove nothing.
        Assert.True(game.Context.Tweens.ActiveCount > 0);
        // The crossing card is seen by now, so the reloaded board starts no new one, and a tween
        // counted at the end must be left over from before.
        game.Manager.ContinueGame();
        game.RunFor(3f);
        Assert.Equal(0, game.Context.Tweens.ActiveCount);
    }

    [Fact]
    public void Escape_puts_a_card_away()
    {
        // Level 7 holds crossing and back-out; with the first marked as seen, the back-out card is
        // the one that comes up.
        using var game = new GameHarness(storedLevel: 7, prefs: p => p.SetInt("CardSeen_crossing", 1));
        game.RunFor(1f);
        Assert.Same(BoardIdeas.BackOut, Cards.Showing);
        game.Host.PressKey("Escape");
        game.Step(2);
        Assert.Null(Cards.Showing);
    }

    [Fact]
    public void How_to_play_in_the_settings_shows_any_card_again()
    {
        // The gate is marked as seen, to show that the list brings a card back regardless of that
        // mark.
        using var game = new GameHarness(storedLevel: 0, prefs: p => p.SetInt("CardSeen_gate", 1));
        game.Step();
        var settings = game.Hud.Panel_Settings!;
        game.Host.Press(RectTransform.Of(game.Hud.Button_Settings!.GameObject).CanvasCenter);
        game.Step(2);
        game.Host.Press(RectTransform.Of(settings.Find("Card/How To Play Button")!).CanvasCenter);
        game.Step(2);
        var list = PanelStack.Topmost!;
        Assert.Equal("How To Play Panel", list.Kind);
        // Compares order as well as content: the rows must follow BoardIdeas.All. The name prefix
        // picks out the idea rows from the card's other children.
        Assert.Equal(BoardIdeas.All.Select(i => i.Title), list.GameObject.Find("Card")!.Transform.Children
            .Where(c => c.GameObject.Name.StartsWith("Idea ", StringComparison.Ordinal))
            .Select(c => c.GameObject.GetComponentInChildren<Text>()!.Value));

        game.Host.Press(RectTransform.Of(list.GameObject.Find("Card/Idea gate")!).CanvasCenter);
        game.Step(2);
        Assert.Same(GateKind.Card, Cards.Showing);
        Assert.Contains("Card shown gate", game.Lines);
        // Open panels are listed from the top down, so the card lies over the list and the list
        // over the settings.
        Assert.Equal(["First Time Card", "How To Play Panel", "Settings Panel"], PanelStack.OpenPanels().Select(p => p.Kind));

        // Escape takes the card first, then the list, then the settings.
        game.Host.PressKey("Escape");
        game.Step(2);
        Assert.Null(Cards.Showing);
        Assert.Equal("How To Play Panel", PanelStack.Topmost!.Kind);

        // So does Enter: it presses GOT IT, not the CLOSE of the list or of the settings under the card.
        game.Host.Press(RectTransform.Of(list.GameObject.Find("Card/Idea barrier")!).CanvasCenter);
        game.Step(2);
        Assert.Same(WallKind.Card, Cards.Showing);
        game.Host.PressKey("Enter");
        game.Step(3);
        Assert.Null(Cards.Showing);
        Assert.Equal(["How To Play Panel", "Settings Panel"], PanelStack.OpenPanels().Select(p => p.Kind));
    }
}
