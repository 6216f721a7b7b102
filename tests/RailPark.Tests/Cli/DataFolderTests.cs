/*
 * Tests the data folder across process boundaries, with the game started as a child process
 * through GameProcess.RunApart or directly. The tests cover a folder locked by another process, a
 * game that is killed, a full disk, and pipes or devices standing where data files belong. A game
 * that cannot have the folder must exit with 2, while bad or unwritable files inside it must leave
 * the exit code at 0 and cost one line of report.
 */
using System.Diagnostics;
using System.Globalization;
using RailPark.Engine.Raylib;
using RailPark.Tests.Shared;
using RailPark.Tests.Window;

namespace RailPark.Tests.Cli;

/// <summary>The data folder as more than one process sees it: one game at a time, a lock no exit leaves behind.</summary>
public sealed class DataFolderTests : IDisposable
{
    /// <summary>
    /// The test framework creates a new instance for each test and each theory row, so no case sees
    /// a folder that another one has used.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("railpark-folder-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void A_second_game_on_a_folder_in_use_exits_2_with_one_line_naming_the_folder_and_touches_nothing()
    {
        // This process takes the lock itself and keeps it for the whole block, so the child games
        // meet a folder that is in use and must report this process's id.
        using (var held = DataFolderLock.Take(dir, Console.Error))
        {
            Assert.NotNull(held);
            // The listing is taken after the lock, so whatever the lock adds is already part of
            // it. Sorting is needed because the file system promises no order.
            var before = Directory.GetFileSystemEntries(dir).Order(StringComparer.Ordinal).ToArray();
            var runs = new List<string[]> { new[] { "play", "--headless", "--frames", "10", "--data-dir", dir } };
            if (WindowHost.DisplayAvailable)
            {
                // The same refusal is tested for a windowed start, which is possible only where
                // there is a display.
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

        // The lock was released at the end of the block above, so the same command must now
        // succeed. This shows that the lock alone caused the refusals.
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

        // The game's DLL is started with dotnet directly and not through a shell, so game.Id is
        // the id the game writes into its lock file and the process that Kill ends.
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // The huge frame count keeps the game running until it is killed.
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "RailPark.dll"), "play", "--headless", "--frames", "100000000", "--data-dir", dir })
        {
            info.ArgumentList.Add(a);
        }

