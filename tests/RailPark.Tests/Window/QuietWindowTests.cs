/*
 * Starts the built game in a process of its own, lets it end after a fixed number of frames, then
 * checks its exit code, its two output streams and the device.log in its data folder. One test
 * goes through RunWindow twice, without and with --verbose; the other builds its own start so it
 * can change the child's environment. DisplayLock is held until the game has ended, and the log is
 * read only after that.
 */
using RailPark.Tests.Shared;

namespace RailPark.Tests.Window;

/// <summary>The game in a window keeps its log in the data folder and says nothing on standard output unless asked.</summary>
public class QuietWindowTests
{
    [GameWindowFact]
    public void The_window_writes_its_log_to_the_data_folder_errors_to_standard_error_and_info_lines_to_standard_output_only_when_verbose()
    {
        var dir = Directory.CreateTempSubdirectory("railpark-quiet-").FullName;
        try
        {
            foreach (var verbose in new[] { false, true })
            {
                // A folder per run, so lines logged by the quiet run cannot satisfy the checks on
                // the verbose one.
                var data = Path.Combine(dir, verbose ? "verbose" : "quiet");
                (int Code, string Out, string Err) run;
                using (DisplayLock.Acquire())
                {
                    run = RunWindow(data, verbose);
                }

                Assert.True(run.Code == 0, run.Out + run.Err);
                var file = File.ReadAllText(Path.Combine(data, "device.log"));
                // The leading space requires something before the message in the file; on the two
                // streams the message must be the whole line.
                Assert.Contains(" Level Started: 0", file, StringComparison.Ordinal);
                Assert.Contains(" ERROR Done_Initialization", file, StringComparison.Ordinal);

                var errLines = run.Err.Split('\n', StringSplitOptions.RemoveEmptyEntries);
                Assert.Contains("ERROR Done_Initialization", errLines);
                Assert.All(errLines, l => Assert.DoesNotContain("Level Started", l, StringComparison.Ordinal));
                if (verbose)
                {
                    Assert.Contains("Level Started: 0", run.Out.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
                    Assert.DoesNotContain("ERROR", run.Out, StringComparison.Ordinal);
                }
                else
                {
                    // Exactly empty: even a lone line break fails here.
                    Assert.Equal("", run.Out);
                }
            }
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [GameWindowFact]
    public void With_no_sound_device_the_device_log_says_so_once_and_the_sound_library_prints_nothing()
    {
        var dir = Directory.CreateTempSubdirectory("railpark-silent-").FullName;
        try
        {
            // No sound server and an ALSA that finds no configuration, let alone a card.
            var info = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "RailPark.dll"), "play", "--frames", "60", "--size", "360x640", "--data-dir", dir })
            {
                info.ArgumentList.Add(a);
            }

            // Set on the child's start info only, so the test process keeps its own sound
            // settings.
            info.Environment["ALSA_CONFIG_PATH"] = Path.Combine(dir, "no-alsa.conf");
            info.Environment["PULSE_SERVER"] = "unix:" + Path.Combine(dir, "no-pulse");
            info.Environment["JACK_NO_START_SERVER"] = "1";
            string err;
            int code;
            using (DisplayLock.Acquire())
            {
                using var game = System.Diagnostics.Process.Start(info)!;
                // Both reads start before the wait: a child blocked on a full pipe would never
                // exit.
                var output = game.StandardOutput.ReadToEndAsync();
                var errors = game.StandardError.ReadToEndAsync();
                Assert.True(game.WaitForExit(TimeSpan.FromSeconds(90)), "the game should end after its frames");
                code = game.ExitCode;
                // Joined, so the one-line check below also proves standard output empty: a line
                // from the sound library on either stream makes the list longer and fails it.
                err = errors.Result + output.Result;
            }

            Assert.True(code == 0, err);
            Assert.Equal(["ERROR Done_Initialization"], err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            var log = File.ReadAllLines(Path.Combine(dir, "device.log"));
            // Fails on no match as well as on two; matching the end leaves the time stamp free.
            Assert.Single(log, l => l.EndsWith(" Audio is off: no sound device could be opened; the game runs without sound.", StringComparison.Ordinal));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// The two runs differ only in --verbose and the folder. A run stopped at the time limit
    /// returns -1, which fails the caller's exit code check.
    /// </summary>
    private static (int Code, string Out, string Err) RunWindow(string dataDir, bool verbose)
    {
        string[] args = ["play", "--frames", "90", "--size", "360x640", "--seed", "3", "--data-dir", dataDir];
        return GameProcess.RunApart(verbose ? [.. args, "--verbose"] : args);
    }
}
