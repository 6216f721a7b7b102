using System.Globalization;
using System.Text;

namespace RailPark.Engine.Logging;

/// <summary>
/// Appends each line, with its UTC time, to the log file in the data folder. The file is kept small:
/// a line that would take it past <see cref="MaxBytes"/> first moves it to "NAME.1" (replacing the older
/// one) and starts a new file, so the log never takes more than about twice that.
/// <para>
/// Writing never throws. When the file cannot be written (a full disk, a file taken away), the sink says
/// so once on the problems writer, drops lines, and tries again (opening the file anew) every
/// <see cref="RetryInterval"/>; once it writes again it notes in the file how many lines were lost.
/// Lines go straight to the file with no buffer, so closing the sink has nothing left to write and cannot
/// hide a failure that came before.
/// </para>
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    /// <summary>Size at which the log file is rotated: 1 MB.</summary>
    public const long DefaultMaxBytes = 1024 * 1024;

    public static readonly TimeSpan RetryInterval = TimeSpan.FromSeconds(5);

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
        stream = this.open(this.path);
        size = stream.CanSeek ? stream.Length : 0;
    }

    public long MaxBytes { get; }

    /// <summary>The file the log rotates into.</summary>
    public string OlderPath => path + ".1";

    /// <summary>Lines lost since the file last took one.</summary>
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
                dropped++;
                return;
            }

            try
            {
                if (failing)
                {
                    Reopen();
                    var note = Utf8.GetBytes(string.Create(CultureInfo.InvariantCulture, $"{now.UtcDateTime:O} ERROR {dropped} device log lines were dropped while the file could not be written.\n"));
                    Append(note);
                    failing = false;
                    dropped = 0;
                }

                Append(Encode(now, line));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ObjectDisposedException)
            {
                Fail(e, now);
            }
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            disposed = true;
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

    private void Append(ReadOnlySpan<byte> bytes)
    {
        if (size > 0 && size + bytes.Length > MaxBytes)
        {
            Rotate();
        }

        stream ??= open(path);
        stream.Write(bytes);
        stream.Flush();
        size += bytes.Length;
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
        dropped++;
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
            problems.WriteLine($"The device log {path} cannot be written ({e.Message}); its lines are dropped until it can be written again.");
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

    private static FileStream OpenFile(string path) =>
        new(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete, bufferSize: 0);
}
