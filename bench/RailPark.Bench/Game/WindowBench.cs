using System.CommandLine;
using RailPark.Engine;
using RailPark.Engine.Audio;
using RailPark.Engine.Logging;
using RailPark.Game;

namespace RailPark.Bench.Game;

/// <summary>
/// The game's part of the <c>window</c> benchmark: the command line, how a benchmark run of the game is set up
/// (the busiest level, the one with the most sets) and what each frame does (every few seconds the
/// board is reloaded and every train sent off). The window host measures it side by side with a bare
/// loop; the program wires the two together.
/// </summary>
public static class WindowBench
{
    /// <summary>Frames between two sends of every train (the scene is reloaded first).</summary>
    public const int CycleFrames = 180;

    /// <summary>
    /// What runs one measurement: minutes of the memory run, seconds of each turn, turns, the hidden child
    /// role, the file to record the peer's stream to, and the file for the game turns' per-frame log.
    /// </summary>
    public delegate int Runner(double minutes, double seconds, int rounds, string? child, string? record, string? frameLog);

    public static Command Command(Runner run)
    {
        var minutes = new Option<double>("--minutes") { Description = "Length of the memory-growth run, in minutes.", DefaultValueFactory = _ => 10.0 };
        var seconds = new Option<double>("--seconds") { Description = "Length of each side-by-side turn, in seconds.", DefaultValueFactory = _ => 15.0 };
        var rounds = new Option<int>("--rounds") { Description = "Turns of each side.", DefaultValueFactory = _ => 3 };
        var child = new Option<string?>("--child") { Hidden = true };
        var record = new Option<string?>("--record") { Description = "Only record the busiest level's frames, as the peer replays them, to this file." };
        var frameLog = new Option<string?>("--frame-log") { Description = "Append every measured frame of the game's turns to this file: the bytes allocated, the wall-clock time, the collections and the thread pool's threads.", CustomParser = UsageErrors.Path };
        var command = new Command("window", "Window figures of the busiest level side by side with an independent Raylib-cs peer replaying its recorded frames, and of a window at rest (needs a display).");
        command.Options.Add(minutes);
        command.Options.Add(seconds);
        command.Options.Add(rounds);
        command.Options.Add(child);
        command.Options.Add(record);
        command.Options.Add(frameLog);
        command.SetAction(parse =>
        {
            var m = parse.GetValue(minutes);
            var s = parse.GetValue(seconds);
            var r = parse.GetValue(rounds);
            if (m <= 0 || s <= 0 || r < 1)
            {
                Console.Error.WriteLine("--minutes and --seconds must be above 0 and --rounds at least 1.");
                return 2;
            }

            return run(m, s, r, parse.GetValue(child), parse.GetValue(record), parse.GetValue(frameLog));
        });
        return command;
    }

    /// <summary>
    /// A run of the game in a data folder of its own: "busiest" plays the level with the most sets,
    /// "quiet" the second level (two trains that never meet), "first" starts as a first start would.
    /// Null when it cannot be set up (the reason is on standard error).
    /// </summary>
    public static (EngineContext Context, IDisposable Owner, int FirstScene, int BoardScene)? Create(string dataDir, string scenario, Func<DeviceLog, IAudioBackend>? audio)
    {
        int? level = scenario switch
        {
            "busiest" => BusiestLevel(),
            "quiet" => 1,
            _ => null,
        };
        var run = GameRun.Create(dataDir, seed: 1, testingLevel: level, echoLog: false, audio);
        return run is null ? null : (run.Context, run, GameSetup.FirstScene(run.Context), GameSetup.GamePlayIndex(run.Context));
    }

    /// <summary>What a frame of the cycle does: reload at its start, send every train three frames later.</summary>
    public static void Drive(EngineContext context, int frame)
    {
        var f = frame % CycleFrames;
        if (f == 0)
        {
            context.Scenes.LoadScene(GameSetup.GamePlayIndex(context));
        }
        else if (f == 3)
        {
            var manager = ReferenceManager.instance?.Level_Manager;
            var hub = ReferenceManager.instance?.GlobalEventSystem;
            if (manager is null || hub is null)
            {
                return;
            }

            foreach (var set in manager.Levels[manager.activeLevel].Set)
            {
                if (set.ball is { } ball)
                {
                    hub.HitBall(ball);
                }
            }
        }
    }

    private static int BusiestLevel()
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

        return busiest;
    }
}
