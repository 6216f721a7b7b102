/*
 * Checks the byte layout and the averaging of a mip chain, in which the RGBA levels follow each
 * other from the full picture down to one pixel.
 */
using RailPark.Engine.Raylib;

namespace RailPark.Engine.Tests.Window;

public class MipChainTests
{
    [Theory]
    [InlineData(128, 128, 8)] // 128, 64, 32, 16, 8, 4, 2, 1
    [InlineData(5, 3, 3)] // 5x3, 2x1, 1x1
    [InlineData(1, 1, 1)]
    public void Holds_every_level_down_to_one_pixel_after_the_picture_itself(int width, int height, int expectedLevels)
    {
        var rgba = new byte[width * height * 4];
        new Random(7).NextBytes(rgba);
        var chain = MipChain.Build(rgba, width, height, out var levels);
        Assert.Equal(expectedLevels, levels);
        var size = 0;
        // Each side halves rounding down and stops at 1, so 5x3 takes 60 + 8 + 4 = 72 bytes.
        for (int w = width, h = height, i = 0; i < levels; i++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2))
        {
            size += w * h * 4;
        }

        Assert.Equal(size, chain.Length);
        Assert.Equal(rgba, chain[..rgba.Length]);
    }

    [Fact]
    public void Each_level_averages_the_two_by_two_block_above_it_channel_by_channel()
    {
        // A 4x2 picture: left block black and white, right block all 100 with alpha 0 and 255.
        byte[] Px(byte v, byte a) => [v, v, v, a];
        byte[] rgba = [.. Px(0, 255), .. Px(255, 255), .. Px(100, 0), .. Px(100, 255), .. Px(255, 255), .. Px(0, 255), .. Px(100, 0), .. Px(100, 255)];
        var chain = MipChain.Build(rgba, 4, 2, out var levels);
        Assert.Equal(3, levels);
        // The picture fills bytes 0 to 31, so the 2x1 level starts at 32. Its 127.5 averages round
        // up to 128, and the grey stays 100 because alpha does not weight the colour.
        Assert.Equal([128, 128, 128, 255, 100, 100, 100, 128], chain[32..40]);
        // The last level averages the level before it: (128 + 100) / 2 = 114, and alpha 191.5
        // rounds to 192.
        Assert.Equal([114, 114, 114, 192], chain[40..44]);
    }
}
