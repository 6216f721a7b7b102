/*
 * Checks which draw commands the UI makes out of images and texts, and the rectangles, picture
 * parts, colours and font sizes in them. OneImage or UiTestKit.Build sets up a small scene, the
 * test changes a property and then asks the kit for the commands of that component, or for the
 * whole list. Commands are asked for again after each change, so the tests also show that the
 * change reaches the next list. Bounds are in canvas units with y growing downwards, and an
 * element placed at zero is centred on (540, 960). The last test calls the radial fill outline
 * directly, without a scene.
 */
using System.Numerics;
using RailPark.Engine.Core;
using RailPark.Engine.Rendering;
using RailPark.Engine.UI;

namespace RailPark.Engine.Tests.UI;

public sealed class DrawListTests
{
    /// <summary>
    /// A lambda cannot capture an out parameter, so the image goes through a local that the build
    /// callback sets; i! relies on Build having run the callback by the time it returns. The caller
    /// owns the kit and disposes it.
    /// </summary>
    private static UiTestKit OneImage(out Image image, Sprite? sprite = null)
    {
        Image? i = null;
        var kit = UiTestKit.Build(scene =>
        {
            var canvas = UiFactory.CreateCanvas(scene, "Canvas");
            i = UiFactory.CreateImage(canvas.Transform, "Bar", Vector2.Zero, new Vector2(400, 100), Color.Green, sprite);
        });
        image = i!;
        return kit;
    }

    // The bar covers (340, 910)-(740, 1010).
    [Theory]
    [InlineData(FillMethod.Horizontal, 0, 0.25f, 340f, 910f, 100f, 100f, 0f, 0f, 0.25f, 1f)]
    [InlineData(FillMethod.Horizontal, 1, 0.25f, 640f, 910f, 100f, 100f, 0.75f, 0f, 0.25f, 1f)]
    [InlineData(FillMethod.Vertical, 0, 0.4f, 340f, 970f, 400f, 40f, 0f, 0.6f, 1f, 0.4f)]
    [InlineData(FillMethod.Vertical, 1, 0.4f, 340f, 910f, 400f, 40f, 0f, 0f, 1f, 0.4f)]
    [InlineData(FillMethod.Horizontal, 0, 1f, 340f, 910f, 400f, 100f, 0f, 0f, 1f, 1f)]
    public void A_filled_sprite_draws_the_filled_part_of_picture_and_rectangle(
        FillMethod method, int origin, float amount, float x, float y, float w, float h, float u, float v, float uw, float vh)
    {
        // The picture is cut along with the rectangle, not squeezed into it. Horizontal from
        // origin 1 at 0.25 keeps the right 100 of 400 units, so x is 740 - 100 = 640 and u starts
        // at 0.75. Vertical from origin 0 at 0.4 keeps the bottom 40 units, so y is 1010 - 40 =
        // 970 and v starts at 0.6.
        using var kit = OneImage(out var image, SpriteFactory.RoundedRect(64, 16, 8));
        image.Type = ImageType.Filled;
        image.FillMethod = method;
        image.FillOrigin = origin;
        image.FillAmount = amount;

        var c = kit.CommandsOf(image).Single();
        Assert.Equal(UiDrawKind.Sprite, c.Kind);
        UiAssert.AssertRect(new UiRect(x, y, w, h), c.Bounds);
        UiAssert.AssertRect(new UiRect(u, v, uw, vh), c.Uv, 1e-4f);
    }

    [Fact]
    public void Fill_amount_is_clamped_and_an_empty_fill_draws_nothing()
    {
        using var kit = OneImage(out var image);
        image.Type = ImageType.Filled;
        // The setter itself clamps to 0..1, so reading back gives 1 for 3 and 0 for -1.
        image.FillAmount = 3f;
        Assert.Equal(1f, image.FillAmount);
        image.FillAmount = -1f;
        Assert.Equal(0f, image.FillAmount);
        Assert.Empty(kit.CommandsOf(image));

        // A radial fill is a command kind of its own and carries the amount, where the straight
        // fills carry a cut rectangle.
        image.FillMethod = FillMethod.Radial360;
        image.FillAmount = 0.3f;
        var pie = kit.CommandsOf(image).Single();
        Assert.Equal(UiDrawKind.RadialFill, pie.Kind);
        Assert.Equal(0.3f, pie.FillAmount);
    }

