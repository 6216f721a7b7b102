using System.Diagnostics;
using System.Globalization;
using System.Text;
using RailPark.Bench;

namespace RailPark.Game;

/// <summary>
/// What "levels check" costs on the largest board the level limits let through: 16 trains, each on a
/// track of 256 waypoints and 60 units with a long first segment (the checker compares every sample of
/// one track with every sample of another train's start), 64 props and a budget of 99.
/// </summary>
public sealed class LevelCheckBench : IBenchmark
{
    public string Area => "levels";

    public void Run(BenchReport report)
    {
        ArgumentNullException.ThrowIfNull(report);
        var file = Path.Combine(Path.GetTempPath(), $"railpark-largest-{Environment.ProcessId}.json");
        File.WriteAllText(file, LargestBoard());
        try
        {
            var refused = new StringWriter();
            LevelCheck.Run([file], TextWriter.Null, refused); // warm the JIT
            if (refused.ToString().Length > 0)
            {
                throw new InvalidOperationException("The largest board within the limits should be read and solved: " + refused);
            }

            var allocated = GC.GetTotalAllocatedBytes(precise: true);
            var sw = Stopwatch.StartNew();
            LevelCheck.Run([file], TextWriter.Null, TextWriter.Null);
            sw.Stop();
            allocated = GC.GetTotalAllocatedBytes(precise: true) - allocated;
            report.Add("levels.check_largest_board", sw.Elapsed.TotalMilliseconds, "ms");
            report.Add("levels.check_largest_board_alloc", allocated / (1024.0 * 1024.0), "MB");
            report.Add("levels.check_peak_working_set", Process.GetCurrentProcess().PeakWorkingSet64 / (1024.0 * 1024.0), "MB");
        }
        finally
        {
            File.Delete(file);
        }
    }

    /// <summary>
    /// The level file of the largest board the limits accept, as the checker's worst case: every track
    /// starts with a segment as long as the board is high and then zigzags back down for the rest of its
    /// length, so that the checker has the most samples to compare; all of it stays where the camera can
    /// frame it.
    /// </summary>
    public static string LargestBoard()
    {
        var c = CultureInfo.InvariantCulture;
        var json = new StringBuilder();
        json.Append(c, $"{{ \"format\": 1, \"name\": \"{new string('W', LevelLimits.MaxNameLength)}\", \"tries\": {LevelLimits.MaxTries}, \"camera\": {{ \"orthoSize\": 8 }}, \"sets\": [");
        for (var i = 0; i < LevelLimits.MaxSets; i++)
        {
            var x = -7 + (i * 0.93);
            json.Append(i == 0 ? "" : ", ").Append(c, $"{{ \"color\": \"#E53935\", \"track\": [[{x:0.###}, -9], [{x:0.###}, 9]");
            for (var k = 1; k <= LevelLimits.MaxWaypoints - 2; k++)
            {
                json.Append(c, $", [{x + 0.3 + (k % 2 == 0 ? 0.074 : -0.074):0.###}, {9 - (k * 0.07):0.###}]");
            }

            json.Append("] }");
        }

        json.Append("], \"props\": [");
        for (var p = 0; p < LevelLimits.MaxProps; p++)
        {
            json.Append(p == 0 ? "" : ", ").Append(c, $"{{ \"type\": \"wall\", \"at\": [{-7 + (p % 16 * 0.93):0.###}, {-9.5 - (p / 16 * 0.1):0.###}], \"size\": [0.3, 0.2] }}");
        }

        return json.Append("] }").ToString();
    }
}
