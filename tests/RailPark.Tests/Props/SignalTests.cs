using RailPark.Game;

namespace RailPark.Tests.Props;

/// <summary>A barrier closed while a chosen train stands parked: a section that train's park blocks.</summary>
public class SignalTests
{
    // Set 0 runs up x = 0 through the signal at y = 0; set 1, beside it, closes the signal by parking.
    private static readonly string Sets = MechanicBoard.Up("#E53935", 0) + ", " + MechanicBoard.Up("#1E88E5", -3);
    private const string Signal = """{ "type": "signal", "at": [0, 0], "train": 1 }""";

    [Fact]
    public void The_signal_sends_the_train_it_guards_through_first_on_the_checker_and_on_the_board()
    {
        // With a hold in its place set 1 goes first; with the signal it must go last.
        var held = MechanicBoard.Level(Sets, Signal.Replace("signal", "hold", StringComparison.Ordinal));
        var signalled = MechanicBoard.Level(Sets, Signal);
        Assert.Equal("1 0", MechanicBoard.Shortest(held));
        Assert.Equal("0 1", MechanicBoard.Shortest(signalled));

        var moves = LevelSolver.Moves(signalled)!;
        Assert.Equal(TouchOutcome.Moves, moves.Touch(0, 0));
        Assert.Equal(TouchOutcome.Bounces, moves.Touch(moves.StateOf(0b10), 0));

        Assert.Equal(0, MechanicBoard.Passes(signalled, [1, 0]));
        var lines = new List<string>();
        Assert.Equal(1, MechanicBoard.Passes(signalled, [1, 0, 1, 0, 1], lines));
        Assert.Equal(["Signal Closed", "Signal Open", "Signal Closed"], lines.Where(l => l.StartsWith("Signal", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_signal_its_train_parks_under_or_runs_through_is_refused()
    {
        var own = Assert.Throws<LevelFileException>(() => MechanicBoard.Level(Sets, """{ "type": "signal", "at": [-3, 0], "train": 1 }"""));
        Assert.Contains("$.props[0]: lies on the track of set 1, which works it", own.Message, StringComparison.Ordinal);
        var hole = Assert.Throws<LevelFileException>(() => MechanicBoard.Level(Sets, """{ "type": "signal", "at": [-3, 3], "train": 0 }"""));
        Assert.Contains("$.props[0]: covers the hole of set 1", hole.Message, StringComparison.Ordinal);
    }
}
