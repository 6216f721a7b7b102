using System.Globalization;
using System.Numerics;
using RailPark.Engine.Hosting;
using RailPark.Engine.Raylib;
using RailPark.Engine.Rendering;
using RailPark.Engine.UI;
using RailPark.Tests.Shared;
using RailPark.WindowProbe;

namespace RailPark.Engine.Tests.Window;

/// <summary>
/// The UI in the real window host, over a 3D scene (tests/RailPark.WindowProbe, <see cref="UiPanelScenario"/>):
/// the window as the X server shows it (captured with ImageMagick) must show the panel over the scene,
/// the bar filled to its half, and the list cut at the bottom of its view; real pointer presses
/// (xdotool) must click the button, be kept from the game where the panel covers a box, and reach the
/// game's ray cast on the box in the open. A drawn half canvas must clip at the same place: its scissor
/// rectangle is not scaled by the drawing matrix.
/// </summary>
[Collection(WindowCollection.Name)]
public class UiWindowTests
{
    private const int Width = 1080;
    private const int Height = 1920;
    private const float Tolerance = 12f;

    [TallDisplayFact(Width, Height, "xdotool", "import")]
    public void On_the_full_canvas_the_panel_draws_over_the_scene_and_takes_the_presses_it_covers() => Check(1f);

    [TallDisplayFact(Width, Height, "xdotool", "import")]
    public void On_a_half_size_canvas_the_panel_draws_and_clips_at_the_same_places() => Check(0.5f);

    private static void Check(float canvasScale)
    {
        var scale = canvasScale.ToString(CultureInfo.InvariantCulture);
        var title = "RailPark UI probe " + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + " " + scale;
        // The window is the whole 1080x1920 canvas: on a smaller screen it opens on a virtual display of its own.
        using var display = TestDisplay.Fitting(Width, Height);
        using var probe = new RunningProbe(display, "ui", $"{Width}x{Height}", scale, title);
        probe.WaitFor(l => l == "ready", "the probe to draw its first frames");
        var window = WindowProbe.Tool(display, "xdotool", "search", "--name", title).Split('\n', StringSplitOptions.RemoveEmptyEntries)[0].Trim();
        var box = Letterbox.Fit(Width, Height);
        string Pos(float v) => MathF.Round(v).ToString(CultureInfo.InvariantCulture);

        // The pointer out of the way on the plain background, so no control is shown hovered.
        var rest = box.CanvasToWindow(new Vector2(60f, 1880f));
        var beforeRest = probe.Count;
        WindowProbe.Tool(display, "xdotool", "mousemove", "--window", window, Pos(rest.X), Pos(rest.Y));
        probe.WaitFor(l => l.Contains(" pointer rests at ", StringComparison.Ordinal), "the pointer to rest on the background", beforeRest);
        var png = WindowProbe.TempPng("ui-panel-" + scale);
        Directory.CreateDirectory(Path.GetDirectoryName(png)!);
        WindowProbe.Tool(display, "import", "-window", window, png);
        CheckPicture(png, box);

        string[] Press(Vector2 canvasPoint)
        {
            var at = box.CanvasToWindow(canvasPoint);
            var from = probe.Count;
            WindowProbe.Tool(display, "xdotool", "mousemove", "--window", window, Pos(at.X), Pos(at.Y), "click", "1");
            probe.WaitFor(l => l.EndsWith(" up", StringComparison.Ordinal), $"the release of the press at {canvasPoint}", from);
            return probe.LinesFrom(from);
        }

        var onButton = Press(UiPanelScenario.ButtonRect.Center);
        Assert.True(onButton.Contains("button clicked") && !onButton.Any(IsRay), "a press on the button clicks it and stays in the UI:\n" + string.Join('\n', onButton));

        var onCoveredBox = Press(UiPanelScenario.CoveredBoxPoint);
        Assert.True(onCoveredBox.Any(l => l.Contains(" down ", StringComparison.Ordinal)), "the press on the panel arrived:\n" + string.Join('\n', onCoveredBox));
        Assert.False(onCoveredBox.Any(IsRay) || onCoveredBox.Contains("button clicked"), "the panel keeps the press from the box under it:\n" + string.Join('\n', onCoveredBox));

        var onOpenBox = Press(UiPanelScenario.OpenBoxPoint);
        Assert.Contains("ray hit " + UiPanelScenario.OpenBoxName, onOpenBox);

        var onBackground = Press(new Vector2(60f, 1800f));
        Assert.Contains("ray hit nothing", onBackground);

        WindowProbe.Tool(display, "xdotool", "key", "--window", window, "q");
        probe.Finish();
        File.Delete(png);
    }

