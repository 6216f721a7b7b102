using RailPark.Game;

namespace RailPark.Tests.Bests;

public class BoardAdviceTests
{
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
        for (var state = 0; state < 1 << advice.Trains; state++)
        {
            var needed = advice.Distance(state);
            if (needed == BoardAdvice.NoWin)
            {
                Assert.Null(advice.NextTouch(state, 99));
                continue;
            }

            var s = state;
            for (var step = 0; step < needed; step++)
            {
                var touch = advice.NextTouch(s, needed - step);
                Assert.NotNull(touch);
                Assert.Equal(TouchOutcome.Moves, moves.Touch(s, touch.Value));
                s ^= 1 << touch.Value;
            }

            Assert.Equal(moves.Goal, s);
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
        Assert.Null(advice.NextTouch((1 << advice.Trains) - 1, 3));
        Assert.Same(BoardAdvice.For(level), BoardAdvice.For(level));
    }
}
