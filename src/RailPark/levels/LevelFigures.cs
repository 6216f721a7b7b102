/*
 * Measures a level set by checking every level and then replaying fixed touch orders on each
 * level's move model. The check comes first because the later steps take a model and a rating for
 * granted. The per-level loop prints its line at once and also stores a row, and the closing
 * totals and table are computed from those rows alone. A level's number is its position in the
 * file list, so reordering the list changes which levels each total covers.
 */
using System.Diagnostics;
using System.Globalization;

namespace RailPark.Game;

/// <summary>
/// The "levels figures" command: how the level set plays as a whole. Per level, its difficulty, its
/// shortest solutions and whether touching the trains once each in file order, in reverse file order,
/// and in 20 random orders (seeded, so the figures repeat) passes it on the checker's model; then the
/// set's figures: the time to check every level, the levels those orders pass, and the spread of
/// difficulties and of shortest solutions per stretch of 25 levels.
/// </summary>
public static class LevelFigures
{
    public const int RandomOrders = 20;

    public const int Stretch = 25;

    /// <summary>
    /// Returns 0 once the figures are written, or the check's own non-zero code, in which case
    /// nothing goes to the output.
    /// </summary>
    public static int Write(IReadOnlyList<string> files, TextWriter output, TextWriter errors)
    {
        var clock = Stopwatch.StartNew();
        // The check's normal report is discarded so that only figures reach the output, while its
        // errors still pass through.
        var code = LevelCheck.Run(files, TextWriter.Null, errors);
        var checkSeconds = clock.Elapsed.TotalSeconds;
        if (code != 0)
        {
            errors.WriteLine("levels check failed; the figures need every level valid and winnable.");
            return code;
        }

        var rows = new List<(int Difficulty, long Solutions, bool FileOrder, bool Reverse, double RandomShare)>();
        // One generator serves the whole run, so a level's random orders depend on the levels
        // before it; inserting a level can change the shares of those after it.
        var random = new Random(20);
        for (var i = 0; i < files.Count; i++)
        {
            var level = LevelLoader.LoadFile(files[i]);
            var moves = LevelSolver.Moves(level)!;
            var rating = LevelRater.Rate(moves, level.Tries)!;
            var n = moves.Trains;
            var order = Enumerable.Range(0, n).ToArray();
            // Despite its name, the method plays whatever order it is given; a bounced touch
            // leaves the state as it was, and a failing one ends the replay.
            var file = LevelGenerator.FileOrderPasses(moves, order);
            var reverse = LevelGenerator.FileOrderPasses(moves, [.. order.Reverse()]);
            var passed = 0;
            for (var k = 0; k < RandomOrders; k++)
            {
                // Shuffles in place, so the file and reverse orders must be judged before this
                // loop. Draws may repeat: two trains have only two orders.
                random.Shuffle(order);
                passed += LevelGenerator.FileOrderPasses(moves, order) ? 1 : 0;
            }

            rows.Add((rating.Difficulty, rating.ShortestSolutions, file, reverse, passed / (double)RandomOrders));
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{i + 1,3} {Path.GetFileName(files[i]),-32} difficulty {rating.Difficulty,2}, {rating.ShortestSolutions,3} shortest, file order {(file ? "passes" : "fails")}, reverse {(reverse ? "passes" : "fails")}, random orders pass {passed}/{RandomOrders}"));
        }

        output.WriteLine();
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"levels check of {files.Count} levels: {checkSeconds:0.00} s"));
        // Skipping 12 rows starts at level 13; a shorter set prints 0 of 0.
        var fromThirteen = rows.Skip(12).Count(r => r.FileOrder);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"from level 13 on, file order passes {fromThirteen} of {Math.Max(0, rows.Count - 12)} levels"));
        var fromTwentyFive = rows.Skip(24).ToArray();
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"from level 25 on, reverse order passes {fromTwentyFive.Count(r => r.Reverse)} of {fromTwentyFive.Length} levels ({Share(fromTwentyFive.Count(r => r.Reverse), fromTwentyFive.Length)} %)"));
        // Average throws on an empty sequence, hence the length test for sets of 60 levels or
        // fewer.
        var afterSixty = rows.Skip(60).ToArray();
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"after level 60, {RandomOrders} random orders pass on average {(afterSixty.Length == 0 ? 0 : afterSixty.Average(r => r.RandomShare) * 100):0.0} % of levels"));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"levels at difficulty 10: {rows.Count(r => r.Difficulty == 10)} of {rows.Count} ({Share(rows.Count(r => r.Difficulty == 10), rows.Count)} %)"));
        var fromThirty = rows.Skip(29).Select(r => r.Solutions).Order().ToArray();
        if (fromThirty.Length > 0)
        {
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"from level 30 on, shortest solutions: median {Median(fromThirty)}, most {fromThirty[^1]}"));
        }

        output.WriteLine();
        output.WriteLine("| Levels | Difficulty 1 2 3 4 5 6 7 8 9 10 | Mean | Shortest solutions: median | most |");
        output.WriteLine("|---|---|---:|---:|---:|");
        for (var start = 0; start < rows.Count; start += Stretch)
        {
            // The last stretch may be short: 60 levels give 1–25, 26–50 and 51–60. It is never
            // empty, so the average, median and last element exist.
            var part = rows.Skip(start).Take(Stretch).ToArray();
            var counts = string.Join(' ', Enumerable.Range(1, 10).Select(d => part.Count(r => r.Difficulty == d).ToString(CultureInfo.InvariantCulture)));
            var solutions = part.Select(r => r.Solutions).Order().ToArray();
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| {start + 1}–{start + part.Length} | {counts} | {part.Average(r => r.Difficulty):0.0} | {Median(solutions)} | {solutions[^1]} |"));
        }

        return 0;
    }

    /// <summary>
    /// An empty total gives 0.0 instead of dividing by zero; 3 of 8 gives 37.5.
    /// </summary>
    private static string Share(int count, int total) => (total == 0 ? 0 : count * 100.0 / total).ToString("0.0", CultureInfo.InvariantCulture);

    /// <summary>
    /// Needs an ascending, non-empty array. An even count averages the middle two as a double, so
    /// 1, 2 gives 1.5.
    /// </summary>
    private static string Median(long[] sorted) => (sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[(sorted.Length / 2) - 1] + sorted[sorted.Length / 2]) / 2.0).ToString(CultureInfo.InvariantCulture);
}
