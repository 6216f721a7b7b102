/*
 * Exercises the tween calls on transforms and plain numbers: easing, delays, loops, ids, killing,
 * pausing, time scale and the end of a target's life. A test opens a TweenStage, starts tweens
 * against it, advances the clock by whole frames of 1/60 s and checks the value at a frame worked
 * out by hand. Durations are therefore picked to fall on whole frames, and many tests stop one
 * frame short of the end before taking the last step. Tweens started through the static Tweens
 * class run on the open stage too, so the stage must be created first.
 */
using System.Numerics;
using RailPark.Engine.Core;
using RailPark.Engine.Tweening;

namespace RailPark.Engine.Tests.Tweening;

public class TweenTests
{
    /// <summary>
    /// Taken from the enum itself, so an ease added later is tested without touching this list.
    /// </summary>
    public static TheoryData<Ease> AllEases() => new(Enum.GetValues<Ease>());

    [Theory]
    [MemberData(nameof(AllEases))]
    public void A_tween_lands_exactly_on_its_end_value_at_its_duration_whatever_the_ease(Ease ease)
    {
        using var stage = new TweenStage();
        var t = stage.Create().Transform;
        t.LocalPosition = new Vector3(0.1f, 2f, 3f);
        var completions = 0;
        var tween = t.TweenLocalMove(new Vector3(0.3f, -1.7f, 5.9f), 0.8f).SetEase(ease).OnComplete(() => completions++);

        // 0.8 s is 48 frames, so 47 frames leave the tween active with one to go.
        stage.Frames(47);
        Assert.True(tween.IsActive);
        Assert.Equal(0, completions);

        stage.Frames(1);
        // Compared without a tolerance: the last frame has to give the end value itself, not an
        // interpolation that rounds near it, and also for eases that overshoot on the way.
        Assert.Equal(new Vector3(0.3f, -1.7f, 5.9f), t.LocalPosition);
        Assert.False(tween.IsActive);
        Assert.True(tween.IsComplete);
        Assert.Equal(1, completions);

        // More frames after the end must not run the completion callback a second time.
        stage.Frames(10);
        Assert.Equal(1, completions);
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
    }

    /// <summary>
    /// Expected values come from the curve formulas. InBack at 0.5, with the usual overshoot
    /// 1.70158, is 2.70158 * 0.125 - 1.70158 * 0.25 = -0.0876975, and OutBack is 1 minus that. The
    /// in-out eases pass through 0.5 at the middle by symmetry.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.25f, 0.0625f)]
    [InlineData(Ease.InSine, 0.5f, 0.29289322f)]
    [InlineData(Ease.OutSine, 0.5f, 0.70710678f)]
    [InlineData(Ease.InBack, 0.5f, -0.0876975f)]
    [InlineData(Ease.OutBack, 0.5f, 1.0876975f)]
    [InlineData(Ease.InElastic, 0.5f, -0.015625f)]
    [InlineData(Ease.OutElastic, 0.5f, 1.015625f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.InBounce, 0.5f, 0.234375f)]
    [InlineData(Ease.InOutSine, 0.5f, 0.5f)]
    [InlineData(Ease.InOutQuad, 0.5f, 0.5f)]
    [InlineData(Ease.InOutBack, 0.5f, 0.5f)]
    [InlineData(Ease.InOutElastic, 0.5f, 0.5f)]
    [InlineData(Ease.InOutBounce, 0.5f, 0.5f)]
    public void Eases_follow_the_standard_curves(Ease ease, float t, float expected) =>
        Assert.Equal(expected, Easing.Evaluate(ease, t), 5);

    /// <summary>
    /// An out ease is its in ease turned round: out(t) = 1 - in(1 - t). For the quadratic at t =
    /// 0.25 that is 1 - 0.75 * 0.75 = 0.4375.
    /// </summary>
    [Theory]
    [InlineData(Ease.InSine, Ease.OutSine)]
    [InlineData(Ease.InQuad, Ease.OutQuad)]
    [InlineData(Ease.InCubic, Ease.OutCubic)]
    [InlineData(Ease.InBack, Ease.OutBack)]
    [InlineData(Ease.InElastic, Ease.OutElastic)]
    [InlineData(Ease.InBounce, Ease.OutBounce)]
    public void Out_eases_mirror_their_in_eases_and_in_out_joins_them(Ease inEase, Ease outEase)
    {
        // Drops the leading "In" and puts "InOut" in its place, so InSine gives InOutSine. It
        // relies on the enum names keeping this pattern, as Parse throws on an unknown name.
        var inOut = Enum.Parse<Ease>("InOut" + inEase.ToString()[2..]);
        for (var t = 0.05f; t < 1f; t += 0.05f)
        {
            Assert.Equal(1f - Easing.Evaluate(inEase, 1f - t), Easing.Evaluate(outEase, t), 4);
            // The first half runs the in ease at double speed and half height, the second half
            // does the same with the out ease above 0.5. For the quadratic at t = 0.25 this is 0.5
            // * 0.5 / 2 = 0.125.
            var joined = t < 0.5f ? Easing.Evaluate(inEase, 2f * t) / 2f : 0.5f + (Easing.Evaluate(outEase, (2f * t) - 1f) / 2f);

            // In-out back and elastic use their own overshoot and period, so they are not made of the halves.
            if (inEase != Ease.InBack && inEase != Ease.InElastic)
            {
                Assert.Equal(joined, Easing.Evaluate(inOut, t), 4);
            }
        }
    }