    [Fact]
    public void The_ray_through_the_covered_point_would_hit_the_covered_box()
    {
        // Without this, a press on the panel that reports no box would prove nothing.
        using var context = new EngineContext();
        context.Scenes.Register(UiPanelScenario.Definition());
        context.Scenes.LoadSceneNow(0);
        using var host = new HeadlessHost(context);
        host.Step(1);
        var camera = context.Rendering.MainCamera!;
        Assert.True(context.Physics.Raycast(camera.ScreenPointToRay(UiPanelScenario.CoveredBoxPoint), out var hit));
        Assert.Equal(UiPanelScenario.CoveredBoxName, hit.GameObject.Name);
        Assert.True(UiPanelScenario.Panel.Contains(UiPanelScenario.CoveredBoxPoint));
        Assert.False(UiPanelScenario.Panel.Contains(UiPanelScenario.OpenBoxPoint));
        Assert.Same(context.Scenes.ActiveScene!.Find("Panel"), context.Ui.Raycast(UiPanelScenario.CoveredBoxPoint));
    }

    private static bool IsRay(string line) => line.StartsWith("ray hit", StringComparison.Ordinal);

    private static void CheckPicture(string png, Letterbox box)
    {
        using var picture = Picture.Load(png);
        Assert.Equal((Width, Height), (picture.Width, picture.Height));
        var failures = new List<string>();

        void Expect(string label, Vector2 canvasPoint, Color expected)
        {
            var w = box.CanvasToWindow(canvasPoint);
            var (r, g, b) = picture.Around(w.X, w.Y);
            var (er, eg, eb) = (expected.R * 255f, expected.G * 255f, expected.B * 255f);
            if (MathF.Abs(r - er) > Tolerance || MathF.Abs(g - eg) > Tolerance || MathF.Abs(b - eb) > Tolerance)
            {
                failures.Add(string.Create(CultureInfo.InvariantCulture,
                    $"{label} at canvas ({canvasPoint.X:0}, {canvasPoint.Y:0}): expected ({er:0}, {eg:0}, {eb:0}), got ({r:0}, {g:0}, {b:0})"));
            }
        }

        var panel = UiPanelScenario.Panel;
        var bar = UiPanelScenario.Bar;
        var view = UiPanelScenario.View;
        var barY = bar.Center.Y;
        var filledTo = bar.X + (bar.Width * UiPanelScenario.FillAmount);
        var rowX = view.Right - 40f; // clear of the row labels, which sit on the left

        Expect("background beside the panel", new Vector2(panel.X - 40f, 1000f), UiPanelScenario.Background);
        Expect("panel corner", new Vector2(panel.X + 20f, panel.Y + 20f), UiPanelScenario.PanelColor);
        Expect("panel over the covered box", UiPanelScenario.CoveredBoxPoint, UiPanelScenario.PanelColor);
        Expect("open box", UiPanelScenario.OpenBoxPoint, UiPanelScenario.OpenBoxColor);

        Expect("bar, filled near its start", new Vector2(bar.X + 20f, barY), UiPanelScenario.FillColor);
        Expect("bar, filled just before its half", new Vector2(filledTo - 8f, barY), UiPanelScenario.FillColor);
        Expect("bar, empty just after its half", new Vector2(filledTo + 8f, barY), UiPanelScenario.TrackColor);
        Expect("bar, empty near its end", new Vector2(bar.Right - 20f, barY), UiPanelScenario.TrackColor);
        Expect("button", new Vector2(UiPanelScenario.ButtonRect.X + 40f, UiPanelScenario.ButtonRect.Center.Y), UiPanelScenario.ButtonColor);

        Expect("first row", new Vector2(rowX, UiPanelScenario.Row(0).Center.Y), UiPanelScenario.RowColor);
        Expect("gap below the first row", new Vector2(rowX, UiPanelScenario.Row(0).Bottom + (UiPanelScenario.RowSpacing / 2f)), UiPanelScenario.PanelColor);
        var crossing = UiPanelScenario.Row(5);
        Assert.True(crossing.Y < view.Bottom && crossing.Bottom > view.Bottom, "the sixth row must cross the bottom of the view");
        Expect("sixth row, inside the view", new Vector2(rowX, view.Bottom - 6f), UiPanelScenario.RowColor);
        Expect("sixth row, below the view (clipped)", new Vector2(rowX, view.Bottom + 5f), UiPanelScenario.PanelColor);
        Expect("seventh row, wholly below the view", new Vector2(rowX, UiPanelScenario.Row(6).Center.Y), UiPanelScenario.PanelColor);

        // The title's letters: dark strokes somewhere in its line, none in the empty panel beside it.
        Assert.True(DarkSamples(picture, box, new UiRect(panel.X + 100f, 190f, panel.Width - 200f, 90f)) > 20, "the title's text is not drawn");
        Assert.Equal(0, DarkSamples(picture, box, new UiRect(panel.X + 10f, 190f, 40f, 90f)));

        Assert.True(failures.Count == 0, $"{png}:\n" + string.Join('\n', failures));
    }

    private static int DarkSamples(Picture picture, Letterbox box, UiRect canvasRect)
    {
        var n = 0;
        for (var y = canvasRect.Y; y < canvasRect.Bottom; y += 4f)
        {
            for (var x = canvasRect.X; x < canvasRect.Right; x += 4f)
            {
                var w = box.CanvasToWindow(new Vector2(x, y));
                var (r, g, b) = picture.Around(w.X, w.Y);
                if (r + g + b < 200f)
                {
                    n++;
                }
            }
        }

        return n;
    }
}
