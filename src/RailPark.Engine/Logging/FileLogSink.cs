using System.Globalization;
using System.Text;
using RailPark.Engine.Files;

namespace RailPark.Engine.Logging;

/// <summary>
/// Appends each line, with its UTC time, to the log file in the data folder. The file is kept small:
/// a line that would take it past <see cref="MaxBytes"/> first moves it to "NAME.1" (replacing the older
/// one) and starts a new file, so the log never takes more than about twice that.
/// <para>
/// Writing never throws. When the file cannot be written (a full disk, a file taken away, something that
/// is not a regular file in its place), the sink says so once on the problems writer, keeps the lines in
/// memory (up to <see cref="MaxPendingBytes"/>; beyond that the oldest go), and tries again (opening the
/// file anew) every <see cref="RetryInterval"/>; once it writes again the kept lines follow, whole, after
/// a note of how many were lost, if any. A line that could be written only in part is cut off again, so
/// the file holds whole lines only. Lines go straight to the file with no buffer, so closing the sink has
/// nothing left to write and cannot hide a failure that came before.
/// </para>
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    /// <summary>Size at which the log file is rotated: 1 MB.</summary>
    public const long DefaultMaxBytes = 1024 * 1024;

    public static readonly TimeSpan RetryInterval = TimeSpan.FromSeconds(5);

    /// <summary>How much of the lines that could not be written is kept in memory for the file: 256 KB.</summary>
    public const int MaxPendingBytes = 256 * 1024;

    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    private readonly Lock gate = new();
    private readonly string path;
    private readonly TextWriter problems;
    private readonly TimeProvider clock;
    private readonly Func<string, Stream> open;
    private Stream? stream;
    private long size;
    private bool failing;
    private bool reported;
    private long dropped;
    private DateTimeOffset retryAt;
    private bool disposed;
    private byte[] lineBuffer = new byte[256];
    private readonly Queue<byte[]> pending = new();
    private long pendingBytes;

    /// <summary>Opens (or creates) the log file for appending; throws when the file cannot be opened at all.</summary>
    public FileLogSink(string path, long maxBytes = DefaultMaxBytes, TextWriter? problems = null, TimeProvider? clock = null, Func<string, Stream>? open = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxBytes, 256);
        this.path = Path.GetFullPath(path);
        MaxBytes = maxBytes;
        this.problems = problems ?? Console.Error;
        this.clock = clock ?? TimeProvider.System;
        this.open = open ?? OpenFile;
        Directory.CreateDirectory(Path.GetDirectoryName(this.path)!);
        try
        {
            stream = this.open(this.path);
            size = stream.CanSeek ? stream.Length : 0;
        }
        catch (DataFileRefusedException e)
        {
            // Something odd in the file's place is left as it is; the lines wait as they do for a full disk.
            Fail(e, this.clock.GetUtcNow());
        }
    }

    public long MaxBytes { get; }

    /// <summary>The file the log rotates into.</summary>
    public string OlderPath => path + ".1";

    /// <summary>Lines waiting in memory for the file to take them again.</summary>
    public int PendingLines
    {
        get
        {
            lock (gate)
            {
                return pending.Count;
            }
        }
    }

    /// <summary>Lines lost (beyond what waits in memory) since the file last took one.</summary>
    public long DroppedLines
    {
        get
        {
            lock (gate)
            {
                return dropped;
            }
        }
    }

    public void Write(LogLine line)
    {
        var now = clock.GetUtcNow();
        lock (gate)
        {
            if (disposed)
            {
                return;
            }

            if (failing && now < retryAt)
            {
                Keep(Encode(now, line));
                return;
            }

            var encoded = Encode(now, line);
            try
            {
                if (failing)
                {
                    Reopen();
                    WriteKept(now);
                    failing = false;
                }

                Append(encoded);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ObjectDisposedException)
            {
                Keep(encoded);
                Fail(e, now);
            }
        }
    }

    /// <summary>Closes the file, giving lines still kept in memory one last try.</summary>
    public void Dispose()
    {
        lock (gate)
        {
            if (disposed)
            {
                return;
            }

            disposed = true;
            if (failing && (pending.Count > 0 || dropped > 0))
            {
                try
                {
                    Reopen();
                    WriteKept(clock.GetUtcNow());
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ObjectDisposedException)
                {
                    // Still failing: what is kept is lost with the process, as it has been said.
                }
            }

            Close();
        }
    }

    /// <summary>
    /// The line as the file holds it, "TIME [ERROR ]TEXT" and a newline, in UTF-8, written into a buffer
    /// kept for the next line: a line costs no garbage (the game writes some on every park).
    /// </summary>
    private ReadOnlySpan<byte> Encode(DateTimeOffset now, LogLine line)
    {
        var error = line.Level == LogLevel.Error ? "ERROR " : "";
        var need = 48 + Utf8.GetMaxByteCount(line.Text.Length + error.Length);
        if (lineBuffer.Length < need)
        {
            lineBuffer = new byte[Math.Max(need, 2 * lineBuffer.Length)];
        }

        // The buffer always holds the longest form, so no step can run short. Each part is written by
        // itself: a formatted string would box the time before the code is fully compiled.
        var span = lineBuffer.AsSpan();
        now.UtcDateTime.TryFormat(span, out var n, "O", CultureInfo.InvariantCulture);
        span[n++] = (byte)' ';
        n += Utf8.GetBytes(error, span[n..]);
        n += Utf8.GetBytes(line.Text, span[n..]);
        span[n++] = (byte)'\n';
        return span[..n];
    }

    /// <summary>Writes the note of lost lines (if any were lost) and the kept lines, oldest first; each leaves the queue once it is in the file.</summary>
    private void WriteKept(DateTimeOffset now)
    {
        if (dropped > 0)
        {
            Append(Utf8.GetBytes(string.Create(CultureInfo.InvariantCulture, $"{now.UtcDateTime:O} ERROR {dropped} device log lines were dropped while the file could not be written.\n")));
            dropped = 0;
        }

        while (pending.TryPeek(out var kept))
        {
            Append(kept);
            pending.Dequeue();
            pendingBytes -= kept.Length;
        }
    }

    /// <summary>Keeps a line that could not be written; the oldest kept lines make room for it beyond the bound.</summary>
    private void Keep(ReadOnlySpan<byte> encoded)
    {
        if (encoded.Length > MaxPendingBytes)
        {
            dropped++;
            return;
        }

        while (pendingBytes + encoded.Length > MaxPendingBytes && pending.TryDequeue(out var old))
        {
            pendingBytes -= old.Length;
            dropped++;
        }

        pending.Enqueue(encoded.ToArray());
        pendingBytes += encoded.Length;
    }

    private void Append(ReadOnlySpan<byte> bytes)
    {
        if (size > 0 && size + bytes.Length > MaxBytes)
        {
            Rotate();
        }

        stream ??= open(path);
        try
        {
            stream.Write(bytes);
            stream.Flush();
        }
        catch (Exception e) when (e is IOException or NotSupportedException)
        {
            CutBack(stream, size);
            throw;
        }

        size += bytes.Length;
    }

    /// <summary>Cuts off the part of a line a failing write left at the end of the file, so the next line does not run on from it.</summary>
    internal static void CutBack(Stream stream, long length)
    {
        try
        {
            if (stream.CanSeek && stream.Length > length)
            {
                stream.SetLength(length);
            }
        }
        catch (Exception e) when (e is IOException or NotSupportedException or UnauthorizedAccessException or ObjectDisposedException)
        {
            // The file is failing already; the next write tries again after opening it anew.
        }
    }

    private void Rotate()
    {
        Close();
        File.Move(path, OlderPath, overwrite: true);
        stream = open(path);
        size = stream.CanSeek ? stream.Length : 0;
    }

    private void Reopen()
    {
        Close();
        stream = open(path);
        size = stream.CanSeek ? stream.Length : 0;
    }

    private void Fail(Exception e, DateTimeOffset now)
    {
        failing = true;
        retryAt = now + RetryInterval;
        Close();
        if (reported)
        {
            return;
        }

        reported = true;
        try
        {
            var why = e is DataFileRefusedException refused ? "it " + refused.Reason : e.Message;
            problems.WriteLine(string.Create(CultureInfo.InvariantCulture, $"The device log {path} cannot be written ({why}); its lines wait in memory (up to {MaxPendingBytes / 1024} KB) until it can be written again."));
        }
        catch (Exception again) when (again is IOException or ObjectDisposedException)
        {
            // Standard error is gone too: nothing is left to tell.
        }
    }

    /// <summary>Closes the file; a failure here is of no use to anyone, since nothing waits in a buffer.</summary>
    private void Close()
    {
        var s = stream;
        stream = null;
        try
        {
            s?.Dispose();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            // The stream was failing already; the failure that counts has been reported.
        }
    }

    private static FileStream OpenFile(string path) => DataFile.OpenAppend(path);
}
