/*
 * Feeds small level documents to LevelLoader and checks the props that come out, or the
 * LevelFileException that a faulty one raises. The Level helper wraps a test's prop text in an
 * otherwise valid level, so a test varies only its props and, where needed, its sets. The last
 * tests pass the parsed level to LevelSolver, whose answer is a touch order given as set indexes,
 * or null when no order parks the trains.
 */
using RailPark.Game;

namespace RailPark.Tests.Props;

/// <summary>Props in level files: how they read, what is rejected, and what the checker makes of them.</summary>
public class PropFileTests
{
    /// <summary>
    /// Set 0 runs straight up x = -3 and ends at y = 2; set 1 climbs x = 3 to y = 4, then turns
    /// left to x = -1. Prop positions in the tests are chosen against these lines, so moving a
    /// track changes what is blocked.
    /// </summary>
    private const string Sets = """
        { "color": "#E53935", "track": [[-3, -6], [-3, -4], [-3, 2]] },
        { "color": "#1E88E5", "track": [[3, -6], [3, -4], [3, 4], [-1, 4]] }
        """;

    /// <summary>
    /// The doubled dollar sign makes single braces plain JSON and double braces the inserted text.
    /// The name p.json is what a rejected level must report as its file.
    /// </summary>
    private static LevelData Level(string props, string sets = Sets) =>
        LevelLoader.Parse($$"""{ "format": 1, "name": "T", "tries": 3, "camera": { "orthoSize": 8 }, "sets": [ {{sets}} ], "props": [ {{props}} ] }""", "p.json");

    [Fact]
    public void Every_kind_of_prop_reads_with_its_values_and_defaults()
    {
        var level = Level("""
            { "type": "hurdle", "at": [0, 0], "size": [2, 0.4], "angle": 30 },
            { "type": "wall", "at": [0, 5] },
            { "type": "gate", "at": [3, 0] },
            { "type": "pad", "at": [-3, 2], "block": { "at": [3, 1], "size": [1.2, 0.4] } },
            { "type": "cash", "at": [1, -5], "cash": 100 },
            { "type": "arrow", "arrow": "left_u_turn", "at": [0, 6], "detect": 3 }
            """);
        Assert.Equal([PropKind.Hurdle, PropKind.Wall, PropKind.Gate, PropKind.Pad, PropKind.Cash, PropKind.Arrow], level.Props.Select(p => p.Kind));
        Assert.Equal(30f, level.Props[0].Area.Angle);
        Assert.Equal(LevelLoader.DefaultSize(PropKind.Wall), level.Props[1].Area.Size);
        Assert.Equal(new System.Numerics.Vector2(3, 1), level.Props[3].Block.At);
        Assert.Equal(100, level.Props[4].Cash);
        Assert.Equal(Arrow_Changer.ArrowType._Left_U_Turn, level.Props[5].Arrow);
        Assert.Equal(3f, level.Props[5].DetectDistance);
        // An omitted detect stays null, so a reader can tell "not given" from a distance; an
        // omitted size is filled in by DefaultSize instead.
        Assert.Null(level.Props[1].DetectDistance);
    }

    [Fact]
    public void A_file_without_props_has_none()
    {
        // Calls the loader directly because Level writes a props list even when given no props,
        // and here the field itself must be absent.
        var level = LevelLoader.Parse($$"""{ "format": 1, "name": "T", "tries": 3, "camera": { "orthoSize": 8 }, "sets": [ {{Sets}} ] }""", "p.json");
        Assert.Empty(level.Props);
    }

