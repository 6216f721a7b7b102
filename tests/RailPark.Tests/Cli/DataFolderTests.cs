using System.Diagnostics;
using System.Globalization;
using RailPark.Engine.Raylib;
using RailPark.Tests.Shared;
using RailPark.Tests.Window;

namespace RailPark.Tests.Cli;

/// <summary>The data folder as more than one process sees it: one game at a time, a lock no exit leaves behind.</summary>
public sealed class DataFolderTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("railpark-folder-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void A_second_game_on_a_folder_in_use_exits_2_with_one_line_naming_the_folder_and_touches_nothing()
    {
        using (var held = DataFolderLock.Take(dir, Console.Error))
        {
            Assert.NotNull(held);
            var before = Directory.GetFileSystemEntries(dir).Order(StringComparer.Ordinal).ToArray();
            var runs = new List<string[]> { new[] { "play", "--headless", "--frames", "10", "--data-dir", dir } };
            if (WindowHost.DisplayAvailable)
            {
                runs.Add(["--data-dir", dir, "--size", "400x600"]);
            }

            foreach (var args in runs)
            {
                var (code, output, errors) = GameProcess.RunApart(args);
                Assert.Equal(2, code);
                Assert.Equal("", output);
                var line = Assert.Single(errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
                Assert.Contains($"'{dir}' is in use by another RailPark (process {Environment.ProcessId.ToString(CultureInfo.InvariantCulture)})", line, StringComparison.Ordinal);
                Assert.Equal(before, Directory.GetFileSystemEntries(dir).Order(StringComparer.Ordinal).ToArray());
            }
        }

        var (again, _, _) = GameProcess.RunApart("play", "--headless", "--frames", "10", "--data-dir", dir);
        Assert.Equal(0, again);
    }

    [Fact]
    public void A_game_killed_outright_leaves_the_folder_free_for_the_next()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "RailPark.dll"), "play", "--headless", "--frames", "100000000", "--data-dir", dir })
        {
            info.ArgumentList.Add(a);
        }

        using var game = Process.Start(info)!;
        game.OutputDataReceived += (_, _) => { };
        game.ErrorDataReceived += (_, _) => { };
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();
        try
        {
            var lockFile = Path.Combine(dir, DataFolderLock.FileName);
            var pid = game.Id.ToString(CultureInfo.InvariantCulture);
            Assert.True(Poll.Until(() => Engine.Files.DataFile.ReadAll(lockFile, 64) is { } held && System.Text.Encoding.ASCII.GetString(held).Trim() == pid, TimeSpan.FromSeconds(30)), "the game should hold the folder");
            Assert.Null(DataFolderLock.Take(dir, TextWriter.Null));

            game.Kill();
            Assert.True(game.WaitForExit(TimeSpan.FromSeconds(20)));
            using var next = DataFolderLock.Take(dir, TextWriter.Null);
            Assert.NotNull(next);
        }
        finally
        {
            if (!game.HasExited)
            {
                game.Kill();
                game.WaitForExit();
            }
        }
    }
}
