using System.CommandLine;
using System.Globalization;
using RailPark.Diagnostics;

namespace RailPark.Bench.Game;

/// <summary>
/// `soak --attempts N`: a long session of the whole game (<see cref="SoakRun"/>), printing the
/// heap growth between attempt N/10 and attempt N after full collections, with the attempts played,
/// passes and fails. It plays over a fresh temporary data folder (removed afterwards) unless
/// --data-dir names one, so a player's own progress is never touched by it.
/// </summary>
public static class SoakCommand
{
    public const int DefaultAttempts = 3000;

    public static Command Create(Option<string?> dataDir, Option<int?> seed)
    {
        ArgumentNullException.ThrowIfNull(dataDir);
        ArgumentNullException.ThrowIfNull(seed);
        var attempts = new Option<int>("--attempts") { Description = $"Attempts to play (default {DefaultAttempts}).", DefaultValueFactory = _ => DefaultAttempts };
        var command = new Command("soak", "Play attempt after attempt; print the heap growth between attempt N/10 and N after full collections.");
        command.Options.Add(attempts);
        command.Options.Add(dataDir);
        command.Options.Add(seed);
        command.SetAction(parse =>
        {
            var n = parse.GetValue(attempts);
            if (n < 10)
            {
                Console.Error.WriteLine($"--attempts: must be 10 or more (is {n.ToString(CultureInfo.InvariantCulture)}).");
                return 2;
            }

            var given = parse.GetValue(dataDir);
            var folder = given ?? Directory.CreateTempSubdirectory("railpark-soak-").FullName;
            try
            {
                var result = SoakRun.Measure(folder, n, parse.GetValue(seed) ?? 1,
                    done => Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"soak: {done} of {n} attempts")));
                foreach (var line in SoakRun.Report(result))
                {
                    Console.WriteLine(line);
                }

                return 0;
            }
            catch (InvalidOperationException e)
            {
                Console.Error.WriteLine(e.Message);
                return 2;
            }
            finally
            {
                if (given is null)
                {
                    Directory.Delete(folder, recursive: true);
                }
            }
        });
        return command;
    }
}
