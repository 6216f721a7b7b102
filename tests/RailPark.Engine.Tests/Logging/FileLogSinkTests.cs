/*
 * Tests how FileLogSink formats lines, keeps and retries them when writing fails, and rotates its
 * file, and how DeviceLog copes with a sink that throws. Most tests hand the sink an `open`
 * delegate returning an in-memory stream whose `Full` switch makes it fail, write a few lines,
 * flip the switch and compare what arrived. Retries depend on time, so those tests move a
 * ManualClock by hand and the next write or the closing of the sink makes the attempt. Failure
 * reports go to a StringWriter, whose non-empty lines are counted. Rotation, non-regular files and
 * partial writes use real files instead.
 */
using RailPark.Engine.Logging;
using RailPark.Engine.Tests.Prefs;
using RailPark.Tests.Shared;

namespace RailPark.Engine.Tests.Logging;

public class FileLogSinkTests
{
    /// <summary>A file that takes writes until it is told the disk is full.</summary>
    private sealed class FlakyStream : MemoryStream
    {
        /// <summary>
        /// Read at each call, so switching it on also breaks a stream the sink already holds open.
        /// </summary>
        public bool Full { get; set; }

        public override void Write(byte[] buffer, int offset, int count)
        {
            // Checked before the base call, so a refused write leaves no bytes in the buffer; the
            // span overload does the same, whichever one the caller picks.
            ThrowIfFull();
            base.Write(buffer, offset, count);
        }

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            ThrowIfFull();
            base.Write(buffer);
        }

        public override void Flush() => ThrowIfFull();

        /// <summary>Closing a stream that cannot write throws too, as a file stream with a pending buffer does.</summary>
        protected override void Dispose(bool disposing)
        {
            // Throws ahead of the base call, so a failed close leaves the memory stream itself
            // undisposed.
            ThrowIfFull();
            base.Dispose(disposing);
        }

