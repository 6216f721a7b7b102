using System.Diagnostics;
using RailPark.Engine;
using RailPark.Engine.Hosting;
using RailPark.Engine.Logging;
using RailPark.Engine.Paths;
using RailPark.Engine.Prefs;
using RailPark.Game;

namespace RailPark.Bench.Game;

/// <summary>
/// The headless speed of play: a loop of attempts over the shipped levels in order, every other one
/// passed with the shortest solution and the others spent in file order and then given up (every
/// level from the sixth on fails that way), each attempt starting with a reload of the GamePlay scene.
/// Reported as a multiple of real time: seconds of game clock per second of wall clock, for the loop
/// played a second time (the game's speed) and for its first time in a fresh process (code still being
/// compiled).
/// </summary>
public sealed class AttemptsBench : IBenchmark
{
    public const int Attempts = 200;

    public string Area => "game";

    public void Run(BenchReport report)
    {
        var content = GameContent.Load(GameContent.DefaultLevelFolder, new DeviceLog());
        var prefs = new PrefsStore();
        using var context = new EngineContext(new EngineOptions { Prefs = prefs });
        GameSetup.RegisterScenes(context, content, new GameOptions());
        using var host = new HeadlessHost(context) { TouchResolver = PlayRunner.TrainOfSet };
        var solutions = content.Levels.Select(l => LevelSolver.Solve(l)!.Touches).ToArray();

        // The loop is played twice. The first time, in a fresh process, is slowed by the runtime: it
        // compiles the game's code as it is first run and again, optimised, once it has run often (some
        // 3,600 methods over the loop), so its speed climbs from under 200x real time in the first
        // attempts. The second time is the game's own speed, the figure to compare.
        Play(context, host, content, solutions, 6);
        var first = Stopwatch.StartNew();
        var (firstFrames, _) = Play(context, host, content, solutions, Attempts);
        first.Stop();
        var sw = Stopwatch.StartNew();
        var (frames, passes) = Play(context, host, content, solutions, Attempts);
        sw.Stop();
        report.Add("game.attempts", Attempts, "attempts");
        report.Add("game.attempts_passed", passes, "attempts");
        report.Add("game.attempts_speed", frames * HeadlessHost.FrameTime / sw.Elapsed.TotalSeconds, "x real time");
        report.Add("game.attempts_speed_first_loop", firstFrames * HeadlessHost.FrameTime / first.Elapsed.TotalSeconds, "x real time");
    }

    private static (long Frames, int Passes) Play(EngineContext context, HeadlessHost host, GameContent content, IReadOnlyList<int>[] solutions, int attempts)
    {
        long frames = 0;
        var passes = 0;
        for (var attempt = 0; attempt < attempts; attempt++)
        {
            var index = attempt / 2 % content.Levels.Count;
            context.Prefs.SetInt("CurrentLevel", index);
            context.Scenes.LoadSceneNow(0);
            frames += Step(host, 2);
            var hub = ReferenceManager.instance!.GlobalEventSystem!;
            var passed = false;
            void OnPass() => passed = true;
            hub.OnMissionPass += OnPass;
            var touches = attempt % 2 == 0 ? solutions[index] : Enumerable.Range(0, content.Levels[index].Sets.Count).ToArray();
            foreach (var set in touches)
            {
                frames += WaitForOpenGates(host);
                if (PlayRunner.TrainOfSet(set) is { } train && host.PressObject(train))
                {
                    frames += Step(host, 1);
                    frames += WaitUntilStill(host);
                }
            }

            // The pass or fail panel, then the reload of the next attempt.
            frames += Step(host, 60);
            hub.OnMissionPass -= OnPass;
            passes += passed ? 1 : 0;
        }

        return (frames, passes);
    }

    private static int Step(HeadlessHost host, int n)
    {
        host.Step(n);
        return n;
    }

    private static int WaitUntilStill(HeadlessHost host)
    {
        var manager = ReferenceManager.instance!.Level_Manager!;
        var level = manager.Levels[manager.activeLevel];
        for (var i = 0; i < 12 * 60; i++)
        {
            if (!level.Set.Any(s => s.ball!.IsMoving) && !level.GetComponentsInChildren<PathFollower>().Any(f => f.IsMoving))
            {
                return i + Step(host, 20);
            }

            host.Step(1);
        }

        return 12 * 60;
    }

    private static int WaitForOpenGates(HeadlessHost host)
    {
        var manager = ReferenceManager.instance!.Level_Manager!;
        var gates = manager.Levels[manager.activeLevel].GetComponentsInChildren<StateChanger>();
        var i = 0;
        for (; i < 20 * 60 && !gates.All(g => g.currentState == StateChanger.Open && g.timer > StateChanger.Phase - 0.3f); i++)
        {
            host.Step(1);
        }

        return i;
    }
}
