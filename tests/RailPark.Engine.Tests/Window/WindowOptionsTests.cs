/*
 * Pins down how WindowOptions.TryParseSize reads a window size from text, with one theory for the
 * spellings it accepts and one for those it refuses with an explanation.
 */
using RailPark.Engine.Raylib;

namespace RailPark.Engine.Tests.Window;

public class WindowOptionsTests
{
    /// <summary>
    /// Either case of the separator is accepted, and spaces around the text are ignored.
    /// </summary>
    [Theory]
    [InlineData("540x960", 540, 960)]
    [InlineData("1080X1920", 1080, 1920)]
    [InlineData(" 720x1280 ", 720, 1280)]
    public void Reads_a_size(string text, int width, int height)
    {
        Assert.True(WindowOptions.TryParseSize(text, out var w, out var h, out var error), error);
        Assert.Equal((width, height), (w, h));
    }

    /// <summary>
    /// A minus sign or a third number breaks the form; 10x10 and 540x99999 keep it but fail on
    /// range, so their message differs.
    /// </summary>
    [Theory]
    [InlineData("", "expected WIDTHxHEIGHT")]
    [InlineData("540", "expected WIDTHxHEIGHT")]
    [InlineData("540x", "expected WIDTHxHEIGHT")]
    [InlineData("axb", "expected WIDTHxHEIGHT")]
    [InlineData("-540x960", "expected WIDTHxHEIGHT")]
    [InlineData("540x960x2", "expected WIDTHxHEIGHT")]
    [InlineData("10x10", "not a usable window size")]
    [InlineData("540x99999", "not a usable window size")]
    public void Names_the_bad_value_and_the_expected_form(string text, string expected)
    {
        Assert.False(WindowOptions.TryParseSize(text, out _, out _, out var error));
        // The quotes are part of the match: 10x10 must be echoed as '10x10'.
        Assert.Contains($"'{text}'", error, StringComparison.Ordinal);
        Assert.Contains(expected, error, StringComparison.Ordinal);
    }
}
