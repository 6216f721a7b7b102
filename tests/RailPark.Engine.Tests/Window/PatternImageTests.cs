/*
 * Checks the generated pattern tiles as raw RGBA bytes. One theory holds each listed pattern to
 * the same rules: fixed size, repeatable output, opaque pixels, and colours between the two given
 * ones. A fact then samples the checker's layout.
 */
using RailPark.Engine.Raylib;
using RailPark.Engine.Rendering;

namespace RailPark.Engine.Tests.Window;

public class PatternImageTests
{
    private static readonly Color Base = new(0.8f, 0.6f, 0.2f);
    private static readonly Color Second = new(0.1f, 0.2f, 0.6f);

    [Theory]
    [InlineData(TexturePattern.Checker)]
    [InlineData(TexturePattern.Stripes)]
    [InlineData(TexturePattern.Tiles)]
    [InlineData(TexturePattern.WoodGrain)]
    [InlineData(TexturePattern.Felt)]
    public void Mixes_the_two_colours_only_and_draws_the_same_tile_every_time(TexturePattern pattern)
    {
        var rgba = PatternImage.Generate(pattern, Base, Second);
        Assert.Equal(PatternImage.Size * PatternImage.Size * 4, rgba.Length);
        Assert.Equal(rgba, PatternImage.Generate(pattern, Base, Second));
        var distinct = new HashSet<int>();
        for (var i = 0; i < rgba.Length; i += 4)
        {
            Assert.Equal(255, rgba[i + 3]);

            // Every pixel lies between the two colours, channel by channel.
            Assert.InRange(rgba[i], Second.R8, Base.R8);
            Assert.InRange(rgba[i + 1], Second.G8, Base.G8);
            // The bounds swap places for blue, the one channel where Second is the larger (0.6
            // against 0.2).
            Assert.InRange(rgba[i + 2], Base.B8, Second.B8);
            // Packs the three channels into one int, so the set counts whole colours.
            distinct.Add(rgba[i] | (rgba[i + 1] << 8) | (rgba[i + 2] << 16));
        }

        Assert.True(distinct.Count >= 2, $"{pattern} shows a pattern");
    }

    [Fact]
    public void A_checker_tile_has_four_cells()
    {
        var rgba = PatternImage.Generate(TexturePattern.Checker, Color.White, Color.Black);
        // Reads only the red byte, which is enough to tell white from black.
        int At(int x, int y) => rgba[((y * PatternImage.Size) + x) * 4];
        // A cell is half the tile wide, so a quarter lands in the middle of the first cell and
        // adding h reaches the middle of the next, away from the edges.
        const int q = PatternImage.Size / 4;
        const int h = PatternImage.Size / 2;
        Assert.Equal([255, 0, 0, 255], new[] { At(q, q), At(q + h, q), At(q, q + h), At(q + h, q + h) });
    }
}
