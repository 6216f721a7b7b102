/*
 * Measures what a player would see on the panels, using rectangles, scales, colours and sibling
 * order instead of rendered pixels. The leaderboard test compares canvas rectangles and contrast
 * ratios computed by the two helpers. The achievement tests step the game frame by frame and tie
 * the description's alpha to its scale through PopInFade.HiddenFrom. The splash test loads the
 * start-up scene on a bare context, since draw order can be read without running a frame.
 */
using RailPark.Engine;
using RailPark.Engine.Core;
using RailPark.Engine.Hosting;
using RailPark.Engine.Rendering;
using RailPark.Engine.UI;
using RailPark.Game;

namespace RailPark.Tests.Meta;

/// <summary>How the panels look while they are used: rows inside their masks, marks that show, pops that never spill.</summary>
public class PanelLookTests
{
    /// <summary>
    /// Relative luminance from sRGB components in 0 to 1: each channel is made linear first, then
    /// weighted. The weights add up to 1, so white gives 1 and black 0, while a mid grey of 0.5
    /// gives about 0.21.
    /// </summary>
    private static double Luminance(Color c)
    {
        static double Channel(float v) => v <= 0.04045 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
        return (0.2126 * Channel(c.R)) + (0.7152 * Channel(c.G)) + (0.0722 * Channel(c.B));
    }

    /// <summary>
    /// The lighter colour goes on top, so the order of the arguments does not matter. The 0.05
    /// keeps the divisor above zero: white against black is 1.05 / 0.05 = 21, and equal colours
    /// give 1.
    /// </summary>
    private static double Contrast(Color a, Color b) =>
        (Math.Max(Luminance(a), Luminance(b)) + 0.05) / (Math.Min(Luminance(a), Luminance(b)) + 0.05);

    [Fact]
    public void The_leaderboard_keeps_its_first_row_clear_of_the_mask_and_the_players_marks_apart_and_visible()
    {
        using var game = new GameHarness();
        game.Step();
        game.Hud.LeaderBoardAcitve();
        game.Step();
        var board = Leaderboard.Instance!;
        var list = board.scrollRect!.GetComponent<RectTransform>()!.CanvasRect;
        var first = board.InitVisualList[0].GetComponent<RectTransform>()!.CanvasRect;
        // Y grows downwards in canvas rectangles, so a larger Top means further inside the list.
        Assert.True(first.Top >= list.Top + 12f, $"the first row at {first.Top} touches the list's rounded top at {list.Top}");

        // A fresh player is last, with a place number and the star badge.
        var row = board.InitVisualList[(int)board.PlayerPlacedAt].GetComponent<LeaderboardUIManager>()!;
        Assert.True(row.UserPosition!.GameObject.ActiveSelf);
        var badge = RectTransform.Of(row.Image_RankBG_Badge!.GameObject).CanvasRect;
        var place = RectTransform.Of(row.UserPosition.GameObject).CanvasRect;
        // Estimates the text width at 0.62 of the font size per character. A two-digit place at
        // size 40 would be 2 * 40 * 0.62 = 49.6 wide, so the badge would have to end 24.8 left of
        // the centre.
        var digits = row.UserPosition.Value.Length * row.UserPosition.FontSize * 0.62f;
        Assert.True(badge.Right <= place.Center.X - (digits / 2f), $"the star badge ({badge}) runs under the place number \"{row.UserPosition.Value}\" at {place.Center.X}");
        Assert.Same(board.PlayerBg_Badge, row.Image_RankBG_Badge.Sprite);

        // The player's row is drawn in the accent colour; its score star must not be.
        var contrast = Contrast(row.Image_ScoreStar!.Color, UiKit.Accent);
        Assert.True(contrast >= 3.0, $"the player's score star shows at {contrast:0.0}:1 against the row");
        // With the player in last place, row 5 belongs to an opponent and keeps the
        // accent-coloured star.
        var other = board.InitVisualList[5].GetComponent<LeaderboardUIManager>()!;
        Assert.Equal(UiKit.Accent, other.Image_ScoreStar!.Color);
    }

