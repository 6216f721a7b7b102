/*
 * Checks what the level loader accepts and refuses, and what the solver answers on small boards.
 * The loader's bad files are made from one valid text by a single replacement each, and the
 * exception must name the file, the JSON path and the fault. The solver's boards are mostly built
 * directly as LevelData, with the expected order of touches worked out from where the trains stand
 * and park. The shipped levels tie the two together: each is loaded, solved and held to its own
 * budget.
 */
using RailPark.Game;

namespace RailPark.Tests.Levels;

public class LevelFileTests
{
    /// <summary>
    /// The base for the bad files below. Their search texts must occur here exactly: a replacement
    /// that finds nothing leaves a valid file, and the test then fails because nothing is thrown.
    /// </summary>
    private const string Valid = """
        {
          "format": 1, "name": "T", "tries": 3,
          "camera": { "orthoSize": 8, "fov": 60 },
          "sets": [ { "color": "#E53935", "track": [[0, -6], [0, -4], [0, 4]] } ]
        }
        """;

    [Fact]
    public void A_valid_file_reads_with_its_defaults()
    {
        var level = LevelLoader.Parse(Valid, "t.json");
        Assert.Equal(3, level.Tries);
        Assert.Equal(8f, level.CameraOrthoSize);
        var set = Assert.Single(level.Sets);
        Assert.Equal(3, set.Track.Count);
        // The text gives no holeZone, so the radius has to come from the default.
        Assert.Equal(TrainGeometry.DefaultHoleRadius, set.HoleRadius);
        // Parked with its front on (0, 4), the rear engine stands at y = 2.2: waypoint 1 (y = -4) is the last behind it.
        Assert.Equal(1, set.ReversedPointIndex);
    }

