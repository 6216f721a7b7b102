/*
 * Checks PrefsStore on one thread: round trips, flush timing, damaged or odd files at load, and
 * writes that fail. A test typically fills or damages prefs.json in its own temporary folder,
 * opens a store, and then opens another on the same path to stand for a restart. Ticks are given
 * made-up times, so flush delays pass without waiting. The stores share one log, so the sink
 * collects what any of them reports, and a test clears it before checking that a later open is
 * silent.
 */
using System.Text;
using RailPark.Engine.Hosting;
using RailPark.Engine.Logging;
using RailPark.Engine.Prefs;

namespace RailPark.Engine.Tests.Prefs;

public sealed class PrefsStoreTests : IDisposable
{
    /// <summary>
    /// Matches the names under which the store sets aside a file it could not accept; tests find
    /// the moved file by it because the end of the name varies.
    /// </summary>
    private const string AsidePattern = "prefs.json.corrupt-*";

    private readonly TempFolder folder = new();
    private readonly CapturingLogSink sink = new();
    private readonly DeviceLog log = new();

    public PrefsStoreTests() => log.AddSink(sink);

    private string FilePath => folder.File("prefs.json");

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// Loads the file anew, so reading through a second Open proves what is on disk, not what the
    /// first store remembers.
    /// </summary>
    private PrefsStore Open() => new(FilePath, log);

    [Fact]
    public void Ints_and_strings_survive_a_restart()
    {
        var store = Open();
        store.SetInt("CurrentLevel", 12);
        // Both ends of the int range are stored, to show that neither is clamped or widened on the
        // way through the file.
        store.SetInt("min", int.MinValue);
        store.SetInt("max", int.MaxValue);
        store.SetString("Name", "Zoë \"the\" driver\\ \u00e9\u4e2d\n");
        store.SetString("empty", "");
        store.SetString("key with spaces / and {braces}", "x");
        store.Save();

        var again = Open();
        Assert.Equal(12, again.GetInt("CurrentLevel"));
        Assert.Equal(int.MinValue, again.GetInt("min"));
        Assert.Equal(int.MaxValue, again.GetInt("max"));
        Assert.Equal("Zoë \"the\" driver\\ \u00e9\u4e2d\n", again.GetString("Name"));
        Assert.True(again.HasKey("empty"));
        // A stored empty string counts as a value: the default is returned only for a missing key.
        Assert.Equal("", again.GetString("empty", "default"));
        Assert.Equal("x", again.GetString("key with spaces / and {braces}"));
        // The first Open found no file at all, so this also shows that a missing file is not
        // reported as an error.
        Assert.Empty(sink.Lines);
    }

    [Fact]
    public void Missing_keys_read_as_the_default_and_a_key_holds_one_kind_of_value()
    {
        var store = Open();
        Assert.Equal(0, store.GetInt("nothing"));
        Assert.Equal(7, store.GetInt("nothing", 7));
        Assert.Equal("", store.GetString("nothing"));
        Assert.Equal("d", store.GetString("nothing", "d"));
        Assert.False(store.HasKey("nothing"));

        store.SetInt("k", 5);
        // Storing a string under k displaces the int, so after the restart GetInt falls back to
        // its default of -1.
        store.SetString("k", "five");
        store.Save();

        var again = Open();
        Assert.Equal(-1, again.GetInt("k", -1));
        Assert.Equal("five", again.GetString("k"));
    }

    [Fact]
    public void A_deleted_key_stays_deleted_after_a_restart()
    {
        var store = Open();
        store.SetInt("a", 1);
        store.SetString("b", "two");
        store.Save();
        // The key was already in the file, so the deletion itself has to count as a change for the
        // next Save to write it.
        store.DeleteKey("a");
        store.DeleteKey("b");
        store.Save();

        var again = Open();
        Assert.False(again.HasKey("a"));
        Assert.False(again.HasKey("b"));

        // Deleting what is not there changes nothing and writes nothing.
        var saves = again.SaveCount;
        again.DeleteKey("a");
        again.Save();
        Assert.Equal(saves, again.SaveCount);
    }

