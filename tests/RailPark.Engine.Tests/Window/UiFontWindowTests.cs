using System.Globalization;
using RailPark.Tests.Shared;

namespace RailPark.Engine.Tests.Window;

/// <summary>
/// Fonts rasterised ahead, away from the window's thread while the window opens, and only uploaded on it:
/// each such font is raylib's own font of the same file and size (metrics, glyph rectangles, glyph images,
/// atlas pixels), and a window draws the same picture whether its fonts were made ahead, made ahead for a
/// scale the window does not open at, or made the usual way; a window opened at the size it was asked for
/// draws with the fonts made ahead.
/// </summary>
[Collection(WindowCollection.Name)]
public class UiFontWindowTests
{
    [DisplayFact]
    public void A_font_rasterised_on_another_thread_is_the_font_raylib_loads_from_the_same_file()
    {
        var said = WindowProbe.Run("fontdata");
        if (said.Contains("no font files", StringComparison.Ordinal))
        {
            return; // the UI draws with raylib's built-in font here: nothing is rasterised
        }

        var fonts = said.Split('\n', StringSplitOptions.RemoveEmptyEntries).Where(l => l.StartsWith("font ", StringComparison.Ordinal)).ToArray();
        Assert.Equal(10, fonts.Length);
        Assert.All(fonts, l => Assert.EndsWith(" same", l, StringComparison.Ordinal));
    }

    [TallDisplayFact(540, 960)]
    public void At_the_default_size_fonts_made_ahead_are_drawn_with_and_the_picture_is_the_same() => Check(540, 960);

    [DisplayFact]
    public void At_1024x768_fonts_made_ahead_are_drawn_with_and_the_picture_is_the_same() => Check(1024, 768);

    private static void Check(int width, int height)
    {
        using var display = TestDisplay.Fitting(width, height);
        var size = string.Create(CultureInfo.InvariantCulture, $"{width}x{height}");
        var pictures = new Dictionary<string, byte[]>();
        foreach (var how in new[] { "plain", "ahead", "misguessed" })
        {
            var png = WindowProbe.TempPng($"fonts-{size}-{how}");
            Directory.CreateDirectory(Path.GetDirectoryName(png)!);
            string said;
            using (var probe = WindowProbe.Start(display, "fonts", size, how, png))
            {
                said = WindowProbe.Finish(probe, ["fonts", size, how, png]);
            }

            var used = how == "ahead" ? 2 : 0;
            Assert.True(said.Contains($"fonts made ahead drawn with {used}, fonts 2", StringComparison.Ordinal), $"{how} at {size}:\n{said}");
            pictures[how] = File.ReadAllBytes(png);
            File.Delete(png);
        }

        Assert.True(pictures["ahead"].AsSpan().SequenceEqual(pictures["plain"]), $"fonts made ahead draw another picture at {size}");
        Assert.True(pictures["misguessed"].AsSpan().SequenceEqual(pictures["plain"]), $"fonts made ahead for another scale draw another picture at {size}");
    }
}
