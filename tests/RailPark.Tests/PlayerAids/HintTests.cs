/*
 * Checks the hint that rings the next train to touch: that it follows a shortest win from the
 * board as it stands, is refused at the wrong moment, and is paid for with a rewarded ad when
 * there are ads. Tests ask by button, by the H key or by calling Ask directly, then read the
 * ringed set, where -1 means none, and the log, where "Hint requested" comes before the answer.
 * Much of it runs on level 1, two free lanes won by touching trains 0 and 1.
 */
using RailPark.Engine.UI;
using RailPark.Game;
using RailPark.Tests.Monetisation;

namespace RailPark.Tests.PlayerAids;

public class HintTests
{
    /// <summary>
    /// Looked up through the static ReferenceManager on each use, so it follows the game now
    /// running rather than holding on to an older one.
    /// </summary>
    private static HintGiver Hint => ReferenceManager.instance!.UI_Manager!.GetComponent<HintGiver>()!;

    /// <summary>
    /// Starts with the cards seen, so none comes up to take a touch or a key meant for the hint.
    /// </summary>
    private static GameHarness Seen(int level) => new(storedLevel: level, prefs: p =>
    {
        foreach (var idea in BoardIdeas.All)
        {
            p.SetInt("CardSeen_" + idea.Name, 1);
        }
    });

    [Theory]
    [InlineData(7)] // a train must back out
    [InlineData(17)]
    [InlineData(40)]
    public void Following_the_hints_passes_the_level_in_the_fewest_touches(int index)
    {
        using var game = Seen(index);
        game.Step();
        var passed = 0;
        game.Hub.OnMissionPass += () => passed++;
        var touches = 0;
        // The cap of 20 ends the loop if the hints go round in circles; passed then stays 0 and
        // the test fails instead of hanging.
        for (var guard = 0; guard < 20 && passed == 0; guard++)
        {
            game.Host.PressKey("H");
            game.Step();
            Assert.True(Hint.Ringed >= 0, string.Join("\n", game.Lines.TakeLast(5)));
            Assert.Equal("Hint: touch set " + Hint.Ringed, game.Lines[^1]);
            Assert.Equal("Hint requested", game.Lines[^2]);
            Assert.True(Hint.Ring!.ActiveSelf);
            game.Touch(Hint.Ringed);
            Assert.Equal(-1, Hint.Ringed); // the touch takes the ring away
            touches++;
            // The next hint needs the train to have stopped, as none is given while one is under
            // way.
            game.WaitUntilStill();
        }

        Assert.Equal(1, passed);
        // The solver's own line gives the expected count, so the hints are measured against
        // something other than themselves.
        Assert.Equal(LevelSolver.Solve(game.Content.Levels[index])!.Length, touches);
    }

    [Fact]
    public void A_hint_works_from_the_board_as_it_stands_with_trains_parked()
    {
        // Two free lanes: with train 1 parked, the one touch left is train 0.
        using var game = Seen(1);
        game.Step();
        game.Play([1]);
        Hint.Ask();
        Assert.Equal(0, Hint.Ringed);
        Assert.Contains("Hint: touch set 0", game.Lines);
    }

    [Fact]
    public void With_too_few_tries_left_the_hint_says_no_win_is_left_and_RETRY_plays_the_level_again()
    {
        using var game = Seen(1);
        game.Step();
        // Touches on train 0 park it, back it out and park it again. That uses 3 of 4 tries, and
        // the last is just enough for train 1.
        game.Play([0, 0, 0]); // train 0 parked, 1 try left, but... it is enough
        Hint.Ask();
        Assert.Equal(1, Hint.Ringed);
        game.Play([0]); // train 0 backs out: 0 tries, nothing parked
        game.Host.Press(RectTransform.Of(Hint.HintButton!.GameObject).CanvasCenter);
        game.Step(2);
        Assert.Equal("Hint: no win left", game.Lines[^1]);
        Assert.True(Hint.NoWin!.ActiveSelf);
        Assert.Equal(-1, Hint.Ringed);

        game.Host.Press(RectTransform.Of(Hint.NoWin.Find("Retry Button")!).CanvasCenter);
        game.Step(2);
        game.RunFor(2.5f);
        Assert.Equal(game.Content.Levels[1].Tries, game.Input.NumberOfTries);
        // One start is the first load and the other the retry, so the level was really loaded
        // again and not just given its tries back.
        Assert.Equal(2, game.CountLines("Level Started: 1"));
    }

