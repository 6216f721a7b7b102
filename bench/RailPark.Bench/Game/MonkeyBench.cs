/*
 * Turns a command line into one seeded run of the random player, and its outcome into an exit
 * code: 0 when the run passed, 1 on a fault, 2 when an argument is out of range. The command's
 * action checks the action count and the level, then hands over to the method that plays and
 * prints. The figures are written for a failed run too, ahead of the fault and the last actions,
 * which go to the error writer.
 */
using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using RailPark.Diagnostics;
using RailPark.Game;

namespace RailPark.Bench.Game;

/// <summary>
/// <c>monkey --actions N --seed S [--level L]</c>: the long form of the random player's run. Prints
/// its figures one <c>name: value unit</c> a line; a fault ends the run with the rule it broke and the
/// actions before it on standard error and exit code 1.
/// </summary>
public static class MonkeyBench
{
    /// <summary>
    /// The seed and level options come from the caller and are nullable, so an option left out can
    /// be told from a given 0; only the action count is defined here.
    /// </summary>
    public static Command Command(Option<int?> seed, Option<int?> level)
    {
        var actions = new Option<int>("--actions") { Description = "Random actions to play.", DefaultValueFactory = _ => 50_000 };
        var command = new Command("monkey", "A seeded random player over every screen; fails on an exception, an unexpected error line, a negative counter, a doubled panel or a game with no way on.");
        command.Options.Add(actions);
        command.Options.Add(seed);
        command.Options.Add(level);
        command.SetAction(parse =>
        {
            var count = parse.GetValue(actions);
            if (count < 1)
            {
                Console.Error.WriteLine($"--actions must be 1 or more (is {count.ToString(CultureInfo.InvariantCulture)}).");
                return 2;
            }

            var testing = parse.GetValue(level);
            // The content is loaded just to learn the number of levels, which bounds the check
            // below and its message.
            var levels = GameContent.LoadShipped(new RailPark.Engine.Logging.DeviceLog()).Levels.Count;
            // Without a level the pattern does not match and null goes on to the run. With ten
            // levels, 0 to 9 are accepted, while -1 and 10 end with exit code 2.
            if (testing is int t && (t < 0 || t >= levels))
            {
                Console.Error.WriteLine($"--level {t.ToString(CultureInfo.InvariantCulture)} is not a level of this build: levels are 0 to {(levels - 1).ToString(CultureInfo.InvariantCulture)}.");
                return 2;
            }

            // A missing seed becomes 1, so runs without the option all start from the same seed.
            return Run(count, parse.GetValue(seed) ?? 1, testing, Console.Out, Console.Error);
        });
        return command;
    }

    /// <summary>
    /// Does not check its arguments; the command's action does that before calling. Returns 0 or 1
    /// only.
    /// </summary>
    public static int Run(int actions, int seed, int? testingLevel, TextWriter output, TextWriter errors)
    {
        // Started before the player is built, so the wall time includes its set-up as well as the
        // actions.
        var clock = Stopwatch.StartNew();
        using var monkey = new Monkey(seed, testingLevel);
        var report = monkey.Run(actions);
        clock.Stop();
        // At most two decimals, with trailing zeros dropped: 2.50 prints as 2.5.
        string F(double v) => v.ToString("0.##", CultureInfo.InvariantCulture);
        output.WriteLine($"monkey seed: {seed.ToString(CultureInfo.InvariantCulture)}");
        output.WriteLine($"monkey actions: {report.Actions.ToString(CultureInfo.InvariantCulture)}");
        output.WriteLine($"monkey frames: {report.Frames.ToString(CultureInfo.InvariantCulture)}");
        // Counts 60 frames to a second of game time, so 5,430 frames print as 90.5 s.
        output.WriteLine($"monkey game time: {F(report.Frames / 60.0)} s");
        output.WriteLine($"monkey counted touches: {report.CountedTouches.ToString(CultureInfo.InvariantCulture)}");
        output.WriteLine($"monkey passes: {report.Passes.ToString(CultureInfo.InvariantCulture)}");
        output.WriteLine($"monkey fails: {report.Fails.ToString(CultureInfo.InvariantCulture)}");
        output.WriteLine($"monkey scene loads: {report.SceneLoads.ToString(CultureInfo.InvariantCulture)}");
        output.WriteLine($"monkey ads shown: {report.AdsShown.ToString(CultureInfo.InvariantCulture)}");
        output.WriteLine($"monkey stuck: {report.Stuck.ToString(CultureInfo.InvariantCulture)}");
        // A flag rather than a tally: 0 for a passed run, 1 for a failed one, matching the exit
        // code.
        output.WriteLine($"monkey faults: {(report.Passed ? 0 : 1).ToString(CultureInfo.InvariantCulture)}");
        output.WriteLine($"monkey wall time: {F(clock.Elapsed.TotalSeconds)} s");
        if (report.Passed)
        {
            return 0;
        }

        errors.WriteLine("monkey fault " + report.Failure);
        errors.WriteLine($"the last {report.LastActions.Count.ToString(CultureInfo.InvariantCulture)} actions:");
        foreach (var a in report.LastActions)
        {
            errors.WriteLine("  " + a);
        }

        return 1;
    }
}
