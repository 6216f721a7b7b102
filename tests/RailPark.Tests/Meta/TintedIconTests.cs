/*
 * Checks that tinting an icon does not wait for the source pixels, and that the tinted pixels
 * later take the tint's colour and the source's alpha.
 */
using RailPark.Engine.Rendering;
using RailPark.Game;

namespace RailPark.Tests.Meta;

public class TintedIconTests
{
    [Fact]
    public void A_tint_of_a_picture_still_being_drawn_comes_at_once_and_its_pixels_follow_the_white()
    {
        // A white picture whose pixels come only when the test says: its alpha a ramp from clear to opaque.
        var pixels = new TaskCompletionSource<ImageData>(TaskCreationOptions.RunContinuationsAsynchronously);
        var white = new Sprite("white", 6, 4, pixels.Task);
        var gold = new Color(1f, 0.72f, 0.15f);

        // The pixel task is still incomplete here. A tint that read the pixels now would block, as
        // the test supplies them further down.
        var tinted = GameIcons.Tinted("gold", white, gold);

        Assert.Equal("gold", tinted.Name);
        Assert.Equal(white.NativeSize, tinted.NativeSize);

        var image = new ImageData(6, 4);
        for (var y = 0; y < 4; y++)
        {
            for (var x = 0; x < 6; x++)
            {
                // Gives each pixel its own alpha in steps of 11, up to 23 * 11 = 253, which still
                // fits a byte. A swapped or shifted pixel would therefore show.
                image.SetPixel(x, y, Color.FromBytes(255, 255, 255, (byte)(((y * 6) + x) * 11)));
            }
        }

        pixels.SetResult(image);
        var made = tinted.Image;
        for (var y = 0; y < 4; y++)
        {
            for (var x = 0; x < 6; x++)
            {
                var p = made.GetPixel(x, y);
                Assert.Equal((gold.R8, gold.G8, gold.B8, image.GetPixel(x, y).A8), (p.R8, p.G8, p.B8, p.A8));
            }
        }
    }
}
