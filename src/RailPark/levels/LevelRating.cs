using System.Globalization;

namespace RailPark.Game;

/// <summary>
/// How hard a level is, measured on the checker's model of the board (one train moves at a time; a
/// run that is not clear costs a try and leaves the board as it was; a run that meets a hurdle fails
/// the level).
/// </summary>
/// <param name="Shortest">Touches of the shortest winning order.</param>
/// <param name="BackOuts">Touches of that order that send a parked train back out of its hole.</param>
/// <param name="WinChance">The chance that a player who touches a train at random each time (every train equally likely) passes within the budget: the share of all touch orders of the budget's length that pass.</param>
/// <param name="DeadEnds">Board states (which trains are parked, and how many tries are left, at least one) that can be reached within the budget and from which no win remains.</param>
/// <param name="Difficulty">1 to 10, derived from the others by <see cref="LevelRater.DifficultyOf"/>.</param>
public sealed record LevelRating(int Shortest, int BackOuts, double WinChance, int DeadEnds, int Difficulty)
{
    /// <summary>The difficulty before rounding.</summary>
    public double Score { get; init; }

    /// <summary>The rating as the checker prints it.</summary>
    public string Describe() => string.Create(
        CultureInfo.InvariantCulture,
        $"difficulty {Difficulty}, back-outs {BackOuts}, win chance {Percent(WinChance)} %, dead ends {DeadEnds}");

    /// <summary>A chance as a percentage to three significant figures, written out in full ("0.0000198", never "1.98E-05"), so that the smallest chances still read as numbers.</summary>
    public static string Percent(double chance)
    {
        var percent = chance * 100;
        if (percent <= 0 || !double.IsFinite(percent))
        {
            return percent.ToString("0", CultureInfo.InvariantCulture);
        }

        var decimals = Math.Clamp(2 - (int)Math.Floor(Math.Log10(percent)), 0, 15);
        return Math.Round(percent, decimals).ToString("0." + new string('#', Math.Max(decimals, 1)), CultureInfo.InvariantCulture);
    }
}

/// <summary>Rates levels: exact figures by dynamic programming over the checker's state graph.</summary>
public static class LevelRater
{
    /// <summary>The rating of a level with its own tries budget; null when it cannot be won at all.</summary>
    public static LevelRating? Rate(LevelData level) => Rate(level, level.Tries);

    /// <summary>The rating of a level for a given budget; null when it cannot be won at all.</summary>
    public static LevelRating? Rate(LevelData level, int budget)
    {
        var moves = LevelSolver.Moves(level);
        return moves is null ? null : Rate(moves, budget);
    }

    public static LevelRating? Rate(LevelMoves moves, int budget)
    {
        var distance = DistanceToGoal(moves);
        if (distance[0] == int.MaxValue)
        {
            return null;
        }

        var backOuts = BackOutsOnShortestWay(moves, distance);
        var winChance = Chance(moves, budget);
        var score = Score(winChance, FreeChance(moves.Trains, budget), backOuts);
        return new LevelRating(distance[0], backOuts, winChance, CountDeadEnds(moves, distance, budget), DifficultyOf(score)) { Score = score };
    }

    /// <summary>
    /// The difficulty rule, before rounding: the luck a random player needs on this board beyond what
    /// any board of as many free trains (no train ever in another's way) needs with the same budget, in
    /// bits, times 0.8; plus half a point per back-out; plus 1. Infinite when the budget is below the
    /// shortest solution.
    /// </summary>
    public static double Score(double winChance, double freeChance, int backOuts) =>
        winChance <= 0 ? double.PositiveInfinity : 1 + (0.8 * Math.Max(0, Math.Log2(freeChance / winChance))) + (0.5 * backOuts);

    /// <summary>The score rounded (halves up) and kept within 1 to 10.</summary>
    public static int DifficultyOf(double score) =>
        double.IsPositiveInfinity(score) ? 10 : Math.Clamp((int)Math.Round(score, MidpointRounding.AwayFromZero), 1, 10);

    /// <summary>A random player's chance on a board of free trains: the baseline of the difficulty rule.</summary>
    public static double FreeChance(int trains, int budget) =>
        Chance(new LevelMoves(trains, new TouchOutcome[(1 << trains) * trains]), budget);

