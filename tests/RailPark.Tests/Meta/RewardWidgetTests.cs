/*
 * Checks the widgets around a reward: the roulette wheel on the pass panel, a draining fill image
 * and a group of images flying to a target. The wheel tests share a helper that plays a level to
 * its end, since the wheel multiplies a reward that has already been paid. They then fix or
 * observe the bonus, advance time past the spin, and compare the player's cash, the panel text and
 * the scene load count. The fill and mover tests build their objects by hand inside the running
 * scene.
 */
using System.Numerics;
using RailPark.Engine.Core;
using RailPark.Engine.Physics;
using RailPark.Engine.UI;
using RailPark.Game;

namespace RailPark.Tests.Meta;

public class RewardWidgetTests
{
    /// <summary>
    /// Passing the level pays UI_Manager.Cash before this returns, so callers must treat the
    /// player's cash as already including the plain reward. The 5.2 seconds cover the play and the
    /// delay before the panel appears.
    /// </summary>
    private static RouletteWheel PassAndShowWheel(GameHarness game)
    {
        game.Step();
        game.Play([0]);
        game.RunFor(5.2f);
        Assert.True(game.Hud.LevelPassPanel!.ActiveSelf);
        return game.Hud.LevelPassPanel.GetComponentInChildren<RouletteWheel>()!;
    }

    /// <summary>
    /// The spin takes back the plain reward and pays bonus times as much. From 100, a reward r
    /// gives 100 + r after the pass, then 100 for bonus 0, 100 + r for 1 and 100 + 3r for 3.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(3)]
    public void The_spin_replaces_the_reward_by_bonus_times_the_reward_and_reloads(int bonus)
    {
        using var game = new GameHarness(storedLevel: 0, prefs: p => p.SetInt("PlayerCash", 100));
        var wheel = PassAndShowWheel(game);
        var reward = UI_Manager.Cash;
        Assert.Equal(100 + reward, PP.PlayerCash);
        var chooser = wheel.animationOfNeedle!.GetComponentInChildren<BonusChooser>()!;
        chooser.GetComponent<SphereCollider>()!.Enabled = false; // the needle reads nothing: its own value counts
        chooser.Bonus = bonus;
        var loads = game.Context.Scenes.LoadCount;

        wheel.SpinWheel();
        Assert.True(wheel.isSpinning);
        // Brackets the length of the spin: still turning at 3.9 seconds, at rest by 6.1.
        game.RunFor(3.9f);
        Assert.True(wheel.isSpinning);
        game.RunFor(2.2f);
        Assert.False(wheel.isSpinning);
        Assert.Equal(0f, wheel.rotationSpeed);
        Assert.Equal(100 + (bonus * reward), PP.PlayerCash);
        Assert.True(wheel.CashItem!.ActiveSelf);
        game.RunFor(1.1f); // the level manager's reload time
        Assert.True(game.Context.Scenes.LoadCount > loads);
    }

    /// <summary>
    /// Covers both directions of the count: bonus 3 runs upwards from the reward, bonus 0 runs down
    /// to zero.
    /// </summary>
    [Theory]
    [InlineData(3)]
    [InlineData(0)]
    public void The_pass_panel_counts_its_reward_to_the_multiplied_reward_before_the_board_reloads(int bonus)
    {
        using var game = new GameHarness(storedLevel: 0);
        var wheel = PassAndShowWheel(game);
        var reward = UI_Manager.Cash;
        // With a tiny reward there might be no whole number between start and end, and the check
        // for values in between could not pass.
        Assert.True(reward > 2, $"a reward of {reward} leaves nothing to count");
        var text = game.Hud.LevelPassPanel_CashText!;
        Assert.Equal("+" + reward, text.Value);
        var chooser = wheel.animationOfNeedle!.GetComponentInChildren<BonusChooser>()!;
        chooser.GetComponent<SphereCollider>()!.Enabled = false;
        chooser.Bonus = bonus;
        var shown = new List<int>();
        var loads = game.Context.Scenes.LoadCount;
        var paidAt = -1;
        // The payout happens inside a step, before that frame's text is recorded, so this is the
        // index of the payout frame in the list.
        wheel.PaidOut += _ => paidAt = shown.Count;
        wheel.SpinWheel();
        // Stops at the reload, after which the panel belongs to the old scene. The cap of 480
        // frames keeps a missing reload from looping forever.
        for (var frame = 0; frame < 480 && game.Context.Scenes.LoadCount == loads; frame++)
        {
            game.Step();
            shown.Add(int.Parse(text.Value.TrimStart('+'), System.Globalization.CultureInfo.InvariantCulture));
        }

        // Before the payout the panel shows the plain reward; it then runs through values between the two
        // and stands on the multiplied reward for a while before the reload.
        Assert.True(paidAt > 0);
        // Leaves out the frame just before the payout, so the plain reward is asserted only up to
        // there.
        Assert.All(shown.Take(paidAt - 1), v => Assert.Equal(reward, v));
        var counting = shown.Skip(paidAt).ToList();
        Assert.Contains(counting, v => v != reward && v != bonus * reward);
        Assert.Equal(bonus * reward, counting[^1]);
        Assert.True(counting.Count(v => v == bonus * reward) >= 10, "the multiplied reward shows only for a moment");
        Assert.True(bonus >= 1 ? counting.SequenceEqual(counting.Order()) : counting.SequenceEqual(counting.OrderDescending()));
    }

