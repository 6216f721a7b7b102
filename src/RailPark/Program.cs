using System.CommandLine;
using RailPark.Bench;
using RailPark.Engine;
using RailPark.Engine.Hosting;
using RailPark.Engine.Logging;
using RailPark.Game;

namespace RailPark;

/// <summary>The command line: the game in a window by default; play, levels and bench commands for scripts and checks.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var dataDir = new Option<string?>("--data-dir") { Description = "Folder for preferences, the device log and the ad and analytics files.", Recursive = true };
        var seed = new Option<int?>("--seed") { Description = "Seed of the game's random generator.", Recursive = true };
        var level = new Option<int?>("--level") { Description = "Play this level (counted from 0) after every load, without advancing the stored progress.", Recursive = true };

        var root = new RootCommand("RailPark: send every train into its hole.");
        root.Options.Add(dataDir);
        root.Options.Add(seed);
        root.Options.Add(level);
        root.SetAction(parse =>
        {
            Console.Error.WriteLine("The window host is not built yet; try 'play --headless'.");
            return 1;
        });

        var headless = new Option<bool>("--headless") { Description = "Run with no window on a fixed 1/60 s clock." };
        var frames = new Option<int>("--frames") { Description = "Frames to run.", DefaultValueFactory = _ => 600 };
        var script = new Option<string?>("--script") { Description = "A script file of timed clicks, touches, keys, screenshots and quit." };
        var play = new Command("play", "Run the game, optionally with no window and driven by a script; prints the device log.");
        play.Options.Add(headless);
        play.Options.Add(frames);
        play.Options.Add(script);
        play.SetAction(parse =>
        {
            if (!parse.GetValue(headless))
            {
                Console.Error.WriteLine("play without --headless needs the window host, which is not built yet.");
                return 1;
            }

            var count = parse.GetValue(frames);
            if (count < 0)
            {
                Console.Error.WriteLine($"--frames must be 0 or more (is {count}).");
                return 2;
            }

            Script? loaded = null;
            if (parse.GetValue(script) is { } path)
            {
                try
                {
                    loaded = Script.Load(path);
                }
                catch (ScriptException e)
                {
                    Console.Error.WriteLine(e.Message);
                    return 2;
                }
            }

            using var run = GameRun.Create(parse.GetValue(dataDir), parse.GetValue(seed), parse.GetValue(level), echoLog: true);
            if (run is null)
            {
                return 2;
            }

            PlayRunner.RunHeadless(run.Context, count, loaded);
            return 0;
        });
        root.Subcommands.Add(play);

        var files = new Option<string[]>("--file") { Description = "Check these level files instead of the shipped ones.", AllowMultipleArgumentsPerToken = true };
        var check = new Command("check", "Validate and solve every level; one line per level with its shortest solution and its tries budget.");
        check.Options.Add(files);
        check.SetAction(parse =>
        {
            var chosen = parse.GetValue(files) is { Length: > 0 } f ? f : LevelLoader.LevelFiles(GameContent.DefaultLevelFolder).ToArray();
            return LevelCheck.Run(chosen, Console.Out, Console.Error);
        });
        var levels = new Command("levels", "Work with the level files.");
        levels.Subcommands.Add(check);
        root.Subcommands.Add(levels);

        var bench = new Command("bench", "Print the performance figures, one 'name: value unit' per line.");
        bench.SetAction(_ =>
        {
            BenchRunner.Run([.. BenchRunner.EngineBenchmarks(), new GameBench()], Console.Out);
            return 0;
        });
        root.Subcommands.Add(bench);

        return root.Parse(args).Invoke();
    }
}
