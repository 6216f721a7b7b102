using System.Diagnostics;
using System.Globalization;
using RailPark.Tests.Shared;
using RailPark.WindowProbe;
using Raylib_cs;

namespace RailPark.Engine.Tests.Window;

/// <summary>
/// Runs the window probe (tests/RailPark.WindowProbe) in a child process: Raylib allows one window per
/// process, and a child also keeps a crash in native code out of the test runner.
/// </summary>
internal static class WindowProbe
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(90);

    public static string Run(params string[] args)
    {
        using var p = Start(args);
        return Finish(p, args);
    }

    /// <summary>Starts the probe; <see cref="Finish"/> waits for it and returns what it printed.</summary>
    public static Process Start(params string[] args) => Start(null, args);

    /// <summary>Starts the probe on the given display (the test's own when null).</summary>
    public static Process Start(TestDisplay? display, params string[] args)
    {
        var dll = typeof(ProbeScene).Assembly.Location;
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        display?.Apply(psi);
        psi.ArgumentList.Add(dll);
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }

        return Process.Start(psi) ?? throw new InvalidOperationException("The window probe did not start.");
    }

    public static string Finish(Process p, string[] args)
    {
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(Timeout))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"The window probe ({string.Join(' ', args)}) did not finish within {Timeout.TotalSeconds} s.");
        }

        var output = stdout.Result + stderr.Result;
        Assert.True(p.ExitCode == 0, $"The window probe ({string.Join(' ', args)}) exited with {p.ExitCode}:\n{output}");
        return output;
    }

    /// <summary>Runs a program (xdotool) to its end and returns its output; fails the test if it fails.</summary>
    public static string Tool(string program, params string[] args) => Tool(null, program, args);

    /// <summary>Runs a program (xdotool, import) on the given display (the test's own when null).</summary>
    public static string Tool(TestDisplay? display, string program, params string[] args)
    {
        var psi = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        display?.Apply(psi);
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }

        using var p = Process.Start(psi) ?? throw new InvalidOperationException(program + " did not start.");
        var output = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
        p.WaitForExit();
        return p.ExitCode == 0 ? output : throw new InvalidOperationException($"{program} {string.Join(' ', args)} exited with {p.ExitCode}: {output}");
    }

    public static string TempPng(string name) =>
        Path.Combine(Path.GetTempPath(), "railpark-window-tests", string.Create(CultureInfo.InvariantCulture, $"{name}-{Environment.ProcessId}.png"));
}

/// <summary>A PNG's pixels, read through Raylib's image loader (no window needed).</summary>
internal sealed class Picture : IDisposable
{
    private readonly Image image;

    private Picture(Image image) => this.image = image;

    public int Width => image.Width;

    public int Height => image.Height;

    public static Picture Load(string path)
    {
        Assert.True(File.Exists(path), $"No screenshot at {path}.");
        var image = Raylib_cs.Raylib.LoadImage(path);
        Assert.True(image.Width > 0 && image.Height > 0, $"{path} could not be read as an image.");
        return new Picture(image);
    }

    /// <summary>The mean colour (0..255 per channel) of the 3x3 pixels around a point.</summary>
    public (float R, float G, float B) Around(float x, float y)
    {
        var cx = (int)MathF.Floor(x);
        var cy = (int)MathF.Floor(y);
        float r = 0, g = 0, b = 0;
        for (var dy = -1; dy <= 1; dy++)
        {
            for (var dx = -1; dx <= 1; dx++)
            {
                var c = Raylib_cs.Raylib.GetImageColor(image, Math.Clamp(cx + dx, 0, Width - 1), Math.Clamp(cy + dy, 0, Height - 1));
                r += c.R;
                g += c.G;
                b += c.B;
            }
        }

        return (r / 9f, g / 9f, b / 9f);
    }

    public void Dispose() => Raylib_cs.Raylib.UnloadImage(image);
}

/// <summary>The window probe, with the lines it prints collected as they come.</summary>
internal sealed class RunningProbe : IDisposable
{
    private static readonly TimeSpan WaitLimit = TimeSpan.FromSeconds(30);

    private readonly Process process;
    private readonly string[] args;
    private readonly List<string> lines = [];
    private readonly Lock gate = new();

    public RunningProbe(TestDisplay? display, params string[] args)
    {
        this.args = args;
        process = WindowProbe.Start(display, args);
        process.OutputDataReceived += (_, e) => Add(e.Data);
        process.ErrorDataReceived += (_, e) => Add(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public int Count
    {
        get
        {
            lock (gate)
            {
                return lines.Count;
            }
        }
    }

    public string[] LinesFrom(int start)
    {
        lock (gate)
        {
            return [.. lines.Skip(start)];
        }
    }

    /// <summary>Waits for a line (at or after <paramref name="from"/>) that matches; fails the test after a while.</summary>
    public void WaitFor(Func<string, bool> match, string what, int from = 0)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < WaitLimit)
        {
            if (LinesFrom(from).Any(match))
            {
                return;
            }

            Assert.False(process.HasExited, $"The window probe ended while waiting for {what}:\n{All()}");
            Thread.Sleep(20);
        }

        Assert.Fail($"Waited {WaitLimit.TotalSeconds} s for {what}:\n{All()}");
    }

    /// <summary>Waits for the probe to end on its own and returns all it printed.</summary>
    public string Finish()
    {
        if (!process.WaitForExit(WaitLimit))
        {
            Assert.Fail($"The window probe ({string.Join(' ', args)}) did not end:\n{All()}");
        }

        process.WaitForExit(); // the last lines
        Assert.True(process.ExitCode == 0, $"The window probe ({string.Join(' ', args)}) exited with {process.ExitCode}:\n{All()}");
        return All();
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

    private string All() => string.Join('\n', LinesFrom(0));

    private void Add(string? line)
    {
        if (line is null)
        {
            return;
        }

        lock (gate)
        {
            lines.Add(line.Trim());
        }
    }
}
