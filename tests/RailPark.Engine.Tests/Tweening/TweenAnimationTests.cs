/*
 * Runs a TweenAnimation component through play, pause, restart, disable, destroy and copy, and
 * checks the pose it leaves on its object. Needle builds an object at (1, 2, 3) with the given
 * steps and puts it in the stage's scene. The test then advances the stage's clock by whole frames
 * of 1/60 s and compares the local position, rotation or scale. The stage has to exist before
 * Needle is called and is disposed when the test ends.
 */
using System.Numerics;
using RailPark.Engine.Core;
using RailPark.Engine.Tweening;

namespace RailPark.Engine.Tests.Tweening;

public class TweenAnimationTests
{
    /// <summary>
    /// Pose, PlayOnEnable and Steps are all set before AddRoot, because joining the scene enables
    /// the component and may start it at once from that pose.
    /// </summary>
    private static TweenAnimation Needle(TweenStage stage, bool playOnEnable, params TweenStep[] steps)
    {
        // Set up as a scene builder does: configured before the object joins the loaded scene.
        var obj = new GameObject("Needle");
        obj.Transform.LocalPosition = new Vector3(1f, 2f, 3f);
        var anim = obj.AddComponent<TweenAnimation>();
        anim.PlayOnEnable = playOnEnable;
        anim.Steps.AddRange(steps);
        stage.Scene.AddRoot(obj);
        return anim;
    }

    /// <summary>
    /// The offset is relative, so from x = 1 a MoveX(10, 1) ends at 11.
    /// </summary>
    private static TweenStep MoveX(float offset, float seconds, float delay = 0f) =>
        new() { Kind = TweenStepKind.LocalMove, EndValue = new Vector3(offset, 0f, 0f), Duration = seconds, Delay = delay, Relative = true };

    [Fact]
    public void Plays_on_enable_pauses_resumes_and_restarts_from_the_start_pose()
    {
        using var stage = new TweenStage();
        var anim = Needle(stage, true, MoveX(10f, 1f), new TweenStep { Kind = TweenStepKind.Scale, EndValue = new Vector3(2f), Duration = 0.4f, Delay = 0.6f });
        var t = anim.Transform;

        // At 0.5 s the move is half way, 1 + 10 * 0.5 = 6, while the scale step is still inside
        // its 0.6 s delay. Both steps end at 1 s.
        stage.Frames(30);
        Assert.Equal(6f, t.LocalPosition.X, 3);
        Assert.Equal(Vector3.One, t.LocalScale);
        Assert.True(anim.IsPlaying);

        anim.Pause();
        stage.Frames(60);
        Assert.Equal(6f, t.LocalPosition.X, 3);
        Assert.False(anim.IsPlaying);

        anim.Play();
        stage.Frames(30);
        Assert.Equal(new Vector3(11f, 2f, 3f), t.LocalPosition);
        Assert.Equal(new Vector3(2f), t.LocalScale);
        Assert.False(anim.IsPlaying);

        // Restart writes the start pose back before any frame runs; 0.25 s later x is 1 + 2.5.
        anim.Restart();
        Assert.Equal(new Vector3(1f, 2f, 3f), t.LocalPosition);
        Assert.Equal(Vector3.One, t.LocalScale);
        stage.Frames(15);
        Assert.Equal(3.5f, t.LocalPosition.X, 3);
    }

    [Fact]
    public void Without_play_on_enable_it_waits_for_play_and_play_after_the_end_plays_again()
    {
        using var stage = new TweenStage();
        var anim = Needle(stage, false, MoveX(1f, 0.5f));
        stage.Frames(60);
        Assert.Equal(1f, anim.Transform.LocalPosition.X);

        anim.Play();
        stage.Frames(60);
        Assert.Equal(2f, anim.Transform.LocalPosition.X);

        // Playing again rewinds to x = 1 first. Without that the relative step would end at 3.
        anim.Play();
        Assert.Equal(1f, anim.Transform.LocalPosition.X);
        stage.Frames(30);
        Assert.Equal(2f, anim.Transform.LocalPosition.X);
    }

    [Fact]
    public void Restart_and_pause_at_once_puts_an_endless_swing_back_at_rest()
    {
        using var stage = new TweenStage();
        var anim = Needle(stage, true, new TweenStep
        {
            Kind = TweenStepKind.LocalRotate,
            EndValue = new Vector3(0f, 0f, 30f),
            Duration = 0.2f,
            Loops = -1,
            LoopType = LoopType.Yoyo,
            Ease = Ease.InOutSine,
        });
        var t = anim.Transform;
        anim.Pause();
        stage.Frames(30);
        Assert.Equal(Quaternion.Identity, t.LocalRotation);

        anim.Play();
        // A swing lasts 12 frames, so frame 77 is 5 frames into the seventh and well away from
        // rest.
        stage.Frames(77);
        Assert.True(MathUtil.Angle(Quaternion.Identity, t.LocalRotation) > 1f);

        anim.Restart();
        anim.Pause();
        stage.Frames(30);
        Assert.Equal(Quaternion.Identity, t.LocalRotation);
        Assert.Equal(new Vector3(1f, 2f, 3f), t.LocalPosition);
    }

    [Fact]
    public void Disabling_holds_the_animation_and_destroying_it_ends_its_tweens()
    {
        using var stage = new TweenStage();
        var anim = Needle(stage, false, MoveX(4f, 1f));
        anim.Play();
        stage.Frames(15);
        // The 30 inactive frames must not count: 0.25 s gives x = 2, and 0.25 s more after
        // enabling gives 3.
        anim.GameObject.SetActive(false);
        stage.Frames(30);
        Assert.Equal(2f, anim.Transform.LocalPosition.X, 3);

        anim.GameObject.SetActive(true);
        stage.Frames(15);
        Assert.Equal(3f, anim.Transform.LocalPosition.X, 3);

        GameObject.Destroy(anim.GameObject);
        stage.Frames(1);
        Assert.Equal(0, stage.Context.Tweens.ActiveCount);
    }

    [Fact]
    public void A_copy_of_a_playing_animation_runs_its_own_steps_and_leaves_the_original_playing()
    {
        using var stage = new TweenStage();
        var original = Needle(stage, true, MoveX(6f, 1f));
        stage.Frames(30);

        // Copied at x = 4, the copy takes that as its own start and ends at 4 + 6 = 10.
        var copyObj = GameObject.Instantiate(original.GameObject);
        var copy = copyObj.GetComponent<TweenAnimation>()!;
        copy.Pause();
        stage.Frames(30);

        Assert.Equal(7f, original.Transform.LocalPosition.X, 3);
        Assert.Equal(4f, copy.Transform.LocalPosition.X, 3);

        copy.Play();
        stage.Frames(60);
        Assert.Equal(10f, copy.Transform.LocalPosition.X, 3);
    }
}
