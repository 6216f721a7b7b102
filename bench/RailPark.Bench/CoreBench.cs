/*
 * Times frames of a headless game loop over a scene of 2,000 objects, each carrying one behaviour
 * whose update is a single addition. The scene is loaded before the loop runs, and the loop is
 * warmed up before the two measurements. Both of them, time and then allocation, go on with the
 * same scene and loop.
 */
using RailPark.Engine;
using RailPark.Engine.Core;
using RailPark.Engine.Hosting;
using RailPark.Engine.Scenes;
using RailPark.Engine.Timing;

namespace RailPark.Bench;

/// <summary>Cost of the per-frame steps: a scene of 2,000 behaviours stepped headless.</summary>
public sealed class CoreBench : IBenchmark
{
    public string Area => "core";

    public void Run(BenchReport report)
    {
        const int count = 2000;
        using var context = new EngineContext();
        context.Scenes.Register(new SceneDefinition("Bench", scene =>
        {
            var root = scene.CreateRoot("Root");
            for (var i = 0; i < count; i++)
            {
                new GameObject("B" + i, root.Transform).AddComponent<Spinner>();
            }
        }));
        context.Scenes.LoadSceneNow(0);
        var loop = new GameLoop(context);

        // Let the tiered JIT settle on optimised code before timing.
        var warm = System.Diagnostics.Stopwatch.StartNew();
        while (warm.ElapsedMilliseconds < 500)
        {
            loop.RunFrame(HeadlessHost.FrameTime);
        }

        const int frames = 200;
        // A round is 200 frames of 2,000 behaviours, so dividing by 400,000 gives one behaviour's
        // share of a whole frame: a round of 8 ms reads as 20 ns.
        var ns = BenchReport.NanosPerOp(() =>
        {
            for (var f = 0; f < frames; f++)
            {
                loop.RunFrame(HeadlessHost.FrameTime);
            }
        }, frames * count);
        report.Add("core.update_per_behaviour", ns, "ns");
        // Divided by frames alone, so this is the allocation of the whole frame. The cast keeps
        // fractions: 100 bytes over 200 frames gives 0.5, not 0.
        var bytes = BenchReport.BytesAllocated(() =>
        {
            for (var f = 0; f < frames; f++)
            {
                loop.RunFrame(HeadlessHost.FrameTime);
            }
        });
        report.Add("core.steady_frame_alloc", (double)bytes / frames, "bytes/frame");
    }

    private sealed class Spinner : Behaviour
    {
        public float Angle { get; private set; }

        protected override void Update() => Angle += Time.DeltaTime;
    }
}