    /// <summary>
    /// A missing field is reported at its parent, here the root, while a wrong value is reported at
    /// its own path. In the fourth case the first leg is only 1 long, too short for a train of 1.8.
    /// In the eighth the hole's centre is moved 0.5 from the track end, more than its radius of
    /// 0.3.
    /// </summary>
    [Theory]
    [InlineData("\"tries\": 3,", "", "$", "the field 'tries' is missing")]
    [InlineData("\"tries\": 3", "\"tries\": 0", "$.tries", "at least 1")]
    [InlineData("[[0, -6], [0, -4], [0, 4]]", "[[0, -6], [0, -4]]", "$.sets[0].track", "at least 3 waypoints (has 2)")]
    [InlineData("[[0, -6], [0, -4], [0, 4]]", "[[0, -5], [0, -4], [0, 4]]", "$.sets[0].track[1]", "the standing train needs 1.8")]
    [InlineData("\"color\": \"#E53935\"", "\"color\": \"red\"", "$.sets[0].color", "#RRGGBB")]
    [InlineData("\"name\": \"T\",", "\"name\": \"T\", \"speed\": 4,", "$.speed", "unknown property")]
    [InlineData("\"format\": 1", "\"format\": 2", "$.format", "not supported")]
    [InlineData("\"track\"", "\"holeZone\": { \"radius\": 0.3, \"offset\": [0.5, 0] }, \"track\"", "$.sets[0].holeZone.offset", "does not contain its track end")]
    [InlineData("\"track\"", "\"startZone\": { \"length\": 1 }, \"track\"", "$.sets[0].startZone.length", "does not contain its track end")]
    [InlineData("\"track\"", "\"holeZone\": { \"radius\": 0.5 }, \"track\"", "$.sets[0].holeZone.radius", "only the front engine")]
    [InlineData("\"track\"", "\"reversedPointIndex\": 7, \"track\"", "$.sets[0].reversedPointIndex", "from 0 to 2")]
    [InlineData("\"orthoSize\": 8", "\"orthoSize\": \"big\"", "$.camera.orthoSize", "must be a number")]
    public void A_bad_file_is_rejected_naming_the_file_the_path_and_the_fault(string find, string replace, string path, string problem)
    {
        var text = Valid.Replace(find, replace, StringComparison.Ordinal);
        var e = Assert.Throws<LevelFileException>(() => LevelLoader.Parse(text, "bad.json"));
        Assert.Equal("bad.json", e.File);
        Assert.Equal(path, e.JsonPath);
        Assert.Contains(problem, e.Problem, StringComparison.Ordinal);
        Assert.StartsWith("bad.json: " + path + ": ", e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Broken syntax belongs to no field, so the path falls back to the root.
    /// </summary>
    [Fact]
    public void Text_that_is_not_json_is_rejected_at_the_root()
    {
        var e = Assert.Throws<LevelFileException>(() => LevelLoader.Parse("{ not json", "x.json"));
        Assert.Equal("$", e.JsonPath);
    }

    [Fact]
    public void Every_shipped_level_is_valid_and_solvable_within_its_budget()
    {
        var files = LevelLoader.LevelFiles(Path.Combine(AppContext.BaseDirectory, "content", "levels"));
        // Guards the loop against passing on an empty or half-copied folder.
        Assert.True(files.Count >= 10, $"expected the shipped levels, found {files.Count}");
        foreach (var file in files)
        {
            var level = LevelLoader.LoadFile(file);
            var solution = LevelSolver.Solve(level);
            Assert.True(solution is not null, $"{file} has no solution");
            // The budget counts touches, and taking a train back out costs one as well, so the
            // length of the whole solution is compared.
            Assert.True(solution.Length <= level.Tries, $"{file}: shortest solution {solution.Length} exceeds the budget {level.Tries}");
        }
    }
}

/// <summary>
/// Touches lists train indices in order. A train's first entry parks it, the next takes it back
/// out, so on a solved board each train appears an odd number of times.
/// </summary>
public class LevelSolverTests
{
    /// <summary>
    /// Builds the level without the loader, so the loader's checks do not apply to these boards.
    /// Each inner pair is a waypoint's x and y.
    /// </summary>
    private static LevelData Level(params float[][][] tracks) => new(
        "test", "test", 10, 8, 60,
        tracks.Select(t => new SetData(RailPark.Engine.Rendering.Color.Red, t.Select(p => new System.Numerics.Vector2(p[0], p[1])).ToArray(), 1, 1, 0.25f)).ToArray());

    [Fact]
    public void A_hole_on_another_track_makes_that_train_go_first()
    {
        // Train 1 parks on train 0's track, so train 0 must leave before.
        var level = Level(
            [[0, -6], [0, -4], [0, 4]],
            [[-4, 0], [-2, 0], [0, 0]]);
        // Train 0 runs up x = 0 through (0, 0), where train 1 parks. Once parked it covers y from
        // 2.2 to 4, which leaves (0, 0) free for train 1.
        Assert.Equal([0, 1], LevelSolver.Solve(level)!.Touches);
    }

    [Fact]
    public void A_standing_train_on_another_track_must_leave_first()
    {
        // Train 0 stands on train 1's track.
        var level = Level(
            [[-3, -2], [-1, -2], [3, -2], [3, 4]],
            [[-2, -6], [-2, -4], [-2, 4]]);
        // Train 0 stands from (-2.8, -2) to (-1, -2), across train 1's path at x = -2. It parks at
        // (3, 4), well away from that path.
        Assert.Equal([0, 1], LevelSolver.Solve(level)!.Touches);
    }

    [Fact]
    public void A_train_is_taken_back_out_when_its_parked_place_is_in_the_way()
    {
        var level = LevelLoader.LoadFile(Path.Combine(AppContext.BaseDirectory, "content", "levels", "08-back-out.json"));
        // Train 0 parks, makes way for train 2 on the third touch and parks again at the end. The
        // expected order depends on this shipped file, so editing that board can break the test.
        Assert.Equal([0, 1, 0, 2, 0], LevelSolver.Solve(level)!.Touches);
    }

    [Fact]
    public void Two_trains_blocking_each_other_have_no_solution()
    {
        // Each train parks on the other's track.
        var level = Level(
            [[0, -6], [0, -4], [0, 1]],
            [[-4, 1], [-2, 1], [1, 1], [1.5f, 1]]);
        // Train 0 parks at (0, 1), on train 1's line. Train 1 parks with its front at 1.5 and its
        // rear at -0.3, over train 0's hole. Whichever goes first shuts the other out, and the
        // solver answers null.
        Assert.Null(LevelSolver.Solve(level));
    }
}
