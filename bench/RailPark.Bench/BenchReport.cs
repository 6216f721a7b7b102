using System.Diagnostics;
using System.Globalization;

namespace RailPark.Bench;

/// <summary>One figure: a name, a value and its unit, printed as "name: value unit".</summary>
public readonly record struct BenchFigure(string Name, double Value, string Unit)
{
    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{Name}: {Value:0.###} {Unit}");
}

/// <summary>A benchmark: measures something and adds its figures.</summary>
public interface IBenchmark
{
    string Area { get; }

    void Run(BenchReport report);
}

/// <summary>Collects the figures of a run and prints them as they come.</summary>
public sealed class BenchReport(TextWriter output)
{
    private readonly List<BenchFigure> figures = [];

    public IReadOnlyList<BenchFigure> Figures => figures;

    public void Add(string name, double value, string unit)
    {
        var f = new BenchFigure(name, value, unit);
        figures.Add(f);
        output.WriteLine(f.ToString());
    }

    /// <summary>Median nanoseconds per operation over several timed rounds of <paramref name="ops"/> operations each.</summary>
    public static double NanosPerOp(Action round, int ops, int rounds = 7)
    {
        round();
        var samples = new double[rounds];
        for (var i = 0; i < rounds; i++)
        {
            var sw = Stopwatch.StartNew();
            round();
            sw.Stop();
            samples[i] = sw.Elapsed.TotalNanoseconds / ops;
        }

        Array.Sort(samples);
        return samples[rounds / 2];
    }

    /// <summary>Managed bytes this thread allocated while running the action.</summary>
    public static long BytesAllocated(Action action)
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        action();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }
}

/// <summary>Runs every benchmark it is given, in order.</summary>
public static class BenchRunner
{
    public static void Run(IEnumerable<IBenchmark> benchmarks, TextWriter output)
    {
        var report = new BenchReport(output);
        foreach (var b in benchmarks)
        {
            b.Run(report);
        }
    }

    /// <summary>The engine's own benchmarks: those of this assembly's namespace (the game's live apart, in RailPark.Bench.Game).</summary>
    public static IReadOnlyList<IBenchmark> EngineBenchmarks() =>
        typeof(BenchRunner).Assembly.GetTypes()
            .Where(t => typeof(IBenchmark).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false } && t.Namespace == typeof(BenchRunner).Namespace)
            .OrderBy(t => t.Name, StringComparer.Ordinal)
            .Select(t => (IBenchmark)Activator.CreateInstance(t)!)
            .ToArray();
}