    [Fact]
    public void A_write_reaches_the_file_within_a_second_of_frames_and_not_before_half_a_second()
    {
        var store = Open();
        var t = 10.0;
        // Gives the store a current time before the change, so the delay is measured from 10.0.
        store.Tick(t);
        store.SetInt("Cash", 250);
        var writtenAt = double.NaN;
        // Stops at the first write or after 60 frames, which is one second of store time.
        for (var frame = 1; frame <= 60 && double.IsNaN(writtenAt); frame++)
        {
            t += 1.0 / 60.0;
            store.Tick(t);
            if (store.SaveCount > 0)
            {
                writtenAt = t - 10.0;
            }
        }

        // The 1e-9 allows for rounding in the summed 60ths. If nothing was written, writtenAt is
        // still NaN, which compares below every number and so fails the check.
        Assert.InRange(writtenAt, PrefsStore.FlushAfterSeconds - 1e-9, 1.0);
        Assert.Equal(250, Open().GetInt("Cash"));

        // Nothing new: the ticks write nothing more.
        for (var frame = 0; frame < 120; frame++)
        {
            t += 1.0 / 60.0;
            store.Tick(t);
        }

        // The 120 further frames cover 2 s, several flush delays, yet the count stays at one.
        Assert.Equal(1, store.SaveCount);
    }

    [Fact]
    public void The_game_loop_flushes_what_game_code_stores()
    {
        var store = Open();
        using (var ctx = new EngineContext(new EngineOptions { Prefs = store, Log = log }))
        {
            using var host = new HeadlessHost(ctx);
            host.Step(3);
            PlayerPrefs.SetInt("CurrentLevel", 4);
            PlayerPrefs.SetString("Skin", "red");
            host.RunFor(1f);
            // Two values stored between frames go out in one flush. The check runs before host and
            // context are disposed, so the save must come from the stepped frames and not from
            // shutdown.
            Assert.Equal(1, store.SaveCount);
            var onDisk = Open();
            Assert.Equal(4, onDisk.GetInt("CurrentLevel"));
            Assert.Equal("red", onDisk.GetString("Skin"));
        }
    }

    [Fact]
    public void Save_writes_at_once_and_only_when_something_changed()
    {
        var store = Open();
        store.SetInt("Stars", 3);
        store.Save();
        Assert.Equal(3, Open().GetInt("Stars"));
        Assert.Equal(1, store.SaveCount);

        // Storing the value already held does not mark the store as changed, so this Save has
        // nothing to write.
        store.SetInt("Stars", 3);
        store.Save();
        Assert.Equal(1, store.SaveCount);
    }

