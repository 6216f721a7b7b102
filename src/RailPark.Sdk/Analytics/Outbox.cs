using System.Text;
using System.Text.Json;
using RailPark.Engine.Files;

namespace RailPark.Sdk.Analytics;

/// <summary>
/// An append-only file of JSON lines, one per event. Each line is appended whole (the system's append
/// mode: it lands at the file's end whatever else has the file open) and flushed to the disk before the
/// call returns, so a crash loses nothing already handed over; an existing file is never rewritten. Safe
/// to call from several threads. Only the latest lines are kept in memory (the file holds them all):
/// <see cref="KeptWithFile"/> of them with a file, <see cref="KeptInMemory"/> without one, so a long
/// session does not grow with its events.
/// <para>
/// Writing never throws. A line the disk refuses (full, failing) waits in memory with any before it, up
/// to <see cref="MaxPendingBytes"/> (beyond that the oldest go), and the waiting lines are written, whole
/// and in order, at the next line or at closing once the disk takes them; the first failure is told once
/// on the problems writer. A line written only in part is cut off again. Something that is not a regular
/// file in the file's place is left as it is and the outbox keeps its lines in memory (<see cref="Refused"/>).
/// </para>
/// </summary>
public sealed class Outbox : IDisposable
{
    /// <summary>How many of the latest lines <see cref="Lines"/> holds for an outbox without a file.</summary>
    public const int KeptInMemory = 1000;

    /// <summary>How many of the latest lines <see cref="Lines"/> holds for an outbox with a file.</summary>
    public const int KeptWithFile = 50;

    /// <summary>How much of the lines the disk refused waits in memory for it: 1 MB.</summary>
    public const int MaxPendingBytes = 1024 * 1024;

    private readonly Lock gate = new();
    private readonly Queue<string> lines = new();
    private readonly Queue<byte[]> pending = new();
    private readonly int keep;
    private readonly TextWriter problems;
    private FileStream? stream;
    private long length;
    private long pendingBytes;
    private long dropped;
    private bool reported;

    public Outbox(string? path, TextWriter? problems = null)
    {
        Path = path;
        this.problems = problems ?? Console.Error;
        keep = path is null ? KeptInMemory : KeptWithFile;
        if (path is not null)
        {
            try
            {
                stream = DataFile.OpenAppend(path);
                length = stream.Length;
            }
            catch (DataFileRefusedException e)
            {
                Refused = $"The analytics outbox {path} {e.Reason}; it is left as it is and this run's events are kept in memory only.";
                keep = KeptInMemory;
            }
        }
    }

    /// <summary>Why the file is not used (something other than a regular file stands in its place); null when it is, or when there is none.</summary>
    public string? Refused { get; }

    /// <summary>Lines waiting in memory for the disk to take them.</summary>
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

    /// <summary>Lines the disk refused that no longer fitted in memory.</summary>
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

    public string? Path { get; }

    /// <summary>The lines appended during this run, oldest first: the latest <see cref="KeptInMemory"/> (<see cref="KeptWithFile"/> with a file).</summary>
    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (gate)
            {
                return [.. lines];
            }
        }
    }

    /// <summary>Writes one event object: its fields in the given order, values as JSON strings, numbers or booleans.</summary>
    public void Append(params (string Name, object? Value)[] fields)
    {
        ArgumentNullException.ThrowIfNull(fields);
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            foreach (var (name, value) in fields)
            {
                switch (value)
                {
                    case null: w.WriteNull(name); break;
                    case bool b: w.WriteBoolean(name, b); break;
                    case int i: w.WriteNumber(name, i); break;
                    case long l: w.WriteNumber(name, l); break;
                    case float f: w.WriteNumber(name, f); break;
                    case double d: w.WriteNumber(name, d); break;
                    case IEnumerable<KeyValuePair<string, string>> map:
                        w.WriteStartObject(name);
                        foreach (var (k, v) in map)
                        {
                            w.WriteString(k, v);
                        }

                        w.WriteEndObject();
                        break;
                    default: w.WriteString(name, value.ToString()); break;
                }
            }

            w.WriteEndObject();
        }

        var line = Encoding.UTF8.GetString(buffer.ToArray());
        var bytes = Encoding.UTF8.GetBytes(line + "\n");
        lock (gate)
        {
            if (lines.Count == keep)
            {
                lines.Dequeue();
            }

            lines.Enqueue(line);
            if (stream is not null)
            {
                Keep(bytes);
                WritePending();
            }
        }
    }

    /// <summary>Gives the waiting lines one last try and closes the file; never throws.</summary>
    public void Dispose()
    {
        lock (gate)
        {
            if (stream is null)
            {
                return;
            }

            WritePending();
            try
            {
                stream.Dispose();
            }
            catch (IOException)
            {
                // Every line was flushed as it was written; nothing waits in the stream.
            }

            stream = null;
        }
    }

    private void Keep(byte[] bytes)
    {
        while (pendingBytes + bytes.Length > MaxPendingBytes && pending.TryDequeue(out var old))
        {
            pendingBytes -= old.Length;
            dropped++;
        }

        pending.Enqueue(bytes);
        pendingBytes += bytes.Length;
    }

    /// <summary>Writes the waiting lines, oldest first; each leaves the queue once it is on the disk. A failure leaves the file as it was before the line.</summary>
    private void WritePending()
    {
        while (pending.TryPeek(out var next))
        {
            try
            {
                stream!.Write(next);
                stream.Flush(flushToDisk: true);
            }
            catch (IOException e)
            {
                CutBack();
                Report(e);
                return;
            }

            length += next.Length;
            pending.Dequeue();
            pendingBytes -= next.Length;
        }
    }

    /// <summary>Cuts off what a failing write left of a line, so the next one does not run on from it.</summary>
    private void CutBack()
    {
        try
        {
            if (stream!.Length > length)
            {
                stream.SetLength(length);
            }
        }
        catch (IOException)
        {
            // The disk is failing; the next try cuts it again.
        }
    }

    private void Report(IOException e)
    {
        if (reported)
        {
            return;
        }

        reported = true;
        try
        {
            problems.WriteLine($"The analytics outbox {Path} cannot be written ({e.Message}); its lines wait in memory (up to {MaxPendingBytes / 1024} KB) until it can be written again.");
        }
        catch (Exception again) when (again is IOException or ObjectDisposedException)
        {
            // Standard error is gone too: nothing is left to tell.
        }
    }
}
