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

/// <summary>
/// Sends lines to the console: error lines to <paramref name="errors"/>, info lines to <paramref name="info"/>
/// when one is given (a window run is quiet on standard output unless asked to be verbose).
/// </summary>
public sealed class ConsoleLogSink(TextWriter? info, TextWriter errors) : ILogSink
{
    public void Write(LogLine line)
    {
        var writer = line.Level == LogLevel.Error ? errors : info;
        if (writer is null)
        {
            return;
        }

        lock (writer)
        {
            writer.WriteLine(TextWriterLogSink.Format(line));
        }
    }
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

    /// <summary>Where a sink that fails is reported (once per sink); standard error unless set.</summary>
    public TextWriter Problems { get; init; } = Console.Error;

    public void Write(LogLine line)
    {
        foreach (var sink in sinks)
        {
            try
            {
                sink.Write(line);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException or NotSupportedException)
            {
                // Logging never stops the game: a sink that cannot take a line loses it, and says so once.
                ReportOnce(sink, e);
            }
        }
    }

    private readonly HashSet<ILogSink> reported = new(ReferenceEqualityComparer.Instance);

    private void ReportOnce(ILogSink sink, Exception e)
    {
        lock (reported)
        {
            if (!reported.Add(sink))
            {
                return;
            }
        }

        try
        {
            Problems.WriteLine($"The device log cannot be written to one of its outputs ({e.Message}); the lines for it are dropped.");
        }
        catch (Exception again) when (again is IOException or ObjectDisposedException)
        {
            // Standard error is gone too: nothing is left to tell.
        }
    }
}
