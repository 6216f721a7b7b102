using System.Globalization;

namespace RailPark.Engine.Logging;

public enum LogLevel
{
    Info,
    Error,
}

public readonly record struct LogLine(LogLevel Level, string Text);

/// <summary>A destination of device log lines.</summary>
public interface ILogSink
{
    void Write(LogLine line);
}

/// <summary>Keeps every line in memory; tests read the log through it.</summary>
public sealed class CapturingLogSink : ILogSink
{
    private readonly List<LogLine> lines = [];
    private readonly Lock gate = new();

    public void Write(LogLine line)
    {
        lock (gate)
        {
            lines.Add(line);
        }
    }

    public IReadOnlyList<LogLine> Lines
    {
        get
        {
            lock (gate)
            {
                return lines.ToArray();
            }
        }
    }

    public IReadOnlyList<string> Texts => Lines.Select(l => l.Text).ToArray();

    public void Clear()
    {
        lock (gate)
        {
            lines.Clear();
        }
    }
}

/// <summary>Writes each line to a text writer, e.g. standard output.</summary>
public sealed class TextWriterLogSink(TextWriter writer) : ILogSink
{
    public void Write(LogLine line)
    {
        lock (writer)
        {
            writer.WriteLine(Format(line));
        }
    }

    internal static string Format(LogLine line) =>
        line.Level == LogLevel.Error ? "ERROR " + line.Text : line.Text;
}

/// <summary>Appends each line to the log file in the data folder.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly StreamWriter writer;

    public FileLogSink(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
    }

    public void Write(LogLine line)
    {
        lock (writer)
        {
            writer.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{DateTime.UtcNow:O} {TextWriterLogSink.Format(line)}"));
        }
    }

    public void Dispose() => writer.Dispose();
}

/// <summary>
/// The device log: lines at info or error level, sent to every attached sink. Safe to call from a
/// worker thread (the analytics dependency check completes on one).
/// </summary>
public sealed class DeviceLog
{
    private volatile ILogSink[] sinks = [];

    public void AddSink(ILogSink sink)
    {
        ILogSink[] old, updated;
        do
        {
            old = sinks;
            updated = [.. old, sink];
        }
        while (Interlocked.CompareExchange(ref sinks, updated, old) != old);
    }

    public void Info(string text) => Write(new LogLine(LogLevel.Info, text));

    public void Error(string text) => Write(new LogLine(LogLevel.Error, text));

    public void Write(LogLine line)
    {
        foreach (var sink in sinks)
        {
            sink.Write(line);
        }
    }
}
