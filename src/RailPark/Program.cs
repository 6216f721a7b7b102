using System.CommandLine;
using RailPark.Bench;

namespace RailPark;

/// <summary>The command line: the game in a window by default; play, levels and bench commands for scripts and checks.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var dataDir = new Option<string?>("--data-dir") { Description = "Folder for preferences, the device log and the ad and analytics files.", Recursive = true };
        var seed = new Option<int?>("--seed") { Description = "Seed of the game's random generator.", Recursive = true };

        var root = new RootCommand("RailPark: send every train into its hole.");
        root.Options.Add(dataDir);
        root.Options.Add(seed);
        root.SetAction(parse =>
        {
            Console.Error.WriteLine("The window host is not built yet; try 'bench'.");
            return 1;
        });

        var bench = new Command("bench", "Print the performance figures, one 'name: value unit' per line.");
        bench.SetAction(_ =>
        {
            BenchRunner.Run(BenchRunner.EngineBenchmarks(), Console.Out);
            return 0;
        });
        root.Subcommands.Add(bench);

        return root.Parse(args).Invoke();
    }
}