    /// <summary>The chance of passing from the start within the budget, each touch on a train chosen at random.</summary>
    private static double Chance(LevelMoves moves, int budget)
    {
        var n = moves.Trains;
        var states = moves.StateCount;

        // chance[s]: the chance of passing from state s with t touches left, for t = 0, 1, ... budget.
        var chance = new double[states];
        var next = new double[states];
        for (var s = 0; s < states; s++)
        {
            chance[s] = moves.IsWon(s) ? 1 : 0;
        }

        for (var t = 1; t <= budget; t++)
        {
            for (var s = 0; s < states; s++)
            {
                if (moves.IsWon(s))
                {
                    next[s] = 1;
                    continue;
                }

                var sum = 0.0;
                for (var i = 0; i < n; i++)
                {
                    sum += moves.Touch(s, i) switch
                    {
                        TouchOutcome.Moves => chance[moves.Next(s, i)],
                        TouchOutcome.Bounces => chance[s],
                        _ => 0,
                    };
                }

                next[s] = sum / n;
            }

            (chance, next) = (next, chance);
        }

        return chance[0];
    }

    /// <summary>Touches from each state to a win along clear runs (int.MaxValue where none leads there).</summary>
    internal static int[] DistanceToGoal(LevelMoves moves)
    {
        var n = moves.Trains;
        var states = moves.StateCount;

        // The runs into each state, as (state before) lists, so the search can walk them backwards.
        var into = new List<int>?[states];
        for (var s = 0; s < states; s++)
        {
            for (var i = 0; i < n; i++)
            {
                if (moves.Touch(s, i) == TouchOutcome.Moves)
                {
                    var after = moves.Next(s, i);
                    (into[after] ??= []).Add(s);
                }
            }
        }

        var distance = new int[states];
        Array.Fill(distance, int.MaxValue);
        var queue = new Queue<int>();
        for (var s = 0; s < states; s++)
        {
            if (moves.IsWon(s))
            {
                distance[s] = 0;
                queue.Enqueue(s);
            }
        }

        while (queue.Count > 0)
        {
            var state = queue.Dequeue();
            if (into[state] is not { } before)
            {
                continue;
            }

            foreach (var b in before)
            {
                if (distance[b] == int.MaxValue)
                {
                    distance[b] = distance[state] + 1;
                    queue.Enqueue(b);
                }
            }
        }

        return distance;
    }

    private static int BackOutsOnShortestWay(LevelMoves moves, int[] distance)
    {
        // Follow the lowest-numbered train that keeps to a shortest way, as the solver's search does.
        var backOuts = 0;
        var state = 0;
        while (!moves.IsWon(state))
        {
            for (var i = 0; i < moves.Trains; i++)
            {
                if (moves.Touch(state, i) != TouchOutcome.Moves)
                {
                    continue;
                }

                var after = moves.Next(state, i);
                if (distance[after] == distance[state] - 1)
                {
                    if ((moves.Parked(state) & (1 << i)) != 0)
                    {
                        backOuts++;
                    }

                    state = after;
                    break;
                }
            }
        }

        return backOuts;
    }

    private static int CountDeadEnds(LevelMoves moves, int[] distance, int budget)
    {
        var n = moves.Trains;
        var states = moves.StateCount;
        var reached = new bool[states];
        var following = new bool[states];
        reached[0] = true;
        var deadEnds = 0;
        for (var left = budget; left >= 1; left--)
        {
            Array.Clear(following);
            for (var s = 0; s < states; s++)
            {
                if (!reached[s] || moves.IsWon(s))
                {
                    continue;
                }

                if (distance[s] > left)
                {
                    deadEnds++;
                }

                for (var i = 0; i < n; i++)
                {
                    switch (moves.Touch(s, i))
                    {
                        case TouchOutcome.Moves:
                            following[moves.Next(s, i)] = true;
                            break;
                        case TouchOutcome.Bounces:
                            following[s] = true;
                            break;
                    }
                }
            }

            (reached, following) = (following, reached);
        }

        return deadEnds;
    }
}
