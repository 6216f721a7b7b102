/*
 * Follows achievement counters from a game event to the stored value and the row on the panel.
 * Purchases run on a plain GameHarness, rewarded ads on a MonetisedGame that can close full-screen
 * ads. The two helpers play the event through the game's own paths, and the tests then read
 * AchievementDataManager and the row. Repeating the same events in testing mode must leave the
 * counters at 0.
 */
using RailPark.Game;
using RailPark.Tests.Monetisation;

namespace RailPark.Tests.Meta;

/// <summary>Every authored task can be completed: its counter grows where its event happens, and not in testing mode.</summary>
public class AchievementCountingTests
{
    /// <summary>
    /// Goes through the panel's static instance, so a game must be running and have stepped once
    /// for its rows to exist.
    /// </summary>
    private static TaskUi Row(TaskType type) => AchievementUiManager.instance!.GetTask(type)!;

    /// <summary>Buys the skin at <paramref name="item"/> with enough cash given for it.</summary>
    private static int Buy(GameHarness game, int item)
    {
        var gallery = game.Registry.Gallery_Manager!;
        var price = gallery.SkinPrice[item];
        // Guards the claim check in the purchase test: a price below the first goal of 100 would
        // leave the row incomplete for a reason unrelated to counting.
        Assert.True(price >= 100, "a skin that pays for Big Spender's first goal");
        gallery.BuyBallSkin(gallery.gallery_Items[item]);
        game.Step();
        // The price is handed back so that the tests add up what was really charged and don't
        // depend on the price list.
        return price;
    }

    /// <summary>Fails the level with no tries left, closes the interstitial, and watches the rewarded ad of "+5 TRIES" to its end.</summary>
    private static void WatchForTries(MonetisedGame game)
    {
        game.RunFor(1.5f);
        // Tries are set to 0 before the failure is raised, since the test needs the panel for
        // running out of moves, with its ad button.
        game.Input.NumberOfTries = 0;
        game.Hub.MissionFailed();
        game.Step(2);
        game.CloseFullScreenAd();
        game.Step(30);
        var panel = ReferenceManager.instance!.UI_Manager!.LevelFailPanel_OutOfMoves!;
        game.PressUi(panel.Find("Card/Watch Ad Button")!);
        game.Step(2);
        game.CloseFullScreenAd();
        game.Step(2);
        // Confirms that the ad paid out. Otherwise a count of 0 in testing mode might only mean
        // that no reward was given.
        Assert.Equal(5, game.Input.NumberOfTries);
    }

    [Fact]
    public void A_purchase_adds_its_price_to_Big_Spender_and_two_purchases_add_up()
    {
        using var game = new GameHarness(prefs: p => p.SetInt("PlayerCash", 5000));
        game.Step();

        var first = Buy(game, 1);
        Assert.Equal(first, AchievementDataManager.TotalCashSpend);
        // The row has to follow the purchase at once, without the panel being reopened or the
        // scene reloaded.
        Assert.Equal(first, Row(TaskType.SpendCash).currentTaskCount);
        Assert.True(Row(TaskType.SpendCash).claimButton!.Interactable);
        Assert.True(AchievementUiManager.instance!.rewardAvailable!.ActiveSelf);

        var second = Buy(game, 2);
        Assert.Equal(first + second, AchievementDataManager.TotalCashSpend);
        Assert.Equal(5000 - first - second, PP.PlayerCash);

        // A refused purchase (too little cash) counts nothing.
        PP.PlayerCash = 0;
        game.Registry.Gallery_Manager!.BuyBallSkin(game.Registry.Gallery_Manager.gallery_Items[3]);
        Assert.Equal(first + second, AchievementDataManager.TotalCashSpend);
    }

    [Fact]
    public void A_rewarded_ad_that_pays_counts_one_video_and_the_continue_it_buys_one_revive()
    {
        using var game = new MonetisedGame();
        WatchForTries(game);

        Assert.Equal(1, AchievementDataManager.TotalRewardedVideos);
        Assert.Equal(1, AchievementDataManager.TotalRevives);
        Assert.Equal(1, Row(TaskType.RewardedVideos).currentTaskCount);
        Assert.Equal(1, Row(TaskType.Revive).currentTaskCount);
        Assert.True(Row(TaskType.RewardedVideos).claimButton!.Interactable);
        Assert.True(Row(TaskType.Revive).claimButton!.Interactable);
    }

    [Fact]
    public void In_testing_mode_nothing_is_counted()
    {
        // Block-scoped, so the first game is gone before the second starts; both are reached
        // through the same static instances.
        using (var game = new MonetisedGame(testingLevel: 2))
        {
            WatchForTries(game);
            // The pass is raised directly on the hub, which covers the level counter without
            // playing a board.
            game.Hub.MissionPassed();
            game.Step();
            Assert.Equal(0, AchievementDataManager.TotalRewardedVideos);
            Assert.Equal(0, AchievementDataManager.TotalRevives);
            Assert.Equal(0, AchievementDataManager.LevelReached);
        }

        using (var game = new GameHarness(testingLevel: 2, prefs: p => p.SetInt("PlayerCash", 5000)))
        {
            game.Step();
            Buy(game, 1);
            Assert.Equal(0, AchievementDataManager.TotalCashSpend);
            Assert.Equal(0, Row(TaskType.SpendCash).currentTaskCount);
        }
    }
}
