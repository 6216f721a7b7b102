using System.Text;

namespace RailPark.Engine.Logging;

/// <summary>
/// Passes on the first line written to it and drops the rest: the files of one data folder (the device
/// log, the outboxes) share one, so a disk that fills up under all of them is told once, not once per file.
/// </summary>
public sealed class FirstLineWriter(TextWriter inner) : TextWriter
{
    private int told;

    public override Encoding Encoding => inner.Encoding;

    /// <summary>True once a line has been passed on.</summary>
    public bool Told => Volatile.Read(ref told) == 1;

    public override void WriteLine(string? value)
    {
        if (Interlocked.Exchange(ref told, 1) == 0)
        {
            inner.WriteLine(value);
        }
    }

    public override void Write(char value)
    {
        // Only whole lines are told.
    }
}
