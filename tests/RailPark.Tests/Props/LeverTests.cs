/*
 * Checks a prop with memory: each park of its train flips which of two barriers is open, and
 * leaving the hole flips nothing. The tests follow the flips through the checker's states with
 * Next and Touch, then play the same kind of orders on the board and count passes and log lines.
 * Malformed levers are expected to fail while the level is parsed, with the path of the faulty
 * barrier in the message.
 */
using RailPark.Game;

namespace RailPark.Tests.Props;

/// <summary>A lever a train throws by parking, swapping the two barriers it works.</summary>
public class LeverTests
{
    // Set 0 runs up x = 0 through the barrier that starts closed, set 2 up x = 3 through the one that
    // starts open; set 1, between them on the left, throws the lever.
    private static readonly string Sets = string.Join(", ", MechanicBoard.Up("#E53935", 0), MechanicBoard.Up("#1E88E5", -3), MechanicBoard.Up("#FDD835", 3));
    private const string Lever = """{ "type": "lever", "at": [-2, 4], "train": 1, "open": { "at": [3, 0] }, "closed": { "at": [0, 0] } }""";

    [Fact]
    public void Each_park_of_its_train_swaps_the_barriers_on_the_checker_and_on_the_board()
    {
        var plain = MechanicBoard.Level(Sets, """{ "type": "cash", "at": [-2, 4], "cash": 1 }""");
        var lever = MechanicBoard.Level(Sets, Lever);
        Assert.Equal("0 1 2", MechanicBoard.Shortest(plain));
        Assert.Equal("2 1 0", MechanicBoard.Shortest(lever));

        // Set 2 must run while its barrier is still open. In the order 1 2 0 the first park closes
        // it, so set 2 is turned back and the level is not passed.
        Assert.Equal(1, MechanicBoard.Passes(lever, [2, 1, 0]));
        Assert.Equal(0, MechanicBoard.Passes(lever, [1, 2, 0]));
    }

    [Fact]
    public void Leaving_the_hole_does_not_throw_the_lever_and_parking_again_does()
    {
        var lever = MechanicBoard.Level(Sets, Lever);
        var moves = LevelSolver.Moves(lever)!;
        // Touching set 1 in turn parks it, backs it out and parks it again. That is one throw,
        // still one throw, then two, so set 0 is free in the first two states and set 2 is free
        // again in the third.
        var thrown = moves.Next(0, 1);
        var left = moves.Next(thrown, 1);
        var back = moves.Next(left, 1);
        Assert.Equal(TouchOutcome.Moves, moves.Touch(thrown, 0));
        Assert.Equal(TouchOutcome.Moves, moves.Touch(left, 0));
        Assert.Equal(TouchOutcome.Bounces, moves.Touch(left, 2));
        Assert.Equal(TouchOutcome.Bounces, moves.Touch(back, 0));
        Assert.Equal(TouchOutcome.Moves, moves.Touch(back, 2));

        // Thrown, left, thrown back (set 2 through), left, thrown again (set 0 through), parked: a pass.
        var lines = new List<string>();
        Assert.Equal(1, MechanicBoard.Passes(lever, [1, 1, 1, 2, 1, 1, 0], lines));
        // Set 1 is touched five times, as park, leave, park, leave, park. Only the three parks
        // write a line.
        Assert.Equal(3, lines.Count(l => l == "Lever Thrown"));
        Assert.Equal(0, MechanicBoard.Passes(lever, [1, 1, 1, 0]));
    }

    [Theory]
    [InlineData("""{ "type": "lever", "at": [-2, 4], "train": 1, "open": { "at": [3, 0] } }""", "$.props[0]: the field 'closed' is missing")]
    [InlineData("""{ "type": "lever", "at": [-2, 4], "train": 1, "open": { "at": [3, 0] }, "closed": { "at": [0, 0], "turn": 3 } }""", "$.props[0].closed.turn: unknown property")]
    [InlineData("""{ "type": "lever", "at": [-2, 4], "train": 1, "open": { "at": [-3, 0] }, "closed": { "at": [0, 0] } }""", "$.props[0].open: lies on the track of set 1, which works it")]
    [InlineData("""{ "type": "lever", "at": [-2, 4], "train": 1, "open": { "at": [3, -5] }, "closed": { "at": [0, 0] } }""", "$.props[0].open: covers the start of set 2")]
    public void A_lever_that_cannot_work_is_refused(string prop, string message)
    {
        // Errors inside a barrier carry its own path, such as $.props[0].open, so the two barriers
        // of one lever can be told apart.
        var e = Assert.Throws<LevelFileException>(() => MechanicBoard.Level(Sets, prop));
        Assert.Contains(message, e.Message, StringComparison.Ordinal);
    }
}
