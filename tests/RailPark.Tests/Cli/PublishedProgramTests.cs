/*
 * Compares the levels embedded in the program with the level folder, then publishes the game as
 * one file and plays a level with it. Exec starts both child processes, the publish and the play,
 * and returns exit code and output, which the assertions use as their failure text. RepositoryRoot
 * gives the publish its working folder. The published program is moved away from its publish
 * folder before it runs, so it can't lean on anything that lay beside it.
 */
using System.Diagnostics;
using RailPark.Engine.Logging;
using RailPark.Game;

namespace RailPark.Tests.Cli;

/// <summary>The game as a player installs it: one published file, run with nothing of .NET around it.</summary>
public class PublishedProgramTests
{
    [Fact]
    public void The_levels_inside_the_program_are_the_shipped_level_files()
    {
        // The folder load has a log of its own, so its messages can't reach the sink that must
        // stay empty. The sink joins the second log before LoadEmbedded runs, because a rejected
        // level would be reported during that call.
        var folder = GameContent.Load(GameContent.DefaultLevelFolder, new DeviceLog());
        var log = new DeviceLog();
        var lines = new CapturingLogSink();
        log.AddSink(lines);
        var inside = GameContent.LoadEmbedded(log);

        Assert.Empty(lines.Texts);
        // Paths differ between the two sources, so only the file names are compared. Their order
        // counts too: the same names in another order fail.
        Assert.Equal(
            LevelLoader.LevelFiles(GameContent.DefaultLevelFolder).Select(Path.GetFileName),
            GameContent.EmbeddedLevelNames().Select(Path.GetFileName));
        Assert.Equal(folder.Levels.Select(l => (l.Name, l.Tries, l.Sets.Count)), inside.Levels.Select(l => (l.Name, l.Tries, l.Sets.Count)));
    }

    [Fact]
    public void The_published_single_file_plays_a_level_with_no_dotnet_in_its_environment_from_any_working_folder()
    {
        // The publish below targets linux-x64, and its result can only be run there. Elsewhere the
        // test returns early and counts as passed.
        if (!OperatingSystem.IsLinux() || System.Runtime.InteropServices.RuntimeInformation.OSArchitecture != System.Runtime.InteropServices.Architecture.X64)
        {
            return;
        }

        var home = Path.Combine(Path.GetTempPath(), "railpark-published-" + Guid.NewGuid().ToString("N"));
        // The working folder is neither the program's own folder nor HOME, so a stray file written
        // relative to it shows up in the last check. Creating it creates home as well.
        var elsewhere = Path.Combine(home, "somewhere");
        Directory.CreateDirectory(elsewhere);
        try
        {
            // The README's install command, into a fresh folder so nothing left from an earlier publish counts.
            var publish = Path.Combine(Path.GetTempPath(), "railpark-publish-" + Guid.NewGuid().ToString("N"));
            // At the lowest priority: the trimming and ahead-of-time compiling take every core for a while,
            // and the tests running beside it (some of which time child processes) keep theirs.
            var (publishCode, publishOut) = Exec("nice", RepositoryRoot(), TimeSpan.FromMinutes(5), "-n", "19", "dotnet", "publish", Path.Combine("src", "RailPark"), "-c", "Release", "-r", "linux-x64", "-o", publish);
            Assert.True(publishCode == 0, publishOut);

            // One file: the levels, the runtime and the native library are inside it.
            Assert.Equal(["RailPark"], Directory.GetFileSystemEntries(publish).Select(Path.GetFileName));
            var program = Path.Combine(home, "RailPark");
            // The move leaves the publish folder empty, which the plain Delete below needs: it
            // throws on a folder with content.
            File.Move(Path.Combine(publish, "RailPark"), program);
            Directory.Delete(publish);
            var script = Path.Combine(home, "pass.txt");
            File.WriteAllText(script, "at 0.5 touch 0\nat 6 quit\n");

            // env -i: no PATH, no DOTNET_ROOT, nothing but an empty home.
            var (code, output) = Exec("env", elsewhere, TimeSpan.FromMinutes(1),
                "-i", "HOME=" + home, program, "play", "--headless", "--level", "0", "--frames", "600", "--seed", "3", "--script", script);

            Assert.True(code == 0, output);
            Assert.Contains("Hit ball Call", output, StringComparison.Ordinal);
            Assert.Contains("Balls In Holes: 1", output, StringComparison.Ordinal);
            Assert.DoesNotContain("Level file rejected", output, StringComparison.Ordinal);
            // With the environment cleared, XDG_DATA_HOME is unset, so local application data
            // falls back to .local/share under the HOME given above.
            var deviceLog = File.ReadAllText(Path.Combine(home, ".local", "share", "RailPark", "device.log"));
            Assert.Contains("Balls In Holes: 1", deviceLog, StringComparison.Ordinal);
            Assert.Empty(Directory.GetFileSystemEntries(elsewhere));
        }
        finally
        {
            Directory.Delete(home, recursive: true);
        }
    }

    private static string RepositoryRoot()
    {
        // Climbs from the test's output folder until a folder holds the solution file; Parent is
        // null at the drive's root, which ends the loop and leads to the exception.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "RailPark.slnx")))
            {
                return dir.FullName;
            }
        }

        throw new InvalidOperationException("The repository root (RailPark.slnx) is not above " + AppContext.BaseDirectory);
    }

    private static (int Code, string Output) Exec(string file, string workingFolder, TimeSpan timeout, params string[] args)
    {
        var info = new ProcessStartInfo(file)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = workingFolder,
        };
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }

        using var process = Process.Start(info)!;
        // Both reads start before the wait. A child that fills an unread pipe blocks on its next
        // write and would never exit.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeout))
        {
            // The whole tree has to go: a surviving grandchild could keep the pipes open, and the
            // two Result reads below would wait for it. The code -1 then fails the caller's check
            // for 0.
            process.Kill(entireProcessTree: true);
            return (-1, $"{file} did not finish in {timeout}\n" + stdout.Result + stderr.Result);
        }

        return (process.ExitCode, stdout.Result + stderr.Result);
    }
}