    /// <summary>
    /// Each row is a whole file that must be refused. Some are valid JSON, such as version 2 or a
    /// bare null, so parsing without an error is not enough to be accepted; an empty file is
    /// refused too, unlike a missing one.
    /// </summary>
    public static TheoryData<string, byte[]> BadFiles => new()
    {
        { "garbage", [0x00, 0xff, 0x13, 0x37, 0x80, 0x7f, 0x0a] },
        { "truncated", Encoding.UTF8.GetBytes("{\n  \"version\": 1,\n  \"ints\": {\n    \"CurrentLevel\": 4") },
        { "wrong version", Encoding.UTF8.GetBytes("{\"version\": 2, \"ints\": {\"CurrentLevel\": 4}}") },
        { "no version", Encoding.UTF8.GetBytes("{\"ints\": {\"CurrentLevel\": 4}}") },
        { "empty", [] },
        { "null", Encoding.UTF8.GetBytes("null") },
        { "not an object", Encoding.UTF8.GetBytes("[1, 2]") },
        { "BOM only", [0xef, 0xbb, 0xbf] },
        { "bad UTF-8", [.. "{\"version\": 1, \"strings\": {\"a\": \""u8, 0xc3, 0x28, .. "\"}}"u8] },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void An_unreadable_file_is_moved_aside_logged_and_the_store_starts_from_defaults(string kind, byte[] content)
    {
        // The label only names the case in the test report; the discard keeps the parameter in
        // use.
        _ = kind;
        File.WriteAllBytes(FilePath, content);

        var store = Open();

        // The version rows do hold a CurrentLevel of 4; none of it may leak into the store.
        Assert.False(store.HasKey("CurrentLevel"));
        Assert.Empty(store.Ints);
        Assert.Empty(store.Strings);
        var aside = Assert.Single(Directory.GetFiles(folder.Path, AsidePattern));
        // Moved, not copied: the name has to be free for the next save.
        Assert.False(File.Exists(FilePath));
        Assert.Equal(content, File.ReadAllBytes(aside));
        var line = Assert.Single(sink.Lines);
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.Contains(FilePath, line.Text, StringComparison.Ordinal);
        Assert.Contains(Path.GetFileName(aside), line.Text, StringComparison.Ordinal);

        // The game carries on: new values are stored, and the bad file is still there untouched.
        store.SetInt("CurrentLevel", 1);
        store.Save();
        // Drops the error from the first open, so that the check below covers only the reopened
        // store.
        sink.Clear();
        Assert.Equal(1, Open().GetInt("CurrentLevel"));
        Assert.Empty(sink.Lines);
        Assert.Equal(content, File.ReadAllBytes(aside));
    }

    /// <summary>
    /// Opening a FIFO with no writer blocks, and /dev/zero never ends, so the store has to judge
    /// what stands at the path, and its size, before reading.
    /// </summary>
    [Theory]
    [InlineData("fifo", "is a FIFO, not a regular file")]
    [InlineData("/dev/zero", "is a character device, not a regular file")]
    [InlineData("oversized", "over its cap of 1048576 bytes")]
    public void A_fifo_a_device_or_an_oversized_file_is_never_read_but_set_aside_and_named(string what, string reason)
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        switch (what)
        {
            case "fifo":
                Assert.Equal(0, Logging.FileLogSinkTests.Mkfifo(FilePath));
                break;
            case "oversized":
                // SetLength stretches the file to one byte over the cap, 1048577 bytes, without
                // writing the content out.
                using (var big = File.Create(FilePath))
                {
                    big.SetLength(PrefsStore.MaxFileBytes + 1);
                }

                break;
            default:
                // Here what is a device path, and the file's place is taken by a link to it.
                File.CreateSymbolicLink(FilePath, what);
                break;
        }

        var before = GC.GetAllocatedBytesForCurrentThread();
        var store = Open();
        // The bound is four times the cap, about 4 MiB: room for the store's ordinary buffers, but
        // not for reading without limit.
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 4 * PrefsStore.MaxFileBytes);

        Assert.Empty(store.Ints);
        var line = Assert.Single(sink.Lines);
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.Contains(reason, line.Text, StringComparison.Ordinal);
        // LinkTarget is set only when the path itself is a symbolic link, so a leftover link is
        // caught as well as a leftover file.
        Assert.False(File.Exists(FilePath) || new FileInfo(FilePath).LinkTarget is not null);
        var aside = Assert.Single(Directory.GetFileSystemEntries(folder.Path, AsidePattern));
        if (what.StartsWith('/'))
        {
            // The link itself is moved under the new name and still points at the device.
            Assert.Equal(what, new FileInfo(aside).LinkTarget);
        }

