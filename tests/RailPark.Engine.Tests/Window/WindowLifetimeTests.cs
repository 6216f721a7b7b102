using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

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

        // Let it run for more than the store's flush delay, then ask it to stop as a terminal's Ctrl+C or a session end would.
        var clock = Stopwatch.StartNew();
        while (!File.Exists(file) && clock.Elapsed < TimeSpan.FromSeconds(30) && !probe.HasExited)
        {
            Thread.Sleep(100);
        }

        Thread.Sleep(300);
        WindowProbe.Tool("kill", "-TERM", probe.Id.ToString(CultureInfo.InvariantCulture));
        var output = WindowProbe.Finish(probe, args);

        var printed = int.Parse(output.Split("frames ")[1].Split('\n')[0].Trim(), CultureInfo.InvariantCulture);
        using var json = JsonDocument.Parse(File.ReadAllText(file));
        Assert.Equal(printed, json.RootElement.GetProperty("ints").GetProperty("frames").GetInt32());
        File.Delete(file);
    }
}
