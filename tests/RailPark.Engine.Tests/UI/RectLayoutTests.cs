/*
 * Checks how a RectTransform's anchors, pivot, size delta and anchored position become a rectangle
 * on the canvas, and how that rectangle keeps in step with the plain Transform. The layout tests
 * build a scene in a callback to UiTestKit.Build, keep the elements in captured locals, and
 * compare CanvasRect with numbers worked out by hand. After a later change to a transform,
 * Host.Step or Ui.UpdateLayout runs before the rectangle is read again. The last test drives an
 * EngineContext directly, because it looks at positions seen while a scene loads. The canvas is
 * 1080 by 1920 with y pointing down, so its centre is (540, 960).
 */
using System.Numerics;
using RailPark.Engine.Core;
using RailPark.Engine.Hosting;
using RailPark.Engine.Scenes;
using RailPark.Engine.UI;

namespace RailPark.Engine.Tests.UI;

public sealed class RectLayoutTests
{
    // A 400x300 panel centred on the canvas covers (340, 810)-(740, 1110).
    [Theory]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 100f, 50f, 490f, 935f, 100f, 50f)] // centred
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 10f, 20f, 100f, 50f, 350f, 830f, 100f, 50f)] // top-left corner, pivot top-left
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, -10f, -20f, 100f, 50f, 630f, 1040f, 100f, 50f)] // bottom-right corner
    [InlineData(1f, 0f, 1f, 0f, 0.5f, 0.5f, 0f, 0f, 100f, 50f, 690f, 785f, 100f, 50f)] // pivot centred on the top-right corner
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, -20f, -40f, 350f, 830f, 380f, 260f)] // stretched with an inset
    [InlineData(0f, 0f, 1f, 0f, 0.5f, 0f, 0f, 5f, 0f, 60f, 340f, 815f, 400f, 60f)] // a strip along the top edge
    [InlineData(0f, 1f, 0.5f, 1f, 0f, 1f, 0f, 0f, 0f, 30f, 340f, 1080f, 200f, 30f)] // left half of the bottom edge
    public void Anchors_pivot_and_size_place_the_rectangle(
        float minX, float minY, float maxX, float maxY, float pivotX, float pivotY,
        float posX, float posY, float sizeX, float sizeY,
        float x, float y, float w, float h)
    {
        RectTransform? child = null;
        using var kit = UiTestKit.Build(scene =>
        {
            var canvas = UiFactory.CreateCanvas(scene, "Canvas");
            var panel = UiFactory.CreateRect(canvas.Transform, "Panel", Vector2.Zero, new Vector2(400, 300));
            child = new GameObject("Child", panel.Transform).AddComponent<RectTransform>();
            // Size is the anchor span times the parent size, plus the size delta; the pivot point
            // sits at the pivot's fraction of the anchor span, plus the anchored position. For the
            // stretched case the span is 400x300, so the size is 380x260, and the pivot at (540,
            // 960) puts the corner at (540 - 190, 960 - 130) = (350, 830).
            child.SetAnchors(new Vector2(minX, minY), new Vector2(maxX, maxY));
            child.Pivot = new Vector2(pivotX, pivotY);
            child.SizeDelta = new Vector2(sizeX, sizeY);
            child.AnchoredPosition = new Vector2(posX, posY);
        });

        UiAssert.AssertRect(new UiRect(x, y, w, h), child!.CanvasRect);
        // The transform's position is the pivot point, not the corner: for the left half of the
        // bottom edge, pivot (0, 1) gives (340, 1080 + 30) = (340, 1110).
        var pivotOnCanvas = new Vector2(x + (pivotX * w), y + (pivotY * h));
        Assert.Equal(pivotOnCanvas.X, child.Transform.Position.X, 2);
        Assert.Equal(pivotOnCanvas.Y, child.Transform.Position.Y, 2);
        // Layout must leave the anchored position as it was written, so this compares exactly,
        // without a tolerance.
        Assert.Equal(new Vector2(posX, posY), child.AnchoredPosition);
    }

    [Fact]
    public void Moving_the_transform_moves_the_anchored_position_and_back()
    {
        RectTransform? row = null;
        RectTransform? hole = null;
        using var kit = UiTestKit.Build(scene =>
        {
            var canvas = UiFactory.CreateCanvas(scene, "Canvas");
            var panel = UiFactory.CreateRect(canvas.Transform, "Panel", new Vector2(0, -300), new Vector2(800, 600));
            row = UiFactory.CreateRect(panel.Transform, "Row", new Vector2(0, 40), new Vector2(600, 100));
            // The row now hangs from the middle of the panel's top edge. The panel spans y 360 to
            // 960, so the row's centre is at (540, 400) and its rectangle starts at (240, 350).
            row.SetAnchors(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f));
            hole = UiFactory.CreateRect(canvas.Transform, "Hole", new Vector2(200, 500), new Vector2(120, 120));
        });
        var before = row!.CanvasRect;

        // A relative move of the local x (as a slide tween does) shows up as anchored position and on screen.
        var lp = row.Transform.LocalPosition;
        row.Transform.LocalPosition = lp + new Vector3(1000, 0, 0);
        // Read before any step, so the anchored position has to follow a write to the transform
        // without waiting for layout.
        Assert.Equal(new Vector2(1000, 40), row.AnchoredPosition);
        kit.Host.Step();
        UiAssert.AssertRect(before with { X = before.X + 1000 }, row.CanvasRect);

        // Writing the anchored position moves the transform at once.
        row.AnchoredPosition = new Vector2(0, 40);
        // No step here either: the local position must already be back at its starting value.
        Assert.Equal(lp, row.Transform.LocalPosition);

        // Placing one element on another's world position lines their pivots up on the canvas.
        row.Transform.Position = hole!.Transform.Position;
        kit.Host.Step();
        // Comparing centres is enough to compare pivots here, since both elements keep the centred
        // pivot that CreateRect gives them.
        Assert.Equal(hole.CanvasCenter.X, row.CanvasCenter.X, 2);
        Assert.Equal(hole.CanvasCenter.Y, row.CanvasCenter.Y, 2);
    }

    [Fact]
    public void Scale_and_rotation_of_the_transform_apply_to_the_rectangle_and_its_children()
    {
        RectTransform? box = null;
        RectTransform? inner = null;
        using var kit = UiTestKit.Build(scene =>
        {
            var canvas = UiFactory.CreateCanvas(scene, "Canvas");
            box = UiFactory.CreateRect(canvas.Transform, "Box", Vector2.Zero, new Vector2(200, 100));
            inner = UiFactory.CreateRect(box.Transform, "Inner", new Vector2(50, 0), new Vector2(20, 20));
        });

        box!.Transform.LocalScale = new Vector3(2, 2, 1);
        kit.Ui.UpdateLayout();
        // Scaling works about the pivot: 200x100 doubles to 400x200 around (540, 960). The child's
        // offset of 50 doubles as well, so its centre moves to x 640 and its 40-pixel box starts
        // at 620.
        UiAssert.AssertRect(new UiRect(340, 860, 400, 200), box.CanvasRect);
        UiAssert.AssertRect(new UiRect(620, 940, 40, 40), inner!.CanvasRect);

        // Scale goes back to one so that the next numbers show rotation alone.
        box.Transform.LocalScale = Vector3.One;
        box.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        kit.Ui.UpdateLayout();
        // CanvasRect is the upright box around the turned element, so a quarter turn swaps width
        // and height. The wider tolerance leaves room for rounding in the rotation.
        UiAssert.AssertRect(new UiRect(490, 860, 100, 200), box.CanvasRect, 0.05f);

        // Positive angles turn clockwise on the screen (y down): the child on the right ends up below.
        Assert.Equal(540f, inner.CanvasCenter.X, 2);
        Assert.Equal(1010f, inner.CanvasCenter.Y, 2);
        Assert.True(inner.ContainsCanvasPoint(new Vector2(540, 1010)));
        // This is where the child's centre would be without the turn, so the hit test must use the
        // rotated shape.
        Assert.False(inner.ContainsCanvasPoint(new Vector2(590, 960)));
    }

    [Fact]
    public void Reparenting_that_keeps_the_world_position_keeps_the_element_on_the_spot()
    {
        RectTransform? coin = null;
        RectTransform? target = null;
        using var kit = UiTestKit.Build(scene =>
        {
            var canvas = UiFactory.CreateCanvas(scene, "Canvas");
            var pool = UiFactory.CreateRect(canvas.Transform, "Pool", new Vector2(-300, -600), new Vector2(100, 100));
            target = UiFactory.CreateRect(canvas.Transform, "Area", new Vector2(200, 300), new Vector2(500, 400));
            // Anchoring the target to the canvas corner puts its centre at (200, 300), so the old
            // and new parents differ in both place and anchors.
            target.SetAnchors(Vector2.Zero, Vector2.Zero);
            coin = UiFactory.CreateRect(pool.Transform, "Coin", new Vector2(10, 10), new Vector2(50, 50));
        });
        var center = coin!.CanvasCenter;

        // The coin's centre is (250, 370). Staying there means its offset from the parent's centre
        // changes from (10, 10) under the pool to (50, 70) under the area.
        coin.Transform.SetParent(target!.Transform, worldPositionStays: true);
        kit.Host.Step();
        Assert.Equal(center.X, coin.CanvasCenter.X, 2);
        Assert.Equal(center.Y, coin.CanvasCenter.Y, 2);
    }

    [Fact]
    public void A_template_copied_under_another_parent_keeps_its_anchored_placement()
    {
        // The template has no parent while it is set up, so its stretch anchors have no real width
        // to work with until a copy lands under Content.
        var template = new GameObject("Row");
        var trt = template.AddComponent<RectTransform>();
        trt.SetAnchors(new Vector2(0, 0), new Vector2(1, 0));
        trt.Pivot = new Vector2(0.5f, 0);
        trt.SizeDelta = new Vector2(-20, 80);
        trt.AnchoredPosition = new Vector2(0, 15);
        RectTransform? content = null;
        using var kit = UiTestKit.Build(scene =>
        {
            var canvas = UiFactory.CreateCanvas(scene, "Canvas");
            content = UiFactory.CreateRect(canvas.Transform, "Content", new Vector2(0, 0), new Vector2(600, 900));
        });

        var copy = GameObject.Instantiate(template, content!.Transform).GetComponent<RectTransform>()!;
        kit.Host.Step();
        // Content covers (240, 510) to (840, 1410). The width is 600 - 20 = 580, centred on x 540,
        // and the top is 510 + 15 = 525.
        UiAssert.AssertRect(new UiRect(250, 525, 580, 80), copy.CanvasRect);
        Assert.Equal(new Vector2(0, 15), copy.AnchoredPosition);
    }

    [Fact]
    public void World_positions_are_right_in_the_creation_and_first_frame_steps_of_a_loaded_scene()
    {
        using var ctx = new EngineContext();
        void Build(Scene scene)
        {
            var canvas = UiFactory.CreateCanvas(scene, "Canvas");
            var panel = UiFactory.CreateRect(canvas.Transform, "Panel", new Vector2(0, 0), new Vector2(800, 600));
            panel.SetAnchors(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f));
            panel.Pivot = new Vector2(0.5f, 1f);
            var target = UiFactory.CreateRect(panel.Transform, "Target", new Vector2(-40, 30), new Vector2(100, 100));
            target.SetAnchors(Vector2.Zero, Vector2.Zero);
            // Target is set after AddComponent returns, so Awake must not run until the builder
            // has got past this line. The reader is also the last root made, which is how
            // Roots[^1] finds it below.
            scene.CreateRoot("Reader").AddComponent<PositionReader>().Target = target.Transform;
        }

        ctx.Scenes.Register(new SceneDefinition("First", Build));
        ctx.Scenes.Register(new SceneDefinition("Second", Build));
        ctx.Scenes.LoadSceneNow(0);
        var expected = new Vector3(140 - 40, 1320 + 30, 0); // the panel's top-left corner is (140, 1320)
        var first = ctx.Scenes.ActiveScene!.Roots[^1].GetComponent<PositionReader>()!;
        // No frame has run yet, so the position must be right without a layout pass from the host.
        Assert.Equal(expected, first.AtAwake);

        // A load asked for during a frame runs its steps before that frame's layout pass.
        using var host = new HeadlessHost(ctx);
        host.Step();
        ctx.Scenes.LoadScene(1);
        host.Step(2);
        var second = ctx.Scenes.ActiveScene!.Roots[^1].GetComponent<PositionReader>()!;
        // Both scenes share one builder and one expected value, so without this check a load that
        // never happened would go unnoticed.
        Assert.NotSame(first, second);
        Assert.Equal(expected, second.AtAwake);
        Assert.Equal(expected, second.AtStart);
    }

    /// <summary>
    /// Records where the target stands at each lifecycle call. A call that never came would leave
    /// the zero vector, which differs from the expected (100, 1350, 0).
    /// </summary>
    private sealed class PositionReader : Behaviour
    {
        public Transform? Target { get; set; }

        public Vector3 AtAwake { get; private set; }

        public Vector3 AtStart { get; private set; }

        protected override void Awake() => AtAwake = Target!.Position;

        protected override void Start() => AtStart = Target!.Position;
    }
}
