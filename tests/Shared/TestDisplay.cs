using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace RailPark.Tests.Shared;

/// <summary>
/// A display big enough for a window of a given size. Under a screen that already holds the window
/// (CI's tall virtual screen) it is the display the tests run on; on a smaller screen (a 1920x1080 desktop,
/// a 1024x768 virtual screen) it is a private virtual display (Xvfb) of its own, started for the test and
/// stopped when it is disposed, so a window test sees the window it asked for on any screen.
/// Pass <see cref="Name"/> to every program the test starts (<see cref="Apply"/>).
/// <code>
///   // in the fact's attribute: Skip = TestDisplay.SkipReason(1080, 1920);
///   using var display = TestDisplay.Fitting(1080, 1920);
///   display.Apply(startInfo);
/// </code>
/// </summary>
public sealed partial class TestDisplay : IDisposable
{
    /// <summary>The private displays are looked for from this number up, clear of xvfb-run's usual :99.</summary>
    private const int FirstPrivateDisplay = 160;

    private static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(10);

    private readonly Process? server;

    private TestDisplay(string name, Process? server)
    {
        Name = name;
        this.server = server;
    }

    /// <summary>The X display name (":160"), for the DISPLAY variable of programs the test starts.</summary>
    public string Name { get; }

    /// <summary>True when this is a private virtual display opened for the test.</summary>
    public bool IsPrivate => server is not null;

    /// <summary>The screen of the display the tests run on (DISPLAY), or null when it cannot be told (no xdpyinfo).</summary>
    public static (int Width, int Height)? CurrentScreen
    {
        get
        {
            var display = Environment.GetEnvironmentVariable("DISPLAY");
            return string.IsNullOrEmpty(display) ? null : ScreenOf(display);
        }
    }

    /// <summary>
    /// Why a window of this size cannot be shown here, or null when it can (on the current screen, or on a
    /// private virtual display). Meant for a fact's Skip, so the reason shows in the test output.
    /// </summary>
    public static string? SkipReason(int width, int height)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            return "No display (DISPLAY is not set): window tests run under a desktop session or xvfb-run, as .ci/run does.";
        }

        if (!OnPath("xdpyinfo"))
        {
            return "xdpyinfo is not installed to tell the screen's size (apt-get install x11-utils; .ci/run installs it).";
        }

        if (Fits(width, height) || OnPath("Xvfb"))
        {
            return null;
        }

        var screen = CurrentScreen is { } s ? string.Create(CultureInfo.InvariantCulture, $"{s.Width}x{s.Height}") : "of unknown size";
        return string.Create(CultureInfo.InvariantCulture,
            $"The screen is {screen}, the test needs a {width}x{height} window, and Xvfb is not installed to open a virtual display for it (apt-get install xvfb).");
    }

    /// <summary>The current display when its screen holds a window of this size, else a private virtual display that does.</summary>
    public static TestDisplay Fitting(int width, int height)
    {
        var current = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(current) && Fits(width, height))
        {
            return new TestDisplay(current, server: null);
        }

        // A little room around the window, for its frame if a window manager ever draws one.
        return OpenPrivate(Math.Max(width + 200, 1280), Math.Max(height + 80, 1024));
    }

    /// <summary>
    /// A display whose screen is exactly this size: the current one when it is, else a private virtual
    /// display, so a test sees what a window does on a small screen whatever screen the tests run on.
    /// </summary>
    public static TestDisplay OfSize(int width, int height)
    {
        var current = Environment.GetEnvironmentVariable("DISPLAY");
        return !string.IsNullOrEmpty(current) && CurrentScreen == (width, height)
            ? new TestDisplay(current, server: null)
            : OpenPrivate(width, height);
    }

    /// <summary>Sets DISPLAY for a program the test starts.</summary>
    public void Apply(ProcessStartInfo info) => info.Environment["DISPLAY"] = Name;

    public void Dispose()
    {
        if (server is null)
        {
            return;
        }

        Stop(server);
    }

    /// <summary>Asks the server to end (SIGTERM, so it removes its lock file and socket), then makes it.</summary>
    private static void Stop(Process server)
    {
        try
        {
            if (!server.HasExited)
            {
                using (var kill = Process.Start(new ProcessStartInfo("kill") { ArgumentList = { "-TERM", server.Id.ToString(CultureInfo.InvariantCulture) }, UseShellExecute = false }))
                {
                    kill?.WaitForExit();
                }

                if (!server.WaitForExit(5000))
                {
                    server.Kill();
                    server.WaitForExit(5000);
                }
            }
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            // it has already gone
        }

        server.Dispose();
    }

    private static bool Fits(int width, int height) => CurrentScreen is { } s && s.Width >= width && s.Height >= height;

    private static (int Width, int Height)? ScreenOf(string display)
    {
        if (!OnPath("xdpyinfo"))
        {
            return null;
        }

        var info = new ProcessStartInfo("xdpyinfo") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add("-display");
        info.ArgumentList.Add(display);
        using var p = Process.Start(info);
        if (p is null)
        {
            return null;
        }

        var text = p.StandardOutput.ReadToEnd();
        p.StandardError.ReadToEnd();
        p.WaitForExit();
        var m = Dimensions().Match(text);
        return p.ExitCode == 0 && m.Success
            ? (int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture))
            : null;
    }

    private static TestDisplay OpenPrivate(int width, int height)
    {
        // Several test processes (and other programs) may look for a free number at once: a number whose
        // server fails to start is passed over.
        for (var n = FirstPrivateDisplay; n < FirstPrivateDisplay + 100; n++)
        {
            if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}"))
            {
                continue;
            }

            var name = ":" + n.ToString(CultureInfo.InvariantCulture);
            var info = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { name, "-screen", "0", string.Create(CultureInfo.InvariantCulture, $"{width}x{height}x24"), "-nolisten", "tcp" })
            {
                info.ArgumentList.Add(a);
            }

            var server = Process.Start(info) ?? throw new InvalidOperationException("Xvfb did not start.");
            server.OutputDataReceived += (_, _) => { };
            server.ErrorDataReceived += (_, _) => { };
            server.BeginOutputReadLine();
            server.BeginErrorReadLine();
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed < StartLimit && !server.HasExited)
            {
                if (ScreenOf(name) is { } s && s.Width >= width && s.Height >= height)
                {
                    return new TestDisplay(name, server);
                }

                Thread.Sleep(50);
            }

            Stop(server);
        }

        throw new InvalidOperationException($"No private virtual display of {width}x{height} could be started (Xvfb :{FirstPrivateDisplay} and up).");
    }

    private static bool OnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Any(dir => File.Exists(Path.Combine(dir, program)));

    [GeneratedRegex(@"dimensions:\s+(\d+)x(\d+) pixels")]
    private static partial Regex Dimensions();
}
