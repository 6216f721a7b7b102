/*
 * Checks that a barrier follows the parked state of another train, both in the checker's model and
 * on the played board. Each test parses a two-set level with MechanicBoard.Level, questions
 * LevelSolver about it, and replays touch orders with MechanicBoard.Passes, which returns how
 * often the level was passed. The bad placements never get that far, because parsing the level
 * already throws.
 */
using RailPark.Game;

namespace RailPark.Tests.Props;

/// <summary>A barrier held open only while a chosen train stands parked.</summary>
public class HoldTests
{
    // Set 0 runs up x = 0 through the barrier at y = 0; set 1, beside it, holds the barrier open.
    private static readonly string Sets = MechanicBoard.Up("#E53935", 0) + ", " + MechanicBoard.Up("#1E88E5", -3);
    private const string Hold = """{ "type": "hold", "at": [0, 0], "train": 1 }""";

    [Fact]
    public void The_barrier_makes_its_train_go_first_on_the_checker_and_on_the_board()
    {
        // The cash lies at x = 3, off both tracks, so this level gives the order without a
        // barrier: 0 1. The change to 1 0 below is then due to the hold alone.
        var plain = MechanicBoard.Level(Sets, """{ "type": "cash", "at": [3, 0], "cash": 1 }""");
        var held = MechanicBoard.Level(Sets, Hold);
        Assert.Equal("0 1", MechanicBoard.Shortest(plain));
        Assert.Equal("1 0", MechanicBoard.Shortest(held));

        var moves = LevelSolver.Moves(held)!;
        Assert.Equal(TouchOutcome.Bounces, moves.Touch(0, 0));
        // The argument of StateOf is a mask of parked trains with bit i for set i, so 0b10 means
        // only set 1 is parked.
        Assert.Equal(TouchOutcome.Moves, moves.Touch(moves.StateOf(0b10), 0));

        var lines = new List<string>();
        Assert.Equal(1, MechanicBoard.Passes(held, [1, 0], lines));
        Assert.Contains("Hold Open", lines);
        Assert.Equal(0, MechanicBoard.Passes(held, [0, 1]));
    }

    [Fact]
    public void The_barrier_closes_again_when_its_train_leaves()
    {
        // Set 1 parks (open), backs out (closed): set 0 is turned back; parked again, set 0 passes.
        var held = MechanicBoard.Level(Sets, Hold);
        Assert.Equal(0, MechanicBoard.Passes(held, [1, 1, 0]));
        Assert.Equal(1, MechanicBoard.Passes(held, [1, 1, 0, 1, 0]));
        var moves = LevelSolver.Moves(held)!;
        Assert.Equal(TouchOutcome.Bounces, moves.Touch(moves.StateOf(0b00), 0));
    }

    [Theory]
    [InlineData("""{ "type": "hold", "at": [0, 0] }""", "$.props[0]: the field 'train' is missing")]
    [InlineData("""{ "type": "hold", "at": [0, 0], "train": 2 }""", "$.props[0].train: must be a set index from 0 to 1 (is 2)")]
    [InlineData("""{ "type": "hold", "at": [0, 0], "train": 0 }""", "$.props[0]: lies on the track of set 0, which works it")]
    [InlineData("""{ "type": "hold", "at": [0, -5], "train": 1 }""", "$.props[0]: covers the start of set 0")]
    [InlineData("""{ "type": "hold", "at": [0, 3.5], "train": 1 }""", "$.props[0]: covers the hole of set 0")]
    public void A_barrier_that_cannot_work_is_refused(string prop, string message)
    {
        // The level has two sets, so 'train' may be 0 or 1; the remaining cases use a valid index
        // but a spot the barrier may not cover.
        var e = Assert.Throws<LevelFileException>(() => MechanicBoard.Level(Sets, prop));
        Assert.Contains(message, e.Message, StringComparison.Ordinal);
    }
}
