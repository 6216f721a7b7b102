using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using RailPark.Engine.Raylib;
using RailPark.Tests.Shared;

namespace RailPark.Tests.Window;

/// <summary>A fact that needs a display and xdotool (which moves, types into and destroys the window); skipped with the reason otherwise.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class DesktopWindowFactAttribute : FactAttribute
{
    public DesktopWindowFactAttribute()
    {
        if (!WindowHost.DisplayAvailable)
        {
            Skip = "No display (DISPLAY is not set): window tests run under a desktop session or xvfb-run, as .ci/run does.";
        }
        else if (!DesktopWindowTests.OnPath("xdotool") || !DesktopWindowTests.OnPath("xprop") || !DesktopWindowTests.OnPath("convert") || !DesktopWindowTests.OnPath("import"))
        {
            Skip = "xdotool, xprop or ImageMagick's convert and import is not installed (apt-get install xdotool x11-utils imagemagick; .ci/run installs them).";
        }
    }
}

/// <summary>
/// The game's window as a desktop window: it comes back where and as big as it was left, on the screen,
/// and it ends cleanly however it is closed. Sizes stay within 1024x768.
/// </summary>
public sealed partial class DesktopWindowTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "railpark-desktop-" + Guid.NewGuid().ToString("N"));

    public DesktopWindowTests() => Directory.CreateDirectory(Data);

    private string Data => Path.Combine(dir, "data");

    private string PlacementFile => Path.Combine(Data, "window.json");

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [DesktopWindowFact]
    public void The_window_comes_back_at_the_size_and_place_it_was_left_and_closes_with_alt_f4()
    {
        using (DisplayLock.Acquire())
        {
            // First launch: asked for 400x600, then moved by the desktop; Alt+F4 closes it.
            using (var first = Game.Start(Data, "--size", "400x600"))
            {
                var w = first.Window();
                Xdo("windowmove", w, "123", "45");
                WaitFor(() => Geometry(w) is (123, 45, _, _), "the window to move");
                AltF4(w);
                Assert.True(first.Exited(out var code), "Alt+F4 should close the window\n" + first.Output);
                Assert.Equal(0, code);
            }

            var kept = WindowPlacement.Load(PlacementFile);
            Assert.Equal(new WindowPlacement(123, 45, 400, 600, false), kept);
            Assert.True(File.Exists(Path.Combine(Data, "prefs.json")));

            // Second launch, no size asked for: the window opens as it was left.
            using var second = Game.Start(Data);
            var again = second.Window();
            WaitFor(() => Geometry(again) == (123, 45, 400, 600), $"the window to be put back at 123,45 400x600 (it is at {Geometry(again)})");
            Assert.Contains("Icon (128 x 128)", Run("xprop", "-id", again, "-notype", "_NET_WM_ICON").Output, StringComparison.Ordinal);
            second.Terminate();
            Assert.True(second.Exited(out _), second.Output);
        }
    }

    [DesktopWindowFact]
    public void A_polite_kill_ctrl_c_and_a_hang_up_each_close_the_window_with_everything_kept()
    {
        using (DisplayLock.Acquire())
        {
            foreach (var signal in new[] { "TERM", "INT", "HUP" })
            {
                File.Delete(PlacementFile);
                using var game = Game.Start(Data, "--size", "400x600");
                game.Window();
                game.Signal(signal);
                Assert.True(game.Exited(out var code), $"SIG{signal} should end the game\n" + game.Output);
                Assert.True(code == 0, $"SIG{signal}: exit code {code}\n" + game.Output);
                Assert.True(WindowPlacement.Load(PlacementFile) is { Width: 400, Height: 600 }, $"SIG{signal}: the window's placement should be kept at quit");
            }
        }
    }

    [DesktopWindowFact]
    public void A_hang_up_while_the_game_starts_before_its_window_shows_still_ends_it_saved()
    {
        using (DisplayLock.Acquire())
        {
            File.Delete(PlacementFile);
            using var game = Game.Start(Data, "--size", "400x600");

            // The moment the process has its hang-up handler (the kernel shows it), long before the window.
            Assert.True(Poll.Until(() => game.Catches("HUP") || game.HasExited, TimeSpan.FromSeconds(30)), "the game never caught SIGHUP");
            game.Signal("HUP");
            Assert.True(game.Exited(out var code, TimeSpan.FromSeconds(60)), "SIGHUP should end the game\n" + game.Output);
            Assert.True(code == 0, $"exit code {code}\n" + game.Output);
            Assert.True(File.Exists(Path.Combine(Data, "prefs.json")), "the preferences should be saved");
            Assert.True(WindowPlacement.Load(PlacementFile) is { Width: 400, Height: 600 }, "the window's placement should be kept");
        }
    }

    [DesktopWindowFact]
    public void A_kept_place_off_the_screen_and_bigger_than_it_is_pulled_onto_the_screen()
    {
        var (screenW, screenH) = ScreenSize();
        new WindowPlacement(screenW + 500, screenH + 300, screenW + 1000, screenH + 1000, false).Save(PlacementFile);
        using (DisplayLock.Acquire())
        {
            using var game = Game.Start(Data);
            var w = game.Window();
            bool OnScreen() => Geometry(w) is var (x, y, width, height) && x >= 0 && y >= 0 && x + width <= screenW && y + height <= screenH;
            WaitFor(OnScreen, $"the window at {Geometry(w)} to be pulled onto the {screenW}x{screenH} screen");
            Assert.Equal((screenW, screenH), Geometry(w) is var (_, _, gw, gh) ? (gw, gh) : default);
            game.Terminate();
            Assert.True(game.Exited(out var code), game.Output);
            Assert.Equal(0, code);
        }
    }

    [DesktopWindowFact]
    public void A_window_asked_or_kept_bigger_than_the_screen_is_made_no_bigger_and_keeps_the_size_it_really_had()
    {
        var (screenW, screenH) = ScreenSize();
        foreach (var asked in new[] { true, false })
        {
            if (!asked)
            {
                new WindowPlacement(0, 0, WindowOptions.MaxSide, WindowOptions.MaxSide, false).Save(PlacementFile);
            }
            else
            {
                File.Delete(PlacementFile);
            }

            using (DisplayLock.Acquire())
            {
                using var game = asked ? Game.Start(Data, "--size", $"{WindowOptions.MaxSide}x{WindowOptions.MaxSide}") : Game.Start(Data);
                var w = game.Window();
                Assert.True(Geometry(w) is var (_, _, width, height) && width <= screenW && height <= screenH, $"the window is {Geometry(w)} on a {screenW}x{screenH} screen");
                game.Terminate();
                Assert.True(game.Exited(out var code), game.Output);
                Assert.Equal(0, code);
            }

            Assert.True(WindowPlacement.Load(PlacementFile) is { } kept && kept.Width <= screenW && kept.Height <= screenH, $"kept {WindowPlacement.Load(PlacementFile)} on a {screenW}x{screenH} screen");
        }
    }

    [DesktopWindowFact]
    public void A_first_start_on_a_screen_too_small_for_the_default_window_opens_wholly_on_it()
    {
        // Nothing kept and no size asked for: the 540x960 default does not fit a 1024x768 screen.
        using var display = TestDisplay.OfSize(1024, 768);
        using var held = DisplayLock.Acquire();
        using var game = Game.StartOn(display.Name, Data);
        var w = game.Window();
        var (x, y, width, height) = Geometry(w, display.Name);
        Assert.True(x >= 0 && y >= 0 && x + width <= 1024 && y + height <= 768, $"the window at {x},{y} {width}x{height} should lie on the 1024x768 screen");
        Assert.InRange((double)width / height, (540.0 / 960) - 0.01, (540.0 / 960) + 0.01);
        Assert.InRange(height, 600, 768);
        game.Terminate();
        Assert.True(game.Exited(out var code), game.Output);
        Assert.Equal(0, code);
    }

    [DesktopWindowFact]
    public void A_window_left_in_full_screen_comes_back_in_full_screen_and_keeps_its_plain_size()
    {
        var (screenW, screenH) = ScreenSize();
        var plain = new WindowPlacement(50, 40, 400, 600, true);
        plain.Save(PlacementFile);
        using (DisplayLock.Acquire())
        {
            using var game = Game.Start(Data);
            var w = game.Window();
            WaitFor(() => Geometry(w) == (0, 0, screenW, screenH), $"the window to cover the {screenW}x{screenH} screen");

            // Asked politely to stop (as a session logout does), the game closes the window and saves.
            game.Terminate();
            Assert.True(game.Exited(out var code), game.Output);
            Assert.Equal(0, code);
        }

        Assert.Equal(plain, WindowPlacement.Load(PlacementFile));
    }

    [DesktopWindowFact]
    public void A_window_destroyed_from_outside_ends_the_game_cleanly_with_everything_saved()
    {
        using (DisplayLock.Acquire())
        {
            using var game = Game.Start(Data, "--size", "360x640");
            var w = game.Window();

            // The level has started and frames are drawing into the window (Window() has seen one); it
            // vanishes while they do.
            var log = Path.Combine(Data, "device.log");
            WaitFor(() => File.Exists(log) && ReadShared(log).Contains("Level Started", StringComparison.Ordinal), "the level to start");
            Xdo("windowclose", w);
            Assert.True(game.Exited(out var code), "the game should end when its window is destroyed\n" + game.Output);
            Assert.True(code == 0, $"exit code {code}\n{game.Output}");
            Assert.DoesNotContain("X Error", game.Output, StringComparison.Ordinal);
        }

        Assert.Equal((360, 640), WindowPlacement.Load(PlacementFile) is { } p ? (p.Width, p.Height) : default);
        Assert.Contains("Level Started", File.ReadAllText(Path.Combine(Data, "device.log")), StringComparison.Ordinal);
        Assert.True(File.Exists(Path.Combine(Data, "prefs.json")));
    }

    [DesktopWindowFact]
    public void Escape_closes_the_settings_panel_and_then_leaves_the_board_alone()
    {
        var open = Path.Combine(dir, "open.png");
        var closed = Path.Combine(dir, "closed.png");
        var again = Path.Combine(dir, "again.png");
        var settings = RailPark.Game.HudLayout.MenuButtonCentre(RailPark.Game.HudLayout.SettingsX);
        var script = Path.Combine(dir, "escape.txt");
        File.WriteAllText(script, string.Join('\n',
            $"at 0.5 click {settings.X.ToString(CultureInfo.InvariantCulture)} {settings.Y.ToString(CultureInfo.InvariantCulture)}",
            $"at 1.5 screenshot {open}",
            "at 1.7 key Escape",
            $"at 2.5 screenshot {closed}",
            "at 2.7 key Escape",
            $"at 3.5 screenshot {again}",
            "at 4 quit") + "\n");
        using (DisplayLock.Acquire())
        {
            using var game = Game.Start(Data, "--size", "540x960", "--script", script);
            Assert.True(game.Exited(out var code, TimeSpan.FromSeconds(60)), game.Output);
            Assert.True(code == 0, game.Output);
        }

        // The settings card (light paper) covers the middle of the board while open; Escape gives the
        // board back, and a second Escape on the bare board changes nothing on it.
        var middle = new System.Numerics.Vector2(130, 430);
        var card = Pixel(open, middle);
        Assert.True(card.R > 200 && card.G > 200 && card.B > 190, $"the settings card should show, got {card}");
        var board = Pixel(closed, middle);
        Assert.True(board.G > board.R && board.G > board.B, $"the green board should show again, got {board}");
        foreach (var at in new[] { middle, new System.Numerics.Vector2(100, 300), new System.Numerics.Vector2(440, 700), new System.Numerics.Vector2(90, 60) })
        {
            Assert.Equal(Pixel(closed, at), Pixel(again, at));
        }

        var log = File.ReadAllText(Path.Combine(Data, "device.log"));
        Assert.DoesNotContain("Hit ball Call", log, StringComparison.Ordinal);
    }

    private static (int R, int G, int B) Pixel(string png, System.Numerics.Vector2 at)
    {
        Assert.True(File.Exists(png), png + " was not written");
        var (x, y) = ((int)at.X, (int)at.Y);
        var (code, text) = Run("convert", png, "-format", $"%[fx:int(255*p{{{x},{y}}}.r)],%[fx:int(255*p{{{x},{y}}}.g)],%[fx:int(255*p{{{x},{y}}}.b)]", "info:");
        Assert.True(code == 0, text);
        var parts = text.Trim().Split(',').Select(v => int.Parse(v, CultureInfo.InvariantCulture)).ToArray();
        return (parts[0], parts[1], parts[2]);
    }

    private static string ReadShared(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        return new StreamReader(stream).ReadToEnd();
    }

    internal static bool OnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => File.Exists(Path.Combine(d, tool)));

    /// <summary>Waits for the window to get there: the game places it once it has opened, which a loaded machine may take a while to reach.</summary>
    private static void WaitFor(Func<bool> condition, string what) => Poll.Until(condition, what, TimeSpan.FromSeconds(30));

    private static (int X, int Y, int Width, int Height) Geometry(string window, string? display = null)
    {
        var text = RunOn(display, "xdotool", "getwindowgeometry", window).Output;
        var m = GeometryPattern().Match(text);
        Assert.True(m.Success, text);
        int At(int i) => int.Parse(m.Groups[i].Value, CultureInfo.InvariantCulture);
        return (At(1), At(2), At(3), At(4));
    }

    private static (int Width, int Height) ScreenSize()
    {
        var parts = Run("xdotool", "getdisplaygeometry").Output.Trim().Split(' ');
        return (int.Parse(parts[0], CultureInfo.InvariantCulture), int.Parse(parts[1], CultureInfo.InvariantCulture));
    }

    /// <summary>Alt+F4 typed into the window, as the X server delivers real keys (to the focused window).</summary>
    private static void AltF4(string window)
    {
        Xdo("mousemove", "--window", window, "50", "50");
        Xdo("windowfocus", window);
        Xdo("key", "alt+F4");
    }

    private static void Xdo(params string[] args)
    {
        var (code, output) = Run("xdotool", args);
        Assert.True(code == 0, "xdotool " + string.Join(' ', args) + ": " + output);
    }

    private static (int Code, string Output) Run(string file, params string[] args) => RunOn(null, file, args);

    /// <summary>A tool run against an X display (the tests' own when null).</summary>
    private static (int Code, string Output) RunOn(string? display, string file, params string[] args)
    {
        var info = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (display is not null)
        {
            info.Environment["DISPLAY"] = display;
        }

        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }

        using var p = Process.Start(info)!;
        var output = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, output);
    }

    [GeneratedRegex(@"Position: (-?\d+),(-?\d+).*\n\s*Geometry: (\d+)x(\d+)")]
    private static partial Regex GeometryPattern();

    /// <summary>The game in a window of its own process, on the board of level 0, running until it is closed (at most a minute of frames).</summary>
    private sealed class Game : IDisposable
    {
        private readonly Process process;
        private readonly Task<string> stdout;
        private readonly Task<string> stderr;

        private readonly string? display;

        // What the last look at the window's pixels gave, for a message when no frame shows.
        private string lastLook = "none";

        private Game(Process process, string? display)
        {
            this.process = process;
            this.display = display;
            stdout = process.StandardOutput.ReadToEndAsync();
            stderr = process.StandardError.ReadToEndAsync();
        }

        public bool HasExited => process.HasExited;

        public string Output => process.HasExited ? stdout.Result + stderr.Result : "(still running)";

        public static Game Start(string dataDir, params string[] extra) => StartOn(null, dataDir, extra);

        /// <summary>The game on another X display than the tests' own (a private virtual screen) when one is named.</summary>
        public static Game StartOn(string? display, string dataDir, params string[] extra)
        {
            // Started as a terminal starts it: a child keeps the signals its parent ignores, and a test
            // run launched in the background of a script (or under nohup) ignores SIGINT and SIGHUP, which
            // the game then rightly keeps ignoring. env gives it the default handling of the signals sent.
            var info = new ProcessStartInfo("env") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            if (display is not null)
            {
                info.Environment["DISPLAY"] = display;
            }

            foreach (var a in new[] { "--default-signal=HUP,INT,TERM", "dotnet", Path.Combine(AppContext.BaseDirectory, "RailPark.dll"), "play", "--level", "0", "--frames", "3600", "--seed", "3", "--data-dir", dataDir }.Concat(extra))
            {
                info.ArgumentList.Add(a);
            }

            return new Game(Process.Start(info)!, display);
        }

        /// <summary>
        /// The id of the game's window, once it is shown and a frame has been drawn into it. Only then is
        /// the game in its frame loop: placed (and in full screen when it comes back so), reading keys,
        /// and stopping cleanly on a signal. A window is on the screen a good second before that.
        /// </summary>
        public string Window()
        {
            var id = "";
            var shown = Poll.Until(() => process.HasExited || (ShownWindow() is { } w && Drawn(id = w)), TimeSpan.FromSeconds(30));
            Assert.True(shown && !process.HasExited, $"the game's window did not show a frame (window '{id}', last look: {lastLook})\n" + Output);
            return id;
        }

        /// <summary>The game's window once it is mapped (viewable); null before.</summary>
        private string? ShownWindow()
        {
            var (code, output) = RunOn(display, "xdotool", "search", "--onlyvisible", "--pid", process.Id.ToString(CultureInfo.InvariantCulture), "--name", "^RailPark$");
            return code == 0 && output.Split('\n', StringSplitOptions.RemoveEmptyEntries) is [var id, ..] ? id.Trim() : null;
        }

        /// <summary>True once the window shows more than one colour: until its first frame it is blank.</summary>
        private bool Drawn(string window)
        {
            var (code, output) = RunOn(display, "import", "-window", window, "-format", "%k", "info:");
            lastLook = $"import exit {code}: {output.Trim()}";
            return code == 0 && int.TryParse(output.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var colours) && colours > 1;
        }

        public void Terminate() => Signal("TERM");

        public void Signal(string name)
        {
            Assert.False(Ignores(name), $"the game was started with SIG{name} ignored, so it cannot be asked to stop by it");
            var (code, output) = Run("kill", "-" + name, process.Id.ToString(CultureInfo.InvariantCulture));
            Assert.True(code == 0, $"kill -{name}: {output}");
        }

        /// <summary>Whether the running game ignores the signal (the SigIgn mask the kernel shows for it).</summary>
        private bool Ignores(string name) => InMask("SigIgn:", name);

        /// <summary>Whether the running game has a handler of its own for the signal (the SigCgt mask).</summary>
        public bool Catches(string name) => InMask("SigCgt:", name);

        private bool InMask(string field, string name)
        {
            var number = name switch { "HUP" => 1, "INT" => 2, "TERM" => 15, _ => throw new ArgumentException("no such signal here: " + name, nameof(name)) };
            var status = $"/proc/{process.Id}/status";
            try
            {
                var line = File.ReadLines(status).FirstOrDefault(l => l.StartsWith(field, StringComparison.Ordinal));
                return line is not null && (ulong.Parse(line[field.Length..].Trim(), NumberStyles.HexNumber, CultureInfo.InvariantCulture) & (1UL << (number - 1))) != 0;
            }
            catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
            {
                return false; // it has ended
            }
        }

        public bool Exited(out int code, TimeSpan? within = null)
        {
            code = -1;
            if (!process.WaitForExit(within ?? TimeSpan.FromSeconds(20)))
            {
                return false;
            }

            code = process.ExitCode;
            return true;
        }

        public void Dispose()
        {
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
                process.WaitForExit();
            }

            process.Dispose();
        }
    }
}
