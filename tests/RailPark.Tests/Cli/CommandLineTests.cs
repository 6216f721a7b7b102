/*
 * Drives the program through Program.Main inside the test process and judges it by exit code,
 * standard output and standard error. Run swaps the console writers for string writers around one
 * call, and tests that need files work in a folder from TempFolder, which they delete in a finally
 * block. The assertions keep three exit codes apart: 0 for success, 1 for a level file that was
 * read but fails the check, and 2 for arguments or files the command cannot use.
 */
namespace RailPark.Tests.Cli;

/// <summary>
/// Membership in this collection is what keeps Run's swap of the process-wide writers from catching
/// or losing another test's output.
/// </summary>
[Collection(ConsoleCollection.Name)]
public class CommandLineTests
{
    /// <summary>
    /// The old writers are saved before the swap and put back in the finally block, so a Main that
    /// throws still leaves the console usable for the next test. Both texts are read only after
    /// Main returns.
    /// </summary>
    private static (int Code, string Out, string Err) Run(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        var oldOut = Console.Out;
        var oldErr = Console.Error;
        Console.SetOut(stdout);
        Console.SetError(stderr);
        try
        {
            var code = Program.Main(args);
            return (code, stdout.ToString(), stderr.ToString());
        }
        finally
        {
            Console.SetOut(oldOut);
            Console.SetError(oldErr);
        }
    }

