using System.Globalization;
using System.Numerics;
using RailPark.Engine.Raylib;
using RailPark.WindowProbe;

namespace RailPark.Engine.Tests.Window;

/// <summary>
/// Draws the probe scene through the real window host and checks the screenshot against the engine's
/// own projection: where <c>Camera.WorldToScreenPoint</c> puts an object, mapped through the letterbox
/// into the window, the window must show that object's colour; an overlay rectangle given in canvas
/// pixels must show where the letterbox puts those pixels, whatever the canvas texture's size. A wrong
/// projection, matrix layout, canvas flip, overlay scale or letterbox puts the colours elsewhere.
/// </summary>
[Collection(WindowCollection.Name)]
public class WindowDrawingTests
{
    private const float Tolerance = 12f;

    [DisplayTheory]
    [InlineData(ProbeView.Perspective, 540, 960, 1f, false)] // the default window: the canvas fills it
    [InlineData(ProbeView.Orthographic, 900, 900, 1f, false)] // wide window: bars left and right
    [InlineData(ProbeView.Perspective, 600, 1400, 0.5f, false)] // tall window: bars above and below; half-size canvas
    [InlineData(ProbeView.Orthographic, 540, 960, 0.5f, false)]
    [InlineData(ProbeView.Perspective, 540, 960, 1f, true)] // lit: tops in full colour, upright faces in the ambient part
    [InlineData(ProbeView.Orthographic, 900, 900, 1f, false, true)] // every renderer static: merged in world space, turned and tilted pieces included
    [InlineData(ProbeView.Perspective, 540, 960, 1f, true, true)] // merged pieces keep their normals
    public void Every_object_shows_its_colour_where_the_camera_projects_it(ProbeView view, int width, int height, float canvasScale, bool lit, bool merged = false)
    {
        var mode = (lit ? "lit" : "unlit") + (merged ? "-static" : "");
        var name = string.Create(CultureInfo.InvariantCulture, $"{view}-{width}x{height}-{canvasScale}-{mode}");
        var png = WindowProbe.TempPng(name);
        var said = WindowProbe.Run("shot", view.ToString(), $"{width}x{height}", canvasScale.ToString(CultureInfo.InvariantCulture), mode, png);
        Assert.Contains(merged ? "static meshes 8 " : "static meshes 0 ", said, StringComparison.Ordinal);
        using var picture = Picture.Load(png);
        Assert.Equal((width, height), (picture.Width, picture.Height));

        using var context = new EngineContext();
        context.Scenes.Register(ProbeScene.Definition(view, lit));
        context.Scenes.LoadSceneNow(0);
        var camera = context.Rendering.MainCamera!;
        var box = Letterbox.Fit(width, height);
        var failures = new List<string>();

        // The canvas is rasterised at the letterboxed area's own pixel size (times the canvas scale), never at the reference size.
        var canvasSize = string.Create(CultureInfo.InvariantCulture, $"canvas {MathF.Round(box.Width * canvasScale):0}x{MathF.Round(box.Height * canvasScale):0}");
        Assert.Contains(canvasSize, said, StringComparison.Ordinal);

        void Expect(string label, Vector2 windowPoint, Rendering.Color expected)
        {
            var (r, g, b) = picture.Around(windowPoint.X, windowPoint.Y);
            var (er, eg, eb) = (expected.R * 255f, expected.G * 255f, expected.B * 255f);
            if (MathF.Abs(r - er) > Tolerance || MathF.Abs(g - eg) > Tolerance || MathF.Abs(b - eb) > Tolerance)
            {
                failures.Add(string.Create(CultureInfo.InvariantCulture,
                    $"{label} at window ({windowPoint.X:0}, {windowPoint.Y:0}): expected ({er:0}, {eg:0}, {eb:0}), got ({r:0}, {g:0}, {b:0})"));
            }
        }

        foreach (var sample in ProbeScene.Samples(lit))
        {
            var p = camera.WorldToScreenPoint(sample.World);
            Assert.InRange(p.X, 20f, 1060f);
            Assert.InRange(p.Y, 20f, 1900f);
            Expect(sample.Label, box.CanvasToWindow(new Vector2(p.X, p.Y)), sample.Expected);
        }

        Expect("canvas corner (background)", box.CanvasToWindow(new Vector2(12f, 12f)), ProbeScene.Background);
        Expect("overlay rectangle", box.CanvasToWindow(ProbeOverlay.Centre), ProbeOverlay.Color);
        var (rx, ry, rw, rh) = ProbeOverlay.Rect;
        Expect("beside the overlay rectangle", box.CanvasToWindow(new Vector2(rx + rw + 12f, ry + (rh / 2f))), ProbeScene.Background);
        Expect("inside the overlay's far corner", box.CanvasToWindow(new Vector2(rx + rw - 6f, ry + rh - 6f)), ProbeOverlay.Color);
        var black = new Rendering.Color(0f, 0f, 0f);
        if (box.OffsetX >= 4f)
        {
            Expect("left bar", new Vector2(box.OffsetX / 2f, height / 2f), black);
            Expect("right bar", new Vector2(width - (box.OffsetX / 2f), height / 2f), black);
        }

        if (box.OffsetY >= 4f)
        {
            Expect("top bar", new Vector2(width / 2f, box.OffsetY / 2f), black);
            Expect("bottom bar", new Vector2(width / 2f, height - (box.OffsetY / 2f)), black);
        }

        Assert.True(failures.Count == 0, $"{png}:\n" + string.Join('\n', failures));
        File.Delete(png);
    }

