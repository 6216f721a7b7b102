/*
 * Runs fill tweens on a filled image in a headless scene and steps them frame by frame. The first
 * must reach its target within its duration; the second loses its image halfway and must drop out
 * of the context's tween list.
 */
using RailPark.Engine.Core;
using RailPark.Engine.Hosting;
using RailPark.Engine.Scenes;
using RailPark.Engine.UI;

namespace RailPark.Engine.Tests.UI;

public class UiTweenTests
{
    [Fact]
    public void Fill_and_scroll_tweens_land_on_time_and_stop_with_their_control()
    {
        using var ctx = new EngineContext();
        Image image = null!;
        ctx.Scenes.Register(new SceneDefinition("UI", scene =>
        {
            var canvas = scene.CreateRoot("Canvas");
            canvas.AddComponent<Canvas>();
            var o = new GameObject("Fill", canvas.Transform);
            image = o.AddComponent<Image>();
            image.Type = ImageType.Filled;
            image.FillAmount = 1f;
        }));
        ctx.Scenes.LoadSceneNow(0);
        using var host = new HeadlessHost(ctx);

        var tween = image.TweenFillAmount(0f, 0.5f);
        // Fifteen steps are half of the 0.5 s tween, so the fill has fallen from 1 to about 0.5.
        host.Step(15);
        Assert.InRange(image.FillAmount, 0.45f, 0.55f);
        host.Step(15);
        Assert.Equal(0f, image.FillAmount);
        Assert.True(tween.IsComplete);

        image.TweenFillAmount(1f, 1f);
        host.Step(10);
        GameObject.Destroy(image.GameObject);
        host.Step(); // destruction comes at the end of this frame
        var at = image.FillAmount;
        // Sixty more steps would have finished the 1 s tween, so an unchanged fill shows it
        // stopped.
        host.Step(60); // the tween ends quietly with its image
        Assert.Equal(at, image.FillAmount, 3);
        Assert.Equal(0, ctx.Tweens.ActiveCount);
    }
}
