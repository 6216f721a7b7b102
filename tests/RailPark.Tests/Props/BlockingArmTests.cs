using RailPark.Game;

namespace RailPark.Tests.Props;

/// <summary>A wall whose arm turns trains back while it is down, swung by every park and departure of any train.</summary>
public class BlockingArmTests
{
    // Three trains side by side; the arm lies across set 0's track, below its hole.
    private static readonly string Sets = string.Join(", ", MechanicBoard.Up("#D55E00", -3), MechanicBoard.Up("#0072B2", 0), MechanicBoard.Up("#009E73", 3));
    private const string Arm = """{ "type": "wall", "at": [-3, -1], "blocks": true }""";

    [Fact]
    public void The_arm_starts_down_and_each_park_swings_it_on_the_checker_and_on_the_board()
    {
        var scenery = MechanicBoard.Level(Sets, """{ "type": "wall", "at": [-3, -1] }""");
        var blocking = MechanicBoard.Level(Sets, Arm);
        Assert.Equal("0 1 2", MechanicBoard.Shortest(scenery));
        Assert.Equal("1 0 2", MechanicBoard.Shortest(blocking));

        // One park raises the arm, a second lowers it again in front of set 0.
        var moves = LevelSolver.Moves(blocking)!;
        Assert.Equal(TouchOutcome.Bounces, moves.Touch(0, 0));
        Assert.Equal(TouchOutcome.Moves, moves.Touch(moves.Next(0, 1), 0));
        Assert.Equal(TouchOutcome.Bounces, moves.Touch(moves.Next(moves.Next(0, 1), 2), 0));

        Assert.Equal(1, MechanicBoard.Passes(blocking, [1, 0, 2]));
        Assert.Equal(0, MechanicBoard.Passes(blocking, [0, 1, 2]));
        using var game = new GameHarness(content: new GameContent([blocking]));
        game.Step();
        game.Play([1, 2, 0]);
        Assert.False(game.Ball(0).InHole);
        Assert.True(game.Ball(1).InHole && game.Ball(2).InHole);
    }

    [Fact]
    public void A_run_out_of_a_hole_turned_back_by_the_arm_leaves_it_as_it_was()
    {
        var blocking = MechanicBoard.Level(Sets, Arm, tries: 12);
        var moves = LevelSolver.Moves(blocking)!;

        // Set 1 parks (up), set 0 parks (down), set 1 leaves (up): set 0 stands parked under a raised arm.
        // Leaving, it swings the arm down in front of itself, is turned back into its hole, and that park
        // swings it up again; then sets 2 and 1 park (down, up) and the board is passed.
        var state = moves.Next(moves.Next(moves.Next(0, 1), 0), 1);
        Assert.Equal(0b001, moves.Parked(state));
        Assert.Equal(TouchOutcome.Bounces, moves.Touch(state, 0));
        Assert.Equal(2, LevelSolver.Solve(moves, state)!.Length);

        using var game = new GameHarness(content: new GameContent([blocking]));
        var passes = 0;
        game.Hub.OnMissionPass += () => passes++;
        game.Step();
        var wall = game.Level.GetComponentInChildren<Obstacle_Wall>()!;
        Assert.True(wall.isOn && wall.Shape!.Enabled);
        game.Play([1, 0, 1]);
        Assert.False(wall.isOn || wall.Shape!.Enabled);
        game.Play([0]);
        Assert.True(game.Ball(0).InHole);
        Assert.False(wall.isOn || wall.Shape!.Enabled);
        game.Play([2, 1]);
        Assert.Equal(1, passes);
    }

    public static TheoryData<string> Orders()
    {
        var orders = new TheoryData<string> { "1 0 2", "1 0 1 0 2 1", "0 2 0 1 2 0 2 1", "2 1 1 0 0 2 0 1 2" };
        var random = new Random(22);
        for (var k = 0; k < 6; k++)
        {
            orders.Add(string.Join(' ', Enumerable.Range(0, 10).Select(_ => random.Next(3))));
        }

        return orders;
    }

    [Theory]
    [MemberData(nameof(Orders))]
    public void After_every_touch_the_board_parks_the_trains_the_checker_says(string order)
    {
        // The arm on set 0's track and a trap on set 2's closed by set 1, so that the arm's swings meet another memory.
        var board = MechanicBoard.Level(Sets, Arm + """, { "type": "trap", "at": [3, -1], "train": 1 }""", tries: 30);
        var moves = LevelSolver.Moves(board)!;
        using var game = new GameHarness(content: new GameContent([board]));
        game.Step();
        var state = 0;
        foreach (var touch in order.Split(' ').Select(int.Parse))
        {
            if (moves.IsWon(state))
            {
                break;
            }

            state = moves.Next(state, touch);
            game.Play([touch]);
            var parked = Enumerable.Range(0, 3).Where(i => game.Ball(i).InHole).Sum(i => 1 << i);
            Assert.True(parked == moves.Parked(state), $"after touching {touch} in '{order}': the board parks {Convert.ToString(parked, 2)}, the checker {Convert.ToString(moves.Parked(state), 2)}");
        }
    }

    public static TheoryData<string, string, string> BadArms() => new()
    {
        { """{ "type": "wall", "at": [-3, -1], "blocks": "yes" }""", "$.props[0].blocks", "must be true or false" },
        { """{ "type": "wall", "at": [-3, -4.5], "blocks": true }""", "$.props[0]", "covers the start of set 0" },
        { """{ "type": "wall", "at": [-3, 3], "blocks": true }""", "$.props[0]", "covers the hole of set 0" },
        { """{ "type": "wall", "at": [-3, 1.5], "blocks": true }""", "$.props[0]", "lies 0.1 along the track from where set 0 stands parked: a train leaving that hole swings the arm" },
        { string.Join(", ", Enumerable.Range(0, 5).Select(k => $$"""{ "type": "wall", "at": [-3, {{-2 + (k * 0.6f).ToString(System.Globalization.CultureInfo.InvariantCulture)}}], "blocks": true }""")), "$.props", "the props remember 5 things" },
    };

    [Theory]
    [MemberData(nameof(BadArms))]
    public void A_blocking_arm_where_it_cannot_work_is_refused_with_its_field_named(string props, string at, string problem)
    {
        var e = Assert.Throws<LevelFileException>(() => MechanicBoard.Level(Sets, props));
        Assert.Contains(at + ": " + problem, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_wall_that_does_not_block_may_stand_anywhere_and_stops_nothing()
    {
        foreach (var props in new[] { """{ "type": "wall", "at": [-3, 1.5] }""", """{ "type": "wall", "at": [-3, 1.5], "blocks": false }""" })
        {
            var level = MechanicBoard.Level(Sets, props);
            Assert.False(WallKind.Blocks(level.Props[0]));
            Assert.Equal("0 1 2", MechanicBoard.Shortest(level));
            Assert.Equal(1, MechanicBoard.Passes(level, [0, 1, 2]));
        }
    }
}
