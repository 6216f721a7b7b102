/*
 * Checks the pictures drawn by SpriteFactory by looking at their pixels. Names feeds a theory that
 * makes each picture twice through Make and hands it to the shared shape check. The other tests
 * probe chosen pixels for arrow direction and hollow centres, and every pixel of the circle for
 * its colour.
 */
using RailPark.Engine.Rendering;
using RailPark.Engine.UI;
using RailPark.Tests.Shared;

namespace RailPark.Engine.Tests.UI;

public sealed class SpriteFactoryTests
{
    public static TheoryData<string> Names() =>
    [
        "circle", "ring", "rrect", "up", "down", "left", "right", "uturn-left", "uturn-right",
        "star", "check", "lock", "gear",
    ];

    /// <summary>
    /// A name added to Names needs its own arm here, because any unmatched name gives the gear.
    /// </summary>
    private static Sprite Make(string name) => name switch
    {
        "circle" => SpriteFactory.Circle(),
        "ring" => SpriteFactory.Ring(),
        "rrect" => SpriteFactory.RoundedRect(96, 48, 16),
        "up" => SpriteFactory.Arrow(ArrowShape.Up),
        "down" => SpriteFactory.Arrow(ArrowShape.Down),
        "left" => SpriteFactory.Arrow(ArrowShape.Left),
        "right" => SpriteFactory.Arrow(ArrowShape.Right),
        "uturn-left" => SpriteFactory.Arrow(ArrowShape.UTurnLeft),
        "uturn-right" => SpriteFactory.Arrow(ArrowShape.UTurnRight),
        "star" => SpriteFactory.Star(),
        "check" => SpriteFactory.CheckMark(),
        "lock" => SpriteFactory.Lock(),
        _ => SpriteFactory.Gear(),
    };

    [Theory]
    [MemberData(nameof(Names))]
    public void Each_picture_is_a_shape_with_clear_corners_made_once(string name)
    {
        var sprite = Make(name);
        // The second call must return the very same object, including for the rounded rectangle,
        // which takes arguments.
        Assert.Same(sprite, Make(name));
        SpriteChecks.IsShapeWithClearCorners(sprite);
    }

    [Fact]
    public void Shapes_differ_where_they_should()
    {
        // The arrows point where they say: beside the shaft, the head's wide end has paint only on the tip's side.
        var up = SpriteFactory.Arrow(ArrowShape.Up).Image;
        var down = SpriteFactory.Arrow(ArrowShape.Down).Image;
        Assert.True(up.GetPixel(38, 54).A > 0.9f);
        Assert.True(down.GetPixel(38, 54).A < 0.1f);
        // The same point mirrored top to bottom, at y 74, shows that the down arrow is the up
        // arrow flipped.
        Assert.True(down.GetPixel(38, 128 - 54).A > 0.9f);
        var left = SpriteFactory.Arrow(ArrowShape.Left).Image;
        // Swapping x and y turns the up arrow's test point into the left arrow's.
        Assert.True(left.GetPixel(54, 38).A > 0.9f);
        Assert.True(SpriteFactory.Arrow(ArrowShape.Right).Image.GetPixel(54, 38).A < 0.1f);

        // A gear and a ring are hollow in the middle.
        Assert.Equal(0f, SpriteFactory.Gear().Image.GetPixel(64, 64).A);
        Assert.Equal(0f, SpriteFactory.Ring().Image.GetPixel(64, 64).A);
    }

    [Fact]
    public void Clear_pixels_carry_the_shape_colour_so_scaled_edges_do_not_darken()
    {
        var img = SpriteFactory.Circle().Image;
        for (var y = 0; y < img.Height; y++)
        {
            for (var x = 0; x < img.Width; x++)
            {
                var c = img.GetPixel(x, y);
                // Alpha is left out on purpose. Smooth scaling mixes neighbouring colours: white
                // with clear black would give grey at the edge, while white with clear white stays
                // white.
                Assert.True(c.R8 == 255 && c.G8 == 255 && c.B8 == 255, $"pixel {x},{y} is {c}");
            }
        }
    }
}