    [Fact]
    public void Start_values_are_read_when_the_delay_is_over_and_the_time_past_the_delay_counts()
    {
        using var stage = new TweenStage();
        var value = 1f;
        var tween = Tweens.To(() => value, v => value = v, 0f, 2f).SetDelay(0.5f);

        // 0.25 s is still inside the delay, so the tween has not written anything and the 0.6 set
        // below stays until the tween reads it as its start.
        stage.Frames(15);
        Assert.Equal(1f, value);
        value = 0.6f;

        // 15 frames use up the delay and 60 more are half of the 2 s, so 0.6 falls to 0.3. Had the
        // start been read at creation, the value would be 0.5.
        stage.Frames(15 + 60);
        Assert.Equal(0.3f, value, 4);
        // Delay and duration add up to 2.5 s, or 150 frames; this stops at frame 149.
        stage.Frames(59);
        Assert.True(tween.IsActive);
        stage.Frames(1);
        Assert.Equal(0f, value);
        Assert.True(tween.IsComplete);
    }

    /// <summary>
    /// A cycle is 30 frames and is sampled every 15, so each pair of numbers is one cycle. Yoyo
    /// ends at 0 after an even number of cycles and at 1 after an odd one. Restart shows 0 at the
    /// join, because the next cycle has already begun, and 1 only at the very end.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Yoyo, 2, new[] { 0.5f, 1f, 0.5f, 0f })]
    [InlineData(LoopType.Yoyo, 3, new[] { 0.5f, 1f, 0.5f, 0f, 0.5f, 1f })]
    [InlineData(LoopType.Restart, 2, new[] { 0.5f, 0f, 0.5f, 1f })]
    public void Loops_play_the_given_number_of_cycles(LoopType type, int loops, float[] everyQuarterSecond)
    {
        using var stage = new TweenStage();
        var t = stage.Create().Transform;
        var completions = 0;
        var tween = t.TweenLocalMoveX(1f, 0.5f).SetLoops(loops, type).OnComplete(() => completions++);

        for (var i = 0; i < everyQuarterSecond.Length; i++)
        {
            stage.Frames(15);
            Assert.Equal(everyQuarterSecond[i], t.LocalPosition.X, 4);
            // Completion belongs to the last cycle alone; the joins between cycles must not report
            // it.
            Assert.Equal(i == everyQuarterSecond.Length - 1, tween.IsComplete);
        }

        stage.Frames(30);
        Assert.Equal(everyQuarterSecond[^1], t.LocalPosition.X);
        Assert.Equal(1, completions);
    }

    [Fact]
    public void A_yoyo_plays_its_ease_backwards_on_the_way_back()
    {
        using var stage = new TweenStage();
        var t = stage.Create().Transform;
        t.TweenLocalMoveY(1f, 1f).SetEase(Ease.InQuad).SetLoops(2, LoopType.Yoyo);

        // Half way out the eased value is 0.5 * 0.5 = 0.25. Frame 90 is half way back and gives
        // 0.25 again, since the curve is run in reverse; starting the ease afresh for the way back
        // would give 0.75.
        stage.Frames(30);
        Assert.Equal(0.25f, t.LocalPosition.Y, 4);
        stage.Frames(60);
        Assert.Equal(0.25f, t.LocalPosition.Y, 4);
    }

