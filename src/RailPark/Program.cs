using System.CommandLine;
using System.Runtime.InteropServices;
using RailPark.Engine.Hosting;
using RailPark.Engine.Raylib;
using RailPark.Game;

namespace RailPark;

/// <summary>The command line: the game in a window by default; play and levels commands for scripts and checks.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        // A window's Ctrl+C, polite kill or hang-up is held from here to the end, so one that comes while
        // the game starts, before its window exists, or while it saves at the end still lets it end saved.
        using var quit = MayOpenWindow(args) ? QuitSignals.Catch() : null;
        StartupTimeline.Mark("Main");

        // Standard error's writer takes milliseconds to make, and a window's start writes to it (or hands it
        // on) before the window opens: it is made on the pool meanwhile.
        _ = Task.Run(static () => Console.Error);
        GameStart.BeginEarly(args);

        // A window's start is read without the parser, so the window opens sooner; the rest goes to the parser.
        if (WindowCommandLine.TryRead(args, WindowSize) is { } start)
        {
            StartupTimeline.Mark("command line read");
            return WindowCommandLine.Invoke(() => RunWindow(start.DataDir, start.Seed, start.Level, start.Size, start.Script, start.Frames, start.Verbose), Console.Error);
        }

        var parsed = Commands().Parse(args);
        StartupTimeline.Mark("command line parsed");
        return UsageErrors.Report(parsed, Console.Error) ?? parsed.Invoke();
    }

    /// <summary>The game's commands and options, each with its action.</summary>
    internal static RootCommand Commands()
    {
        var dataDir = new Option<string?>("--data-dir") { Description = "Folder for preferences, the device log and the ad and analytics files.", Recursive = true, CustomParser = UsageErrors.Path };
        var seed = new Option<int?>("--seed") { Description = "Seed of the game's random generator.", Recursive = true };
        var level = new Option<int?>("--level") { Description = "Play this level (counted from 0) after every load, without advancing the stored progress.", Recursive = true };

        var size = new Option<(int Width, int Height)?>("--size")
        {
            Description = $"Window size in pixels, WIDTHxHEIGHT (default {WindowOptions.DefaultWidth}x{WindowOptions.DefaultHeight}).",
            HelpName = "WxH",
            Recursive = true,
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
        var script = new Option<string?>("--script") { Description = "A script file of timed clicks, touches, keys, screenshots and quit.", Recursive = true, CustomParser = UsageErrors.Path };
        var verbose = new Option<bool>("--verbose") { Description = "In the window, print the device log's info lines on standard output too (they always go to device.log).", Recursive = true };

        var root = new RootCommand("RailPark: send every train into its hole.");
        root.Options.Add(dataDir);
        root.Options.Add(seed);
        root.Options.Add(level);
        root.Options.Add(size);
        root.Options.Add(script);
        root.Options.Add(verbose);
        var installEntry = new Option<bool>("--install-desktop-entry") { Description = "Put the game in the desktop's application menu (an entry and an icon under $XDG_DATA_HOME) and exit." };
        root.Options.Add(installEntry);
        root.SetAction(parse => parse.GetValue(installEntry) ? DesktopEntry.Install(Console.Out, Console.Error) : RunWindow(parse.GetValue(dataDir), parse.GetValue(seed), parse.GetValue(level), parse.GetValue(size), parse.GetValue(script), frames: null, parse.GetValue(verbose)));

        var headless = new Option<bool>("--headless") { Description = "Run with no window on a fixed 1/60 s clock." };
        var frames = new Option<int>("--frames") { Description = "Frames to run.", DefaultValueFactory = _ => WindowCommandLine.DefaultPlayFrames };
        var daily = new Option<bool>("--daily") { Description = "Play the daily board (of today, or of --date) instead of the stored level." };
        var date = new Option<DateOnly?>("--date")
        {
            Description = "The day whose daily board --daily plays.",
            HelpName = "YYYY-MM-DD",
            CustomParser = result =>
            {
                var text = result.Tokens.Count > 0 ? result.Tokens[0].Value : "";
                if (DateOnly.TryParseExact(text, "yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture, System.Globalization.DateTimeStyles.None, out var d))
                {
                    return d;
                }

                result.AddError($"--date: '{text}' is not a date of the form YYYY-MM-DD.");
                return null;
            },
        };
        var play = new Command("play", "Run the game, optionally with no window, driven by a script; prints the device log.");
        play.Options.Add(headless);
        play.Options.Add(frames);
        play.Options.Add(daily);
        play.Options.Add(date);
        play.SetAction(parse =>
        {
            var count = parse.GetValue(frames);
            if (count < 0)
            {
                Console.Error.WriteLine($"--frames must be 0 or more (is {count}).");
                return 2;
            }

            if (parse.GetValue(date) is not null && !parse.GetValue(daily))
            {
                Console.Error.WriteLine("--date is the day of the daily board: give --daily with it.");
                return 2;
            }

            DateOnly? dailyDate = parse.GetValue(daily) ? parse.GetValue(date) ?? DailyBoard.Today : null;
            if (!parse.GetValue(headless))
            {
                return RunWindow(parse.GetValue(dataDir), parse.GetValue(seed), parse.GetValue(level), parse.GetValue(size), parse.GetValue(script), count, parse.GetValue(verbose), dailyDate);
            }

            if (!TryLoadScript(parse.GetValue(script), out var loaded))
            {
                return 2;
            }

            using var run = GameRun.Create(parse.GetValue(dataDir), parse.GetValue(seed), parse.GetValue(level), echoLog: true);
            if (run is null)
            {
                return 2;
            }

            if (dailyDate is DateOnly day && !PlayRunner.ChooseDaily(run.Context, day))
            {
                return 1;
            }

            // A hang-up (the terminal closed) ends the run as a polite kill does: through the exit handlers, which save.
            using var hangUp = OperatingSystem.IsWindows() ? null : PosixSignalRegistration.Create(PosixSignal.SIGHUP, HangUp);
            PlayRunner.RunHeadless(run.Context, count, loaded);
            return 0;
        });
        root.Subcommands.Add(play);

        var files = new Option<string[]>("--file") { Description = "Check these level files instead of the shipped ones.", AllowMultipleArgumentsPerToken = true, CustomParser = UsageErrors.Paths };
        var check = new Command("check", "Validate and solve every level; one line per level with its shortest solution and its tries budget.");
        check.Options.Add(files);
        check.SetAction(parse =>
        {
            var chosen = parse.GetValue(files) is { Length: > 0 } f ? f : LevelLoader.LevelFiles(GameContent.DefaultLevelFolder).ToArray();
            return LevelCheck.Run(chosen, Console.Out, Console.Error);
        });
        var levels = new Command("levels", "Work with the level files.");
        levels.Subcommands.Add(check);
        LevelCommands.AddTo(levels);
        root.Subcommands.Add(levels);
        return root;
    }

    /// <summary>
    /// Whether the command line may open the window (a player's start, or <c>play</c> not headless), told
    /// without reading it; a line that turns out to be refused only holds a quit signal for a moment more.
    /// </summary>
    internal static bool MayOpenWindow(string[] args) =>
        args.Length == 0
        || ((args[0] == "play" || args[0].StartsWith('-'))
            && !args.Any(a => a is "--headless" or "--install-desktop-entry" or "--help" or "-h" or "-?" or "/?" or "/h" or "--version"));

    /// <summary>A <c>--size</c> value as the option reads it; null for one it refuses.</summary>
    internal static (int Width, int Height)? WindowSize(string text) =>
        WindowOptions.TryParseSize(text, out var w, out var h, out _) ? (w, h) : null;

    /// <summary>The exit code of a process ended by SIGHUP, as the shell reports it (128 + 1).</summary>
    public const int HangUpExitCode = 129;

    private static void HangUp(PosixSignalContext signal)
    {
        signal.Cancel = true;
        Environment.Exit(HangUpExitCode);
    }

    /// <summary>
    /// The result tells apart two cases that both leave the script null: true when no path was
    /// given, false when loading failed and the message has been printed.
    /// </summary>
    private static bool TryLoadScript(string? path, out Script? script)
    {
        script = null;
        if (path is null)
        {
            return true;
        }

        try
        {
            script = Script.Load(path);
            return true;
        }
        catch (ScriptException e)
        {
            Console.Error.WriteLine(e.Message);
            return false;
        }
    }

    /// <summary>The game in a window; with a frame count it stops after that many frames.</summary>
    private static int RunWindow(string? dataDir, int? seed, int? testingLevel, (int Width, int Height)? size, string? scriptPath, int? frames, bool verbose, DateOnly? dailyDate = null)
    {
        if (!TryLoadScript(scriptPath, out var script))
        {
            return 2;
        }

        if (!WindowHost.DisplayAvailable)
        {
            Console.Error.WriteLine("No display to open the window on (DISPLAY is not set). Run it in a desktop session or under xvfb-run.");
            return 1;
        }

        // The game opens on its splash; scripted plays start on the board itself.
        StartupTimeline.Mark("window command");
        using var start = new GameStart(dataDir, seed, testingLevel, verbose, log => new RaylibAudioBackend(log), context =>
        {
            // The daily board is made before the first scene, which plays it.
            if (dailyDate is DateOnly day && PlayRunner.ChooseDaily(context, day))
            {
                return GameSetup.GamePlayIndex(context);
            }

            return frames is null ? GameSetup.FirstScene(context) : GameSetup.GamePlayIndex(context);
        });
        if (start.Prepare() is not { } folder)
        {
            return 2;
        }

        // The UI looks its fonts up while the window opens, and rasterises the splash's.
        var ui = new UiRenderer();
        var firstFonts = frames is null && dailyDate is null ? StartupScenes.SplashFonts : [];
        using var host = WindowHost.Open(new WindowOptions { Width = size?.Width ?? WindowOptions.DefaultWidth, Height = size?.Height ?? WindowOptions.DefaultHeight, SizeGiven = size is not null, PlacementFile = DesktopFiles.PlacementFile(folder), IconPng = DesktopFiles.IconPng(), NativeWarnings = verbose, Opening = scale => ui.PrepareFonts(scale, firstFonts) }, start.SetUp);
        if (host is null)
        {
            ui.Dispose();
            return 2;
        }

        host.TouchResolver = PlayRunner.TrainOfSet;
        host.AddOverlay(ui);
        if (script is not null)
        {
            host.UseScript(script);
        }

        if (frames is int n)
        {
            host.RunFrames(n);
        }
        else
        {
            host.Run();
        }

        return 0;
    }
}
