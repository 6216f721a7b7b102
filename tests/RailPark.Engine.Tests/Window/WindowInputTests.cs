using System.Diagnostics;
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
        using var probe = WindowProbe.Start(args);
        var window = WaitForWindow(title, probe);

        // xdotool sends the press and the release back to back: both land between two frames.
        var click = new Vector2(600f, 300f);
        WindowProbe.Tool("xdotool", "windowraise", window, "mousemove", "--window", window, "600", "300", "click", "1");
        Thread.Sleep(300);
        WindowProbe.Tool("xdotool", "key", "--window", window, "space");
        Thread.Sleep(300);
        WindowProbe.Tool("xdotool", "key", "--window", window, "q");
        var output = WindowProbe.Finish(probe, args);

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

    private static string WaitForWindow(string title, Process probe)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(30))
        {
            Assert.False(probe.HasExited, "The window probe ended before its window appeared.");
            try
            {
                var ids = WindowProbe.Tool("xdotool", "search", "--name", title).Split('\n', StringSplitOptions.RemoveEmptyEntries);
                if (ids.Length > 0)
                {
                    Thread.Sleep(500); // let it draw its first frames
                    return ids[0].Trim();
                }
            }
            catch (InvalidOperationException)
            {
                // Not there yet (xdotool search exits 1 when nothing matches).
            }

            Thread.Sleep(100);
        }

        probe.Kill(entireProcessTree: true);
        throw new TimeoutException($"No window named '{title}' appeared.");
    }
}