    [Fact]
    public void An_endless_yoyo_keeps_swinging_until_killed_by_id_and_then_stays_put_without_completing()
    {
        using var stage = new TweenStage();
        var button = stage.Create("Button").Transform;
        var completed = false;
        var tween = button.TweenLocalRotate(new Vector3(0f, 0f, 5f), 0.3f)
            .SetLoops(-1, LoopType.Yoyo).SetId("AchievementButton").OnComplete(() => completed = true);

        var maxAngle = 0f;
        // A swing is 18 frames, so 600 frames cover many peaks. The check in each frame allows
        // 0.001 degrees for rounding and would catch a swing past 5 degrees.
        for (var i = 0; i < 600; i++)
        {
            stage.Frames(1);
            maxAngle = MathF.Max(maxAngle, MathUtil.Angle(Quaternion.Identity, button.LocalRotation));
            Assert.True(MathUtil.Angle(Quaternion.Identity, button.LocalRotation) <= 5.001f);
        }

        Assert.Equal(5f, maxAngle, 2);
        Assert.True(tween.IsActive);
        Assert.True(Tweens.IsTweening("AchievementButton"));

        // Frame 609 is 15 frames into a swing back, so the button is held between its two ends and
        // a kill that jumped to either of them would show.
        stage.Frames(9);
        var held = button.LocalRotation;
        // Kill returns how many tweens it ended. Without asking for completion it leaves the value
        // where it is, skips the callback and leaves IsComplete false.
        Assert.Equal(1, Tweens.Kill("AchievementButton"));
        Assert.False(tween.IsActive);
        Assert.False(Tweens.IsTweening("AchievementButton"));
        stage.Frames(30);
        Assert.Equal(held, button.LocalRotation);
        Assert.False(completed);
        Assert.False(tween.IsComplete);
    }

    [Fact]
    public void Kill_by_id_only_touches_tweens_with_that_id_and_complete_jumps_to_the_end_at_once()
    {
        using var stage = new TweenStage();
        var a = stage.Create("A").Transform;
        var b = stage.Create("B").Transform;
        var calls = new List<string>();
        a.TweenLocalMoveX(10f, 1f).SetId("row").OnComplete(() => calls.Add("a"));
        b.TweenLocalMoveX(10f, 1f).SetId("other").OnComplete(() => calls.Add("b"));
        stage.Frames(30);

        // An id that matches nothing is not an error, it just counts 0.
        Assert.Equal(0, Tweens.Kill("nothing"));
        // At this point a is at x = 5. Completing writes 10 and runs the callback before Kill
        // returns, as no frame passes before the checks.
        Assert.Equal(1, Tweens.Kill("row", complete: true));
        Assert.Equal(10f, a.LocalPosition.X);
        Assert.Equal(new[] { "a" }, calls);

        stage.Frames(30);
        Assert.Equal(10f, b.LocalPosition.X);
        Assert.Equal(new[] { "a", "b" }, calls);
    }

    [Fact]
    public void Killing_a_transform_or_everything_ends_its_tweens()
    {
        using var stage = new TweenStage();
        var a = stage.Create("A").Transform;
        var b = stage.Create("B").Transform;
        var moveA = a.TweenLocalMoveX(1f, 1f);
        var scaleA = a.TweenScale(2f, 1f);
        var moveB = b.TweenLocalMoveX(1f, 1f);

        // The tweens were started on the transform, yet killing by its GameObject finds both the
        // move and the scale.
        Assert.Equal(2, Tweens.Kill(a.GameObject));
        Assert.False(moveA.IsActive || scaleA.IsActive);
        Assert.True(moveB.IsActive);
        // Only moveB is left, so the count is 1: tweens already killed are not counted again.
        Assert.Equal(1, Tweens.KillAll());
        Assert.Equal(0, stage.Context.Tweens.ActiveCount);
    }

    [Fact]
    public void Relative_tweens_offset_from_the_start_and_chain_with_real_time_delays()
    {
        using var stage = new TweenStage();
        var row = stage.Create("Row").Transform;
        row.LocalPosition = new Vector3(200f, 50f, 0f);
        var done = false;
        // The follow-ups are started inside the completion callback, when x is 1200. The jump
        // takes it to -800 in 0.01 s. The last move waits 0.5 s and reads its start only then, so
        // it runs from -800 to 200; reading the start at creation would take it to 2200.
        row.TweenLocalMoveX(1000f, 0.5f).SetRelative().SetEase(Ease.InBack).OnComplete(() =>
        {
            row.TweenLocalMoveX(-2000f, 0.01f).SetRelative().SetEase(Ease.InBack);
            row.TweenLocalMoveX(1000f, 0.5f).SetRelative().SetEase(Ease.OutBack).SetDelay(0.5f).SetUpdate(true)
                .OnComplete(() => done = true);
        });

        // The callback runs on the 30th frame, but the tweens it makes do not move the row before
        // the next one, so x is still 1200.
        stage.Frames(30);
        Assert.Equal(1200f, row.LocalPosition.X, 3);
        Assert.Equal(50f, row.LocalPosition.Y);

        // At a tenth of the speed 6 frames are 0.01 s of scaled time, just enough for the jump.
        stage.Context.Time.TimeScale = 0.1f;
        stage.Frames(6);
        Assert.Equal(-800f, row.LocalPosition.X, 3);
        // The last move ignores the time scale: its delay and duration take 60 real frames, and 66
        // have passed since it was made. On scaled time it would need 600.
        stage.Frames(60);
        Assert.True(done);
        Assert.Equal(200f, row.LocalPosition.X, 3);
    }

