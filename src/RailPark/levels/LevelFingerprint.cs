using System.Security.Cryptography;
using System.Text;

namespace RailPark.Game;

/// <summary>
/// A canonical fingerprint of a level's move model: two levels get the same one exactly when they are
/// the same puzzle, whatever the order of their trains and wherever their tracks lie. The states a
/// player can reach from the start are first merged where no sequence of touches tells them apart (a
/// gate that only adds waiting, or a piece that remembers something no later touch depends on, leaves
/// the puzzle as it was). Then, for every numbering of the trains, the states are numbered again
/// breadth-first from the start, each state's touches are written out in train order (the outcome and
/// the state it leads to), and the least of these texts is hashed.
/// </summary>
public static class LevelFingerprint
{
    /// <summary>Beyond this many train numberings only trains that differ are kept apart; trains still tied are taken in file order.</summary>
    public const int MaxNumberings = 50_000;

    /// <summary>The fingerprint as 16 hexadecimal digits.</summary>
    public static string Of(LevelMoves moves) => Convert.ToHexStringLower(SHA256.HashData(Encoding.ASCII.GetBytes(Canonical(moves))).AsSpan(0, 8));

    /// <summary>The least text of the merged model over the numberings of its trains (what <see cref="Of"/> hashes).</summary>
    public static string Canonical(LevelMoves moves)
    {
        var model = Merge(moves);
        var n = moves.Trains;
        string? best = null;
        foreach (var order in Numberings(model, n))
        {
            var text = Serialise(model, order, best);
            if (text is not null && (best is null || string.CompareOrdinal(text, best) < 0))
            {
                best = text;
            }
        }

        return best!;
    }

    /// <summary>The reachable states merged where no touches tell them apart: block numbers, and per block and train the outcome and the next block.</summary>
    private sealed record Model(int Blocks, int Start, bool[] Won, TouchOutcome[] Outcome, int[] Next);

    private static Model Merge(LevelMoves moves)
    {
        var n = moves.Trains;

        // The states reachable from the start.
        var index = new Dictionary<int, int>();
        var states = new List<int>();
        index[0] = 0;
        states.Add(0);
        for (var k = 0; k < states.Count; k++)
        {
            for (var i = 0; i < n; i++)
            {
                if (moves.Touch(states[k], i) == TouchOutcome.Moves && index.TryAdd(moves.Next(states[k], i), states.Count))
                {
                    states.Add(moves.Next(states[k], i));
                }
            }
        }

        var count = states.Count;
        var outcome = new TouchOutcome[count * n];
        var next = new int[count * n];
        var won = new bool[count];
        for (var k = 0; k < count; k++)
        {
            won[k] = moves.IsWon(states[k]);
            for (var i = 0; i < n; i++)
            {
                var o = moves.Touch(states[k], i);
                outcome[(k * n) + i] = o;
                next[(k * n) + i] = o == TouchOutcome.Moves ? index[moves.Next(states[k], i)] : o == TouchOutcome.Bounces ? k : -1;
            }
        }

        // Refine a partition of the states until every block's states agree on each touch's outcome and the block it leads to.
        var block = won.Select(w => w ? 1 : 0).ToArray();
        var blocks = -1;
        var comparer = new RowComparer(n + 1);
        while (true)
        {
            var rows = new int[count * (n + 1)];
            for (var k = 0; k < count; k++)
            {
                rows[k * (n + 1)] = block[k];
                for (var i = 0; i < n; i++)
                {
                    var e = (k * n) + i;
                    rows[(k * (n + 1)) + 1 + i] = (next[e] < 0 ? -1 : block[next[e]]) * 4 + (int)outcome[e];
                }
            }

            comparer.Rows = rows;
            var signatures = new Dictionary<int, int>(comparer);
            var refined = new int[count];
            for (var k = 0; k < count; k++)
            {
                if (!signatures.TryGetValue(k, out var b))
                {
                    b = signatures.Count;
                    signatures[k] = b;
                }

                refined[k] = b;
            }

            block = refined;
            if (signatures.Count == blocks)
            {
                break;
            }

            blocks = signatures.Count;
        }

        var mergedOutcome = new TouchOutcome[blocks * n];
        var mergedNext = new int[blocks * n];
        var mergedWon = new bool[blocks];
        for (var k = 0; k < count; k++)
        {
            mergedWon[block[k]] = won[k];
            for (var i = 0; i < n; i++)
            {
                var e = (k * n) + i;
                mergedOutcome[(block[k] * n) + i] = outcome[e];
                mergedNext[(block[k] * n) + i] = next[e] < 0 ? -1 : block[next[e]];
            }
        }

        return new Model(blocks, block[0], mergedWon, mergedOutcome, mergedNext);
    }

