/*
 * Measures whole frames of the game loop while 200 followers drive along one shared path of 400
 * waypoints. The scene callback builds the path and collects the followers in a list, which later
 * code uses to start them and to restart those that have stopped. One local round serves as
 * warm-up, timing and allocation sample, so each measurement goes on from where the one before
 * left the followers.
 */
using System.Diagnostics;
using System.Numerics;
using RailPark.Engine;
using RailPark.Engine.Core;
using RailPark.Engine.Hosting;
using RailPark.Engine.Paths;
using RailPark.Engine.Scenes;

namespace RailPark.Bench;

/// <summary>Cost of the follower phase: 200 followers driving along one long zigzag track.</summary>
public sealed class FollowerBench : IBenchmark
{
    public string Area => "follower";

    public void Run(BenchReport report)
    {
        const int count = 200;
        const int waypoints = 400;
        using var context = new EngineContext();
        var followers = new List<PathFollower>();
        context.Scenes.Register(new SceneDefinition("Bench", scene =>
        {
            var pathObj = scene.CreateRoot("Path");
            var path = pathObj.AddComponent<WaypointPath>();
            for (var i = 0; i < waypoints; i++)
            {
                var wp = new GameObject("W" + i, pathObj.Transform).Transform;
                // Even waypoints lie at z 0 and odd ones at z 1, half a unit apart in x: (0, 0,
                // 0), (0.5, 0, 1), (1, 0, 0). Each segment is about 1.12 units long, some 446 for
                // the 399 of them.
                wp.LocalPosition = new Vector3(i * 0.5f, 0f, i % 2 == 0 ? 0f : 1f);
                path.Waypoints.Add(wp);
            }

            for (var i = 0; i < count; i++)
            {
                var f = scene.CreateRoot("Engine" + i).AddComponent<PathFollower>();
                f.Path = path;
                // Speeds run from 2.0 to 2.4 and start points from 0 to 3: follower 7 gets 2.2 and
                // waypoint 3. The pair repeats after 20 followers.
                f.Speed = 2f + (i % 5 * 0.1f);
                f.MoveToPath = true;
                f.StartPoint = i % 4;
                followers.Add(f);
            }
        }));
        context.Scenes.LoadSceneNow(0);
        // Must come after the load, since the scene callback is what fills the list.
        foreach (var f in followers)
        {
            f.StartMove();
        }

        var loop = new GameLoop(context);
        const int frames = 200;

        void Round()
        {
            for (var f = 0; f < frames; f++)
            {
                loop.RunFrame(HeadlessHost.FrameTime);
            }

            // Keep all of them driving: one that reached the end goes back to its start waypoint.
            foreach (var f in followers)
            {
                // Checked once a round, so a follower that stops midway stands still for the rest
                // of its 200 frames.
                if (!f.IsMoving)
                {
                    f.StartMove();
                }
            }
        }

        WarmUp(Round);
        // Divided by frames and not by followers: the figure is one frame with all 200, turned
        // from nanoseconds into microseconds below.
        var ns = BenchReport.NanosPerOp(Round, frames);
        report.Add("follower.update_200", ns / 1000.0, "µs");
        var bytes = BenchReport.BytesAllocated(Round);
        report.Add("follower.steady_alloc", (double)bytes / frames, "bytes/frame");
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