    [Fact]
    public void Under_a_time_scale_of_zero_only_real_time_tweens_and_calls_run()
    {
        using var stage = new TweenStage();
        stage.Context.Time.TimeScale = 0f;
        var real = stage.Create("Real").Transform;
        var scaled = stage.Create("Scaled").Transform;
        var realCalls = 0;
        var scaledCalls = 0;
        real.TweenScale(3f, 0.5f).SetDelay(0.5f).SetUpdate(true);
        scaled.TweenScale(3f, 0.5f);
        Tweens.DelayedCall(0.25f, () => realCalls++, realTime: true);
        Tweens.DelayedCall(0.25f, () => scaledCalls++);

        // 60 frames are exactly the 0.5 s delay plus the 0.5 s duration of the real-time scale.
        // The scaled tween and call get no time at all and stay at their start.
        stage.Frames(60);
        Assert.Equal(new Vector3(3f), real.LocalScale);
        Assert.Equal(Vector3.One, scaled.LocalScale);
        Assert.Equal(1, realCalls);
        Assert.Equal(0, scaledCalls);
    }

    [Fact]
    public void Delayed_calls_run_once_after_their_scaled_time()
    {
        using var stage = new TweenStage();
        stage.Context.Time.TimeScale = 0.5f;
        var calls = 0;
        var call = Tweens.DelayedCall(5f, () => calls++);

        // At half speed 5 s of scaled time take 10 s of real time, or 600 frames; 599 leave the
        // call one frame short.
        stage.Frames(599);
        Assert.Equal(0, calls);
        stage.Frames(1);
        Assert.Equal(1, calls);
        Assert.True(call.IsComplete);
        stage.Frames(600);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void A_tween_made_in_a_tween_callback_starts_on_the_next_update()
    {
        using var stage = new TweenStage();
        var secondRan = false;
        // Both calls have no delay, yet the inner one waits a frame. Tweens made during an update
        // are not run in that same update, so a callback that keeps making new ones cannot hold up
        // a frame for ever.
        Tweens.DelayedCall(0f, () => Tweens.DelayedCall(0f, () => secondRan = true));

        stage.Frames(1);
        Assert.False(secondRan);
        stage.Frames(1);
        Assert.True(secondRan);
    }

    [Fact]
    public void A_tween_whose_object_is_destroyed_ends_quietly()
    {
        using var stage = new TweenStage();
        var coin = stage.Create("Coin");
        var updates = 0;
        var completed = false;
        var tween = coin.Transform.TweenMove(new Vector3(5f, 0f, 0f), 1f)
            .OnUpdate(() => updates++).OnComplete(() => completed = true);
        stage.Frames(10);

        // The count and position are taken one frame after Destroy, so the test leaves open
        // whether that frame still updates the tween, but nothing may change afterwards. The end
        // is not a completion: neither the callback nor IsComplete may report one.
        GameObject.Destroy(coin);
        stage.Frames(1);
        var seen = updates;
        var at = coin.Transform.Position;
        stage.Frames(60);

        Assert.False(tween.IsActive);
        Assert.False(tween.IsComplete);
        Assert.False(completed);
        Assert.Equal(seen, updates);
        Assert.Equal(at, coin.Transform.Position);
    }

    [Fact]
    public void A_number_tween_with_a_target_stops_writing_once_the_target_is_destroyed()
    {
        using var stage = new TweenStage();
        var holder = stage.Create("Bar");
        var owner = holder.AddComponent<Marker>();
        var writes = 0;
        // The getter is constant and the setter only counts, so writes equals the number of frames
        // the tween ran. No transform is involved, which leaves SetTarget as the only link to an
        // object's life.
        var tween = Tweens.To(() => 0f, _ => writes++, 1f, 1f).SetTarget(owner);
        stage.Frames(5);
        Assert.Equal(5, writes);

        // Destroys the component alone; its GameObject lives on, and the tween must end all the
        // same.
        GameObject.Destroy(owner);
        stage.Frames(1);
        var seen = writes;
        stage.Frames(30);
        Assert.Equal(seen, writes);
        Assert.False(tween.IsActive);
    }

    [Fact]
    public void An_ended_handle_keeps_its_outcome_and_cannot_reach_the_tween_that_reuses_its_state()
    {
        using var stage = new TweenStage();
        var t = stage.Create().Transform;
        // 0.1 s is 6 frames, so this tween is over before the second one starts and may take over
        // its state.
        var first = t.TweenLocalMoveX(1f, 0.1f);
        stage.Frames(10);
        Assert.True(first.IsComplete);

        var second = t.TweenLocalMoveX(5f, 1f);
        // Calls through the ended handle must do nothing. The second tween still runs straight
        // from 1 to 5 and is at 3 half way; with InBounce it would be near 1.94, and a working
        // Kill would have stopped it.
        first.SetEase(Ease.InBounce).SetLoops(-1).Kill();
        Assert.Null(first.Id);
        stage.Frames(30);

        Assert.True(second.IsActive);
        Assert.Equal(3f, t.LocalPosition.X, 4);
        Assert.True(first.IsComplete);
        Assert.False(first.IsActive);
    }

    [Fact]
    public void Local_rotations_turn_the_shortest_way_and_relative_turns_go_all_the_way_round()
    {
        using var stage = new TweenStage();
        var gate = stage.Create("Gate").Transform;
        // From 350 to 10 degrees the short way is 20 degrees through 0, so half way is no rotation
        // at all. The long way would pass 180.
        gate.LocalEulerAngles = new Vector3(0f, 0f, 350f);
        gate.TweenLocalRotate(new Vector3(0f, 0f, 10f), 1f);
        var spinner = stage.Create("Spinner").Transform;
        // A full turn ends on the rotation it began with, so interpolating between the two end
        // rotations would not move. Half way it must stand at 180 degrees.
        spinner.TweenLocalRotate(new Vector3(0f, 360f, 0f), 1f).SetRelative();

        stage.Frames(30);
        Assert.True(MathUtil.Angle(Quaternion.Identity, gate.LocalRotation) < 0.01f);
        Assert.True(MathUtil.Angle(MathUtil.Euler(0f, 180f, 0f), spinner.LocalRotation) < 0.01f);

        stage.Frames(30);
        Assert.True(MathUtil.Angle(MathUtil.Euler(0f, 0f, 10f), gate.LocalRotation) < 0.01f);
        Assert.True(MathUtil.Angle(Quaternion.Identity, spinner.LocalRotation) < 0.01f);
    }

    [Fact]
    public void World_moves_and_turns_work_under_a_moved_parent()
    {
        using var stage = new TweenStage();
        var parent = stage.Create("Canvas").Transform;
        // Offset, turn and scale of the parent make local and world values differ, so a tween that
        // wrote world values into the local ones would miss its mark. The small tolerances allow
        // for the conversion.
        parent.LocalPosition = new Vector3(100f, 0f, 0f);
        parent.LocalRotation = MathUtil.Euler(0f, 90f, 0f);
        parent.LocalScale = new Vector3(2f);
        var coin = new GameObject("Coin", parent).Transform;
        coin.TweenMove(new Vector3(0.25f, 0.75f, -3f), 0.8f).SetEase(Ease.OutQuad);
        coin.TweenRotate(new Vector3(0f, 45f, 0f), 0.8f);

        stage.Frames(48);
        Assert.True(Vector3.Distance(new Vector3(0.25f, 0.75f, -3f), coin.Position) < 1e-4f);
        Assert.True(MathUtil.Angle(MathUtil.Euler(0f, 45f, 0f), coin.Rotation) < 0.01f);
    }

    [Fact]
    public void A_paused_tween_holds_and_resumes_where_it_was()
    {
        using var stage = new TweenStage();
        var t = stage.Create().Transform;
        var tween = t.TweenLocalMoveZ(1f, 1f).SetDelay(0.25f);
        // 0.25 s of delay leaves 0.25 s of movement, so z is 0.25. The 30 paused frames do not
        // count, and the missing 0.75 s are the 45 frames run after Play.
        stage.Frames(30);
        tween.Pause();
        stage.Frames(30);
        Assert.Equal(0.25f, t.LocalPosition.Z, 4);
        Assert.False(tween.IsPlaying);
        tween.Play();
        stage.Frames(45);
        Assert.Equal(1f, t.LocalPosition.Z);
    }

    /// <summary>
    /// An empty component that gives SetTarget something to follow that can be destroyed apart from
    /// its GameObject.
    /// </summary>
    private sealed class Marker : Behaviour
    {
    }
}
