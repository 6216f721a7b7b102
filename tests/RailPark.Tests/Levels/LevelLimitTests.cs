/*
 * Feeds LevelLoader files that break one limit at a time and checks that the LevelFileException
 * names the field and the problem. Level and Track write the JSON as text, because a repeated key
 * or a broken escape could not come out of a serializer. Further tests pass raw bytes for encoding
 * faults, a file that is too big by one byte, and the largest board, which must still be accepted.
 */
using System.Globalization;
using System.Text;
using RailPark.Game;

namespace RailPark.Tests.Levels;

/// <summary>Files past the stated limits, or not text at all, are refused before anything is solved.</summary>
public class LevelLimitTests
{
    /// <summary>
    /// The line runs straight up from y -6: two fixed points, then waypoints - 2 more, each one
    /// step above the last. The defaults give y -6, -4 and -3.5.
    /// </summary>
    private static string Track(float x, int waypoints = 3, float step = 0.5f)
    {
        var points = new List<string> { $"[{F(x)}, -6]", $"[{F(x)}, -4]" };
        for (var i = 1; i <= waypoints - 2; i++)
        {
            points.Add($"[{F(x)}, {F(-4 + (i * step))}]");
        }

        return "[" + string.Join(", ", points) + "]";
    }

    /// <summary>
    /// Without a track, set i gets its own at x = -4 + i / 2, so 17 sets reach from -4 to 4. The
    /// name goes in unescaped, which lets a case pass a JSON escape through to the parser.
    /// </summary>
    private static string Level(int sets = 1, string? track = null, string name = "T", int tries = 3, string props = "")
    {
        var list = Enumerable.Range(0, sets).Select(i => $"{{ \"color\": \"#E53935\", \"track\": {track ?? Track(-4 + (i * 0.5f))} }}");
        return $"{{ \"format\": 1, \"name\": \"{name}\", \"tries\": {tries}, \"camera\": {{ \"orthoSize\": 8 }}, \"sets\": [{string.Join(", ", list)}]{props} }}";
    }

    private static string F(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);

    /// <summary>
    /// Each case stays inside the other limits, so only the one it names can refuse it. The 257
    /// waypoints are 0.1 apart and make a track of 2 + 25.5 = 27.5, well under 60. The long track
    /// has only four points and measures 2 + 94 + 60 = 156.
    /// </summary>
    public static TheoryData<string, string, string> OverTheLimits => new()
    {
        { Level(sets: 17), "$.sets", "has 17 sets; a level has at most 16" },
        { Level(track: Track(0, waypoints: 257, step: 0.1f)), "$.sets[0].track", "has 257 waypoints; a track has at most 256" },
        { Level(track: "[[0, -6], [0, -4], [0, 90], [0, 30]]"), "$.sets[0].track", "is 156 long; a track is at most 60 long" },
        { Level(tries: 100), "$.tries", "at most 99 (is 100)" },
        { Level(name: new string('N', 101)), "$.name", "at most 100 characters" },
        { Level(name: "T\\u0007"), "$.name", "no control characters" },
        { Level(props: ", \"props\": [" + string.Join(", ", Enumerable.Repeat("{ \"type\": \"wall\", \"at\": [3, 3] }", 65)) + "]"), "$.props", "has 65 props; a level has at most 64" },
        { Level().Replace("\"tries\": 3", "\"tries\": 3, \"tries\": 4", StringComparison.Ordinal), "$.tries", "is given twice" },
        { Level().Replace("\"color\": \"#E53935\"", "\"color\": \"#E53935\", \"color\": \"#000000\"", StringComparison.Ordinal), "$.sets[0].color", "is given twice" },
        { Level(sets: 2).Replace("\"orthoSize\": 8", "\"orthoSize\": 8, \"fov\": 60, \"fov\": 70", StringComparison.Ordinal), "$.camera.fov", "is given twice" },
        { Level(name: "T\\ud800"), "$.name", "lone surrogate" },
    };

