using System.Diagnostics;
using RailPark.Tests.Shared;

namespace RailPark.Tests.Window;

/// <summary>
/// The game in a real window, with its shadow pass, lit meshes, world sprites and HUD, while two
/// trains run without meeting: the frames between their departure and the first parking allocate no
/// managed memory on the frame's thread (an allocating frame is garbage the collector must one day
/// stop the game for).
/// </summary>
public class SteadyWindowFrameTests
{
    [GameWindowFact]
    public void A_steady_window_frame_allocates_nothing()
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "RailPark.Bench.dll"), "window", "--child", "steady-alloc" })
        {
            info.ArgumentList.Add(a);
        }

        string output;
        int code;
        using (DisplayLock.Acquire())
        {
            using var process = Process.Start(info)!;
            var stdout = process.StandardOutput.ReadToEndAsync();
            var stderr = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(TimeSpan.FromSeconds(120)))
            {
                process.Kill(entireProcessTree: true);
            }

            output = stdout.Result + stderr.Result;
            code = process.HasExited ? process.ExitCode : -1;
        }

        Assert.True(code == 0, output);
        var result = output.Split('\n').Single(l => l.StartsWith("result ", StringComparison.Ordinal));
        var frames = int.Parse(result.Split(' ').Single(f => f.StartsWith("frames=", StringComparison.Ordinal))["frames=".Length..], System.Globalization.CultureInfo.InvariantCulture);
        Assert.True(frames >= 5, result);
        Assert.DoesNotContain("mesh_calls=0", result, StringComparison.Ordinal);
        Assert.Contains("alloc_b=0 ", result, StringComparison.Ordinal);
    }
}
