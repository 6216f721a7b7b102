using System.Diagnostics;
using RailPark.Engine;
using RailPark.Engine.Hosting;
using RailPark.Engine.Logging;
using RailPark.Engine.Prefs;
using RailPark.Game;

namespace RailPark.Bench.Game;

/// <summary>
/// Figures of the game itself: headless frames per second of the busiest level with every train under
/// way, the time to build the GamePlay scene (what every reload costs), and the managed bytes a frame
/// allocates while the trains move.
/// </summary>
public sealed class GameBench : IBenchmark
{
    public string Area => "game";

    public void Run(BenchReport report)
    {
        var content = GameContent.LoadShipped(new DeviceLog());
        var busiest = 0;
        for (var i = 1; i < content.Levels.Count; i++)
        {
            if (content.Levels[i].Sets.Count > content.Levels[busiest].Sets.Count)
            {
                busiest = i;
            }
        }

        var prefs = new PrefsStore();
        prefs.SetInt("CurrentLevel", busiest);
        using var context = new EngineContext(new EngineOptions { Prefs = prefs });
        GameSetup.RegisterScenes(context, content, new GameOptions());
        context.Scenes.LoadSceneNow(0);
        using var host = new HeadlessHost(context);
        host.Step(30);

        // The reload cost: building and waking the whole scene.
        var build = BenchReport.NanosPerOp(() => context.Scenes.LoadSceneNow(0), 1, rounds: 9);
        report.Add("game.scene_build", build / 1e6, "ms");

        // Warm the JIT on moving boards first, then time a fresh one with every train under way.
        for (var round = 0; round < 5; round++)
        {
            StartAllTrains(context, host);
            host.Step(150);
        }

        StartAllTrains(context, host);
        host.Step(10);
        const int frames = 120;
        var sw = Stopwatch.StartNew();
        host.Step(frames);
        sw.Stop();
        report.Add("game.busiest_level_fps", frames / sw.Elapsed.TotalSeconds, "frames/s");
        report.Add("game.moving_frame_alloc", MovingFrameBytes(content), "bytes/frame");
    }

    /// <summary>Reloads the scene and sends every train of the level off at once.</summary>
    private static void StartAllTrains(EngineContext context, HeadlessHost host)
    {
        context.Scenes.LoadSceneNow(0);
        host.Step(2);
        var manager = ReferenceManager.instance!.Level_Manager!;
        var hub = ReferenceManager.instance.GlobalEventSystem!;
        foreach (var set in manager.Levels[manager.activeLevel].Set)
        {
            hub.HitBall(set.ball!);
        }
    }

    /// <summary>
    /// Managed bytes per frame while every train of a two-train level runs, without meeting: the steady
    /// state of motion (a collision makes a hit effect, which is a new object and allocates by nature).
    /// </summary>
    private static double MovingFrameBytes(GameContent content)
    {
        var prefs = new PrefsStore();
        prefs.SetInt("CurrentLevel", 1);
        using var context = new EngineContext(new EngineOptions { Prefs = prefs });
        GameSetup.RegisterScenes(context, content, new GameOptions());
        context.Scenes.LoadSceneNow(0);
        using var host = new HeadlessHost(context);
        host.Step(10);
        var manager = ReferenceManager.instance!.Level_Manager!;
        var hub = ReferenceManager.instance.GlobalEventSystem!;
        foreach (var set in manager.Levels[manager.activeLevel].Set)
        {
            hub.HitBall(set.ball!);
        }

        host.Step(30);
        const int frames = 90;
        return BenchReport.BytesAllocated(() => host.Step(frames)) / (double)frames;
    }
}