    /// <summary>
    /// The numberings of the trains worth trying: trains are first sorted by what sets them apart in
    /// any numbering (how often each of their touches moves, bounces or fails, refined by the same
    /// counts of the states they lead to), and only trains that tie are tried in every order.
    /// </summary>
    private static IEnumerable<int[]> Numberings(Model model, int n)
    {
        var colour = new ulong[model.Blocks];
        var trainKey = new ulong[n];
        var parts = new ulong[Math.Max(n, model.Blocks)];
        for (var round = 0; round < 3; round++)
        {
            for (var i = 0; i < n; i++)
            {
                for (var b = 0; b < model.Blocks; b++)
                {
                    parts[b] = Step(model, colour, b, i, 0);
                }

                Array.Sort(parts, 0, model.Blocks);
                trainKey[i] = Mix(parts.AsSpan(0, model.Blocks), 0);
            }

            var newColour = new ulong[model.Blocks];
            for (var b = 0; b < model.Blocks; b++)
            {
                for (var i = 0; i < n; i++)
                {
                    parts[i] = Step(model, colour, b, i, trainKey[i]);
                }

                Array.Sort(parts, 0, n);
                newColour[b] = Mix(parts.AsSpan(0, n), colour[b] ^ (model.Won[b] ? 0x57UL : 0) ^ (b == model.Start ? 0x5300UL : 0));
            }

            colour = newColour;
        }

        var groups = Enumerable.Range(0, n).GroupBy(i => trainKey[i]).OrderBy(g => g.Key).Select(g => g.ToArray()).ToArray();
        double numberings = 1;
        foreach (var g in groups)
        {
            for (var k = 2; k <= g.Length; k++)
            {
                numberings *= k;
            }
        }

        if (numberings > MaxNumberings)
        {
            yield return groups.SelectMany(g => g).ToArray();
            yield break;
        }

        foreach (var order in Orders(groups, 0))
        {
            yield return order;
        }
    }

    /// <summary>What a touch on train i does from block b, in terms that do not depend on the numbering.</summary>
    private static ulong Step(Model model, ulong[] colour, int b, int i, ulong salt)
    {
        var e = (b * model.Outcome.Length / model.Blocks) + i;
        var to = model.Next[e] < 0 ? 0x9E37UL : colour[model.Next[e]];
        return Mix([colour[b], (ulong)model.Outcome[e], to, salt], 1);
    }

    private static ulong Mix(ReadOnlySpan<ulong> values, ulong seed)
    {
        var h = seed ^ 0xCBF29CE484222325UL;
        foreach (var v in values)
        {
            h ^= v + 0x9E3779B97F4A7C15UL + (h << 6) + (h >> 2);
            h = (h ^ (h >> 31)) * 0xBF58476D1CE4E5B9UL;
        }

        return h ^ (h >> 29);
    }

    /// <summary>Compares rows of a table of ints by their contents, so that states with the same row fall in one block.</summary>
    private sealed class RowComparer(int width) : IEqualityComparer<int>
    {
        public int[] Rows { get; set; } = [];

        public bool Equals(int x, int y) => Rows.AsSpan(x * width, width).SequenceEqual(Rows.AsSpan(y * width, width));

        public int GetHashCode(int obj)
        {
            var hash = new HashCode();
            foreach (var v in Rows.AsSpan(obj * width, width))
            {
                hash.Add(v);
            }

            return hash.ToHashCode();
        }
    }

    private static IEnumerable<int[]> Orders(int[][] groups, int from)
    {
        if (from == groups.Length)
        {
            yield return [];
            yield break;
        }

        foreach (var head in Permutations(groups[from]))
        {
            foreach (var tail in Orders(groups, from + 1))
            {
                yield return [.. head, .. tail];
            }
        }
    }

    private static IEnumerable<int[]> Permutations(int[] items)
    {
        if (items.Length <= 1)
        {
            yield return items;
            yield break;
        }

        for (var k = 0; k < items.Length; k++)
        {
            var rest = items.Where((_, j) => j != k).ToArray();
            foreach (var p in Permutations(rest))
            {
                yield return [items[k], .. p];
            }
        }
    }

    /// <summary>
    /// The model written out with the trains taken in <paramref name="order"/> and the states numbered
    /// breadth-first from the start in that order; null as soon as it sorts after <paramref name="best"/>.
    /// </summary>
    private static string? Serialise(Model model, int[] order, string? best)
    {
        var n = order.Length;
        var number = new int[model.Blocks];
        Array.Fill(number, -1);
        var queue = new List<int> { model.Start };
        number[model.Start] = 0;
        var text = new StringBuilder();
        for (var k = 0; k < queue.Count; k++)
        {
            var b = queue[k];
            text.Append(model.Won[b] ? 'W' : 'P');
            foreach (var i in order)
            {
                var e = (b * n) + i;
                switch (model.Outcome[e])
                {
                    case TouchOutcome.Fails:
                        text.Append('f');
                        break;
                    case TouchOutcome.Bounces:
                        text.Append('b');
                        break;
                    default:
                        var to = model.Next[e];
                        if (number[to] < 0)
                        {
                            number[to] = queue.Count;
                            queue.Add(to);
                        }

                        text.Append('m').Append(number[to].ToString("x", System.Globalization.CultureInfo.InvariantCulture));
                        break;
                }
            }

            text.Append(';');
            if (best is not null && text.Length <= best.Length && string.CompareOrdinal(text.ToString(), 0, best, 0, text.Length) > 0)
            {
                return null;
            }
        }

        return text.ToString();
    }
}
