using RailPark.Game;

namespace RailPark.Tests.Props;

/// <summary>A barrier that opens for good once a chosen train has parked.</summary>
public class LatchTests
{
    // Set 0 runs up x = 0 through the latch at y = 0; set 1, beside it, opens the latch by parking.
    private static readonly string Sets = MechanicBoard.Up("#E53935", 0) + ", " + MechanicBoard.Up("#1E88E5", -3);
    private const string Latch = """{ "type": "latch", "at": [0, 0], "train": 1 }""";

    [Fact]
    public void The_latch_makes_its_train_park_first_on_the_checker_and_on_the_board()
    {
        var plain = MechanicBoard.Level(Sets, """{ "type": "cash", "at": [3, 0], "cash": 1 }""");
        var latched = MechanicBoard.Level(Sets, Latch);
        Assert.Equal("0 1", MechanicBoard.Shortest(plain));
        Assert.Equal("1 0", MechanicBoard.Shortest(latched));
        Assert.Equal(0, MechanicBoard.Passes(latched, [0, 1]));
        Assert.Equal(1, MechanicBoard.Passes(latched, [1, 0]));
    }

    [Fact]
    public void Once_open_the_latch_stays_open_after_its_train_leaves()
    {
        var latched = MechanicBoard.Level(Sets, Latch);
        var moves = LevelSolver.Moves(latched)!;

        // Set 1 parks and backs out: the same trains stand as at the start, but the latch remembers.
        var back = moves.Next(moves.Next(0, 1), 1);
        Assert.NotEqual(0, back);
        Assert.Equal(0, moves.Parked(back));
        Assert.Equal(TouchOutcome.Bounces, moves.Touch(0, 0));
        Assert.Equal(TouchOutcome.Moves, moves.Touch(back, 0));
        Assert.Equal(5, moves.StateCount);

        var lines = new List<string>();
        Assert.Equal(1, MechanicBoard.Passes(latched, [1, 1, 0, 1], lines));
        Assert.Equal(1, lines.Count(l => l == "Latch Open"));

        // A hold in its place closes again as its train leaves, so the same touches do not pass.
        Assert.Equal(0, MechanicBoard.Passes(MechanicBoard.Level(Sets, Latch.Replace("latch", "hold", StringComparison.Ordinal)), [1, 1, 0, 1]));
    }

    [Theory]
    [InlineData("""{ "type": "latch", "at": [0, 0], "train": -1 }""", "$.props[0].train: must be a set index from 0 to 1 (is -1)")]
    [InlineData("""{ "type": "latch", "at": [0, 0], "train": 0 }""", "$.props[0]: lies on the track of set 0, which works it")]
    [InlineData("""{ "type": "latch", "at": [-3, 3.8], "train": 0 }""", "$.props[0]: covers the hole of set 1")]
    public void A_latch_that_cannot_work_is_refused(string prop, string message)
    {
        var e = Assert.Throws<LevelFileException>(() => MechanicBoard.Level(Sets, prop));
        Assert.Contains(message, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_level_keeps_at_most_four_props_that_remember()
    {
        string Latches(int count) => string.Join(", ", Enumerable.Range(0, count).Select(k => $$"""{ "type": "latch", "at": [0, {{k - 3}}], "train": 1 }"""));
        Assert.Equal("1 0", MechanicBoard.Shortest(MechanicBoard.Level(Sets, Latches(4))));
        var e = Assert.Throws<LevelFileException>(() => MechanicBoard.Level(Sets, Latches(5)));
        Assert.Contains("$.props: the props remember 5 things (latches, levers, traps); a level of 2 sets has room for at most 4", e.Message, StringComparison.Ordinal);

        // Trains and memory share the search: sixteen sets leave room for none, fourteen for two.
        string Many(int sets) => string.Join(", ", Enumerable.Range(0, sets).Select(i => MechanicBoard.Up("#E53935", -4 + (i * 0.5f))));
        var full = Assert.Throws<LevelFileException>(() => MechanicBoard.Level(Many(16), """{ "type": "latch", "at": [5, 0], "train": 1 }"""));
        Assert.Contains("a level of 16 sets has room for at most 0", full.Message, StringComparison.Ordinal);
        Assert.Equal(2, MechanicBoard.Level(Many(14), """{ "type": "latch", "at": [5, 0], "train": 1 }, { "type": "trap", "at": [5, 2], "train": 1 }""").Props.Count);
    }
}
