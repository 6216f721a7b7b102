/*
 * Builds the command tree of the benchmark program, then parses the arguments once and runs the
 * action they select. Nothing is measured while the tree is built: the actions are lambdas that
 * run only when Main invokes the parsed result. Figures go to standard output and complaints about
 * usage or a missing display to standard error, so the output stays readable line by line.
 */
using System.CommandLine;
using RailPark.Bench.Game;

namespace RailPark.Bench;

/// <summary>
/// The benchmark program: with no command every headless figure, one "name: value unit" per line (the
/// engine's, then the game's, the level check's and the attempts'); window, soak and monkey for the
/// long runs.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var root = new RootCommand("RailPark's performance figures, one 'name: value unit' per line.");
        root.SetAction(_ =>
        {
            BenchRunner.Run([.. BenchRunner.EngineBenchmarks(), new GameBench(), new LevelCheckBench(), new AttemptsBench(), new BusiestBench()], Console.Out);
            return 0;
        });
        // WindowBenchmark starts this program again with "window --child" or "window --record", so
        // this one command serves both the parent run and its child processes.
        root.Subcommands.Add(WindowBench.Command((minutes, seconds, rounds, child, record, frameLog) =>
            new WindowBenchmark(WindowBench.Create, WindowBench.Drive, WindowBench.CycleFrames).Run(minutes, seconds, rounds, child, record, frameLog, Console.Out)));
        var busiest = new Command("busiest", "Only the busiest level's headless figures.");
        busiest.SetAction(_ =>
        {
            BenchRunner.Run([new BusiestBench()], Console.Out);
            return 0;
        });
        root.Subcommands.Add(busiest);
        var startup = new Command("startup", "Only the game's own program's start-up, built and published, against the peer's first frame (needs a display).");
        startup.SetAction(_ =>
        {
            // Checked first because the measurement starts real game windows; without a display it
            // ends with 1 before any process starts.
            if (!RailPark.Engine.Raylib.WindowHost.DisplayAvailable)
            {
                Console.Error.WriteLine("bench startup needs a display: run it under xvfb-run or in a desktop session.");
                return 1;
            }

            ProgramStartup.Measure(WindowBenchmark.ProgramStartupRounds, WindowBenchmark.PeerFirstFrame).Print(Console.Out);
            return 0;
        });
        root.Subcommands.Add(startup);
        root.Subcommands.Add(SoakCommand.Create(DataDir(), Seed()));
        root.Subcommands.Add(MonkeyBench.Command(Seed(), Level()));

        var parsed = root.Parse(args);
        // A non-null report becomes the exit code and no action runs; null lets the chosen action
        // run.
        return UsageErrors.Report(parsed, Console.Error) ?? parsed.Invoke();
    }

    // The options the game's own command line has under the same names.
    private static Option<string?> DataDir() => new("--data-dir") { Description = "Folder for preferences, the device log and the ad and analytics files.", CustomParser = UsageErrors.Path };

    private static Option<int?> Seed() => new("--seed") { Description = "Seed of the game's random generator." };

    /// <summary>
    /// Nullable because 0 is a real level: leaving the option out gives null.
    /// </summary>
    private static Option<int?> Level() => new("--level") { Description = "Play this level (counted from 0) after every load, without advancing the stored progress." };
}