    /// <summary>
    /// A slanting light's shadows fall on the ground beside their casters, in the ambient light only,
    /// while the ground past them and the casters' tops keep the full light: a comparison turned the
    /// wrong way, a map read at the wrong place or scale, or faces shadowing themselves put the wrong
    /// shade at one of these points. The ground is made first and covers the view, so a drawing order
    /// that let it cover what stands on it shows too.
    /// </summary>
    [DisplayTheory]
    [InlineData(540, 960, false)]
    [InlineData(1024, 768, false)] // wide window: a smaller canvas, bars at the sides
    [InlineData(540, 960, true)] // every renderer static: the merged ground and casters
    public void Shadows_fall_on_the_ground_beside_their_casters_and_nowhere_else(int width, int height, bool merged)
    {
        var mode = merged ? "shadow-static" : "shadow";
        var png = WindowProbe.TempPng(string.Create(CultureInfo.InvariantCulture, $"shadow-{width}x{height}-{mode}"));
        WindowProbe.Run("shot", nameof(ProbeView.Perspective), $"{width}x{height}", "1", mode, png);
        using var picture = Picture.Load(png);

        using var context = new EngineContext();
        context.Scenes.Register(ProbeScene.ShadowDefinition());
        context.Scenes.LoadSceneNow(0);
        var camera = context.Rendering.MainCamera!;
        var box = Letterbox.Fit(width, height);
        var failures = new List<string>();
        foreach (var sample in ProbeScene.ShadowSamples())
        {
            var p = camera.WorldToScreenPoint(sample.World);
            var at = box.CanvasToWindow(new Vector2(p.X, p.Y));
            var (r, g, b) = picture.Around(at.X, at.Y);
            var (er, eg, eb) = (sample.Expected.R * 255f, sample.Expected.G * 255f, sample.Expected.B * 255f);
            if (MathF.Abs(r - er) > Tolerance || MathF.Abs(g - eg) > Tolerance || MathF.Abs(b - eb) > Tolerance)
            {
                failures.Add(string.Create(CultureInfo.InvariantCulture,
                    $"{sample.Label} at window ({at.X:0}, {at.Y:0}): expected ({er:0}, {eg:0}, {eb:0}), got ({r:0}, {g:0}, {b:0})"));
            }
        }

        Assert.True(failures.Count == 0, $"{png}:\n" + string.Join('\n', failures));
        File.Delete(png);
    }
}
