using RailPark.Engine.Rendering;

namespace RailPark.Tests.Shared;

/// <summary>Checks of pictures drawn in code, shared by the engine's shape tests and the game's icon tests.</summary>
internal static class SpriteChecks
{
    /// <summary>A shape: neither a speck nor a filled square, with its corners clear.</summary>
    public static void IsShapeWithClearCorners(Sprite sprite)
    {
        var img = sprite.Image;
        var opaque = 0;
        for (var y = 0; y < img.Height; y++)
        {
            for (var x = 0; x < img.Width; x++)
            {
                if (img.GetPixel(x, y).A > 0.5f)
                {
                    opaque++;
                }
            }
        }

        var share = (float)opaque / (img.Width * img.Height);
        Assert.InRange(share, 0.08f, 0.97f);
        Assert.Equal(0f, img.GetPixel(0, 0).A);
        Assert.Equal(0f, img.GetPixel(img.Width - 1, img.Height - 1).A);
    }
}
