/*
 * Holds BoardAdvice to LevelSolver: its fewest count must equal the length of the solver's
 * solution, and its suggested touches, replayed through the solver's moves, must win in exactly
 * the promised number. In the shipped levels tested state by state, a state is a bit set of parked
 * trains with train 0 lowest. The last test uses a small hand-made model in which one such set can
 * stand for two states.
 */
using RailPark.Game;

namespace RailPark.Tests.Bests;

public class BoardAdviceTests
{
    /// <summary>
    /// Zero-based indexes, so 119 needs at least 120 shipped levels.
    /// </summary>
    public static TheoryData<int> SomeLevels => [0, 2, 7, 13, 16, 17, 40, 119];

    [Fact]
    public async Task The_fewest_of_every_shipped_level_is_the_checkers_shortest_solution()
    {
        foreach (var level in GameHarness.ShippedContent.Levels)
        {
            var advice = await BoardAdvice.For(level);
            Assert.Equal(LevelSolver.Solve(level)?.Length, advice.Fewest);
        }
    }

    [Theory]
    [MemberData(nameof(SomeLevels))]
    public async Task Following_the_next_touch_from_any_winnable_state_passes_in_the_fewest_touches(int index)
    {
        var level = GameHarness.ShippedContent.Levels[index];
        var advice = await BoardAdvice.For(level);
        var moves = LevelSolver.Moves(level)!;
        Assert.False(moves.HasMemory); // here a state is the set of parked trains
        // Goes through every subset, reachable in play or not: 3 trains give states 0b000 to
        // 0b111.
        for (var state = 0; state < 1 << advice.Trains; state++)
        {
            var needed = advice.Distance(state);
            if (needed == BoardAdvice.NoWin)
            {
                // The 99 tries are there so that null means no win, not too few tries.
                Assert.Null(advice.NextTouch(state, 99));
                continue;
            }

            var s = state;
            // Passing exactly the touches still needed (3, 2, 1 for a distance of 3) makes a
            // wasted touch show: the next call would have too few tries and give null. A won state
            // has distance 0 and skips the loop.
            for (var step = 0; step < needed; step++)
            {
                var touch = advice.NextTouch(s, needed - step);
                Assert.NotNull(touch);
                Assert.Equal(TouchOutcome.Moves, moves.Touch(s, touch.Value));
                s = moves.Next(s, touch.Value);
            }

            Assert.True(moves.IsWon(s));
        }
    }

    [Fact]
    public async Task No_next_touch_when_the_tries_left_are_fewer_than_the_touches_needed_or_the_board_is_passed()
    {
        var level = GameHarness.ShippedContent.Levels[7]; // backing out: 5 touches from the start
        var advice = await BoardAdvice.For(level);
        Assert.Equal(5, advice.Fewest);
        Assert.Null(advice.NextTouch(0, 4));
        Assert.NotNull(advice.NextTouch(0, 5));
        // All bits set means every train is parked: 0b111 for 3 trains.
        Assert.Null(advice.NextTouch((1 << advice.Trains) - 1, 3));
        // Both calls must return the same object, so the advice for a level is shared between
        // callers.
        Assert.Same(BoardAdvice.For(level), BoardAdvice.For(level));
    }

    [Fact]
    public void A_model_of_numbered_states_is_followed_by_its_next_states()
    {
        // Two trains; the lever of state 1 lets train 1 through only after train 0 backed out once (state 3).
        var m = TouchOutcome.Moves;
        var b = TouchOutcome.Bounces;
        int[] parked = [0b00, 0b01, 0b11, 0b00, 0b01];
        // The entry for a state and train is at state * 2 + train, here and in next: state 4 with
        // train 1 is entry 9, which moves to state 2. A bounce keeps its state.
        TouchOutcome[] table = [m, b, /* 1 */ m, b, /* 2 */ b, b, /* 3 */ m, b, /* 4 */ b, m];
        int[] next = [1, 0, /* 1 */ 3, 1, /* 2 */ 2, 2, /* 3 */ 4, 3, /* 4 */ 4, 2];
        var advice = BoardAdvice.Of(new LevelMoves(2, parked, table, next));
        Assert.Equal(4, advice.Fewest); // train 0 in, out again, in, then train 1
        // On the path 0, 1, 3, 4, 2 only the step from 1 to 3 clears a parked bit.
        Assert.Equal(1, advice.BackOuts());
        Assert.Equal(0, advice.NextTouch(0b00, 4));
        // Shows that 0b00 is read as state 0, four touches from the win; from state 3, also 0b00,
        // two would do.
        Assert.Null(advice.NextTouch(0b00, 3));
        Assert.Equal(3, advice.Distance(0b01)); // train 0 parked stands for state 1, the first play reaches
        Assert.Equal(BoardAdvice.NoWin, advice.Distance(0b10)); // play never parks train 1 alone
        Assert.Null(advice.NextTouch(0b11, 5));
    }
}
