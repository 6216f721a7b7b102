using System.Diagnostics;
using System.Globalization;

namespace RailPark.Engine.Hosting;

/// <summary>
/// Where a process's start-up time goes: named marks in the order they happen, timed from the
/// process's start. It is off unless the environment sets <see cref="Variable"/>; then the marks are
/// printed on standard error, one per line, as the first frames of the first scenes have been shown
/// (see <see cref="ReportAfter"/>) or when the process ends, whichever comes first. Marking costs
/// nothing when it is off, and the game's log is the same either way.
/// </summary>
public static class StartupTimeline
{
    /// <summary>The environment variable that turns the timeline on (any value but empty or "0").</summary>
    public const string Variable = "RAILPARK_STARTUP_TIMES";

    private const int Capacity = 128;

    private static readonly Lock Gate = new();
    private static readonly string[] Names = new string[Capacity];
    private static readonly long[] Stamps = new long[Capacity];
    private static readonly int[] Threads = new int[Capacity];
    private static readonly int[] Jitted = new int[Capacity];
    private static readonly double[] JitSeconds = new double[Capacity];
    private static int count;
    private static bool reported;

    /// <summary>Whether marks are being kept.</summary>
    public static bool Enabled { get; } = Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } v && v != "0";

    /// <summary>The timeline is printed once this many scenes have shown their first frame.</summary>
    public static int ReportAfter { get; set; } = 3;

    /// <summary>Notes that the named step has been reached now (on any thread).</summary>
    public static void Mark(string name)
    {
        if (!Enabled)
        {
            return;
        }

        var now = Stopwatch.GetTimestamp();
        lock (Gate)
        {
            if (count < Capacity)
            {
                Names[count] = name;
                Stamps[count] = now;
                Threads[count] = Environment.CurrentManagedThreadId;
                Jitted[count] = (int)System.Runtime.JitInfo.GetCompiledMethodCount();
                JitSeconds[count] = System.Runtime.JitInfo.GetCompilationTime().TotalSeconds;
                count++;
            }
        }
    }

    /// <summary>A mark named by two parts (joined only when marks are kept).</summary>
    public static void Mark(string step, string detail)
    {
        if (Enabled)
        {
            Mark(step + detail);
        }
    }

    private static int scenesShown;

    /// <summary>The host has shown the first frame of a scene; after <see cref="ReportAfter"/> of them the timeline is printed.</summary>
    public static void SceneShown(string scene)
    {
        if (!Enabled)
        {
            return;
        }

        Mark("first frame shown: " + scene);
        if (++scenesShown >= ReportAfter)
        {
            Report(Console.Error);
        }
    }

    /// <summary>Prints the marks so far (once), as seconds from the process's start and the step since the mark before.</summary>
    public static void Report(TextWriter output)
    {
        if (!Enabled)
        {
            return;
        }

        lock (Gate)
        {
            if (reported)
            {
                return;
            }

            reported = true;
            using var self = Process.GetCurrentProcess();
            var nowStamp = Stopwatch.GetTimestamp();
            var sinceStart = (DateTime.Now - self.StartTime).TotalSeconds;
            output.WriteLine("startup timeline (seconds from process start, step, thread, methods compiled so far, compiling seconds so far):");
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{0.0,8:0.000} {0.0,7:0.000}                  process start"));
            var last = 0.0;
            for (var i = 0; i < count; i++)
            {
                var at = sinceStart - Stopwatch.GetElapsedTime(Stamps[i], nowStamp).TotalSeconds;
                output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{at,8:0.000} {at - last,7:0.000} {Threads[i],3} {Jitted[i],6} {JitSeconds[i],6:0.000} {Names[i]}"));
                last = at;
            }
        }
    }
}
