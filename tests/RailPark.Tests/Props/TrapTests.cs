using RailPark.Game;

namespace RailPark.Tests.Props;

/// <summary>A barrier that closes for good once a chosen train has parked.</summary>
public class TrapTests
{
    // Set 0, on the left, closes the trap by parking; set 1 runs up x = 0 through it.
    private static readonly string Sets = MechanicBoard.Up("#E53935", -3) + ", " + MechanicBoard.Up("#1E88E5", 0);
    private const string Trap = """{ "type": "trap", "at": [0, 0], "train": 0 }""";

    [Fact]
    public void What_must_pass_the_trap_goes_before_its_train_parks_on_the_checker_and_on_the_board()
    {
        var plain = MechanicBoard.Level(Sets, """{ "type": "cash", "at": [3, 0], "cash": 1 }""");
        var trapped = MechanicBoard.Level(Sets, Trap);
        Assert.Equal("0 1", MechanicBoard.Shortest(plain));
        Assert.Equal("1 0", MechanicBoard.Shortest(trapped));

        var lines = new List<string>();
        Assert.Equal(1, MechanicBoard.Passes(trapped, [1, 0], lines));
        Assert.Contains("Trap Closed", lines);
        Assert.Equal(0, MechanicBoard.Passes(trapped, [0, 1]));
    }

    [Fact]
    public void Once_closed_the_trap_stays_closed_after_its_train_leaves()
    {
        var trapped = MechanicBoard.Level(Sets, Trap);
        var moves = LevelSolver.Moves(trapped)!;

        // Set 0 parks and backs out: the same trains stand as at the start, but set 1 can no longer pass.
        var back = moves.Next(moves.Next(0, 0), 0);
        Assert.Equal(0, moves.Parked(back));
        Assert.Equal(TouchOutcome.Moves, moves.Touch(0, 1));
        Assert.Equal(TouchOutcome.Bounces, moves.Touch(back, 1));
        Assert.Null(LevelSolver.Solve(moves, back));

        // A signal in its place opens again as its train leaves.
        var signal = LevelSolver.Moves(MechanicBoard.Level(Sets, Trap.Replace("trap", "signal", StringComparison.Ordinal)))!;
        Assert.Equal(TouchOutcome.Moves, signal.Touch(signal.Next(signal.Next(0, 0), 0), 1));
        Assert.Equal(0, MechanicBoard.Passes(trapped, [0, 0, 1, 0]));
    }

    [Fact]
    public void A_trap_on_its_own_train_s_track_is_refused()
    {
        var e = Assert.Throws<LevelFileException>(() => MechanicBoard.Level(Sets, """{ "type": "trap", "at": [-3, 0], "train": 0 }"""));
        Assert.Contains("$.props[0]: lies on the track of set 0, which works it", e.Message, StringComparison.Ordinal);
    }
}
