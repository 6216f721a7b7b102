/*
 * Takes each file through loading, framing, solving and rating in that order, and drops it at the
 * first stage it fails, so later stages can rely on the earlier ones. Files that can't be loaded
 * or framed are reported on the error writer; the rest get their result line on the output writer.
 * Two things carry over from file to file: the worst status so far, and the fingerprints of levels
 * that passed, which expose duplicates.
 */
using System.Globalization;

namespace RailPark.Game;

/// <summary>The "levels check" command: validates and solves level files and reports one line per level.</summary>
public static class LevelCheck
{
    /// <summary>0 when every level is valid, solvable within its budget and a puzzle of its own; 1 when one is not (or two files are one puzzle); 2 for unreadable input.</summary>
    public static int Run(IReadOnlyList<string> files, TextWriter output, TextWriter errors)
    {
        if (files.Count == 0)
        {
            errors.WriteLine("No level files to check.");
            return 2;
        }

        var worst = 0;
        var puzzles = new Dictionary<string, string>(StringComparer.Ordinal);
        for (var i = 0; i < files.Count; i++)
        {
            var file = files[i];
            if (!File.Exists(file))
            {
                errors.WriteLine($"{file}: no such file");
                // Two is the highest status, so a plain assignment can't lower an earlier result.
                // The branches that may yield 1 go through Math.Max, so they don't hide a 2.
                worst = 2;
                continue;
            }

            LevelData level;
            try
            {
                level = LevelLoader.LoadFile(file);
            }
            catch (LevelFileException e)
            {
                errors.WriteLine((e.Unreadable ? "" : "invalid ") + e.Message);
                worst = Math.Max(worst, e.Unreadable ? 2 : 1);
                continue;
            }

            if (BoardFraming.Problem(level) is { } framing)
            {
                errors.WriteLine($"invalid {file}: {framing}");
                worst = Math.Max(worst, 1);
                continue;
            }

            var moves = LevelSolver.Moves(level);
            // A null move model counts as unsolvable, just like a search without a result. Once
            // solution is known to be non-null, moves is too, which the later uses of moves! rely
            // on.
            var solution = moves is null ? null : LevelSolver.Solve(moves);
            var name = Path.GetFileName(file);
            var sets = Count(level.Sets.Count, "set");
            if (solution is null)
            {
                output.WriteLine($"{name}: \"{level.Name}\", {sets}, unsolvable, budget {level.Tries}");
                worst = Math.Max(worst, 1);
            }
            else if (solution.Length > level.Tries)
            {
                output.WriteLine($"{name}: \"{level.Name}\", {sets}, shortest solution {Count(solution.Length, "touch")} ({Touches(solution)}) exceeds the budget {level.Tries}");
                worst = Math.Max(worst, 1);
            }
            else
            {
                var rating = LevelRater.Rate(moves!, level.Tries)!;
                var fingerprint = LevelFingerprint.Of(moves!);
                output.WriteLine($"{name}: \"{level.Name}\", {sets}, shortest solution {Count(solution.Length, "touch")} ({Touches(solution)}), budget {level.Tries}, {rating.Describe()}, fingerprint {fingerprint}");

                // Two files of one puzzle: the same move model, whatever the numbering of the trains or the tracks' places.
                if (puzzles.TryGetValue(fingerprint, out var first))
                {
                    // The dictionary keeps the first file of a puzzle, so with A, B and C alike,
                    // both B and C are reported against A.
                    errors.WriteLine($"{file}: the same puzzle as {first} (fingerprint {fingerprint})");
                    worst = Math.Max(worst, 1);
                }
                else
                {
                    puzzles[fingerprint] = file;
                }
            }
        }

        return worst;
    }

    private static string Touches(LevelSolution s) => "sets " + string.Join(' ', s.Touches);

    /// <summary>
    /// Gives "1 set", "3 sets" and "2 touches"; another noun with an irregular plural would need
    /// its own case.
    /// </summary>
    private static string Count(int n, string noun) =>
        n.ToString(CultureInfo.InvariantCulture) + " " + (n == 1 ? noun : noun == "touch" ? "touches" : noun + "s");
}