    /// <summary>
    /// A missing field is reported at the prop, since there is no field to point at, while a bad
    /// value is reported at its own field. Size limits depend on the type: 1.5 is within a hurdle's
    /// 0.2 to 6 but over a pad's 0.8. When two props clash, as in the last row, the later entry
    /// gets the blame.
    /// </summary>
    [Theory]
    [InlineData("""{ "type": "lava", "at": [0, 0] }""", "$.props[0].type", "not a prop type")]
    [InlineData("""{ "at": [0, 0] }""", "$.props[0]", "the field 'type' is missing")]
    [InlineData("""{ "type": "hurdle" }""", "$.props[0]", "the field 'at' is missing")]
    [InlineData("""{ "type": "hurdle", "at": [0] }""", "$.props[0].at", "must be a pair")]
    [InlineData("""{ "type": "hurdle", "at": [0, 0], "size": [0.1, 1] }""", "$.props[0].size", "between 0.2 and 6")]
    [InlineData("""{ "type": "hurdle", "at": [0, 0], "angle": "left" }""", "$.props[0].angle", "must be a number")]
    [InlineData("""{ "type": "hurdle", "at": [0, 0], "cash": 5 }""", "$.props[0].cash", "unknown property")]
    [InlineData("""{ "type": "hurdle", "at": [-3, -5] }""", "$.props[0]", "covers the start of set 0")]
    [InlineData("""{ "type": "gate", "at": [3, -5] }""", "$.props[0]", "covers the start of set 1")]
    [InlineData("""{ "type": "cash", "at": [0, 0] }""", "$.props[0]", "the field 'cash' is missing")]
    [InlineData("""{ "type": "cash", "at": [0, 0], "cash": 0 }""", "$.props[0].cash", "from 1 to")]
    [InlineData("""{ "type": "arrow", "at": [0, 0], "arrow": "sideways" }""", "$.props[0].arrow", "not an arrow")]
    [InlineData("""{ "type": "arrow", "at": [0, 0], "arrow": "up", "detect": -1 }""", "$.props[0].detect", "more than 0")]
    [InlineData("""{ "type": "pad", "at": [0, 0] }""", "$.props[0]", "the field 'block' is missing")]
    [InlineData("""{ "type": "pad", "at": [0, 0], "size": [1.5, 1.5], "block": { "at": [3, 1] } }""", "$.props[0].size", "between 0.2 and 0.8")]
    [InlineData("""{ "type": "pad", "at": [0, 0], "block": { "at": [0.5, 0] } }""", "$.props[0].block", "its own pad")]
    [InlineData("""{ "type": "pad", "at": [0, 0], "block": { "at": [3, -5] } }""", "$.props[0].block", "covers the start of set 1")]
    [InlineData("""{ "type": "hurdle", "at": [0, 0] }, { "type": "gate", "at": [0.3, 0] }""", "$.props[1]", "too close to the hurdle of props[0]")]
    public void A_bad_prop_is_rejected_naming_the_file_the_path_and_the_fault(string props, string path, string problem)
    {
        var e = Assert.Throws<LevelFileException>(() => Level(props));
        Assert.Equal("p.json", e.File);
        Assert.Equal(path, e.JsonPath);
        Assert.Contains(problem, e.Problem, StringComparison.Ordinal);
    }

    [Fact]
    public void A_props_entry_that_is_not_a_list_is_rejected()
    {
        // An object instead of a list: the path has no index, because no entry was reached.
        var e = Assert.Throws<LevelFileException>(() => LevelLoader.Parse($$"""{ "format": 1, "name": "T", "tries": 3, "camera": { "orthoSize": 8 }, "sets": [ {{Sets}} ], "props": {} }""", "p.json"));
        Assert.Equal("$.props", e.JsonPath);
    }

    [Fact]
    public void The_checker_never_runs_a_train_into_a_hurdle()
    {
        // (0, 2) lies between the tracks, so both trains park. (-3, 0) lies on set 0's only way up
        // and (1, 4) on set 1's final leg to the left, and one train that cannot park makes the
        // whole level unsolvable.
        Assert.Equal([0, 1], LevelSolver.Solve(Level(""" { "type": "hurdle", "at": [0, 2] } """))!.Touches);
        Assert.Null(LevelSolver.Solve(Level(""" { "type": "hurdle", "at": [-3, 0] } """)));
        Assert.Null(LevelSolver.Solve(Level(""" { "type": "hurdle", "at": [1, 4] } """)));
    }

    [Fact]
    public void The_checker_treats_gates_and_walls_as_passable()
    {
        var solution = LevelSolver.Solve(Level(""" { "type": "gate", "at": [3, 0] }, { "type": "gate", "at": [-3, 0] }, { "type": "wall", "at": [3, 2] } """));
        Assert.Equal(2, solution!.Length);
    }

    /// <summary>
    /// Set 0 ends at (-3, 2), on the pad, and set 1 climbs through the block at (3, 1). In the last
    /// case the pad sits at (-3, 0), on set 0's track but short of its end, and the null shows that
    /// rolling over it does not count.
    /// </summary>
    [Fact]
    public void A_pad_block_opens_only_while_a_parked_train_rests_on_the_pad()
    {
        // Set 0 parks on the pad; set 1's track runs through the block: set 0 must go first.
        // Listed the other way round, the order follows the pad, not the list.
        const string pad = """{ "type": "pad", "at": [-3, 2], "block": { "at": [3, 1] } }""";
        Assert.Equal([0, 1], LevelSolver.Solve(Level(pad))!.Touches);
        var swapped = Level(pad, """
            { "color": "#1E88E5", "track": [[3, -6], [3, -4], [3, 4], [-1, 4]] },
            { "color": "#E53935", "track": [[-3, -6], [-3, -4], [-3, 2]] }
            """);
        Assert.Equal([1, 0], LevelSolver.Solve(swapped)!.Touches);

        // A pad that no parked train rests on never opens its block.
        Assert.Null(LevelSolver.Solve(Level("""{ "type": "pad", "at": [-3, 0], "block": { "at": [3, 1] } }""")));
    }
}
