using System.Globalization;
using System.Numerics;
using RailPark.Engine.Raylib;

namespace RailPark.Engine.Tests.Window;

/// <summary>
/// Real X input into the real window host: xdotool clicks and keys, as a person (or the screenshot
/// tool) would send them, must reach the engine at the right canvas point and under the right names.
/// </summary>
[Collection(WindowCollection.Name)]
public class WindowInputTests
{
    [DisplayFact("xdotool")]
    public void An_instant_click_and_keys_reach_the_engine_through_the_letterbox()
    {
        const int width = 900, height = 900;
        var title = "RailPark input probe " + Environment.ProcessId.ToString(CultureInfo.InvariantCulture);
        string[] args = ["input", $"{width}x{height}", title];
        using var probe = new RunningProbe(null, args);
        probe.WaitFor(l => l == "ready", "the probe to draw its first frames");
        var window = WindowProbe.Tool("xdotool", "search", "--name", title).Split('\n', StringSplitOptions.RemoveEmptyEntries)[0].Trim();

        // xdotool sends the press and the release back to back: both land between two frames. Each input is
        // sent once the engine has reported the one before.
        var click = new Vector2(600f, 300f);
        WindowProbe.Tool("xdotool", "windowraise", window, "mousemove", "--window", window, "600", "300", "click", "1");
        probe.WaitFor(l => l.EndsWith(" up", StringComparison.Ordinal), "the click's release");
        WindowProbe.Tool("xdotool", "key", "--window", window, "space");
        probe.WaitFor(l => l.EndsWith("key Space", StringComparison.Ordinal), "the space key");
        WindowProbe.Tool("xdotool", "key", "--window", window, "q");
        var output = probe.Finish();

        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        var downs = lines.Where(l => l.Contains(" down ", StringComparison.Ordinal)).ToArray();
        Assert.True(downs.Length == 1, "one press expected:\n" + output);
        var parts = downs[0].Split(' ');
        var frame = int.Parse(parts[1], CultureInfo.InvariantCulture);
        var canvas = new Vector2(float.Parse(parts[4], CultureInfo.InvariantCulture), float.Parse(parts[5], CultureInfo.InvariantCulture));
        var expected = Letterbox.Fit(width, height).WindowToCanvas(click);
        Assert.True(Vector2.Distance(expected, canvas) < 3f, $"press at canvas {canvas}, expected {expected}:\n{output}");
        Assert.Contains($"frame {frame + 1} up", lines);
        Assert.Contains(lines, l => l.EndsWith("key Space", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.EndsWith("key Q", StringComparison.Ordinal));
    }
}
