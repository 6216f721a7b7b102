/*
 * Checks how the 1080x1920 canvas is fitted into a window of another shape. The theories compare
 * scale and bar offsets with worked values and send points both ways through the mapping; the
 * facts cover points on a bar and a window of no size.
 */
using System.Numerics;
using RailPark.Engine.Raylib;

namespace RailPark.Engine.Tests.Window;

public class LetterboxTests
{
    [Theory]
    [InlineData(540, 960, 0.5f, 0f, 0f)] // same aspect: no bars
    [InlineData(1080, 1920, 1f, 0f, 0f)]
    [InlineData(900, 900, 0.46875f, 196f, 0f)] // wide: bars left and right
    [InlineData(600, 1400, 0.5555556f, 0f, 166f)] // tall: bars above and below
    [InlineData(1920, 1080, 0.5625f, 656f, 0f)]
    public void Fits_the_canvas_centred_keeping_its_aspect(int w, int h, float scale, float offsetX, float offsetY)
    {
        // The smaller ratio wins: for 900x900 it is 900 / 1920 = 0.46875, the canvas is 506.25
        // wide, and each bar of 196.875 is expected as the whole pixel 196.
        var box = Letterbox.Fit(w, h);
        Assert.Equal(scale, box.Scale, 5);
        Assert.Equal(offsetX, box.OffsetX);
        Assert.Equal(offsetY, box.OffsetY);
        Assert.True(box.Width <= w + 0.01f && box.Height <= h + 0.01f);
        Assert.True(MathF.Abs(box.Width - w) < 0.01f || MathF.Abs(box.Height - h) < 0.01f, "one side fills the window");
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(900, 900)]
    [InlineData(601, 1399)]
    public void Window_and_canvas_points_map_both_ways(int w, int h)
    {
        var box = Letterbox.Fit(w, h);
        Assert.Equal(new Vector2(box.OffsetX, box.OffsetY), box.CanvasToWindow(Vector2.Zero));
        Assert.Equal(new Vector2(540f, 960f), box.WindowToCanvas(box.CanvasToWindow(new Vector2(540f, 960f))));
        var corner = box.WindowToCanvas(new Vector2(box.OffsetX + box.Width, box.OffsetY + box.Height));
        Assert.Equal(1080f, corner.X, 3);
        Assert.Equal(1920f, corner.Y, 3);
    }

    [Fact]
    public void A_point_on_a_bar_maps_outside_the_canvas()
    {
        var box = Letterbox.Fit(900, 900);
        // The canvas starts at x = 196 here, so window x = 10 maps to (10 - 196) / 0.46875, about
        // -397.
        Assert.True(box.WindowToCanvas(new Vector2(10f, 450f)).X < 0f);
        Assert.True(box.WindowToCanvas(new Vector2(890f, 450f)).X > 1080f);
    }

    [Fact]
    public void A_collapsed_window_still_gives_a_usable_mapping()
    {
        var box = Letterbox.Fit(0, 0);
        // WindowToCanvas has to undo the scale, so a scale of zero would give no finite point.
        Assert.True(box.Scale > 0f);
        Assert.True(float.IsFinite(box.WindowToCanvas(Vector2.One).X));
    }
}
