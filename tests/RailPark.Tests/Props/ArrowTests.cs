/*
 * Builds small scenes in code to check how arrow props get their picture and when they are hidden.
 * Each test registers a scene whose builder hands its objects out through captured locals, loads
 * it as index 0, then runs frames through a game loop before reading the result. In the first test
 * an arrow takes a sprite from a handler higher in the tree and puts it on a renderer below
 * itself. In the second a detector switches an arrow object off when an obstacle lies within
 * reach.
 */
using RailPark.Engine;
using RailPark.Engine.Core;
using RailPark.Engine.Rendering;
using RailPark.Engine.Scenes;
using RailPark.Engine.UI;
using RailPark.Game;

namespace RailPark.Tests.Props;

public class ArrowTests
{
    /// <summary>
    /// The string names the Arrow_Handler property that is read by reflection as the expected
    /// sprite. Renaming a property without changing its string makes GetProperty return null and
    /// the case throw.
    /// </summary>
    [Theory]
    [InlineData(Arrow_Changer.ArrowType._None, "None")]
    [InlineData(Arrow_Changer.ArrowType._Up_Arrow, "Up_Arrow")]
    [InlineData(Arrow_Changer.ArrowType._Down_Arrow, "Down_Arrow")]
    [InlineData(Arrow_Changer.ArrowType._Right_Arrow, "Right_Arrow")]
    [InlineData(Arrow_Changer.ArrowType._Left_Arrow, "Left_Arrow")]
    [InlineData(Arrow_Changer.ArrowType._Right_U_Turn, "Right_U_Turn")]
    [InlineData(Arrow_Changer.ArrowType._Left_U_Turn, "Left_U_Turn")]
    public void An_arrow_shows_the_handlers_picture_for_its_type_on_the_renderer_below_it(Arrow_Changer.ArrowType type, string picture)
    {
        using var ctx = new EngineContext();
        Arrow_Changer? arrow = null;
        SpriteRenderer? renderer = null;
        Arrow_Handler? handler = null;
        // The builder runs when the scene loads, so the captured locals stay null until
        // LoadSceneNow.
        ctx.Scenes.Register(new SceneDefinition("Arrows", scene =>
        {
            var root = scene.CreateRoot("Handler");
            handler = root.AddComponent<Arrow_Handler>();
            // Each property gets a different picture, because the asserts compare by reference and
            // a shared sprite would hide a wrong choice.
            handler.None = SpriteFactory.Circle(8);
            handler.Up_Arrow = SpriteFactory.Arrow(ArrowShape.Up, 8);
            handler.Down_Arrow = SpriteFactory.Arrow(ArrowShape.Down, 8);
            handler.Right_Arrow = SpriteFactory.Arrow(ArrowShape.Right, 8);
            handler.Left_Arrow = SpriteFactory.Arrow(ArrowShape.Left, 8);
            handler.Right_U_Turn = SpriteFactory.Arrow(ArrowShape.UTurnRight, 8);
            handler.Left_U_Turn = SpriteFactory.Arrow(ArrowShape.UTurnLeft, 8);
            // An extra level, so that the handler is not the arrow's direct parent.
            var group = new GameObject("Group", root.Transform);
            var o = new GameObject("Arrow", group.Transform);
            arrow = o.AddComponent<Arrow_Changer>();
            arrow.Current_ArrowState = type;
            renderer = new GameObject("Picture", o.Transform).AddComponent<SpriteRenderer>();
        }));
        ctx.Scenes.LoadSceneNow(0);
        new RailPark.Engine.Hosting.GameLoop(ctx).RunFrame(1f / 60f);

        var expected = typeof(Arrow_Handler).GetProperty(picture)!.GetValue(handler);
        Assert.NotNull(expected);
        Assert.Same(expected, arrow!.Arrow);
        Assert.Same(expected, renderer!.Sprite);
        Assert.Same(renderer, arrow._SpriteRenderer);
    }

    [Theory]
    [InlineData(4f, true)]
    [InlineData(6f, false)]
    public void A_look_ahead_of_five_hides_the_arrow_for_an_obstacle_at_four_but_not_at_six(float ahead, bool hidden)
    {
        var log = new RailPark.Engine.Logging.DeviceLog();
        var lines = new RailPark.Engine.Logging.CapturingLogSink();
        log.AddSink(lines);
        using var ctx = new EngineContext(new EngineOptions { Log = log });
        GameObject? arrow = null;
        ctx.Scenes.Register(new SceneDefinition("Look", scene =>
        {
            arrow = scene.CreateRoot("Arrow");
            var detector = scene.CreateRoot("Detector");
            var detection = detector.AddComponent<Arrow_Detection>();
            detection.Arrow = arrow;
            detection.IsArrowCheck = true;
            var wall = scene.CreateRoot("Obstacle");
            // The wall is 0.2 deep, so adding 0.1 to its centre puts the near face exactly at the
            // given distance: 4.1 - 0.1 = 4. A reach of 5 meets that face but not the one at 6.
            wall.Transform.Position = new System.Numerics.Vector3(0, 0, ahead + 0.1f);
            wall.AddComponent<RailPark.Engine.Physics.BoxCollider>().Size = new System.Numerics.Vector3(1, 1, 0.2f);
        }));
        ctx.Scenes.LoadSceneNow(0);
        var loop = new RailPark.Engine.Hosting.GameLoop(ctx);
        // Several frames run so that the counts below also show each message is logged once, not
        // once per frame.
        for (var i = 0; i < 5; i++)
        {
            loop.RunFrame(1f / 60f);
        }

        Assert.Equal(!hidden, arrow!.ActiveSelf);
        Assert.Equal(1, lines.Texts.Count(t => t == "Enter_"));
        // "Enter_" appears in both cases, but "Enter_Raycast" only when the obstacle is met, so it
        // tells a hit from a check that found nothing.
        Assert.Equal(hidden ? 1 : 0, lines.Texts.Count(t => t == "Enter_Raycast"));
    }
}
