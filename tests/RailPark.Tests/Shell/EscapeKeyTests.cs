/*
 * Sends Escape through the headless host and checks what it closes: an open menu, the upper of two
 * panels, nothing on a bare board, and a full-screen ad once its close button shows. Panels are
 * read from PanelStack, which lists the topmost first. Menus are opened by pressing their real
 * buttons, and after closing one the tests go on playing to prove that input still gets through.
 */
using RailPark.Engine.Core;
using RailPark.Engine.UI;
using RailPark.Game;
using RailPark.Tests.Monetisation;

namespace RailPark.Tests.Shell;

public class EscapeKeyTests
{
    /// <summary>
    /// Searches inactive objects too, so a button is found even in a closed panel; First throws if
    /// there is none of that name.
    /// </summary>
    private static GameObject Find(GameObject root, string name) =>
        root.GetComponentsInChildren<Button>(includeInactive: true).First(b => b.Name == name).GameObject;

    private static void PressUi(GameHarness game, GameObject target)
    {
        // The press goes to the button's computed centre, so the layout must be up to date before
        // that point is read.
        game.Context.Ui.UpdateLayout();
        game.Host.Press(RectTransform.Of(target).CanvasCenter);
        game.Step(2);
    }

    private static void Escape(GameHarness game)
    {
        game.Host.PressKey(EscapeKey.Key);
        game.Step(2);
    }

    [Theory]
    [InlineData("Settings Button", "Settings Panel")]
    [InlineData("Gallery Button", "Gallery Panel")]
    [InlineData("Leaderboard Button", "Leaderboard Panel")]
    [InlineData("Achievement Button", "Achievement Panel")]
    public void Escape_closes_an_open_menu_and_the_board_takes_touches_again(string button, string panel)
    {
        using var game = new GameHarness(storedLevel: 1);
        game.Step();
        // The achievement button is taken from its own manager, the other three by name from the
        // HUD.
        PressUi(game, button == "Achievement Button" ? AchievementUiManager.instance!.achievementButton! : Find(game.Hud.GameObject, button));
        var open = PanelStack.Topmost;
        Assert.Equal(panel, open?.Kind);

        Escape(game);
        // Checks only that this panel is gone, not that the stack is empty, since closing it may
        // open another.
        Assert.DoesNotContain(panel, PanelStack.OpenPanels().Select(p => p.Kind));

        // Closing the achievements brings up the leaderboard, the game's own next menu: Escape closes that too.
        for (var i = 0; i < 3 && PanelStack.Topmost is not null; i++)
        {
            Escape(game);
        }

        Assert.Null(PanelStack.Topmost);
        game.Touch(0);
        Assert.True(game.Ball(0).IsMoving, $"{panel} closed by Escape: the board takes no touch");
    }

    [Fact]
    public void Escape_closes_only_the_top_panel_and_the_one_below_stays_working()
    {
        // In testing mode the leaderboard opens over the pass panel.
        using var game = new GameHarness(storedLevel: 0, testingLevel: 0);
        game.Step();
        game.Play([0]);
        game.RunFor(6);
        Assert.Equal(["Leaderboard Panel", "Level Pass Panel"], PanelStack.OpenPanels().Select(p => p.Kind));

        Escape(game);
        Assert.Equal(["Level Pass Panel"], PanelStack.OpenPanels().Select(p => p.Kind));

        // The pass panel is a result: Escape leaves it for its own buttons, and NEXT still works.
        Escape(game);
        Assert.Equal(["Level Pass Panel"], PanelStack.OpenPanels().Select(p => p.Kind));
        // The level has already started at least once, so the count is taken before NEXT and must
        // grow by exactly one.
        var started = game.CountLines("Level Started: 0");
        PressUi(game, Find(game.Hud.LevelPassPanel!, "Next Button"));
        game.RunFor(3);
        Assert.Equal(started + 1, game.CountLines("Level Started: 0"));
    }

    [Fact]
    public void Escape_on_the_bare_board_does_nothing()
    {
        using var game = new GameHarness(storedLevel: 1);
        game.Step(5);
        // Log length and tries are noted first; the 30 steps after the key give a delayed effect
        // time to show up.
        var lines = game.Lines.Count;
        var tries = game.Input.NumberOfTries;

        Escape(game);
        game.Step(30);

        Assert.Null(PanelStack.Topmost);
        Assert.Equal(lines, game.Lines.Count);
        Assert.Equal(tries, game.Input.NumberOfTries);
        Assert.False(game.Ball(0).IsMoving || game.Ball(1).IsMoving);
        Assert.False(game.Context.Input.Quit);
    }

    [Fact]
    public void Escape_closes_a_full_screen_ad_only_once_its_close_button_shows()
    {
        // The countdown is 2 s. The first Escape comes within a few steps and must leave the
        // session open; after 2.5 s more the button is showing and the same key ends it.
        using var game = new MonetisedGame(ads: MonetisedGame.QuickAds with { CloseCountdownSeconds = 2 });
        game.RunFor(2f);
        game.Ads.ShowInteresAd();
        game.Step(2);
        Assert.NotNull(game.Overlay.Session);

        game.Host.PressKey(EscapeKey.Key);
        game.Step(2);
        Assert.NotNull(game.Overlay.Session);

        game.RunFor(2.5f);
        Assert.True(game.Overlay.CloseButton!.ActiveSelf);
        game.Host.PressKey(EscapeKey.Key);
        game.Step(2);
        Assert.Null(game.Overlay.Session);
        Assert.Contains("Interstitial ad full screen content closed.", game.Lines);
    }
}
