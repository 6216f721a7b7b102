using RailPark.Engine.Rendering;

namespace RailPark.Tests.Board;

public class TableLookTests
{
    private static float Luma(Color c) => (0.2126f * c.R) + (0.7152f * c.G) + (0.0722f * c.B);

    [Fact]
    public void Every_table_is_mid_tone_and_its_pattern_only_a_shade_off_it()
    {
        // Light tables drown the light rails and the yellow train, dark ones the dark sleepers and the
        // blue train; a pattern of strong contrast draws the eye away from the tracks.
        foreach (var table in GameHarness.ShippedContent.Look.TableMaterials)
        {
            Assert.InRange(Luma(table.Color), 0.3f, 0.6f);
            Assert.True(MathF.Abs(Luma(table.Color) - Luma(table.PatternColor)) <= 0.06f, $"{table.Name}: the pattern stands {Luma(table.Color) - Luma(table.PatternColor):0.00} off its table");
            var saturation = MathF.Max(table.Color.R, MathF.Max(table.Color.G, table.Color.B)) - MathF.Min(table.Color.R, MathF.Min(table.Color.G, table.Color.B));
            Assert.True(saturation <= 0.25f, $"{table.Name} is too colourful ({saturation:0.00})");
        }
    }
}
