/*
 * Checks the HUD of a running game: that its text is readable, that its controls keep to their
 * planned places, and that the tries pill warns at zero tries. Each test starts its own
 * GameHarness and steps it once before reading the HUD objects. The readability test blends text,
 * pill and table colours with Over, then passes the results to Contrast, which rests on Luminance.
 * The other two tests compare live rectangles, colours and scales with the constants in HudLayout
 * and TriesPillWarning.
 */
using RailPark.Engine.Core;
using RailPark.Engine.Rendering;
using RailPark.Engine.UI;
using RailPark.Game;

namespace RailPark.Tests.Shell;

public class HudTests
{
    /// <summary>Height of a capital letter of the UI font, as a share of the font size.</summary>
    private const float CapHeight = 0.72f;

    /// <summary>
    /// Relative luminance as WCAG defines it, from 0 for black to 1 for white. Alpha is ignored, so
    /// translucent colours must go through Over first.
    /// </summary>
    private static double Luminance(Color c)
    {
        // Undoes the sRGB curve, since the weights below apply to linear light: a channel of 0.5
        // becomes about 0.214.
        static double Channel(float v) => v <= 0.04045 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
        return (0.2126 * Channel(c.R)) + (0.7152 * Channel(c.G)) + (0.0722 * Channel(c.B));
    }

    /// <summary>
    /// Contrast ratio from 1 (equal luminance) to 21 (white on black: 1.05 / 0.05). The order of
    /// the arguments does not matter.
    /// </summary>
    private static double Contrast(Color a, Color b)
    {
        var (la, lb) = (Luminance(a), Luminance(b));
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    /// <summary>
    /// Blends by the top colour's alpha and treats the lower one as opaque, so layers must be
    /// combined from the bottom up. White at alpha 0.9 over black gives 0.9 in each channel.
    /// </summary>
    private static Color Over(Color top, Color under) => new(
        (top.R * top.A) + (under.R * (1f - top.A)),
        (top.G * top.A) + (under.G * (1f - top.A)),
        (top.B * top.A) + (under.B * (1f - top.A)));

    private static GameObject Hud(GameHarness game) => game.Hud.GameObject;

    [Fact]
    public void Every_text_of_the_top_pills_is_large_and_reads_against_its_pill_on_any_table()
    {
        using var game = new GameHarness();
        game.Step();
        foreach (var name in new[] { "Tries", "Level", "Cash" })
        {
            var pill = Hud(game).Find(name)!;
            var ground = pill.GetComponent<Image>()!.Color;
            // The tries pill has a second background at zero tries, and its texts must read
            // against both.
            var grounds = name == "Tries" ? new[] { ground, TriesPillWarning.Warning } : [ground];
            var texts = pill.GetComponentsInChildren<Text>();
            Assert.Equal(2, texts.Count);
            foreach (var text in texts)
            {
                // With capitals at 0.72 of the font size, size 34 passes (24.48) and size 33 fails
                // (23.76).
                Assert.True(text.FontSize * CapHeight >= 24f, $"{name} {text.GameObject.Name}: capitals {text.FontSize * CapHeight:0} px tall");
                foreach (var g in grounds)
                {
                    // The pill is nearly opaque: what shows through it is the table, at its lightest or darkest.
                    foreach (var table in new[] { Color.White, Color.Black })
                    {
                        var ratio = Contrast(Over(text.Color, Over(g, table)), Over(g, table));
                        Assert.True(ratio >= 4.5, $"{name} {text.GameObject.Name} \"{text.Value}\": contrast {ratio:0.0}:1 on {g} over {table}");
                    }
                }
            }
        }
    }

    [Fact]
    public void The_hud_controls_stand_where_the_board_framing_expects_them()
    {
        using var game = new GameHarness();
        game.Step();
        var built = new (string Name, GameObject Object, UiRect Expected)[]
        {
            ("Tries", Hud(game).Find("Tries")!, HudLayout.TriesPill),
            ("Level", Hud(game).Find("Level")!, HudLayout.LevelPill),
            ("Cash", Hud(game).Find("Cash")!, HudLayout.CashPill),
            ("Gallery", game.Hud.Button_Gallery!.GameObject, HudLayout.GalleryButton),
            ("Settings", game.Hud.Button_Settings!.GameObject, HudLayout.SettingsButton),
            ("Leaderboard", game.Hud.Button_LeaderBoard!.GameObject, HudLayout.LeaderboardButton),
            ("Achievements", AchievementUiManager.instance!.achievementButton!, HudLayout.AchievementButton),
            ("Map", game.Hud.GetComponent<LevelMap>()!.MapButton!.GameObject, HudLayout.MapButton),
            ("Hint", game.Hud.GetComponent<HintGiver>()!.HintButton!.GameObject, HudLayout.HintButton),
        };
        foreach (var (name, o, expected) in built)
        {
            // Inactive children are measured too, so a part that is hidden now cannot reach
            // outside the control's area when it is shown.
            foreach (var rect in o.GetComponentsInChildren<RectTransform>(includeInactive: true))
            {
                var r = rect.CanvasRect;
                // Half a unit of slack on each side absorbs rounding in the layout.
                Assert.True(r.Left >= expected.Left - 0.5f && r.Right <= expected.Right + 0.5f && r.Top >= expected.Top - 0.5f && r.Bottom <= expected.Bottom + 0.5f,
                    $"{name}: {rect.GameObject.Name} at {r} reaches outside {expected}");
            }

            Assert.False(HudLayout.BoardArea.Overlaps(o.GetComponent<RectTransform>()!.CanvasRect), $"{name} lies over the board's area");
        }
    }

    [Fact]
    public void At_no_tries_left_the_tries_pill_turns_red_with_one_short_pulse_and_turns_back_when_tries_are_granted()
    {
        using var game = new GameHarness();
        game.Step();
        var pill = Hud(game).Find("Tries")!;
        var image = pill.GetComponent<Image>()!;
        // Taken while tries remain, as the reference for both later checks of the usual colour.
        var normal = image.Color;
        var warning = pill.GetComponent<TriesPillWarning>()!;

        // One try left is the boundary case: the warning belongs to zero only.
        game.Input.NumberOfTries = 1;
        game.Step(3);
        Assert.False(warning.ShowsEmpty);
        Assert.Equal(normal, image.Color);

        game.Input.NumberOfTries = 0;
        var largest = 1f;
        // The pulse has to peak and finish within these 60 frames, because the scale is read again
        // right after the loop.
        for (var i = 0; i < 60; i++)
        {
            game.Step();
            largest = MathF.Max(largest, pill.Transform.LocalScale.X);
        }

        Assert.True(warning.ShowsEmpty);
        Assert.Equal(TriesPillWarning.Warning, image.Color);
        Assert.True(largest > 1.1f, $"the pill should pulse, grew to {largest}");
        // An exact comparison: the pulse must end on a scale of 1, not merely close to it.
        Assert.Equal(1f, pill.Transform.LocalScale.X);

        // A rewarded-ad continue grants tries: the pill is its usual self again.
        game.Input.NumberOfTries = 5;
        game.Step();
        Assert.False(warning.ShowsEmpty);
        Assert.Equal(normal, image.Color);
    }
}