    [Fact]
    public void An_achievement_description_stays_hidden_while_its_row_pops_in_big_and_shows_once_settled()
    {
        using var game = new GameHarness();
        game.Step(2);
        var panel = AchievementUiManager.instance!;
        panel.TogglePanel(true);
        panel.AnimateUi();
        var row = panel.tasks[0];
        var description = row.descriptionText!;
        // The pop starts at three times the final size, and the text must be transparent from that
        // first moment, before any frame has run.
        Assert.Equal(3f, row.Transform.LocalScale.X);
        Assert.Equal(0f, description.Color.A);
        for (var i = 0; i < 40; i++)
        {
            game.Step();
            // Uses the scale including all parents, as that is the size on screen. Frames below
            // the threshold are left unchecked because the fade-in happens there.
            if (row.Transform.LossyScale.X >= PopInFade.HiddenFrom)
            {
                Assert.Equal(0f, description.Color.A);
            }
        }

        Assert.Equal(1f, row.Transform.LocalScale.X, 3);
        Assert.Equal(1f, description.Color.A, 3);
    }

    [Fact]
    public void A_claim_bursts_stars_from_the_claim_button_and_the_goal_pops_back_without_showing_huge()
    {
        // One level reached is stored up front so that the ReachLevels goal can be claimed.
        using var game = new GameHarness(prefs: p => p.SetInt("Level Reached", 1));
        game.Step(2);
        var panel = AchievementUiManager.instance!;
        panel.TogglePanel(true);
        panel.AnimateUi();
        // Lets the opening animation finish, so that the changes seen later come from the claim.
        game.RunFor(5f);
        var row = panel.GetTask(TaskType.ReachLevels)!;
        Assert.NotNull(row.claimParticle);
        Assert.False(row.claimParticle.IsPlaying);

        row.claimButton!.OnClick.Invoke();
        Assert.True(row.claimParticle.IsPlaying);
        game.RunFor(0.15f);
        var sparks = row.GetComponentsInChildren<ClaimSparkles>().Single().Sparks;
        Assert.All(sparks, s => Assert.True(s.GameObject.ActiveSelf));
        // The farthest star decides: one beyond 60 units is enough, since the others may still be
        // near the button after 0.15 s.
        var reach = sparks.Max(s => RectTransform.Of(s.GameObject).AnchoredPosition.Length());
        Assert.True(reach > 60f, $"the stars should fly out from the button, reached {reach}");

        // The goal text pops back from three times its size once the row returns; it shows only as it settles.
        var description = row.descriptionText!;
        // Without this flag the loop would also pass if the text never appeared at a large size.
        var sawBig = false;
        for (var i = 0; i < (int)(2.5f / HeadlessHost.FrameTime); i++)
        {
            game.Step();
            if (description.GameObject.ActiveInHierarchy && description.Transform.LocalScale.X >= PopInFade.HiddenFrom)
            {
                sawBig = true;
                Assert.Equal(0f, description.Color.A);
            }
        }

        Assert.True(sawBig);
        Assert.False(row.claimParticle.IsPlaying);
        Assert.All(sparks, s => Assert.False(s.GameObject.ActiveSelf));
        Assert.Equal(1f, description.Color.A, 3);
    }

    [Fact]
    public void The_splash_ball_draws_over_the_hole_it_lands_in()
    {
        using var context = new EngineContext(new EngineOptions { Prefs = new RailPark.Engine.Prefs.PrefsStore() });
        GameSetup.RegisterScenes(context, GameHarness.ShippedContent, new GameOptions { StartupScreens = true });
        context.Scenes.LoadSceneNow(GameSetup.FirstScene(context));
        var splash = context.Scenes.ActiveScene!.Roots.Single(r => r.Name == "Splash").GetComponent<SplashScreenController>()!;
        var canvas = splash.Transform;

        // Later siblings of a canvas draw over earlier ones.
        static int Branch(Transform canvas, Transform t)
        {
            while (t.Parent != canvas)
            {
                t = t.Parent!;
            }

            return t.GetSiblingIndex();
        }

        Assert.True(Branch(canvas, splash.KnobBallImageTransform!) > Branch(canvas, splash.HoleImageTransform!), "the hole is drawn over the ball");
    }
}