    [Theory]
    [MemberData(nameof(OverTheLimits))]
    public void A_file_past_a_limit_is_refused_naming_the_field(string json, string path, string problem)
    {
        var e = Assert.Throws<LevelFileException>(() => LevelLoader.Parse(json, "big.json"));
        Assert.Equal(path, e.JsonPath);
        Assert.Contains(problem, e.Problem, StringComparison.Ordinal);
        // Unreadable stays false because the file could be read and was turned down for what it
        // holds.
        Assert.False(e.Unreadable);
    }

    [Fact]
    public void Bytes_that_are_not_utf8_are_refused_naming_the_field_they_stand_in()
    {
        var text = Level(sets: 2, name: "Tr\u00e9s");
        var bytes = Encoding.UTF8.GetBytes(text);
        // In Latin-1 the accented letter is the single byte E9. UTF-8 would need continuation
        // bytes after it, and the plain s that follows is not one.
        var e = Assert.Throws<LevelFileException>(() => LevelLoader.Parse(Latin1(text), "latin1.json"));
        Assert.Equal("$.name", e.JsonPath);
        Assert.Contains("not UTF-8", e.Problem, StringComparison.Ordinal);

        // The same text as UTF-8, with or without a byte-order mark, is a level.
        Assert.Equal("Tr\u00e9s", LevelLoader.Parse(bytes, "utf8.json").Name);
        Assert.Equal("Tr\u00e9s", LevelLoader.Parse(LevelLimits.WithoutBom([.. Encoding.UTF8.Preamble, .. bytes]), "bom.json").Name);

        var two = Level(sets: 2);
        var last = two.LastIndexOf("#E53935", StringComparison.Ordinal);
        // LastIndexOf finds the second set's colour, and last + 7 skips its seven characters. The
        // byte FF does not occur in UTF-8, and the index 1 in the path shows that the first set
        // was counted.
        var inColor = Assert.Throws<LevelFileException>(() => LevelLoader.Parse(Latin1(two[..last] + "#E5393\u00ff" + two[(last + 7)..]), "c.json"));
        Assert.Equal("$.sets[1].color", inColor.JsonPath);

        static byte[] Latin1(string s) => Encoding.Latin1.GetBytes(s);
    }

    [Fact]
    public void The_largest_board_within_the_limits_is_accepted_and_framed()
    {
        // The board the checker's benchmark times: it must stay at the limits and within what the checker takes.
        var level = LevelLoader.Parse(LargestBoard.Json(), "largest.json");
        Assert.Equal(LevelLimits.MaxSets, level.Sets.Count);
        Assert.Equal(LevelLimits.MaxProps, level.Props.Count);
        using (var file = System.Text.Json.JsonDocument.Parse(LargestBoard.Json()))
        {
            Assert.All(file.RootElement.GetProperty("sets").EnumerateArray(), s => Assert.Equal(LevelLimits.MaxWaypoints, s.GetProperty("track").GetArrayLength()));
        }

        // The file lists exactly the maximum, checked above, while a loaded track may hold more
        // points, hence the lower bound.
        Assert.All(level.Sets, s => Assert.True(s.Track.Count >= LevelLimits.MaxWaypoints));
        // The sum of the segment lengths must lie within 1 of the limit, so the board cannot
        // quietly shrink and stop being the largest.
        Assert.All(level.Sets, s => Assert.InRange(Enumerable.Range(1, s.Track.Count - 1).Sum(i => System.Numerics.Vector2.Distance(s.Track[i - 1], s.Track[i])), LevelLimits.MaxTrackLength - 1, LevelLimits.MaxTrackLength));
        Assert.Null(BoardFraming.Problem(level));
    }

    [Fact]
    public void A_file_over_the_size_limit_is_refused_before_it_is_read()
    {
        var folder = Directory.CreateTempSubdirectory("railpark-limits-");
        try
        {
            var path = Path.Combine(folder.FullName, "huge.json");
            using (var f = File.Create(path))
            {
                // The length is set without writing any JSON, so a message about the size shows
                // that the check comes before parsing.
                f.SetLength(LevelLimits.MaxFileBytes + 1);
            }

            var e = Assert.Throws<LevelFileException>(() => LevelLoader.LoadFile(path));
            Assert.Contains("is 1,048,577 bytes; a level file is at most 1,048,576 bytes", e.Problem, StringComparison.Ordinal);
            Assert.False(e.Unreadable);
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }
}