        store.SetInt("CurrentLevel", 3);
        store.Save();
        Assert.Equal(3, Open().GetInt("CurrentLevel"));
    }

    [Fact]
    public void A_save_onto_a_full_disk_keeps_the_last_whole_file_and_is_tried_again_at_the_next_save()
    {
        if (!File.Exists("/dev/full"))
        {
            return; // Linux only: every write to /dev/full fails with "No space left on device"
        }

        var store = Open();
        store.SetInt("CurrentLevel", 4);
        store.Save();
        var whole = File.ReadAllBytes(FilePath);

        // This process's temporary file leads to a disk with no room left.
        var tmp = PrefsStore.TemporaryPath(FilePath, Environment.ProcessId);
        File.CreateSymbolicLink(tmp, "/dev/full");
        store.SetInt("CurrentLevel", 5);
        store.Save();
        Assert.Equal(whole, File.ReadAllBytes(FilePath));
        // Only the first save counts; a failed one leaves SaveCount as it was.
        Assert.Equal(1, store.SaveCount);
        Assert.Contains("No space left on device", Assert.Single(sink.Lines).Text, StringComparison.Ordinal);

        // Removes the link, so the next save can create an ordinary temporary file.
        File.Delete(tmp);
        store.SetInt("Music", 1);
        store.Save();
        var again = Open();
        // The 5 from the failed save was still pending, so it goes out together with Music.
        Assert.Equal(5, again.GetInt("CurrentLevel"));
        Assert.Equal(1, again.GetInt("Music"));
        Assert.Equal(["prefs.json"], folder.Entries());
    }

    [Fact]
    public void Temporary_files_left_by_killed_saves_of_gone_processes_are_cleared_at_the_next_start()
    {
        File.WriteAllText(FilePath, "{\"version\": 1, \"ints\": {\"CurrentLevel\": 2}}");
        // Process id 2147483646 is far above what Linux hands out, so its owner is certainly gone.
        var gone = PrefsStore.TemporaryPath(FilePath, int.MaxValue - 1);
        File.WriteAllText(gone, "{\"version\": 1, \"ints\": {\"Curr");
        // Process 1 always exists on Linux, so this file may belong to a save in progress and has
        // to stay.
        var running = PrefsStore.TemporaryPath(FilePath, 1);
        File.WriteAllText(running, "{");

        Assert.Equal(2, Open().GetInt("CurrentLevel"));
        // Only on Linux is the gone process's file cleared; elsewhere both temporary files are
        // left.
        Assert.Equal(OperatingSystem.IsLinux() ? ["prefs.json", Path.GetFileName(running)] : ["prefs.json", Path.GetFileName(running), Path.GetFileName(gone)], folder.Entries());
    }

    [Fact]
    public void A_folder_in_the_file_place_is_moved_aside_with_its_contents()
    {
        Directory.CreateDirectory(FilePath);
        File.WriteAllText(Path.Combine(FilePath, "keep.txt"), "mine");

        var store = Open();
        // Searched among directories, since the folder is moved whole and keeps its contents.
        var aside = Assert.Single(Directory.GetDirectories(folder.Path, AsidePattern));
        Assert.Equal("mine", File.ReadAllText(Path.Combine(aside, "keep.txt")));
        Assert.Equal(LogLevel.Error, Assert.Single(sink.Lines).Level);

        store.SetInt("Music", 1);
        store.Save();
        Assert.Equal(1, Open().GetInt("Music"));
    }

    [Fact]
    public void A_save_that_cannot_be_written_keeps_the_values_logs_once_and_succeeds_once_the_way_is_clear()
    {
        // The store's folder cannot be created while a file stands where it should be.
        var blocker = folder.File("data");
        File.WriteAllText(blocker, "not a folder");
        var store = new PrefsStore(Path.Combine(blocker, "prefs.json"), log);
        store.SetInt("PlayerCash", 900);

        var t = 0.0;
        // 180 frames are 3 s, time for several failed tries at half-second spacing, which together
        // may log only one line.
        for (var frame = 0; frame < 180; frame++)
        {
            store.Tick(t += 1.0 / 60.0);
        }

        Assert.Equal(0, store.SaveCount);
        Assert.Equal(900, store.GetInt("PlayerCash"));
        Assert.Equal(LogLevel.Error, Assert.Single(sink.Lines).Level);

        File.Delete(blocker);
        // One second of frames covers at least one retry. No value is set again, so the store must
        // have kept the earlier change as unsaved.
        for (var frame = 0; frame < 60; frame++)
        {
            store.Tick(t += 1.0 / 60.0);
        }

        Assert.Equal(1, store.SaveCount);
        Assert.Equal(900, new PrefsStore(Path.Combine(blocker, "prefs.json"), log).GetInt("PlayerCash"));
        // The first success after a failure adds one Info line, so the log shows that the trouble
        // ended.
        Assert.Equal([LogLevel.Error, LogLevel.Info], sink.Lines.Select(l => l.Level));
    }

    [Fact]
    public void A_half_written_temporary_file_from_a_killed_save_does_no_harm()
    {
        var store = Open();
        store.SetInt("CurrentLevel", 8);
        store.Save();
        // Cut off in the middle of a key, so any attempt to load it in place of prefs.json would
        // fail or lose the level.
        File.WriteAllText(FilePath + ".tmp", "{\"version\": 1, \"ints\": {\"Curr");

        var again = Open();
        Assert.Equal(8, again.GetInt("CurrentLevel"));
        Assert.Empty(sink.Lines);
        again.SetInt("CurrentLevel", 9);
        again.Save();
        Assert.Equal(9, Open().GetInt("CurrentLevel"));
        // The leftover is gone too once the store has been reopened and saved.
        Assert.Equal(["prefs.json"], folder.Entries());
    }

    [Fact]
    public void A_store_without_a_file_keeps_values_in_memory_only()
    {
        // With no path there is nothing to write to: Save and Tick must do nothing and must not
        // throw.
        var store = new PrefsStore();
        store.SetInt("a", 1);
        store.Save();
        store.Tick(5);
        Assert.Null(store.FilePath);
        Assert.Equal(1, store.GetInt("a"));
        Assert.Equal(0, store.SaveCount);
    }

    /// <summary>
    /// Damage is confined to the smallest part. A value of the wrong kind, even 4.5, is dropped and
    /// not converted; an int out of range is clamped, so 99999999999 becomes 2147483647; and a
    /// section of the wrong kind loses only that section.
    /// </summary>
    public static TheoryData<string, string, string[], string[]> FilesWithOneBadValue => new()
    {
        // file, what the error line names, the ints kept (key=value), the strings kept
        { """{"version": 1, "ints": {"PlayerCash": "500", "CurrentLevel": 4}, "strings": {"User_Name": "Ann"}}""", "\"PlayerCash\" is \"500\"", ["CurrentLevel=4"], ["User_Name=Ann"] },
        { """{"version": 1, "ints": {"CurrentLevel": 4.5, "Music": 1}}""", "\"CurrentLevel\" is 4.5", ["Music=1"], [] },
        { """{"version": 1, "ints": {"CurrentLevel": null, "Music": 1}}""", "\"CurrentLevel\" is null", ["Music=1"], [] },
        { """{"version": 1, "ints": {"Music": 1}, "strings": {"User_Name": 7, "x": "y"}}""", "\"User_Name\" is 7", ["Music=1"], ["x=y"] },
        { """{"version": 1, "ints": [1, 2], "strings": {"User_Name": "Ann"}}""", "\"ints\" is array", [], ["User_Name=Ann"] },
        { """{"version": 1, "ints": {"CurrentLevel": 99999999999, "Music": 1}}""", "\"CurrentLevel\" is 99999999999", ["CurrentLevel=2147483647", "Music=1"], [] },
        { """{"version": 1, "ints": {"PlayerCash": -99999999999}}""", "\"PlayerCash\" is -99999999999", ["PlayerCash=-2147483648"], [] },
    };

    [Theory]
    [MemberData(nameof(FilesWithOneBadValue))]
    public void A_value_of_the_wrong_kind_is_dropped_alone_logged_and_the_file_is_kept_aside_then_mended(string json, string named, string[] keptInts, string[] keptStrings)
    {
        var content = Encoding.UTF8.GetBytes(json);
        File.WriteAllBytes(FilePath, content);

        var store = Open();

        // Sorted by key, so the comparison does not depend on the order in which the store lists
        // its entries.
        Assert.Equal(keptInts, store.Ints.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => $"{p.Key}={p.Value}"));
        Assert.Equal(keptStrings, store.Strings.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => $"{p.Key}={p.Value}"));
        var line = Assert.Single(sink.Lines);
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.Contains(named, line.Text, StringComparison.Ordinal);
        var aside = Assert.Single(Directory.GetFiles(folder.Path, AsidePattern));
        Assert.Contains(Path.GetFileName(aside), line.Text, StringComparison.Ordinal);
        Assert.Equal(content, File.ReadAllBytes(aside));

        // The next write mends the file: it opens again with the same values and nothing to report.
        for (var t = 0.0; t < 1.0; t += 1.0 / 60.0)
        {
            // Nothing is set in this test, so the write must come from the load having marked the
            // store as changed.
            store.Tick(t);
        }

        Assert.Equal(1, store.SaveCount);
        sink.Clear();
        var again = Open();
        Assert.Empty(sink.Lines);
        Assert.Equal(store.Ints.OrderBy(p => p.Key, StringComparer.Ordinal), again.Ints.OrderBy(p => p.Key, StringComparer.Ordinal));
        Assert.Equal(store.Strings.OrderBy(p => p.Key, StringComparer.Ordinal), again.Strings.OrderBy(p => p.Key, StringComparer.Ordinal));
        // Neither the mending write nor the second open may alter the copy of the damaged file.
        Assert.Equal(content, File.ReadAllBytes(aside));
    }

    [Fact]
    public void A_file_with_a_byte_order_mark_reads_whole_and_stays_in_place()
    {
        // The same mark with nothing after it is refused in BadFiles; in front of a whole document
        // it must simply be skipped.
        byte[] content = [0xef, 0xbb, 0xbf, .. """{"version": 1, "ints": {"CurrentLevel": 6, "PlayerCash": 500}, "strings": {"User_Name": "Zoë"}}"""u8];
        File.WriteAllBytes(FilePath, content);

        var store = Open();

        Assert.Equal(6, store.GetInt("CurrentLevel"));
        Assert.Equal(500, store.GetInt("PlayerCash"));
        Assert.Equal("Zoë", store.GetString("User_Name"));
        Assert.Empty(sink.Lines);
        Assert.Equal(["prefs.json"], folder.Entries());
    }

    [Theory]
    [InlineData("permissions")]
    [InlineData("disk")]
    public void A_file_that_exists_but_cannot_be_read_is_reported_never_moved_nor_written_over(string failure)
    {
        var content = """{"version": 1, "ints": {"CurrentLevel": 12, "PlayerCash": 900}}"""u8.ToArray();
        File.WriteAllBytes(FilePath, content);
        // Stands in for the read through the store's third constructor argument, so both failures
        // can be produced without changing real permissions or needing a faulty disk.
        Exception Failure() => failure == "permissions"
            ? new UnauthorizedAccessException($"Access to the path '{FilePath}' is denied.")
            : new IOException("Input/output error");

        var store = new PrefsStore(FilePath, log, _ => throw Failure());

        // The content may be perfectly good, so the store may not replace it: it goes read-only
        // instead of setting the file aside.
        Assert.True(store.IsReadOnly);
        Assert.Empty(store.Ints);
        var line = Assert.Single(sink.Lines);
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.Contains(FilePath, line.Text, StringComparison.Ordinal);
        Assert.DoesNotContain("moved", line.Text, StringComparison.Ordinal);

        // The game plays on from defaults, in memory; the file is never touched.
        store.SetInt("CurrentLevel", 1);
        // Two seconds of ticks with an unsaved change would normally flush; here neither they nor
        // the Save after them may write.
        for (var t = 0.0; t < 2.0; t += 1.0 / 60.0)
        {
            store.Tick(t);
        }

        store.Save();
        Assert.Equal(1, store.GetInt("CurrentLevel"));
        Assert.Equal(0, store.SaveCount);
        Assert.Equal(content, File.ReadAllBytes(FilePath));
        Assert.Equal(["prefs.json"], folder.Entries());
        // Still the one line from opening: the refused writes are not reported again.
        Assert.Single(sink.Lines);
    }
}
