using RailPark.Game;

namespace RailPark.Tests.Levels;

/// <summary>Search and rating over a model whose states remember more than which trains are parked.</summary>
public class MoveModelTests
{
    private const TouchOutcome M = TouchOutcome.Moves;
    private const TouchOutcome B = TouchOutcome.Bounces;

    /// <summary>
    /// Two trains; train 1 is held until train 0 has parked once, and stays free after that.
    /// States: 0 nothing parked, held; 1 train 0 parked; 2 nothing parked, free; 3 train 1 parked, free; 4 both parked.
    /// </summary>
    private static LevelMoves GateOpenedForGood() => new(
        2,
        [0b00, 0b01, 0b00, 0b10, 0b11],
        [M, B, /* 1 */ M, M, /* 2 */ M, M, /* 3 */ M, M, /* 4 */ M, M],
        [1, 0, /* 1 */ 2, 4, /* 2 */ 1, 3, /* 3 */ 4, 2, /* 4 */ 3, 1]);

    [Fact]
    public void Search_and_rating_follow_the_numbered_states()
    {
        var moves = GateOpenedForGood();

        Assert.Equal([0, 1], LevelSolver.Solve(moves)!.Touches);
        Assert.Equal([0], LevelSolver.Solve(moves, from: 3)!.Touches);
        Assert.Equal(4, moves.StateOf(0b11));
        Assert.True(moves.IsWon(4));

        // Budget 2: touch 0 (1/2 moves, 1/2 bounces), then train 1 from state 1 or train 0 first from state 0.
        var rating = LevelRater.Rate(moves, 2)!;
        Assert.Equal(2, rating.Shortest);
        Assert.Equal(0, rating.BackOuts);
        Assert.Equal(0.25, rating.WinChance, 9);
    }

    [Fact]
    public void A_plain_model_and_its_numbered_copy_agree()
    {
        var plain = new LevelMoves(2, [M, B, M, M, M, M, M, M]);
        var numbered = new LevelMoves(
            2,
            [0, 1, 2, 3],
            [M, B, M, M, M, M, M, M],
            [1, 0, 0, 3, 3, 0, 2, 1]);

        Assert.Equal(LevelSolver.Solve(plain)!.Touches, LevelSolver.Solve(numbered)!.Touches);
        Assert.Equal(LevelRater.Rate(plain, 4), LevelRater.Rate(numbered, 4));
        for (var s = 0; s < 4; s++)
        {
            for (var i = 0; i < 2; i++)
            {
                Assert.Equal(plain.Next(s, i), numbered.Next(s, i));
            }
        }
    }

    [Fact]
    public void A_model_whose_tables_do_not_fit_its_states_is_refused() =>
        Assert.Throws<ArgumentException>(() => new LevelMoves(2, [0, 1], [M, M, M], [0, 0, 0]));
}
