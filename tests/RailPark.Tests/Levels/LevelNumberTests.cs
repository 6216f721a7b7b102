/*
 * Puts oversized numbers into one numeric field of a level file after another and checks that the
 * loader refuses them by name. Level builds a complete two-train file from its arguments, Fields
 * marks the place of the number with @, and the theory fills it first with a sensible value, then
 * with huge ones. The last test covers the upper bound of one field and its two different
 * messages.
 */
using RailPark.Game;

namespace RailPark.Tests.Levels;

/// <summary>Every number of a level file is finite and within its field's bounds, however large the file writes it.</summary>
public class LevelNumberTests
{
    /// <summary>A valid level in which <c>@</c> stands for the number under test (one place per case).</summary>
    private static string Level(string camera = "\"orthoSize\": 8, \"fov\": 60", string set = "", string track = "[[0, -6], [0, -4], [0, 4]]", string props = "", string tries = "3", string format = "1") => $$"""
        { "format": {{format}}, "name": "Numbers", "tries": {{tries}}, "camera": { {{camera}} },
          "sets": [ { "color": "#E53935", "track": {{track}}{{set}} }, { "color": "#1E88E5", "track": [[-3, -6], [-3, -4], [-3, 4]] } ],
          "props": [ {{props}} ] }
        """;

    /// <summary>
    /// Each case holds the template, the path expected in the error and a value that loads. A
    /// numeric field added to the format needs a line here, with any partner fields it requires, or
    /// the sensible value will fail first.
    /// </summary>
    public static TheoryData<string, string, string> Fields => new()
    {
        { Level(format: "@"), "$.format", "1" },
        { Level(tries: "@"), "$.tries", "1" },
        { Level(camera: "\"orthoSize\": @"), "$.camera.orthoSize", "1" },
        { Level(camera: "\"orthoSize\": 8, \"fov\": @"), "$.camera.fov", "60" },
        { Level(track: "[[0, -6], [@, -4], [0, 4]]"), "$.sets[0].track[1]", "0" },
        { Level(track: "[[0, -6], [0, -4], [0, @]]"), "$.sets[0].track[2]", "4" },
        { Level(set: ", \"reversedPointIndex\": @"), "$.sets[0].reversedPointIndex", "1" },
        { Level(set: ", \"startZone\": { \"width\": @ }"), "$.sets[0].startZone.width", "1" },
        { Level(set: ", \"startZone\": { \"length\": @ }"), "$.sets[0].startZone.length", "2" },
        { Level(set: ", \"holeZone\": { \"radius\": @ }"), "$.sets[0].holeZone.radius", "0.3" },
        { Level(set: ", \"holeZone\": { \"offset\": [@, 0] }"), "$.sets[0].holeZone.offset", "0.1" },
        { Level(props: "{ \"type\": \"wall\", \"at\": [@, 3] }"), "$.props[0].at", "1" },
        { Level(props: "{ \"type\": \"wall\", \"at\": [3, 3], \"size\": [@, 0.3] }"), "$.props[0].size", "1" },
        { Level(props: "{ \"type\": \"wall\", \"at\": [3, 3], \"angle\": @ }"), "$.props[0].angle", "1" },
        { Level(props: "{ \"type\": \"cash\", \"at\": [3, 3], \"cash\": @ }"), "$.props[0].cash", "5" },
        { Level(props: "{ \"type\": \"arrow\", \"arrow\": \"up\", \"at\": [3, 3], \"detect\": @ }"), "$.props[0].detect", "1" },
        { Level(props: "{ \"type\": \"pad\", \"at\": [0, 4], \"block\": { \"at\": [-3, @] } }"), "$.props[0].block.at", "0" },
        { Level(props: "{ \"type\": \"hold\", \"at\": [-3, 0], \"train\": @ }"), "$.props[0].train", "0" },
        { Level(props: "{ \"type\": \"lever\", \"at\": [2, 5], \"train\": 0, \"open\": { \"at\": [-3, 0], \"size\": [1.4, @] }, \"closed\": { \"at\": [-3, 1.5] } }"), "$.props[0].open.size", "1" },
    };

    [Theory]
    [MemberData(nameof(Fields))]
    public void A_huge_number_is_refused_naming_its_field(string template, string path, string sensible)
    {
        // The template is valid with a sensible value in the number's place.
        LevelLoader.Parse(template.Replace("@", sensible, StringComparison.Ordinal), "numbers.json");
        // The values fail in different ways. 1e30 still fits a float, so only the field's own
        // bound can stop it. 1e39 and -1e39 are past the float range of about 3.4e38 and would
        // turn into infinities, and 1e308 fits nothing smaller than a double.
        foreach (var huge in new[] { "1e30", "1e39", "-1e39", "1e308" })
        {
            var e = Assert.Throws<LevelFileException>(() => LevelLoader.Parse(template.Replace("@", huge, StringComparison.Ordinal), "numbers.json"));
            // Only the start of the path is compared, so the loader may point further in, such as
            // at one coordinate of a pair.
            Assert.StartsWith(path, e.JsonPath, StringComparison.Ordinal);
            // The message has to show a number its reader can find in the file, not the infinity
            // that a conversion to float would make of it.
            Assert.DoesNotContain("∞", e.Problem, StringComparison.Ordinal);
            Assert.DoesNotContain("Infinity", e.Problem, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void A_start_zone_is_at_most_as_long_as_the_longest_track()
    {
        // The bound itself is allowed. This set's track is only 2 + 8 = 10 long, so the limit is
        // the fixed 60 and not the length of the train's own track.
        LevelLoader.Parse(Level(set: ", \"startZone\": { \"length\": 60 }"), "numbers.json");
        var e = Assert.Throws<LevelFileException>(() => LevelLoader.Parse(Level(set: ", \"startZone\": { \"length\": 60.5 }"), "numbers.json"));
        Assert.Equal("$.sets[0].startZone.length", e.JsonPath);
        Assert.Equal("must be at most 60, the longest a track may be (is 60.5)", e.Problem);
        // A number outside the float range gets the range message instead of the one about the
        // longest track, and is quoted as the file writes it.
        var huge = Assert.Throws<LevelFileException>(() => LevelLoader.Parse(Level(set: ", \"startZone\": { \"length\": 1e39 }"), "numbers.json"));
        Assert.Equal("must be a number between -3.4e38 and 3.4e38 (is 1e39)", huge.Problem);
    }
}