    /// <summary>
    /// Here the needle's collider stays on, so the bonus comes from where the wheel stops. The test
    /// cannot know it beforehand and checks that payout, text and cash agree on it.
    /// </summary>
    [Fact]
    public void The_needle_reads_the_segment_the_wheel_stops_under_and_a_second_spin_changes_nothing()
    {
        using var game = new GameHarness(storedLevel: 0);
        var wheel = PassAndShowWheel(game);
        var reward = UI_Manager.Cash;
        var before = PP.PlayerCash;
        string? shown = null;
        var paid = -1;
        var payouts = 0;
        wheel.PaidOut += b =>
        {
            payouts++;
            paid = b;
            shown = wheel.CashItem!.GetComponent<Text>()!.Value;
        };
        wheel.SpinWheel();
        game.RunFor(0.5f);
        var turned = wheel.Transform.LocalRotation;
        wheel.SpinWheel(); // during a spin: no second spin
        game.RunFor(6f);
        Assert.NotEqual(turned, wheel.Transform.LocalRotation);
        Assert.Equal(1, payouts);
        Assert.Contains(paid, WheelBuilder.Multipliers);
        // The cash noted before the spin already holds the plain reward, so that is subtracted
        // before the multiplied one is added.
        Assert.Equal(before - reward + (paid * reward), PP.PlayerCash);
        Assert.Equal($"x{paid} BONUS!", shown);
    }

    /// <summary>
    /// From 0.8 over one second the fill is near 0.4 at half time. A duration of 0 must empty it
    /// within the call itself, with no frame in between.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    public void A_smooth_fill_drains_to_zero_over_its_duration(float duration)
    {
        using var game = new GameHarness();
        var o = new GameObject("Fill");
        var image = o.AddComponent<Image>();
        image.Type = ImageType.Filled;
        image.FillAmount = 0.8f;
        var fill = o.AddComponent<SmoothFill>();
        fill.fillImage = image;
        fill.duration = duration;
        game.Context.Scenes.ActiveScene!.AddRoot(o);
        game.Step();
        fill.StartFillAnimation();
        if (duration <= 0f)
        {
            Assert.Equal(0f, image.FillAmount);
            return;
        }

        game.RunFor(0.5f);
        Assert.InRange(image.FillAmount, 0.35f, 0.45f);
        game.RunFor(0.55f);
        Assert.Equal(0f, image.FillAmount);
    }

    [Fact]
    public void An_image_group_arrives_together_and_is_destroyed_and_one_already_there_goes_at_once()
    {
        using var game = new GameHarness();
        var scene = game.Context.Scenes.ActiveScene!;
        var canvas = scene.CreateRoot("Canvas");
        canvas.AddComponent<Canvas>();
        RectTransform Rect(string name, Vector2 at)
        {
            var o = new GameObject(name, canvas.Transform);
            var r = RectTransform.Of(o);
            r.AnchoredPosition = at;
            return r;
        }

        var target = Rect("Target", new Vector2(100, 0));
        var a = Rect("A", Vector2.Zero);
        var b = Rect("B", new Vector2(0, 50));
        var moverObject = new GameObject("Mover", canvas.Transform);
        var mover = moverObject.AddComponent<ImageMover>();
        mover.imagesToMove = [a, b];
        mover.targetTransform = target;
        // The second image has about 112 pixels to go, which would take 1.12 seconds at this
        // speed. Both are gone after 1.1, so the first image's distance sets the time for the
        // group.
        mover.moveSpeed = 100f; // one second for the first image's 100 pixels
        game.Step();
        game.RunFor(0.5f);
        Assert.InRange(a.Transform.Position.X - canvas.Transform.Position.X, 45f, 55f);
        game.RunFor(0.6f);
        Assert.False(a.IsAlive || b.IsAlive);

        // Starts exactly on the target, so the distance is zero and the image has to go within two
        // frames.
        var there = Rect("There", new Vector2(100, 0));
        var quick = new GameObject("Quick", canvas.Transform).AddComponent<ImageMover>();
        quick.imagesToMove = [there];
        quick.targetTransform = target;
        game.Step(2);
        Assert.False(there.IsAlive);
    }
}
