/*
 * Checks the rating LevelRater gives a board: shortest solution, back-outs, the chance that random
 * touches win, dead ends and difficulty. Small boards are built in memory by Level, with expected
 * numbers worked out by hand. For the board with a back-out, PlayEveryOrder plays all touch orders
 * on the solver's model as a second way to the same chance. The scoring formula is also tested on
 * its own over a range of chances.
 */
using System.Numerics;
using RailPark.Game;

namespace RailPark.Tests.Levels;

public class LevelRatingTests
{
    /// <summary>
    /// The level does not pass through the loader, so none of its checks apply and the caller must
    /// give tracks that make sense.
    /// </summary>
    private static LevelData Level(int tries, params float[][][] tracks) => new(
        "test", "test", tries, 8, 60,
        tracks.Select(t => new SetData(RailPark.Engine.Rendering.Color.Red, t.Select(p => new Vector2(p[0], p[1])).ToArray(), 1, 1, 0.25f)).ToArray());

    /// <summary>Train 1 parks on train 0's track, so train 0 must go first.</summary>
    private static LevelData OrderMatters(int tries) => Level(
        tries,
        [[0, -6], [0, -4], [0, 4]],
        [[-4, 0], [-2, 0], [0, 0]]);

    /// <summary>Train 0 parks on train 1's track and train 2 starts on train 0's: 0, 1, 0, 2, 0.</summary>
    private static LevelData NeedsBackOut(int tries) => Level(
        tries,
        [[0, -6], [0, -4], [0, 2]],
        [[-4, -5], [-2, -5], [3, -5], [3, -1]],
        [[3, 5], [1, 5], [0, 1], [-3, -4], [-3, -6]]);

    [Theory]
    [InlineData(1.0, "100")]
    [InlineData(0.75, "75")]
    [InlineData(0.0117, "1.17")]
    [InlineData(0.000238, "0.0238")]
    [InlineData(1.98e-7, "0.0000198")]
    [InlineData(0.9999, "100")]
    [InlineData(0.0, "0")]
    public void A_win_chance_is_printed_to_three_figures_without_an_exponent(double chance, string printed)
    {
        // The chance is multiplied by 100 and rounded to three significant figures: 0.9999 is
        // 99.99 % and prints as 100, and 1.98e-7 keeps its leading zeros.
        Assert.Equal(printed, LevelRating.Percent(chance));
        Assert.Contains($"win chance {printed} %", new LevelRating(1, 0, chance, 0, 1).Describe());
    }

    [Fact]
    public void A_one_train_board_is_won_by_any_touch()
    {
        var rating = LevelRater.Rate(Level(3, [[0, -6], [0, -4], [0, 3]]))!;
        Assert.Equal((1, 0, 1.0, 0, 1), (rating.Shortest, rating.BackOuts, rating.WinChance, rating.DeadEnds, rating.Difficulty));
    }

    [Theory]
    [InlineData(2, 0.25, 1)]
    [InlineData(3, 0.25, 3)]
    [InlineData(4, 0.375, 3)]
    public void A_two_train_board_whose_order_matters_has_the_random_chance_worked_out_by_hand(int budget, double chance, int deadEnds)
    {
        // From nothing parked: 0 parks (then 1 wins, 0 goes back out), or 1 parks (then 0 is turned
        // back and 1 goes back out). Budgets 2 and 3: only orders starting 0 1 win (1/4); budget 4 adds
        // 0 0 0 1 and 1 1 0 1 (1/16 each): 3/8. Dead ends: 1 parked with 2 left (not at budget 2, where
        // it has 1 left); nothing parked or 1 parked with 1 left.
        var rating = LevelRater.Rate(OrderMatters(budget), budget)!;
        Assert.Equal(2, rating.Shortest);
        Assert.Equal(0, rating.BackOuts);
        Assert.Equal(chance, rating.WinChance, 12);
        // A dead end still has touches left but can no longer win. With train 1 parked first, a
        // win takes three more touches (1 out, 0 in, 1 in), so that position is alive with 3 left
        // and dead with 2.
        Assert.Equal(deadEnds, rating.DeadEnds);
    }

    [Fact]
    public void A_board_that_needs_a_back_out_counts_it_and_its_chance_matches_every_touch_order_played_out()
    {
        var level = NeedsBackOut(7);
        var rating = LevelRater.Rate(level)!;
        // Three trains need three touches to park, and the one back-out adds two more: train 0
        // goes out and comes in again.
        Assert.Equal(5, rating.Shortest);
        Assert.Equal(1, rating.BackOuts);
        Assert.Equal(PlayEveryOrder(level), rating.WinChance, 12);
        Assert.True(rating.DeadEnds > 0);
        Assert.True(rating.Difficulty > LevelRater.Rate(OrderMatters(4))!.Difficulty);
    }

    [Fact]
    public void A_budget_below_the_shortest_solution_leaves_no_chance_and_rates_ten()
    {
        // The shortest solution takes five touches. The board can be won in principle, so it gets
        // a rating, unlike the unwinnable board in the next test, which gets null.
        var rating = LevelRater.Rate(NeedsBackOut(4))!;
        Assert.Equal(0, rating.WinChance);
        Assert.Equal(10, rating.Difficulty);
    }

    [Fact]
    public void A_board_that_cannot_be_won_has_no_rating()
    {
        // Each train parks on the other's track.
        Assert.Null(LevelRater.Rate(Level(9, [[0, -6], [0, -4], [0, 1]], [[-4, 1], [-2, 1], [1, 1], [1.5f, 1]])));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    [InlineData(7)]
    public void A_board_of_free_trains_rates_1_whatever_its_size_and_the_difficulty_never_falls_as_the_chance_falls(int trains)
    {
        for (var budget = trains; budget < trains + 4; budget++)
        {
            var free = LevelRater.FreeChance(trains, budget);
            Assert.Equal(1, LevelRater.DifficultyOf(LevelRater.Score(free, free, 0)));
            var last = 1;
            // Starting at the free chance and dividing by 1.5 walks through ever harder boards,
            // and last carries the previous difficulty so that a drop at any step is caught.
            for (var chance = free; chance > 1e-9; chance /= 1.5)
            {
                var d = LevelRater.DifficultyOf(LevelRater.Score(chance, free, 0));
                Assert.InRange(d, 1, 10);
                Assert.True(d >= last);
                Assert.True(LevelRater.DifficultyOf(LevelRater.Score(chance, free, 1)) >= d);
                last = d;
            }
        }
    }

    /// <summary>Plays every order of touches of the budget's length on the checker's model; the share that pass.</summary>
    private static double PlayEveryOrder(LevelData level)
    {
        var moves = LevelSolver.Moves(level)!;
        var n = level.Sets.Count;
        // Each code is one touch order written in base n, lowest digit first. With three trains,
        // code 5 touches train 2, then 1, then 0 to the end. Seven tries make 2187 orders; n to
        // the power of the tries must fit an int.
        var total = (int)Math.Pow(n, level.Tries);
        var wins = 0;
        for (var code = 0; code < total; code++)
        {
            var state = 0;
            var c = code;
            // Play stops at a win, since a further touch could take a parked train out again.
            // Orders that share a winning start are still counted one by one, which gives that
            // start its proper weight.
            for (var t = 0; t < level.Tries && !moves.IsWon(state); t++, c /= n)
            {
                var train = c % n;
                // A bounce leaves the state as it is but still uses up a touch.
                if (moves.Touch(state, train) == TouchOutcome.Moves)
                {
                    state = moves.Next(state, train);
                }
            }

            wins += moves.IsWon(state) ? 1 : 0;
        }

        return wins / (double)total;
    }
}
