/*
 * Measures how long one engine frame takes, and how many managed bytes it allocates, while 1,000
 * tweens run. The setup builds a one-scene context and starts the tweens before the game loop
 * exists; a local round of 200 frames then serves for warm-up, timing and allocation alike. The
 * final count check rejects figures from a run that lost tweens on the way.
 */
using System.Diagnostics;
using System.Numerics;
using RailPark.Engine;
using RailPark.Engine.Core;
using RailPark.Engine.Hosting;
using RailPark.Engine.Scenes;
using RailPark.Engine.Tweening;

namespace RailPark.Bench;

/// <summary>Cost of the tween phase: 1,000 endless tweens (moves, turns, scales and numbers) stepped headless.</summary>
public sealed class TweenBench : IBenchmark
{
    public string Area => "tween";

    public void Run(BenchReport report)
    {
        const int count = 1000;
        using var context = new EngineContext();
        var values = new float[count];
        context.Scenes.Register(new SceneDefinition("Bench", scene =>
        {
            var root = scene.CreateRoot("Root");
            for (var i = 0; i < count; i++)
            {
                _ = new GameObject("T" + i, root.Transform);
            }
        }));
        var scene = context.Scenes.LoadSceneNow(0);
        var objects = scene.Roots[0].Transform.Children;
        for (var i = 0; i < count; i++)
        {
            var t = objects[i];
            // Each pass needs its own copy: closures over the loop variable itself would share it
            // and read index 1000, past the array's end.
            var index = i;
            var tween = (i % 4) switch
            {
                0 => t.TweenLocalMove(new Vector3(1f, 2f, 3f), 0.7f),
                1 => t.TweenLocalRotate(new Vector3(0f, 0f, 45f), 0.5f),
                2 => t.TweenScale(1.5f, 0.9f),
                _ => Tweens.To(() => values[index], v => values[index] = v, 1f, 0.6f),
            };
            // Eases are handed out in rotation. The endless yoyo keeps each tween active however
            // many rounds run, which the count check relies on.
            tween.SetEase((Ease)(i % Enum.GetValues<Ease>().Length)).SetLoops(-1, LoopType.Yoyo);
        }

        var loop = new GameLoop(context);
        const int frames = 200;

        void Round()
        {
            for (var f = 0; f < frames; f++)
            {
                loop.RunFrame(HeadlessHost.FrameTime);
            }
        }

        WarmUp(Round);
        var ns = BenchReport.NanosPerOp(Round, frames);
        // Dividing by 1000 turns nanoseconds into microseconds; the figure is for a frame of all
        // the tweens, not for one tween.
        report.Add("tween.update_1000", ns / 1000.0, "µs");
        var bytes = BenchReport.BytesAllocated(Round);
        report.Add("tween.steady_alloc", (double)bytes / frames, "bytes/frame");
        if (context.Tweens.ActiveCount != count)
        {
            throw new InvalidOperationException($"tween bench: {context.Tweens.ActiveCount} of {count} tweens still running.");
        }
    }

    /// <summary>Runs rounds for half a second so the figures show optimised code, not the first-tier JIT.</summary>
    private static void WarmUp(Action round)
    {
        var sw = Stopwatch.StartNew();
        while (sw.ElapsedMilliseconds < 500)
        {
            round();
        }
    }
}
