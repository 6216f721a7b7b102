using System.Numerics;
using RailPark.Engine.Rendering;
using RailPark.Game;

namespace RailPark.Tests.Board;

public class TrainPaletteTests
{
    /// <summary>
    /// Colour-vision deficiency simulations of Machado, Oliveira and Fernandes (2009) at full severity,
    /// applied to linear-light RGB.
    /// </summary>
    public static TheoryData<string, float[]> Simulations => new()
    {
        { "normal vision", [1f, 0f, 0f, 0f, 1f, 0f, 0f, 0f, 1f] },
        { "protanopia", [0.152286f, 1.052583f, -0.204868f, 0.114503f, 0.786281f, 0.099216f, -0.003882f, -0.048116f, 1.051998f] },
        { "deuteranopia", [0.367322f, 0.860646f, -0.227968f, 0.280085f, 0.672501f, 0.047413f, -0.011820f, 0.042940f, 0.968881f] },
        { "tritanopia", [1.255528f, -0.076749f, -0.178779f, -0.078411f, 0.930809f, 0.147602f, 0.004733f, 0.691367f, 0.303900f] },
    };

    /// <summary>The least OKLab distance any two train colours keep under a simulation: about three and a half just-noticeable steps.</summary>
    public const float MinimumDistance = 0.07f;

    [Theory]
    [MemberData(nameof(Simulations))]
    public void Every_two_train_colours_stay_apart_under_each_colour_vision_deficiency(string vision, float[] m)
    {
        var seen = TrainPalette.Entries.Select(e => (e.Name, Lab: TrainPalette.OkLab(Simulate(TrainPalette.Linear(e.Color), m)))).ToArray();
        for (var i = 0; i < seen.Length; i++)
        {
            for (var j = i + 1; j < seen.Length; j++)
            {
                var d = Vector3.Distance(seen[i].Lab, seen[j].Lab);
                Assert.True(d >= MinimumDistance, $"{seen[i].Name} and {seen[j].Name} are only {d:0.000} apart with {vision}");
            }
        }
    }

    [Fact]
    public void Each_colour_has_its_own_symbol_and_every_symbol_is_used()
    {
        Assert.Equal(Enum.GetValues<TrainSymbol>().Order(), TrainPalette.Entries.Select(e => e.Symbol).Order());
        Assert.Equal(TrainPalette.Entries.Count, TrainPalette.Entries.Select(e => e.Color).Distinct().Count());
    }

    public static TheoryData<string[], string[]> Assignments => new()
    {
        // The old hand-picked reds, blues, greens and yellows go to their nearest palette entries.
        { ["#E53935", "#1E88E5", "#43A047", "#FDD835"], ["Vermillion", "Blue", "Bluish Green", "Yellow"] },
        // A palette colour keeps its entry even when an earlier set's colour lies nearer to it than to any other.
        { ["#E53935", "#D55E00"], ["Reddish Purple", "Vermillion"] },
        { ["#D55E00", "#E53935"], ["Vermillion", "Reddish Purple"] },
        // Two sets of one colour get two entries: the second nearest goes to the later set.
        { ["#0072B2", "#0072B2"], ["Blue", "Bluish Green"] },
        // More sets than colours: the first seven are all different, the rest share by set index.
        { ["#E69F00", "#56B4E9", "#009E73", "#F0E442", "#0072B2", "#D55E00", "#CC79A7", "#000000", "#FFFFFF"], ["Orange", "Sky Blue", "Bluish Green", "Yellow", "Blue", "Vermillion", "Reddish Purple", "Orange", "Sky Blue"] },
    };

    [Theory]
    [MemberData(nameof(Assignments))]
    public void A_level_files_colours_map_to_the_nearest_palette_entries_without_repeats(string[] file, string[] expected)
    {
        var marks = TrainPalette.Assign(file.Select(h => Color.ParseHex(h)!.Value).ToArray());
        Assert.Equal(expected, marks.Select(m => m.Name));
    }

    [Fact]
    public void Every_shipped_level_shows_each_of_its_trains_in_its_own_colour_and_symbol()
    {
        foreach (var level in GameHarness.ShippedContent.Levels)
        {
            var marks = TrainPalette.Assign(level.Sets.Select(s => s.Color).ToArray());
            if (level.Sets.Count <= TrainPalette.Entries.Count)
            {
                Assert.Equal(marks.Length, marks.Select(m => m.Index).Distinct().Count());
            }
        }
    }

    private static Vector3 Simulate(Vector3 c, float[] m) => Vector3.Clamp(
        new Vector3((m[0] * c.X) + (m[1] * c.Y) + (m[2] * c.Z), (m[3] * c.X) + (m[4] * c.Y) + (m[5] * c.Z), (m[6] * c.X) + (m[7] * c.Y) + (m[8] * c.Z)),
        Vector3.Zero,
        Vector3.One);
}
