using System.Globalization;
using System.Text.Json;
using RailPark.Tests.Shared;

namespace RailPark.Engine.Tests.Window;

[Collection(WindowCollection.Name)]
public class WindowLifetimeTests
{
    [DisplayFact("kill")]
    public void Being_told_to_stop_ends_the_loop_and_saves_the_latest_preferences()
    {
        var file = Path.Combine(Path.GetTempPath(), "railpark-window-tests", $"prefs-{Environment.ProcessId}.json");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.Delete(file);
        string[] args = ["prefs", file];
        using var probe = WindowProbe.Start(args);

        // Let it run until the store has saved twice (past its flush delay, with frames still changing), then ask
        // it to stop as a terminal's Ctrl+C or a session end would.
        var wait = TimeSpan.FromSeconds(30);
        Poll.Until(() => StoredFrames(file) > 0 || probe.HasExited, wait);
        var first = StoredFrames(file);
        Poll.Until(() => StoredFrames(file) > first || probe.HasExited, wait);
        WindowProbe.Tool("kill", "-TERM", probe.Id.ToString(CultureInfo.InvariantCulture));
        var output = WindowProbe.Finish(probe, args);

        var printed = int.Parse(output.Split("frames ")[1].Split('\n')[0].Trim(), CultureInfo.InvariantCulture);
        using var json = JsonDocument.Parse(File.ReadAllText(file));
        Assert.Equal(printed, json.RootElement.GetProperty("ints").GetProperty("frames").GetInt32());
        File.Delete(file);
    }

    /// <summary>The frame count the preferences file holds now; -1 while there is no whole file yet.</summary>
    private static int StoredFrames(string file)
    {
        try
        {
            using var json = JsonDocument.Parse(File.ReadAllText(file));
            return json.RootElement.GetProperty("ints").TryGetProperty("frames", out var frames) ? frames.GetInt32() : -1;
        }
        catch (Exception e) when (e is IOException or JsonException or KeyNotFoundException or InvalidOperationException)
        {
            return -1;
        }
    }
}