    [Fact]
    public void By_keyboard_H_asks_and_Enter_presses_RETRY_when_no_win_is_left()
    {
        using var game = Seen(1);
        game.Step();
        game.Play([0, 0, 0, 0]);
        game.Host.PressKey("H");
        game.Step();
        Assert.True(Hint.NoWin!.ActiveSelf);
        game.Host.PressKey("Enter");
        game.Step(3);
        Assert.False(Hint.NoWin.ActiveSelf);
        game.RunFor(2.5f);
        Assert.Equal(2, game.CountLines("Level Started: 1"));
    }

    [Fact]
    public void No_hint_while_a_train_is_under_way_or_after_the_pass()
    {
        using var game = Seen(1);
        game.Step();
        game.Touch(0);
        game.Step(3);
        Assert.False(Hint.HintButton!.Interactable);
        // Tried as well as the button, since a disabled button does not by itself stop the key.
        game.Host.PressKey("H");
        game.Step();
        Assert.DoesNotContain("Hint requested", game.Lines);
        game.WaitUntilStill();
        Assert.True(Hint.HintButton.Interactable);
        game.Play([1]);
        game.Step();
        Assert.False(Hint.HintButton.Interactable);
        // Calls the method itself after the pass, so the refusal has to sit in Ask and not only in
        // the button or key.
        Hint.Ask();
        Assert.DoesNotContain("Hint requested", game.Lines);
    }

    [Fact]
    public void The_first_hint_of_a_level_is_paid_by_a_rewarded_ad_and_the_next_ones_are_free()
    {
        using var game = new MonetisedGame(storedLevel: 1);
        // Gives the rewarded ad time to load; after a single step there is none ready, as the last
        // test relies on.
        game.RunFor(1.5f);
        Hint.Ask();
        game.Step(2);
        Assert.Equal(RailPark.Sdk.Ads.AdFormat.Rewarded, game.Overlay.Session!.Format);
        Assert.Equal(-1, Hint.Ringed); // no hint before the reward
        Assert.DoesNotContain(game.Lines, l => l.StartsWith("Hint:", StringComparison.Ordinal));

        // The ad's overlay names the hint as its reward, not the tries of the out-of-moves panel's ad.
        Assert.Equal("Reward earned: a hint", game.TextAfterCountdown());

        var closing = game.LinesDuring(game.CloseFullScreenAd);
        Assert.Contains("Rewarded ad granted a reward: 5 Tries", closing);
        Assert.Equal("Hint: touch set 0", closing.Last(l => l.StartsWith("Hint", StringComparison.Ordinal)));
        // Payment is kept by level number, which is what makes the next request on this level
        // free.
        Assert.True(HintGiver.Paid(1));
        Assert.Equal(GameHarness.ShippedContent.Levels[1].Tries, game.Input.NumberOfTries); // the ad's reward gives no tries

        // The filter also keeps lines that start with "Showing", so an ad put up for the second
        // request would spoil the expected pair.
        var again = game.LinesDuring(() =>
        {
            Hint.Ask();
            game.Step(2);
        });
        Assert.Equal(["Hint requested", "Hint: touch set 0"], again.Where(l => l.StartsWith("Hint", StringComparison.Ordinal) || l.StartsWith("Showing", StringComparison.Ordinal)));

        // The out-of-moves panel's ad that follows still promises its tries.
        game.RunFor(1.5f);
        // Forces the out-of-moves state without playing, then clears the interstitial that covers
        // the panel, because its ad button can only be pressed afterwards.
        game.Input.NumberOfTries = 0;
        game.Hub.MissionFailed();
        game.Step(2);
        game.CloseFullScreenAd(); // the fail's interstitial
        game.Step(30);
        game.PressUi(ReferenceManager.instance!.UI_Manager!.LevelFailPanel_OutOfMoves!.Find("Card/Watch Ad Button")!);
        game.Step(2);
        Assert.Equal("Reward earned: +5 tries", game.TextAfterCountdown());
    }

    [Fact]
    public void No_rewarded_ad_to_show_gives_no_hint()
    {
        using var game = new MonetisedGame(storedLevel: 1);
        game.Step(); // nothing loaded yet
        Hint.Ask();
        // Waits on, so that a hint given late by an ad that finishes loading after the request
        // would be caught too.
        game.RunFor(3f);
        Assert.Contains("Rewarded ad is not ready yet.", game.Errors);
        Assert.DoesNotContain(game.Lines, l => l.StartsWith("Hint:", StringComparison.Ordinal));
        Assert.False(HintGiver.Paid(1));
    }
}
