using System.CommandLine;
using RailPark.Bench;
using RailPark.Demo;
using RailPark.Engine;
using RailPark.Engine.Hosting;
using RailPark.Engine.Logging;
using RailPark.Engine.Prefs;
using RailPark.Engine.Raylib;

namespace RailPark;

/// <summary>The command line: the game in a window by default; play, levels and bench commands for scripts and checks.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var dataDir = new Option<string?>("--data-dir") { Description = "Folder for preferences, the device log and the ad and analytics files.", Recursive = true };
        var seed = new Option<int?>("--seed") { Description = "Seed of the game's random generator.", Recursive = true };
        var size = new Option<(int Width, int Height)?>("--size")
        {
            Description = $"Window size in pixels, WIDTHxHEIGHT (default {WindowOptions.DefaultWidth}x{WindowOptions.DefaultHeight}).",
            HelpName = "WxH",
            CustomParser = result =>
            {
                var text = result.Tokens.Count > 0 ? result.Tokens[0].Value : "";
                if (WindowOptions.TryParseSize(text, out var w, out var h, out var error))
                {
                    return (w, h);
                }

                result.AddError("--size: " + error);
                return null;
            },
        };
        var script = new Option<FileInfo?>("--script") { Description = "Script file of timed clicks, keys, screenshots and quit." };

        var root = new RootCommand("RailPark: send every train into its hole.");
        root.Options.Add(dataDir);
        root.Options.Add(seed);
        root.Options.Add(size);
        root.Options.Add(script);
        root.SetAction(parse =>
        {
            var (w, h) = parse.GetValue(size) ?? (WindowOptions.DefaultWidth, WindowOptions.DefaultHeight);
            return RunWindow(parse.GetValue(dataDir), parse.GetValue(seed), w, h, parse.GetValue(script));
        });

        var bench = new Command("bench", "Print the performance figures, one 'name: value unit' per line.");
        bench.SetAction(_ =>
        {
            BenchRunner.Run(BenchRunner.EngineBenchmarks(), Console.Out);
            return 0;
        });
        root.Subcommands.Add(bench);

        return root.Parse(args).Invoke();
    }

    /// <summary>The data folder: the one given, else $XDG_DATA_HOME/RailPark, else ~/.local/share/RailPark.</summary>
    internal static string ResolveDataDir(string? given)
    {
        if (!string.IsNullOrWhiteSpace(given))
        {
            return Path.GetFullPath(given);
        }

        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg))
        {
            return Path.Combine(xdg, "RailPark");
        }

        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", "RailPark");
    }

    private static int RunWindow(string? dataDirOption, int? seed, int width, int height, FileInfo? scriptFile)
    {
        Script? script = null;
        if (scriptFile is not null)
        {
            try
            {
                script = Script.Load(scriptFile.FullName);
            }
            catch (ScriptException e)
            {
                Console.Error.WriteLine(e.Message);
                return 2;
            }
        }

        if (!WindowHost.DisplayAvailable)
        {
            Console.Error.WriteLine("No display to open the window on (DISPLAY is not set). Run it in a desktop session or under xvfb-run.");
            return 1;
        }

        var dataDir = ResolveDataDir(dataDirOption);
        var log = new DeviceLog();
        log.AddSink(new TextWriterLogSink(Console.Out));
        using var file = new FileLogSink(Path.Combine(dataDir, "device.log"));
        log.AddSink(file);
        var prefs = new PrefsStore(Path.Combine(dataDir, "prefs.json"), log);

        using var context = new EngineContext(new EngineOptions { Seed = seed ?? Environment.TickCount, Log = log, Prefs = prefs });
        context.Scenes.Register(DemoScene.Definition);
        context.Scenes.LoadSceneNow(0);
        using var host = new WindowHost(context, new WindowOptions { Width = width, Height = height });
        if (script is not null)
        {
            host.UseScript(script);
        }

        host.Run();
        return 0;
    }
}
