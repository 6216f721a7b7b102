using System.Globalization;
using System.Text;

namespace RailPark.Game;

/// <summary>
/// The largest board the level limits let through, as a level file: the checker's worst case. Sixteen
/// trains, each on a track of 256 waypoints whose first segment is as long as the board is high and
/// which then zigzags back down for the rest of its length (the checker compares every sample of one
/// track with every sample of another train's start), 64 props and a budget of 99; all of it stays
/// where the camera can frame it.
/// </summary>
public static class LargestBoard
{
    /// <summary>The level file's text.</summary>
    public static string Json()
    {
        var c = CultureInfo.InvariantCulture;
        var json = new StringBuilder();
        json.Append(c, $"{{ \"format\": 1, \"name\": \"{new string('W', LevelLimits.MaxNameLength)}\", \"tries\": {LevelLimits.MaxTries}, \"camera\": {{ \"orthoSize\": 8 }}, \"sets\": [");
        for (var i = 0; i < LevelLimits.MaxSets; i++)
        {
            var x = -7 + (i * 0.93);
            json.Append(i == 0 ? "" : ", ").Append(c, $"{{ \"color\": \"#E53935\", \"track\": [[{x:0.###}, -9], [{x:0.###}, 9]");
            for (var k = 1; k <= LevelLimits.MaxWaypoints - 2; k++)
            {
                json.Append(c, $", [{x + 0.3 + (k % 2 == 0 ? 0.074 : -0.074):0.###}, {9 - (k * 0.07):0.###}]");
            }

            json.Append("] }");
        }

        json.Append("], \"props\": [");
        for (var p = 0; p < LevelLimits.MaxProps; p++)
        {
            json.Append(p == 0 ? "" : ", ").Append(c, $"{{ \"type\": \"wall\", \"at\": [{-7 + (p % 16 * 0.93):0.###}, {-9.5 - (p / 16 * 0.1):0.###}], \"size\": [0.3, 0.2] }}");
        }

        return json.Append("] }").ToString();
    }
}
