using System.Diagnostics;
using System.Globalization;
using System.Numerics;

namespace RailPark.Tests.Window;

/// <summary>The game run as a player starts it, in its own process, and the pixels of the screenshots it took.</summary>
internal static class GameProcess
{
    /// <summary>Runs the built game with these arguments; its exit code and everything it printed (-1 when it had to be stopped after 90 s).</summary>
    public static (int Code, string Output) Run(params string[] args)
    {
        var (code, output, errors) = RunApart(args);
        return (code, output + errors);
    }

    /// <summary>As <see cref="Run"/>, on the given display (a private one where the tests' screen is too small for the window).</summary>
    public static (int Code, string Output) RunOn(RailPark.Tests.Shared.TestDisplay display, params string[] args)
    {
        var (code, output, errors) = RunApart(display, args);
        return (code, output + errors);
    }

    /// <summary>As <see cref="Run"/>, with what it printed on standard output and on standard error apart.</summary>
    public static (int Code, string Out, string Err) RunApart(params string[] args) => RunApart(null, args);

    private static (int Code, string Out, string Err) RunApart(RailPark.Tests.Shared.TestDisplay? display, string[] args)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        display?.Apply(info);
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "RailPark.dll"));
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }

        using var process = Process.Start(info)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(90)))
        {
            process.Kill(entireProcessTree: true);
            return (-1, stdout.Result, "the game did not finish in 90 s\n" + stderr.Result);
        }

        return (process.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>The colour of one pixel of a PNG, read with ImageMagick.</summary>
    public static (int R, int G, int B) Pixel(string png, Vector2 at)
    {
        Assert.True(File.Exists(png), png + " was not written");
        var x = (int)MathF.Round(at.X);
        var y = (int)MathF.Round(at.Y);
        var info = new ProcessStartInfo("convert") { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { png, "-format", $"%[fx:int(255*p{{{x},{y}}}.r)],%[fx:int(255*p{{{x},{y}}}.g)],%[fx:int(255*p{{{x},{y}}}.b)]", "info:" })
        {
            info.ArgumentList.Add(a);
        }

        using var p = Process.Start(info)!;
        var text = p.StandardOutput.ReadToEnd().Trim();
        p.WaitForExit();
        var parts = text.Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray();
        return (parts[0], parts[1], parts[2]);
    }
}
