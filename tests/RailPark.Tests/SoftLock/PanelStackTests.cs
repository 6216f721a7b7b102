/*
 * Plays the game headlessly through GameHarness to check how panels stack: which one is topmost,
 * which one a press reaches, and what closing one gives back to the panel or board below. A press
 * is aimed at a canvas position, not handed to a button, so it lands on whatever lies on top
 * there. Reachable puts the same question through a raycast without pressing anything. Each case
 * builds its own harness and steps a frame before it acts.
 */
using RailPark.Engine.Core;
using RailPark.Engine.UI;
using RailPark.Game;

namespace RailPark.Tests.SoftLock;

/// <summary>A panel that opens over another and is closed leaves the one below working.</summary>
public class PanelStackTests
{
    private static void PressUi(GameHarness game, GameObject target)
    {
        // The press is aimed at the target's centre, so layout is brought up to date first;
        // otherwise a panel that has just opened could be missed.
        game.Context.Ui.UpdateLayout();
        game.Host.Press(RectTransform.Of(target).CanvasCenter);
        game.Step(2);
    }

    /// <summary>
    /// Inactive buttons are searched too, so finding one does not prove it is shown. First throws
    /// when no button has the name.
    /// </summary>
    private static GameObject Find(GameObject root, string name) =>
        root.GetComponentsInChildren<Button>(includeInactive: true).First(b => b.Name == name).GameObject;

    /// <summary>The press at the middle of a button reaches that button.</summary>
    private static bool Reachable(GameHarness game, GameObject button)
    {
        // The raycast may hit a child of the button, so the loop climbs the parents until it meets
        // the button or runs out. A miss gives null and falls through to false.
        var hit = game.Context.Ui.Raycast(RectTransform.Of(button).CanvasCenter);
        for (var t = hit?.Transform; t is not null; t = t.Parent)
        {
            if (t.GameObject == button)
            {
                return true;
            }
        }

        return false;
    }

    [Fact]
    public void In_testing_mode_the_automatic_leaderboard_covers_the_pass_panel_and_closing_it_gives_NEXT_back()
    {
        using var game = new GameHarness(storedLevel: 0, testingLevel: 0);
        game.Step();
        game.Play([0]);
        game.RunFor(6);

        var board = Leaderboard.Instance!.LeaderBoardUI!;
        var pass = game.Hud.LevelPassPanel!;
        // The list runs from the top down: closing its first entry, the leaderboard, makes the
        // pass panel topmost below.
        Assert.Equal(["Leaderboard Panel", "Level Pass Panel"], PanelStack.OpenPanels().Select(p => p.Kind));
        var next = Find(pass, "Next Button");
        Assert.False(Reachable(game, next));

        // A press where NEXT lies lands on the leaderboard and changes nothing below it.
        PressUi(game, next);
        Assert.True(next.GetComponent<Button>()!.Interactable);

        PressUi(game, Find(board, UiPanel.CloseButtonName));
        Assert.Same(pass.GetComponent<UiPanel>(), PanelStack.Topmost);
        Assert.True(Reachable(game, next));
        Assert.True(Reachable(game, Find(pass, "Spin Button")));

        // Testing mode replays level 0, so NEXT logs a line that is already there. Counting before
        // the press lets the test demand exactly one more.
        var started = game.CountLines("Level Started: 0");
        PressUi(game, next);
        game.RunFor(3);
        Assert.Equal(started + 1, game.CountLines("Level Started: 0"));
        Assert.Null(PanelStack.Topmost);
    }

    [Theory]
    [InlineData("Settings Button", "Settings Panel")]
    [InlineData("Gallery Button", "Gallery Panel")]
    [InlineData("Leaderboard Button", "Leaderboard Panel")]
    public void A_menu_closed_by_its_button_or_as_the_top_panel_leaves_the_board_taking_touches(string button, string panel)
    {
        // Each way of closing gets a fresh game, since the first round ends with train 0 already
        // moving.
        foreach (var closeTopmost in new[] { false, true })
        {
            using var game = new GameHarness(storedLevel: 1);
            game.Step();
            var hud = game.Hud.GameObject;
            PressUi(game, Find(hud, button));
            Assert.Equal(panel, PanelStack.Topmost?.Kind);
            Assert.True(PanelStack.Topmost!.IsMenu);

            // Touches on the board do not pass through an open menu.
            game.Touch(0);
            Assert.False(game.Ball(0).IsMoving);

            if (closeTopmost)
            {
                Assert.True(PanelStack.CloseTopmost());
                // PressUi steps the game itself; closing through the stack does not, so this
                // branch steps here.
                game.Step();
            }
            else
            {
                PressUi(game, Find(PanelStack.Topmost.GameObject, UiPanel.CloseButtonName));
            }

            Assert.Null(PanelStack.Topmost);
            game.Touch(0);
            Assert.True(game.Ball(0).IsMoving, $"{panel} closed ({(closeTopmost ? "as the top panel" : "by its button")}): the board takes no touch");
        }
    }

    [Fact]
    public void A_result_panel_cannot_be_closed_as_the_top_panel()
    {
        using var game = new GameHarness(storedLevel: 0, testingLevel: 0);
        game.Step();
        game.Play([0]);
        game.RunFor(6);
        // The automatic leaderboard lies over the result panel and must go first, or CloseTopmost
        // would be tried on a menu, which it does close.
        PressUi(game, Find(Leaderboard.Instance!.LeaderBoardUI!, UiPanel.CloseButtonName));
        Assert.False(PanelStack.Topmost!.IsMenu);
        Assert.False(PanelStack.CloseTopmost());
        Assert.Equal("Level Pass Panel", PanelStack.Topmost!.Kind);
    }
}
