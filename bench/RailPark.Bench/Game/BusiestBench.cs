using System.Diagnostics;
using RailPark.Engine.Hosting;
using RailPark.Game;

namespace RailPark.Bench.Game;

/// <summary>
/// The headless speed of the busiest level (the most sets) while its trains move: cycles of a reload
/// and every train sent at once, as the window benchmark drives it, timed over the frames in which a
/// train is under way. Reported as game seconds per wall second, warm and for the first cycle of a fresh
/// run of the level.
/// <para>
/// Warm means after <see cref="WarmSeconds"/> of cycles: the runtime compiles a hot method again with
/// full optimisation only after it has run for a while, on a background thread, so a loop timed early
/// still runs partly unoptimised code and measures the compiler rather than the game.
/// </para>
/// <para>
/// Preferences reach the disk as in a window's game: a flush due at a frame hands the forced write to a
/// pool thread. The warm figure is the loop's own work; the same cycles with the forced write inside the
/// frame (the headless host's way) are reported beside it.
/// </para>
/// <para>
/// The main figure is taken over <see cref="Blocks"/> blocks of <see cref="BlockCycles"/> cycles (about a
/// second of frames with a train under way in all), as game time over the wall time of all of those
/// frames, so one pause of the scheduler weighs little; the slowest and the fastest block are reported
/// beside it. On a shared machine another process taking the core for a while lands in one cycle; the
/// median of single cycles shows the loop's own speed apart from such pauses, and the median of single
/// frames (of the blocks of the main figure) its speed apart from the frames in which the scheduler took
/// the core away at all.
/// </para>
/// </summary>
public sealed class BusiestBench : IBenchmark
{
    public const int Cycles = 20;

    /// <summary>The blocks of the main figure, and the cycles of each.</summary>
    public const int Blocks = 12;

    public const int BlockCycles = 50;

    /// <summary>Wall seconds of cycles played before the warm figures are taken (two cycles at least).</summary>
    public const double WarmSeconds = 4.0;

    public string Area => "game";

    public void Run(BenchReport report)
    {
        ArgumentNullException.ThrowIfNull(report);
        var folder = Directory.CreateTempSubdirectory("railpark-busiest-");
        try
        {
            if (WindowBench.Create(folder.FullName, WindowBenchmark.Busiest, audio: null) is not { } run)
            {
                throw new InvalidOperationException("The busiest level could not be set up.");
            }

            using (run.Owner)
            {
                var context = run.Context;
                using var host = new HeadlessHost(context);
                context.Scenes.LoadSceneNow(run.BoardScene);
                var warm = Stopwatch.StartNew();
                var (firstFrames, firstSeconds) = Play(context, host, 1);
                do
                {
                    Play(context, host, 1);
                }
                while (warm.Elapsed.TotalSeconds < WarmSeconds);

                var (syncFrames, syncSeconds) = Play(context, host, Cycles);
                context.Prefs.WritesInBackground = true;
                var frameTicks = new List<long>(Blocks * BlockCycles * WindowBench.CycleFrames);
                var frames = 0;
                var seconds = 0.0;
                var slowest = double.PositiveInfinity;
                var fastest = 0.0;
                for (var b = 0; b < Blocks; b++)
                {
                    var (f, sec) = Play(context, host, BlockCycles, frameTicks);
                    frames += f;
                    seconds += sec;
                    slowest = Math.Min(slowest, f * HeadlessHost.FrameTime / sec);
                    fastest = Math.Max(fastest, f * HeadlessHost.FrameTime / sec);
                }

                frameTicks.Sort();
                var cycleSpeeds = new double[Cycles];
                for (var i = 0; i < Cycles; i++)
                {
                    var (f, sec) = Play(context, host, 1);
                    cycleSpeeds[i] = f * HeadlessHost.FrameTime / sec;
                }

                Array.Sort(cycleSpeeds);

                // A save waits for a write under way, so none is left running when the folder goes.
                context.Prefs.WritesInBackground = false;
                context.Prefs.Save();
                report.Add("game.busiest_moving_speed", frames * HeadlessHost.FrameTime / seconds, "x real time");
                report.Add("game.busiest_moving_speed_slowest_block", slowest, "x real time");
                report.Add("game.busiest_moving_speed_fastest_block", fastest, "x real time");
                report.Add("game.busiest_moving_speed_median_cycle", (cycleSpeeds[(Cycles / 2) - 1] + cycleSpeeds[Cycles / 2]) / 2, "x real time");
                if (frameTicks.Count > 0)
                {
                    report.Add("game.busiest_moving_speed_median_frame", HeadlessHost.FrameTime * Stopwatch.Frequency / frameTicks[frameTicks.Count / 2], "x real time");
                }

                report.Add("game.busiest_moving_speed_first_cycle", firstFrames * HeadlessHost.FrameTime / firstSeconds, "x real time");
                report.Add("game.busiest_moving_speed_writes_in_frame", syncFrames * HeadlessHost.FrameTime / syncSeconds, "x real time");
                report.Add("game.busiest_moving_frames", frames, "frames");
            }
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    /// <summary>Plays cycles; the frames in which a train moved and the wall seconds they took.</summary>
    private static (int Frames, double Seconds) Play(Engine.EngineContext context, HeadlessHost host, int cycles, List<long>? frameTicks = null)
    {
        var frames = 0;
        long ticks = 0;
        for (var i = 0; i < cycles * WindowBench.CycleFrames; i++)
        {
            WindowBench.Drive(context, i);
            var moving = AnyMoving();
            var start = Stopwatch.GetTimestamp();
            host.Step(1);
            var took = Stopwatch.GetTimestamp() - start;
            if (moving || AnyMoving())
            {
                frames++;
                ticks += took;
                frameTicks?.Add(took);
            }
        }

        return (frames, ticks / (double)Stopwatch.Frequency);
    }

    private static bool AnyMoving()
    {
        if (ReferenceManager.instance?.Level_Manager is not { } manager || manager.activeLevel >= manager.Levels.Count)
        {
            return false;
        }

        foreach (var set in manager.Levels[manager.activeLevel].Set)
        {
            if (set.ball is { IsMoving: true })
            {
                return true;
            }
        }

        return false;
    }
}
