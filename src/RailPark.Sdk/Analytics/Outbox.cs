using System.Text;
using System.Text.Json;

namespace RailPark.Sdk.Analytics;

/// <summary>
/// An append-only file of JSON lines, one per event. Each line is written whole and flushed to the disk
/// before the call returns, so a crash loses nothing already handed over; an existing file is never
/// rewritten. Safe to call from several threads. Only the latest lines are kept in memory (the file
/// holds them all): <see cref="KeptWithFile"/> of them with a file, <see cref="KeptInMemory"/> without one,
/// so a long session does not grow with its events.
/// </summary>
public sealed class Outbox : IDisposable
{
    /// <summary>How many of the latest lines <see cref="Lines"/> holds for an outbox without a file.</summary>
    public const int KeptInMemory = 1000;

    /// <summary>How many of the latest lines <see cref="Lines"/> holds for an outbox with a file.</summary>
    public const int KeptWithFile = 50;

    private readonly Lock gate = new();
    private readonly Queue<string> lines = new();
    private readonly int keep;
    private FileStream? stream;

    public Outbox(string? path)
    {
        Path = path;
        keep = path is null ? KeptInMemory : KeptWithFile;
        if (path is not null)
        {
            stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read);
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
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            stream?.Dispose();
            stream = null;
        }
    }
}
