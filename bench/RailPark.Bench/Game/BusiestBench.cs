using System.Diagnostics;
using RailPark.Engine.Hosting;
using RailPark.Game;

namespace RailPark.Bench.Game;

/// <summary>
/// The headless speed of the busiest level (the most sets) while its trains move: cycles of a reload
/// and every train sent at once, as the window benchmark drives it, timed over the frames in which a
/// train is under way. Reported as game seconds per wall second, warm (after two cycles) and for the
/// first cycle of a fresh run of the level.
/// </summary>
public sealed class BusiestBench : IBenchmark
{
    public const int Cycles = 20;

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
                var (firstFrames, firstSeconds) = Play(context, host, 1);
                Play(context, host, 1);
                var (frames, seconds) = Play(context, host, Cycles);
                report.Add("game.busiest_moving_speed", frames * HeadlessHost.FrameTime / seconds, "x real time");
                report.Add("game.busiest_moving_speed_first_cycle", firstFrames * HeadlessHost.FrameTime / firstSeconds, "x real time");
                report.Add("game.busiest_moving_frames", frames, "frames");
            }
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    /// <summary>Plays cycles; the frames in which a train moved and the wall seconds they took.</summary>
    private static (int Frames, double Seconds) Play(Engine.EngineContext context, HeadlessHost host, int cycles)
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