    /// <summary>
    /// The random GUID in the name keeps tests and repeated runs from meeting in one folder. The
    /// caller owns the folder and must delete it.
    /// </summary>
    private static string TempFolder()
    {
        var dir = Path.Combine(Path.GetTempPath(), "railpark-cli-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    /// <summary>
    /// Two runs share the seed, the script and the frame limit but not the data folder. With one
    /// folder, the second run would start from the preferences the first had saved, and equal logs
    /// would no longer show that seed and script alone decide the output.
    /// </summary>
    [Fact]
    public void A_scripted_headless_run_passes_level_0_and_the_same_seed_and_script_give_the_same_log()
    {
        var dir = TempFolder();
        var script = Path.Combine(dir, "pass.txt");
        File.WriteAllText(script, "# send the only train\nat 0.5 touch 0\nat 6 quit\n");
        try
        {
            var first = Run("play", "--headless", "--level", "0", "--frames", "600", "--script", script, "--seed", "7", "--data-dir", Path.Combine(dir, "a"));
            var second = Run("play", "--headless", "--level", "0", "--frames", "600", "--script", script, "--seed", "7", "--data-dir", Path.Combine(dir, "b"));
            Assert.Equal(0, first.Code);
            Assert.Contains("Hit ball Call", first.Out, StringComparison.Ordinal);
            Assert.Contains("Balls In Holes: 1", first.Out, StringComparison.Ordinal);
            Assert.Equal(first.Out, second.Out);
            Assert.True(File.Exists(Path.Combine(dir, "a", "prefs.json")));
            // The log file must hold the result as well as the console, which shows that both
            // outputs receive the game's lines.
            Assert.Contains("Balls In Holes: 1", File.ReadAllText(Path.Combine(dir, "a", "device.log")), StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// The bad line is written after a valid first line, so the error has to say "bad.txt:2". A
    /// parser that counted from zero, or always blamed the first line, would fail here.
    /// </summary>
    [Theory]
    [InlineData("at x touch 0", "is not a time")]
    [InlineData("at 1 fly 0", "unknown action 'fly'")]
    [InlineData("at 1 click 5", "wrong number of arguments")]
    public void A_bad_script_is_refused_with_its_line(string line, string message)
    {
        var dir = TempFolder();
        var script = Path.Combine(dir, "bad.txt");
        File.WriteAllText(script, "at 0 key Space\n" + line + "\n");
        try
        {
            var (code, _, err) = Run("play", "--headless", "--script", script, "--data-dir", dir);
            Assert.Equal(2, code);
            Assert.Contains("bad.txt:2", err, StringComparison.Ordinal);
            Assert.Contains(message, err, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// The refusal must quote the option together with its value, so that "--level 420" can be
    /// found in the message as it was typed.
    /// </summary>
    [Fact]
    public void An_unknown_testing_level_is_refused_naming_the_range()
    {
        var dir = TempFolder();
        try
        {
            var (code, _, err) = Run("play", "--headless", "--level", "420", "--data-dir", dir);
            Assert.Equal(2, code);
            Assert.Contains("--level 420", err, StringComparison.Ordinal);

            // A start that stops at its levels writes none of the stand-ins' files.
            Assert.DoesNotContain(Directory.GetFiles(dir).Select(Path.GetFileName), f => f is RailPark.Sdk.Ads.AdStandInSettings.FileName or RailPark.Game.MonetisationServices.GameAnalyticsOutboxName or RailPark.Game.MonetisationServices.MobileAnalyticsOutboxName);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// The first run has no --file and checks the shipped levels. The second passes two faulty
    /// files at once, and both must be reported, so one failure may not end the check early.
    /// </summary>
    [Fact]
    public void Levels_check_reports_each_shipped_level_and_fails_on_a_bad_or_unsolvable_file()
    {
        var (code, output, _) = Run("levels", "check");
        Assert.Equal(0, code);
        Assert.Contains("08-back-out.json: \"Back It Out\", 3 sets, shortest solution 5 touches (sets 0 1 0 2 0), budget 6", output, StringComparison.Ordinal);

        var dir = TempFolder();
        try
        {
            var tight = Path.Combine(dir, "tight.json");
            // Lowering the tries from 6 to 4 puts the budget below the shortest solution of 5
            // touches. The replacement depends on the exact text "tries": 6 in the shipped file;
            // if that spacing or number changes, nothing is replaced and the assertions below
            // fail.
            File.WriteAllText(tight, File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "levels", "08-back-out.json")).Replace("\"tries\": 6", "\"tries\": 4", StringComparison.Ordinal));
            var broken = Path.Combine(dir, "broken.json");
            File.WriteAllText(broken, "{ \"format\": 1 }");
            var result = Run("levels", "check", "--file", tight, "--file", broken);
            Assert.Equal(1, result.Code);
            // The unsolvable level is reported on standard output as a result of the check, while
            // the file that breaks the format goes to standard error.
            Assert.Contains("exceeds the budget 4", result.Out, StringComparison.Ordinal);
            Assert.Contains("broken.json: $: the field 'name' is missing", result.Err, StringComparison.Ordinal);

            // A file that does not exist gives 2, not 1, because there was no level to judge.
            Assert.Equal(2, Run("levels", "check", "--file", Path.Combine(dir, "nope.json")).Code);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// Each row holds the arguments joined by '|', because some of them must be empty.
    /// "--data-dir|" splits into "--data-dir" and "", which is how an empty path is passed. The
    /// value 99999999999 is made of digits only but exceeds the 32-bit maximum of 2147483647, and
    /// 2027-02-30 has the right form but names no real day.
    /// </summary>
    [Theory]
    [InlineData("--data-dir|", "--data-dir: '' is not a path")]
    [InlineData("play|--headless|--data-dir|", "--data-dir: '' is not a path")]
    [InlineData("play|--headless|--script|", "--script: '' is not a path")]
    [InlineData("levels|check|--file|", "--file: '' is not a path")]
    [InlineData("--seed|x", "--seed: 'x' is not a whole number")]
    [InlineData("play|--headless|--level|1.5", "--level: '1.5' is not a whole number")]
    [InlineData("play|--headless|--frames|99999999999", "--frames: '99999999999' is not a whole number")]
    [InlineData("--seed", "--seed: a value is missing")]
    [InlineData("--seed|1|--seed|2", "--seed: takes one value, given '1', '2'")]
    [InlineData("--size|0x0", "--size: '0x0' is not a usable window size")]
    [InlineData("--size|wide", "--size: 'wide' is not a window size")]
    [InlineData("--bogus", "--bogus: unknown option")]
    [InlineData("play|--bogus|3", "--bogus: unknown option for 'play'")]
    [InlineData("fly", "'fly': unknown command or argument")]
    [InlineData("bench", "'bench': not a command of the game; the performance figures are printed by dotnet run --project bench/RailPark.Bench -c Release")]
    [InlineData("bench|window|--seconds|5", "'bench': not a command of the game; the performance figures are printed by")]
    [InlineData("--seed|3|bench|soak", "'bench': not a command of the game")]
    [InlineData("levels", "levels: a command is missing (one of: check")]
    [InlineData("levels|solve", "'solve': unknown command or argument for 'levels'")]
    [InlineData("play|--headless|--frames|-1", "--frames must be 0 or more (is -1)")]
    [InlineData("play|--headless|--daily|--date|2027-02-30", "--date: '2027-02-30' is not a date of the form YYYY-MM-DD")]
    [InlineData("play|--headless|--date|2027-01-01", "--date is the day of the daily board: give --daily with it.")]
    public void A_usage_error_is_one_line_naming_the_option_and_the_value_with_exit_code_2(string line, string expected)
    {
        var (code, output, err) = Run(line.Split('|'));
        Assert.Equal(2, code);
        // Nothing may reach standard output, so a caller that pipes the output never takes an
        // error for a result.
        Assert.Equal("", output);
        var message = Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith(expected, message, StringComparison.Ordinal);
        // A backtick or "System." would mean that a .NET type name, such as System.Nullable`1, had
        // leaked into the message.
        Assert.DoesNotContain("`", message, StringComparison.Ordinal);
        Assert.DoesNotContain("System.", message, StringComparison.Ordinal);
    }

    /// <summary>
    /// The first two runs use the same date in separate data folders, so an equal fingerprint
    /// cannot come from something the first run stored. The third run moves the date by one day and
    /// must give another board.
    /// </summary>
    [Fact]
    public void Play_daily_plays_the_board_of_the_date_and_says_its_fingerprint_the_same_each_time()
    {
        var dir = TempFolder();
        try
        {
            var first = Run("play", "--headless", "--daily", "--date", "2027-03-04", "--frames", "30", "--data-dir", Path.Combine(dir, "a"));
            var second = Run("play", "--headless", "--daily", "--date", "2027-03-04", "--frames", "30", "--data-dir", Path.Combine(dir, "b"));
            var other = Run("play", "--headless", "--daily", "--date", "2027-03-05", "--frames", "30", "--data-dir", Path.Combine(dir, "c"));
            Assert.Equal(0, first.Code);
            var line = Assert.Single(first.Out.Split('\n'), l => l.StartsWith("Daily board ", StringComparison.Ordinal));
            Assert.Matches("^Daily board 2027-03-04 fingerprint [0-9a-f]{16}$", line);
            Assert.Contains(line, second.Out, StringComparison.Ordinal);
            // Only the last 16 characters, the fingerprint, are compared. The whole line contains
            // the date and would differ even if both days had the same board.
            Assert.DoesNotContain(line[^16..], other.Out, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// The path given as the folder exists, but as an empty file, so creating the folder or writing
    /// inside it cannot work. The message must name it.
    /// </summary>
    [Fact]
    public void A_data_folder_that_is_a_file_is_refused_with_exit_code_2_and_its_name()
    {
        var dir = TempFolder();
        try
        {
            var file = Path.Combine(dir, "not-a-folder");
            File.WriteAllText(file, "");
            var (code, _, err) = Run("play", "--headless", "--frames", "1", "--data-dir", file);
            Assert.Equal(2, code);
            Assert.Contains("not-a-folder' cannot be used", err, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// The settings hold three different faults: text where a number belongs, a null, and one
    /// adapter named twice. All three must be reported in the same run, and the exit code of 0 with
    /// "Level Started: 0" shows that none of them stops the game.
    /// </summary>
    [Fact]
    public void The_game_starts_with_bad_ad_settings_and_reports_each_one()
    {
        var dir = TempFolder();
        try
        {
            File.WriteAllText(Path.Combine(dir, "ad-standin.json"), "{\"fillRate\": \"high\", \"seed\": null, \"adapters\": {\"A\": true, \"A\": false}}");
            var (code, output, _) = Run("play", "--headless", "--frames", "120", "--data-dir", dir);
            Assert.Equal(0, code);
            Assert.Contains("field \"fillRate\" is \"high\"", output, StringComparison.Ordinal);
            Assert.Contains("field \"seed\" is null", output, StringComparison.Ordinal);
            Assert.Contains("(\"A\" is named twice)", output, StringComparison.Ordinal);
            Assert.Contains("Level Started: 0", output, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// The three paths fail in different ways if opened and read like files: a pipe without a
    /// writer blocks, /dev/zero never ends, and a folder cannot be read as a file. Linux is
    /// required for mkfifo and the device path.
    /// </summary>
    [Fact]
    public async Task Levels_check_refuses_a_pipe_a_device_and_a_folder_with_exit_code_2_without_waiting_on_them()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        var dir = TempFolder();
        try
        {
            var fifo = Path.Combine(dir, "level.fifo");
            using (var mk = System.Diagnostics.Process.Start("mkfifo", [fifo]))
            {
                mk.WaitForExit();
            }

            foreach (var path in new[] { fifo, "/dev/zero", dir })
            {
                // A checker that opened the pipe would wait for a writer for ever; the wait gives up after 20 s.
                var (code, _, err) = await Task.Run(() => Run("levels", "check", "--file", path)).WaitAsync(TimeSpan.FromSeconds(20));
                Assert.Equal(2, code);
                // The message must begin with the path exactly as it was given.
                Assert.StartsWith(path + ":", err, StringComparison.Ordinal);
            }
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// Exit code 1 rather than 2, because the file is readable and only its content breaks a rule.
    /// </summary>
    [Fact]
    public void Levels_check_refuses_a_level_past_the_limits_before_solving_it_with_exit_code_1()
    {
        var dir = TempFolder();
        try
        {
            // Builds 17 sets, one more than the limit of 16. The x coordinate is i - 8, so the
            // tracks run in parallel columns from -8 to 8 and no two of them share a point.
            var sets = string.Join(", ", Enumerable.Range(0, 17).Select(i => $"{{ \"color\": \"#E53935\", \"track\": [[{i - 8}, -6], [{i - 8}, -4], [{i - 8}, 4]] }}"));
            var many = Path.Combine(dir, "seventeen.json");
            File.WriteAllText(many, $"{{ \"format\": 1, \"name\": \"T\", \"tries\": 20, \"camera\": {{ \"orthoSize\": 8 }}, \"sets\": [{sets}] }}");
            var (code, _, err) = Run("levels", "check", "--file", many);
            Assert.Equal(1, code);
            Assert.Contains("seventeen.json: $.sets: has 17 sets; a level has at most 16", err, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// The link sends each write meant for device.log to /dev/full, where it fails. The run is
    /// otherwise the passing script for level 0, so the result line shows that play is unaffected.
    /// </summary>
    [Fact]
    public void A_full_disk_under_the_device_log_is_told_once_and_the_game_plays_on()
    {
        if (!File.Exists("/dev/full"))
        {
            return; // Linux only: every write to /dev/full fails with "No space left on device"
        }

        var dir = TempFolder();
        try
        {
            File.CreateSymbolicLink(Path.Combine(dir, "device.log"), "/dev/full");
            var script = Path.Combine(dir, "pass.txt");
            File.WriteAllText(script, "at 0.5 touch 0\nat 6 quit\n");
            var (code, output, err) = Run("play", "--headless", "--level", "0", "--frames", "600", "--script", script, "--seed", "7", "--data-dir", dir);
            Assert.Equal(0, code);
            Assert.Contains("Balls In Holes: 1", output, StringComparison.Ordinal);
            // Single is the point of the test: the log receives many lines during a run, but the
            // failure may be told only once.
            var told = Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.Contains("device.log cannot be written", told, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
