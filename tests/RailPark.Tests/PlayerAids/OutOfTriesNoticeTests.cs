using RailPark.Engine.UI;
using RailPark.Game;

namespace RailPark.Tests.PlayerAids;

public class OutOfTriesNoticeTests
{
    private static OutOfTriesNotice Notice(GameHarness game) => game.Hud.GetComponent<OutOfTriesNotice>()!;

    /// <summary>Level 1: two free lanes, 4 tries; parking and backing out train 0 twice spends them all with nothing parked.</summary>
    private static GameHarness SpentTries()
    {
        var game = new GameHarness(storedLevel: 1);
        game.Step();
        game.Play([0, 0, 0]);
        Assert.False(Notice(game).Showing); // a try is left
        game.Touch(0);
        return game;
    }

    [Fact]
    public void The_notice_waits_for_the_last_train_to_stop_then_says_what_to_do()
    {
        using var game = SpentTries();
        Assert.Equal(0, game.Input.NumberOfTries);
        game.Step(5);
        Assert.False(Notice(game).Showing); // the train is still on its way
        game.WaitUntilStill();
        Assert.True(Notice(game).Showing);
        var texts = Notice(game).Notice!.GetComponentsInChildren<Text>().Select(t => t.Value).ToArray();
        Assert.Equal([OutOfTriesNotice.Title, OutOfTriesNotice.Advice], texts);
        Assert.False(game.Hud.LevelFailPanel_OutOfMoves!.ActiveSelf); // the fail still waits for a touch
    }

    [Fact]
    public void The_next_touch_still_fails_the_level_and_the_notice_gives_way_to_the_panel()
    {
        using var game = SpentTries();
        game.WaitUntilStill();
        var failed = 0;
        game.Hub.OnMissionFail += () => failed++;
        game.Touch(1); // the notice takes no presses: the touch reaches the train
        Assert.Equal(1, failed);
        game.RunFor(0.5f);
        Assert.False(Notice(game).Showing);
        Assert.True(game.Hud.LevelFailPanel_OutOfMoves!.ActiveSelf);
    }

    [Fact]
    public void Granted_tries_take_the_notice_away()
    {
        using var game = SpentTries();
        game.WaitUntilStill();
        Assert.True(Notice(game).Showing);
        game.Hub.AdWatchMissionFailed(5);
        game.Step();
        Assert.False(Notice(game).Showing);
    }

    [Fact]
    public void A_pass_on_the_last_try_shows_no_notice()
    {
        using var game = new GameHarness(storedLevel: 1);
        game.Step();
        game.Play([0, 0, 0, 1]);
        Assert.Equal(0, game.Input.NumberOfTries);
        game.RunFor(1f);
        Assert.False(Notice(game).Showing);
    }
}
