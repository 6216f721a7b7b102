using System.Numerics;
using RailPark.Engine.Rendering;
using RailPark.Engine.UI;
using RailPark.Game;

namespace RailPark.Tests.Gameplay;

public class KeyboardPlayTests
{
    /// <summary>
    /// A fresh player, keys only: Space sends level 0's train; Enter closes the interstitial once it may
    /// be closed and then presses NEXT; on the two-train level Space parks the first train, the ring moves
    /// on to the second by itself, and Space again parks that one.
    /// </summary>
    [Fact]
    public void Level_0_and_the_two_train_level_are_passed_by_keyboard_alone()
    {
        var dir = Path.Combine(Path.GetTempPath(), "railpark-keys-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var script = Path.Combine(dir, "keys.txt");
        File.WriteAllText(script, string.Join('\n',
            "at 0.5 key Space",
            // The pass panel, then the interstitial over it; Enter before its countdown ends does nothing.
            "at 5 key Enter",
            "at 10 key Enter",
            "at 11 key Enter",
            // Level 1 has started by 15 s (the loading screen comes between).
            "at 16 key Space",
            "at 19.2 key Space",
            "at 27 quit") + "\n");
        var stdout = new StringWriter();
        var old = Console.Out;
        Console.SetOut(stdout);
        int code;
        try
        {
            code = Program.Main(["play", "--headless", "--frames", "1700", "--seed", "3", "--script", script, "--data-dir", dir]);
        }
        finally
        {
            Console.SetOut(old);
            Directory.Delete(dir, recursive: true);
        }

        var lines = stdout.ToString().Split('\n').Select(l => l.TrimEnd('\r')).ToList();
        Assert.Equal(0, code);
        int At(string line)
        {
            var i = lines.IndexOf(line);
            Assert.True(i >= 0, $"no line \"{line}\" in\n{string.Join('\n', lines)}");
            return i;
        }

        var clear0 = At("Level Clear0");
        var closed = At("Interstitial ad full screen content closed.");
        var started1 = At("Level Started1");
        var clear1 = At("Level Clear1");
        Assert.True(clear0 < closed && closed < started1 && started1 < clear1, string.Join('\n', lines));
        Assert.Equal(3, lines.Count(l => l == "Hit ball Call"));
        Assert.Contains("Balls In Holes: 2", lines);
    }

    [Fact]
    public void Tab_and_the_arrows_move_the_ring_from_train_to_train_and_the_mouse_hides_it()
    {
        using var game = new GameHarness(storedLevel: 1);
        game.Step(2);
        var focus = game.Context.Scenes.ActiveScene!.Roots.Select(r => r.GetComponent<KeyboardFocus>()).Single(f => f is not null)!;
        Assert.False(focus.Showing);

        Key(game, "Tab");
        Assert.Equal(0, focus.Highlighted);
        Assert.True(focus.Showing);
        Assert.Equal(Shown(0), RectTransform.Of(focus.Ring!).AnchoredPosition);

        Key(game, "Tab");
        Assert.Equal(1, focus.Highlighted);
        Key(game, "Tab");
        Assert.Equal(0, focus.Highlighted);

        // The arrow that points from train 0 to train 1 on the screen moves there; the opposite one comes back;
        // pressed again where no train lies that way, it stays.
        var toward = Shown(1).X > Shown(0).X ? "Right" : "Left";
        var away = toward == "Right" ? "Left" : "Right";
        Key(game, toward);
        Assert.Equal(1, focus.Highlighted);
        Key(game, toward);
        Assert.Equal(1, focus.Highlighted);
        Key(game, away);
        Assert.Equal(0, focus.Highlighted);
        Assert.DoesNotContain("Hit ball Call", game.Lines);

        game.Host.Press(new Vector2(540, 900));
        game.Step(2);
        Assert.False(focus.Showing);
        Assert.Equal(0, focus.Highlighted);
    }

    [Fact]
    public void Space_sends_the_highlighted_train_through_the_click_path_and_charges_a_try()
    {
        using var game = new GameHarness(storedLevel: 1);
        game.Step(2);
        var tries = game.Input.NumberOfTries;
        Key(game, "Tab");
        Key(game, "Tab");
        Key(game, "Space");
        game.Step(3);

        Assert.Equal(1, game.CountLines("Hit ball Call"));
        Assert.True(game.Ball(1).IsMoving);
        Assert.False(game.Ball(0).IsMoving);
        Assert.Equal(tries - 1, game.Input.NumberOfTries);
    }

    [Fact]
    public void After_a_park_the_ring_moves_on_to_a_train_that_is_not_parked_and_tab_still_reaches_the_parked_one()
    {
        using var game = new GameHarness(storedLevel: 6); // three trains, parked in the order 1, 0, 2
        game.Step(2);
        var focus = game.Context.Scenes.ActiveScene!.Roots.Select(r => r.GetComponent<KeyboardFocus>()).Single(f => f is not null)!;
        Assert.Equal(3, game.Level.Set.Count);

        // The second train parks; the ring moves on to the third while it is still showing.
        Key(game, "Tab");
        Key(game, "Tab");
        Key(game, "Space");
        game.Step(3);
        game.WaitUntilStill();
        Assert.True(game.Ball(1).InHole);
        Assert.Equal(2, focus.Highlighted);
        Assert.True(focus.Showing);
        Assert.Equal(Shown(2), RectTransform.Of(focus.Ring!).AnchoredPosition);

        // The first parks too: the ring goes past the parked second to the third.
        Key(game, "Tab");
        Assert.Equal(0, focus.Highlighted);
        Key(game, "Enter");
        game.Step(3);
        game.WaitUntilStill();
        Assert.True(game.Ball(0).InHole);
        Assert.Equal(2, focus.Highlighted);

        // Tab still reaches a parked train, and the ring stays on it: Space sends it back out.
        Key(game, "Tab");
        Assert.Equal(0, focus.Highlighted);
        game.Step(30);
        Assert.Equal(0, focus.Highlighted);
        var tries = game.Input.NumberOfTries;
        Key(game, "Space");
        game.Step(3);
        Assert.True(game.Ball(0).IsMoving);
        Assert.Equal(tries - 1, game.Input.NumberOfTries);
    }

    [Fact]
    public void A_train_turned_back_by_a_hit_keeps_the_ring()
    {
        using var game = new GameHarness(storedLevel: 3); // an X: the trains meet in the middle
        game.Step(2);
        var focus = game.Context.Scenes.ActiveScene!.Roots.Select(r => r.GetComponent<KeyboardFocus>()).Single(f => f is not null)!;
        game.Touch(1);
        Key(game, "Tab");
        Key(game, "Space");
        game.Step(3);
        game.WaitUntilStill();
        Assert.False(game.Ball(0).InHole || game.Ball(1).InHole);
        Assert.Equal(0, focus.Highlighted);
    }

    private static void Key(GameHarness game, string key)
    {
        game.Host.PressKey(key);
        game.Step();
    }

    private static Vector2 Shown(int set)
    {
        var p = Camera.Main!.WorldToScreenPoint(PlayRunner.TrainOfSet(set)!.Transform.Position);
        return new Vector2(p.X, p.Y);
    }
}