        private void ThrowIfFull()
        {
            if (Full)
            {
                throw new IOException("No space left on device");
            }
        }
    }

    /// <summary>One "disk" shared by every opening of the file, so that a reopened file sees what was written.</summary>
    private sealed class FlakyDisk
    {
        /// <summary>
        /// Shared state: Open and every Recorder consult it, so one switch affects new openings and
        /// streams already handed out.
        /// </summary>
        public bool Full { get; set; }

        /// <summary>
        /// Raised before the Full check, so failed attempts count too; that lets a test bound how
        /// often the sink retries.
        /// </summary>
        public int Opens { get; private set; }

        /// <summary>
        /// Holds one entry per Write call, not per line. The index checks in the tests therefore
        /// also require the sink to send each line in a single call.
        /// </summary>
        public List<string> Written { get; } = [];

        public Stream Open(string _)
        {
            Opens++;
            if (Full)
            {
                throw new IOException("No space left on device");
            }

            return new Recorder(this);
        }

        /// <summary>
        /// Write-only and unbuffered: bytes reach the disk's list at once or the call throws, with
        /// nothing partly written. Members that need reading or seeking throw, in keeping with
        /// CanRead and CanSeek.
        /// </summary>
        private sealed class Recorder(FlakyDisk disk) : Stream
        {
            public override bool CanRead => false;

            public override bool CanSeek => false;

            public override bool CanWrite => true;

            public override long Length => throw new NotSupportedException();

            public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }

            public override void Flush()
            {
                if (disk.Full)
                {
                    throw new IOException("No space left on device");
                }
            }

            /// <summary>
            /// Forwards to the span overload so that the Full check and the recording exist in one
            /// place.
            /// </summary>
            public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

            public override void Write(ReadOnlySpan<byte> buffer)
            {
                if (disk.Full)
                {
                    throw new IOException("No space left on device");
                }

                disk.Written.Add(System.Text.Encoding.UTF8.GetString(buffer).TrimEnd('\n'));
            }

            public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

            public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

            public override void SetLength(long value) => throw new NotSupportedException();

            protected override void Dispose(bool disposing)
            {
                if (disk.Full)
                {
                    throw new IOException("No space left on device");
                }

                base.Dispose(disposing);
            }
        }
    }

    private sealed class ThrowingSink : ILogSink
    {
        public void Write(LogLine line) => throw new IOException("Broken pipe");
    }

    /// <summary>
    /// Time stands still unless a test sets Now, which makes the expected time prefixes exact and
    /// decides when a retry falls due.
    /// </summary>
    private sealed class ManualClock : TimeProvider
    {
        public DateTimeOffset Now { get; set; } = new(2026, 1, 2, 3, 4, 5, TimeSpan.Zero);

        public override DateTimeOffset GetUtcNow() => Now;
    }

    /// <summary>
    /// Info lines carry no level word while errors get "ERROR " before the text. The third case has
    /// characters of several UTF-8 bytes, so byte and character counts differ.
    /// </summary>
    [Theory]
    [InlineData(LogLevel.Info, "Balls In Holes: 2", "2026-01-02T03:04:05.0000000Z Balls In Holes: 2")]
    [InlineData(LogLevel.Error, "Level file 'x.json': bad", "2026-01-02T03:04:05.0000000Z ERROR Level file 'x.json': bad")]
    [InlineData(LogLevel.Info, "Gare du Nord — Zürich ✓", "2026-01-02T03:04:05.0000000Z Gare du Nord — Zürich ✓")]
    public void A_line_is_written_as_time_level_and_text_in_utf8_and_costs_no_garbage_once_warm(LogLevel level, string text, string expected)
    {
        var stream = new MemoryStream(1 << 16); // room for every line: the stream's own growth is not the sink's
        var clock = new ManualClock();
        using var sink = new FileLogSink(Path.Combine(Path.GetTempPath(), "unused.log"), clock: clock, open: _ => stream);
        var line = new LogLine(level, text);
        // This first write does the one-time work, such as opening the stream, so it stays outside
        // the measurement.
        sink.Write(line);
        // The counter covers this thread alone, so tests running in parallel do not disturb it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 10; i++)
        {
            sink.Write(line);
        }

        // Taken before the decoding and splitting below, which allocate themselves.
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        var lines = System.Text.Encoding.UTF8.GetString(stream.ToArray()).Split('\n');
        // One warm-up line plus ten make 11, each ending in a newline, so splitting gives 12
        // pieces with an empty last one. The sink is still open here, so the lines must have
        // reached the stream without waiting for Dispose.
        Assert.Equal(12, lines.Length);
        Assert.All(lines[..11], l => Assert.Equal(expected, l));
        Assert.Equal("", lines[11]);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void A_line_longer_than_any_before_is_written_whole()
    {
        var stream = new MemoryStream();
        using var sink = new FileLogSink(Path.Combine(Path.GetTempPath(), "unused.log"), clock: new ManualClock(), open: _ => stream);
        // 5000 characters of two bytes each are 10,000 bytes in UTF-8, so space reckoned by
        // character count would fall short. The short line goes first so that the long one meets a
        // sink already in use.
        var text = string.Concat(Enumerable.Repeat("é", 5000));
        sink.Write(new LogLine(LogLevel.Info, "short"));
        sink.Write(new LogLine(LogLevel.Error, text));
        var lines = System.Text.Encoding.UTF8.GetString(stream.ToArray()).Split('\n');
        Assert.Equal("2026-01-02T03:04:05.0000000Z short", lines[0]);
        Assert.Equal("2026-01-02T03:04:05.0000000Z ERROR " + text, lines[1]);
    }

    [Fact]
    public void A_full_disk_is_reported_once_keeps_the_lines_and_writes_them_in_order_once_it_can()
    {
        var disk = new FlakyDisk();
        var clock = new ManualClock();
        var problems = new StringWriter();
        var sink = new FileLogSink("/nowhere/device.log", problems: problems, clock: clock, open: disk.Open);
        sink.Write(new LogLine(LogLevel.Info, "before"));

        // The file is already open by now, so the failure first strikes a working stream rather
        // than an opening.
        disk.Full = true;
        for (var i = 0; i < 100; i++)
        {
            sink.Write(new LogLine(LogLevel.Info, "kept " + i));
            // 100 lines at half a second each simulate 50 seconds of full disk.
            clock.Now += TimeSpan.FromSeconds(0.5);
        }

        var report = Assert.Single(problems.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("device.log cannot be written (No space left on device)", report, StringComparison.Ordinal);
        Assert.Equal(100, sink.PendingLines);
        Assert.Equal(0, sink.DroppedLines);
        var opensWhileFull = disk.Opens;
        // The successful first opening counts as one, so the lower bound demands at least one
        // retry; ten retries in 50 seconds would give 11.
        Assert.InRange(opensWhileFull, 2, 12); // retried about every 5 s of the 50 s, not at every line

        disk.Full = false;
        // A whole interval makes the next write due for a retry, whenever the last attempt was.
        clock.Now += FileLogSink.RetryInterval;
        sink.Write(new LogLine(LogLevel.Error, "after"));
        Assert.Equal(0, sink.PendingLines);
        // "before", the 100 kept lines and "after" make 102.
        Assert.Equal(102, disk.Written.Count);
        Assert.EndsWith(" before", disk.Written[0], StringComparison.Ordinal);
        // The time prefix contains no space, so cutting at the first space leaves " kept 0", "
        // kept 1" and so on.
        Assert.Equal(Enumerable.Range(0, 100).Select(i => " kept " + i), disk.Written[1..101].Select(l => l[l.IndexOf(' ', StringComparison.Ordinal)..]));
        Assert.EndsWith(" ERROR after", disk.Written[101], StringComparison.Ordinal);
        Assert.Single(problems.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));

        // The rest has no assertions: an exception from the failing write, from Dispose or from
        // the write after it would fail the test.
        disk.Full = true;
        sink.Write(new LogLine(LogLevel.Info, "lost again"));
        sink.Dispose(); // the stream's own failure on closing is not thrown over the first one
        sink.Write(new LogLine(LogLevel.Info, "after closing"));
    }

    [Fact]
    public void Lines_beyond_the_memory_bound_go_oldest_first_and_the_file_is_told_how_many()
    {
        var disk = new FlakyDisk();
        var clock = new ManualClock();
        var sink = new FileLogSink("/nowhere/device.log", problems: new StringWriter(), clock: clock, open: disk.Open);
        disk.Full = true;
        var text = new string('x', 1000);
        // Each text is 1005 characters, so at most MaxPendingBytes / 1000 of them fit and at least
        // 50 lines must go. The clock stands still in the loop.
        var count = (FileLogSink.MaxPendingBytes / 1000) + 50;
        for (var i = 0; i < count; i++)
        {
            sink.Write(new LogLine(LogLevel.Info, i.ToString("D5", System.Globalization.CultureInfo.InvariantCulture) + text));
        }

        // The upper bound catches a sink that throws away far more than the overflow needs.
        Assert.InRange(sink.DroppedLines, 50, 100);
        var dropped = sink.DroppedLines;
        disk.Full = false;
        clock.Now += FileLogSink.RetryInterval;
        sink.Dispose(); // the last try at closing writes what is kept

        Assert.EndsWith($" ERROR {dropped} device log lines were dropped while the file could not be written.", disk.Written[0], StringComparison.Ordinal);
        // One entry is subtracted for the notice about dropped lines, which comes ahead of the
        // kept ones.
        Assert.Equal(count - dropped, disk.Written.Count - 1);
        Assert.Contains(" " + (count - 1).ToString("D5", System.Globalization.CultureInfo.InvariantCulture) + "x", disk.Written[^1], StringComparison.Ordinal);
        // Numbering starts at 0, so the first survivor's number equals the drop count: with 60
        // dropped, 00000 to 00059 are gone and 00060 leads.
        Assert.Contains(" " + dropped.ToString("D5", System.Globalization.CultureInfo.InvariantCulture) + "x", disk.Written[1], StringComparison.Ordinal);
    }

    /// <summary>
    /// Uses a real file system because it can accept part of a write, whereas Recorder takes or
    /// refuses a buffer whole. No `open` is passed, so the sink opens the file itself.
    /// </summary>
    [SmallDiskFact]
    public void On_a_disk_that_fills_up_the_file_holds_whole_lines_only_and_the_kept_ones_follow_when_space_returns()
    {
        using var disk = new SmallDisk(64);
        var clock = new ManualClock();
        var problems = new StringWriter();
        var path = Path.Combine(disk.Path, "device.log");
        var sink = new FileLogSink(path, problems: problems, clock: clock);
        sink.Write(new LogLine(LogLevel.Info, "first"));
        disk.Fill();

        // Lines long enough that one is cut by the disk's end rather than refused whole.
        var text = new string('y', 3000);
        const int count = 15; // about 45 KB: room for all of them on the 64 KB disk once it is freed
        for (var i = 0; i < count; i++)
        {
            sink.Write(new LogLine(LogLevel.Info, "line " + i + " " + text));
        }

        // Proves that the disk did run out; otherwise the checks below would say nothing about
        // recovery.
        Assert.True(sink.PendingLines > 0);
        var whileFull = File.ReadAllText(path).Split('\n');
        // An empty last piece means the file ends in a newline, so no cut-off line remains even
        // while the disk is full.
        Assert.Equal("", whileFull[^1]);
        Assert.All(whileFull[1..^1], l => Assert.EndsWith(text, l, StringComparison.Ordinal));
        disk.Free();
        clock.Now += FileLogSink.RetryInterval;
        sink.Write(new LogLine(LogLevel.Info, "last"));
        sink.Dispose();

        var lines = File.ReadAllText(path).Split('\n');
        Assert.Equal("", lines[^1]);
        // "first", the 15 long lines and "last" make 17; the empty piece after the final newline
        // is not counted.
        Assert.Equal(count + 2, lines.Length - 1);
        Assert.EndsWith(" first", lines[0], StringComparison.Ordinal);
        for (var i = 0; i < count; i++)
        {
            Assert.EndsWith(" line " + i + " " + text, lines[i + 1], StringComparison.Ordinal);
        }

        Assert.EndsWith(" last", lines[count + 1], StringComparison.Ordinal);
        Assert.Single(problems.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    /// <summary>
    /// `what` is either the word "fifo", for which a pipe is created, or the target of a symbolic
    /// link. The second case thus shows that the kind is judged through the link, while the report
    /// names the log path.
    /// </summary>
    [Theory]
    [InlineData("fifo", "a FIFO")]
    [InlineData("/dev/full", "a character device")]
    public void Something_other_than_a_file_in_the_log_place_is_left_as_it_is_and_named_once(string what, string kind)
    {
        // On other systems the test passes without checking anything.
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        using var folder = new TempFolder();
        var path = folder.File("device.log");
        if (what == "fifo")
        {
            Assert.Equal(0, Mkfifo(path));
        }
        else
        {
            File.CreateSymbolicLink(path, what);
        }

        var problems = new StringWriter();
        // The block closes the sink before the checks, so the single report covers Dispose as
        // well. Opening a FIFO for writing with no reader normally blocks, so a sink that tried it
        // could hang here.
        using (var sink = new FileLogSink(path, problems: problems))
        {
            sink.Write(new LogLine(LogLevel.Info, "one"));
            sink.Write(new LogLine(LogLevel.Info, "two"));
        }

        var told = Assert.Single(problems.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains($"{path} cannot be written (it is {kind}, not a regular file)", told, StringComparison.Ordinal);
        // No rotated or replacement file may appear beside the entry.
        Assert.Equal(["device.log"], folder.Entries());
        Assert.False(File.GetAttributes(path).HasFlag(FileAttributes.Normal) && new FileInfo(path).Length > 0);
    }

    /// <summary>
    /// Runs the `mkfifo` command and returns its exit code, 0 meaning success. The path goes in as
    /// a separate argument, so spaces need no quoting, and the wait is required before ExitCode can
    /// be read.
    /// </summary>
    internal static int Mkfifo(string path)
    {
        using var p = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("mkfifo", [path]))!;
        p.WaitForExit();
        return p.ExitCode;
    }

    [Fact]
    public void A_stream_that_fails_on_write_and_on_close_never_throws_out_of_the_sink()
    {
        var stream = new FlakyStream();
        var problems = new StringWriter();
        var sink = new FileLogSink("/nowhere/device.log", problems: problems, open: _ => stream);
        sink.Write(new LogLine(LogLevel.Info, "kept"));
        stream.Full = true;
        sink.Write(new LogLine(LogLevel.Info, "dropped"));
        sink.Dispose();
        Assert.Contains("No space left on device", problems.ToString(), StringComparison.Ordinal);
        stream.Full = false;
        // Ending in "kept" shows that the failed line left no bytes behind.
        Assert.EndsWith(" kept\n", System.Text.Encoding.UTF8.GetString(stream.ToArray()), StringComparison.Ordinal);
    }

    [Fact]
    public void The_log_file_rotates_into_one_older_file_and_never_grows_past_its_limit()
    {
        using var folder = new TempFolder();
        var path = folder.File("device.log");
        // Both files exist beforehand, so the sink must cope with a log left by an earlier run and
        // replace an older file already in place.
        File.WriteAllText(path, "a line an earlier run wrote\n");
        File.WriteAllText(path + ".1", "the oldest lines\n");
        const long limit = 4096;
        using (var sink = new FileLogSink(path, maxBytes: limit))
        {
            // A line takes 48 bytes: 28 of time, a space, 18 of text and a newline. At most 85 fit
            // in 4096, so 1000 lines force many rotations.
            for (var i = 0; i < 1000; i++)
            {
                sink.Write(new LogLine(LogLevel.Info, $"Hit ball Call {i:D4}"));
                // Checked after every write: the lower bound of 1 means the line just written is
                // already in the current file, even right after a rotation.
                Assert.InRange(new FileInfo(path).Length, 1, limit);
            }
        }

        Assert.Equal(["device.log", "device.log.1"], folder.Entries());
        var older = File.ReadAllLines(path + ".1");
        var newer = File.ReadAllLines(path);
        Assert.EndsWith("Hit ball Call 0999", newer[^1], StringComparison.Ordinal);
        // The two files hold the latest lines without a gap: the older one ends where the newer one starts.
        var lastOlder = int.Parse(older[^1][^4..], System.Globalization.CultureInfo.InvariantCulture);
        // The last four characters are the zero-padded counter, so neighbouring lines differ by
        // exactly one.
        var firstNewer = int.Parse(newer[0][^4..], System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(lastOlder + 1, firstNewer);
        // The lower bound rules out rotating long before the file is reasonably full.
        Assert.InRange(new FileInfo(path + ".1").Length, limit / 2, limit);
    }

    [Fact]
    public void A_sink_that_throws_is_reported_once_and_the_other_sinks_still_get_every_line()
    {
        var problems = new StringWriter();
        var log = new DeviceLog { Problems = problems };
        var broken = new ThrowingSink();
        var capture = new CapturingLogSink();
        // The broken sink is added first, so that its exception comes before the capturing sink's
        // turn if sinks are served in the order added.
        log.AddSink(broken);
        log.AddSink(capture);
        log.Info("one");
        log.Error("two");
        Assert.Equal(["one", "two"], capture.Texts);
        // Both lines make the broken sink throw, yet only one report is expected.
        Assert.Single(problems.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }
}