    [Fact]
    public void A_plain_colour_image_is_a_rounded_rectangle_scaled_with_its_object()
    {
        using var kit = OneImage(out var image);
        image.CornerRadius = 20f;
        // Scale applies to the corner as well as the size: radius 20 becomes 10, and 400 x 100
        // becomes 200 x 50 about the same centre, from (440, 935).
        image.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1f);
        var c = kit.CommandsOf(image).Single();
        Assert.Equal(UiDrawKind.Rect, c.Kind);
        Assert.Equal(10f, c.CornerRadius, 3);
        UiAssert.AssertRect(new UiRect(440, 935, 200, 50), c.Bounds);
        Assert.Equal(Color.Green, c.Color);

        // Scaled to nothing (a coin shrinking away): no command.
        image.Transform.LocalScale = Vector3.Zero;
        Assert.Empty(kit.CommandsOf(image));
    }

    [Fact]
    public void Preserve_aspect_fits_the_sprite_in_the_middle_and_native_size_takes_its_size()
    {
        using var kit = OneImage(out var image, SpriteFactory.Circle(64));
        // A square picture in a 400 x 100 box is limited by the height, so it is 100 x 100 and
        // starts at x = 540 - 50 = 490.
        image.PreserveAspect = true;
        UiAssert.AssertRect(new UiRect(490, 910, 100, 100), kit.CommandsOf(image).Single().Bounds);

        image.SetNativeSize();
        Assert.Equal(new Vector2(64, 64), image.RectTransform.SizeDelta);
    }

    [Fact]
    public void A_turned_image_carries_its_rotation_about_its_pivot()
    {
        using var kit = OneImage(out var image);
        image.Transform.LocalEulerAngles = new Vector3(0, 0, 5);
        var c = kit.CommandsOf(image).Single();
        Assert.Equal(5f, c.Rotation, 3);
        // Position is the pivot on the canvas and Rect is measured from it, unturned: half of 400
        // x 100 to either side gives (-200, -50). The turn is only in Rotation.
        Assert.Equal(new Vector2(540, 960), c.Position);
        UiAssert.AssertRect(new UiRect(-200, -50, 400, 100), c.Rect, 0.01f);
    }

    [Fact]
    public void Text_is_listed_with_its_alignment_and_a_size_that_follows_the_scale()
    {
        Text? text = null;
        using var kit = UiTestKit.Build(scene =>
        {
            var canvas = UiFactory.CreateCanvas(scene, "Canvas");
            text = UiFactory.CreateText(canvas.Transform, "Tries", "Tries: 5", new Vector2(0, -800), new Vector2(500, 80), 48f, Color.White, TextAnchor.MiddleLeft, bold: true);
        });
        var c = kit.CommandsOf(text!).Single();
        Assert.Equal(UiDrawKind.Text, c.Kind);
        Assert.Equal("Tries: 5", c.Text);
        Assert.Equal(TextAnchor.MiddleLeft, c.Alignment);
        Assert.True(c.Bold);
        Assert.Equal(48f, c.FontSize);
        // The anchored position is added to the centre: y is 960 - 800 = 160, less half the height
        // is 120, and x is 540 - 250 = 290.
        UiAssert.AssertRect(new UiRect(290, 120, 500, 80), c.Bounds);

        // The font size in the command is multiplied by the scale, 48 * 3 = 144.
        text!.Transform.LocalScale = new Vector3(3, 3, 3);
        Assert.Equal(144f, kit.CommandsOf(text).Single().FontSize, 3);

        text.Value = string.Empty;
        Assert.Empty(kit.CommandsOf(text));
    }

    [Fact]
    public void Set_number_builds_its_string_only_when_the_number_changes()
    {
        // The text is in no scene or canvas, as SetNumber only concerns its string.
        var text = new GameObject("T").AddComponent<Text>();
        text.SetNumber(42);
        var first = text.Value;
        text.SetNumber(42);
        // Same compares references, so an equal string built anew would fail here.
        Assert.Same(first, text.Value);
        Assert.Equal("42", first);
        // Setting Value directly must make the text forget its last number. Otherwise the next
        // SetNumber(42) would look unchanged and leave "other" in place.
        text.Value = "other";
        text.SetNumber(42);
        Assert.Equal("42", text.Value);
        text.SetNumber(-7);
        Assert.Equal("-7", text.Value);
    }

    [Fact]
    public void Commands_follow_the_tree_depth_first_and_the_canvases_by_order()
    {
        var names = new List<string>();
        using var kit = UiTestKit.Build(scene =>
        {
            // Top is created first but has the higher order, so its image has to come last in the
            // list; creation order alone would put T1 in front.
            var top = UiFactory.CreateCanvas(scene, "Top", 2);
            UiFactory.CreateImage(top.Transform, "T1", Vector2.Zero, new Vector2(10, 10), Color.White);
            var under = UiFactory.CreateCanvas(scene, "Under", 1);
            var a = UiFactory.CreateImage(under.Transform, "A", Vector2.Zero, new Vector2(10, 10), Color.White);
            UiFactory.CreateImage(a.Transform, "A1", Vector2.Zero, new Vector2(10, 10), Color.White);
            UiFactory.CreateText(a.Transform, "A2", "x", Vector2.Zero, new Vector2(10, 10), 20, Color.White);
            UiFactory.CreateImage(under.Transform, "B", Vector2.Zero, new Vector2(10, 10), Color.White);
        });
        foreach (var c in kit.Ui.BuildDrawList().Commands)
        {
            // Source is an Image or a Text here, so the cast is to their common base Component.
            names.Add(((Component)c.Source!).GameObject.Name);
        }

        // A's children come straight after A and before its sibling B, so they are drawn over A
        // and under B.
        Assert.Equal(["A", "A1", "A2", "B", "T1"], names);
    }

    [Theory]
    [InlineData(0.25f, Origin360.Top, true, "0.5,0.5 0.5,0 1,0 1,0.5")]
    [InlineData(0.25f, Origin360.Top, false, "0.5,0.5 0.5,0 0,0 0,0.5")]
    [InlineData(0.5f, Origin360.Bottom, true, "0.5,0.5 0.5,1 0,1 0,0 0.5,0")]
    [InlineData(0.125f, Origin360.Right, true, "0.5,0.5 1,0.5 1,1")]
    [InlineData(1f, Origin360.Left, true, "0.5,0.5 0,0.5 0,0 1,0 1,1 0,1 0,0.5")]
    [InlineData(0f, Origin360.Top, true, "")]
    public void The_radial_fill_outline_runs_along_the_edge_through_the_corners(float amount, Origin360 origin, bool clockwise, string expected)
    {
        // Build writes into the caller's span and returns how many points it used, so the span
        // must have room for MaxPoints.
        Span<Vector2> pts = stackalloc Vector2[RadialFill.MaxPoints];
        // The points lie in a unit square with y downwards, so the middle of the top edge is (0.5,
        // 0). The centre comes first, then the start, the corners passed and the end. An eighth
        // clockwise from the right runs from (1, 0.5) to the corner (1, 1). A full turn gives
        // centre, start, four corners and the start again, and an amount of 0 gives no points.
        var n = RadialFill.Build(amount, origin, clockwise, pts);
        // Rounding hides small errors in the edge points, and the invariant format keeps the
        // decimal point whatever the machine's culture.
        var text = string.Join(' ', pts[..n].ToArray().Select(p =>
            FormattableString.Invariant($"{MathF.Round(p.X, 3)},{MathF.Round(p.Y, 3)}")));
        Assert.Equal(expected, text);
    }
}
