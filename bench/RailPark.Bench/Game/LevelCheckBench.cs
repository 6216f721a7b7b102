using System.Diagnostics;
using RailPark.Game;

namespace RailPark.Bench.Game;

/// <summary>
/// What "levels check" costs on the largest board the level limits let through (<see cref="LargestBoard"/>):
/// 16 trains, each on a track of 256 waypoints and 60 units with a long first segment, 64 props and a
/// budget of 99.
/// </summary>
public sealed class LevelCheckBench : IBenchmark
{
    public string Area => "levels";

    public void Run(BenchReport report)
    {
        ArgumentNullException.ThrowIfNull(report);
        var file = Path.Combine(Path.GetTempPath(), $"railpark-largest-{Environment.ProcessId}.json");
        File.WriteAllText(file, LargestBoard.Json());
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
}