        using var game = Process.Start(info)!;
        // The handlers discard the text, but the streams must still be drained. Otherwise the game
        // could block on a full pipe before it is killed.
        game.OutputDataReceived += (_, _) => { };
        game.ErrorDataReceived += (_, _) => { };
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();
        try
        {
            var lockFile = Path.Combine(dir, DataFolderLock.FileName);
            var pid = game.Id.ToString(CultureInfo.InvariantCulture);
            // Waits until the lock file holds this game's id. A null from ReadAll counts as not
            // yet.
            Assert.True(Poll.Until(() => Engine.Files.DataFile.ReadAll(lockFile, 64) is { } held && System.Text.Encoding.ASCII.GetString(held).Trim() == pid, TimeSpan.FromSeconds(30)), "the game should hold the folder");
            // Proves that the lock is really held before the kill; without this, the successful
            // Take at the end would show nothing.
            Assert.Null(DataFolderLock.Take(dir, TextWriter.Null));

            game.Kill();
            // Kill only requests the end, so the lock is tried again after the process is gone.
            Assert.True(game.WaitForExit(TimeSpan.FromSeconds(20)));
            using var next = DataFolderLock.Take(dir, TextWriter.Null);
            Assert.NotNull(next);
        }
        finally
        {
            // Reached with a living game when an assertion fails before the kill. It must end
            // before Dispose deletes the folder.
            if (!game.HasExited)
            {
                game.Kill();
                game.WaitForExit();
            }
        }
    }

    [SmallDiskFact]
    public void A_game_on_a_full_disk_starts_plays_and_says_so_in_one_line_and_the_next_start_finds_every_file_whole()
    {
        using var disk = new SmallDisk(64);
        var data = Path.Combine(disk.Path, "data");
        // The script lies in the ordinary temporary folder, so it can be written and read whatever
        // the state of the small disk.
        var script = Path.Combine(dir, "pass.txt");
        File.WriteAllText(script, "at 0.5 touch 0\nat 6 quit\n");
        string[] args = ["play", "--headless", "--level", "0", "--frames", "600", "--script", script, "--seed", "7", "--data-dir", data];

        // A first start on the full disk: the folder and its empty files fit, nothing more does.
        Directory.CreateDirectory(data);
        disk.Fill();
        var (code, output, errors) = GameProcess.RunApart(args);
        Assert.True(code == 0, errors);
        Assert.Contains("Balls In Holes: 1", output, StringComparison.Ordinal);
        // Several files fail to be written on the full disk, yet only one line may say so.
        var told = Assert.Single(errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("No space left on device", told, StringComparison.Ordinal);

        // The second start uses the same folder with space available again, so it has to read
        // whatever the first run left there.
        disk.Free();
        (code, output, errors) = GameProcess.RunApart(args);
        Assert.True(code == 0, errors);
        Assert.Contains("Balls In Holes: 1", output, StringComparison.Ordinal);
        // One known line is removed before the comparison; anything else on standard error, such
        // as a report of a damaged file, fails the test.
        Assert.Equal("", errors.Replace("ERROR Done_Initialization", "", StringComparison.Ordinal).Trim());
        foreach (var outbox in Directory.GetFiles(data, "analytics-*.jsonl"))
        {
            // Parsing throws on a line that was cut off halfway, so this checks that each line is
            // complete JSON.
            Assert.All(File.ReadAllLines(outbox), l => System.Text.Json.JsonDocument.Parse(l).Dispose());
        }

        // A line that begins in the middle of another would lack the leading timestamp.
        Assert.All(File.ReadAllLines(Path.Combine(data, "device.log")), l => Assert.Matches(@"^\d{4}-\d\d-\d\dT", l));
        var read = new Engine.Logging.CapturingLogSink();
        var log = new Engine.Logging.DeviceLog();
        log.AddSink(read);
        // Opening the store with a capturing log tests two things: values were loaded, and, by the
        // empty log below, loading gave no complaint.
        Assert.NotEmpty(new Engine.Prefs.PrefsStore(Path.Combine(data, "prefs.json"), log).Ints);
        Assert.Empty(read.Lines);
    }

    /// <summary>
    /// Each row names a data file and what takes its place: "fifo" creates a named pipe, and any
    /// other value is the target of a symbolic link.
    /// </summary>
    public static TheoryData<string, string> OddFiles => new()
    {
        { "prefs.json", "fifo" },
        { "prefs.json", "/dev/zero" },
        { "ad-standin.json", "fifo" },
        { "ad-standin.json", "/dev/zero" },
        { "analytics-game.jsonl", "fifo" },
        { "analytics-mobile.jsonl", "/dev/full" },
        { "device.log", "fifo" },
        { "window.json", "fifo" },
        { "window.json", "/dev/zero" },
    };

    [Theory]
    [MemberData(nameof(OddFiles))]
    public void Something_other_than_a_file_in_a_data_file_place_never_stops_the_start_and_is_named_in_one_line(string name, string what)
    {
        if (!OperatingSystem.IsLinux() || (name == "window.json" && !WindowHost.DisplayAvailable))
        {
            return;
        }

        var path = Path.Combine(dir, name);
        if (what == "fifo")
        {
            using var mk = Process.Start("mkfifo", [path]);
            mk.WaitForExit();
        }
        else
        {
            File.CreateSymbolicLink(path, what);
        }

        // window.json is tested with a windowed run, the other files with a headless one, which
        // needs no display.
        string[] args = name == "window.json"
            ? ["play", "--frames", "30", "--size", "360x640", "--data-dir", dir]
            : ["play", "--headless", "--frames", "30", "--data-dir", dir];
        var (code, output, errors) = GameProcess.RunApart(args);
        Assert.True(code == 0, $"exit code {code}\n{output}{errors}");
        // Both streams are joined because the report may appear on either, and Single then also
        // catches a file that is reported on both.
        var all = (output + errors).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var named = all.Where(l => l.Contains(path, StringComparison.Ordinal) || l.Contains(name, StringComparison.Ordinal)).ToArray();
        var line = Assert.Single(named);
        Assert.Contains(what == "fifo" ? "a FIFO" : "a character device", line, StringComparison.Ordinal);

        // The odd file is left as it is (a preferences file is set aside under a new name, as a damaged one is).
        if (name == "prefs.json")
        {
            Assert.Single(Directory.GetFileSystemEntries(dir, "prefs.json.corrupt-*"));
        }
        else
        {
            Assert.True(what == "fifo" ? Engine.Files.DataFile.OddKind(path) == "a FIFO" : new FileInfo(path).LinkTarget == what, name + " should be left as it was");
        }
    }
}
