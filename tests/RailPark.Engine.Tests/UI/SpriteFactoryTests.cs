using RailPark.Engine.Rendering;
using RailPark.Engine.UI;

namespace RailPark.Engine.Tests.UI;

public sealed class SpriteFactoryTests
{
    public static TheoryData<string> Names() =>
    [
        "circle", "ring", "rrect", "coin", "up", "down", "left", "right", "uturn-left", "uturn-right",
        "star", "check", "lock", "trophy", "gear", "ball", "hole", "rank1", "rank2", "rank3",
    ];

    private static Sprite Make(string name) => name switch
    {
        "circle" => SpriteFactory.Circle(),
        "ring" => SpriteFactory.Ring(),
        "rrect" => SpriteFactory.RoundedRect(96, 48, 16),
        "coin" => SpriteFactory.Coin(),
        "up" => SpriteFactory.Arrow(ArrowShape.Up),
        "down" => SpriteFactory.Arrow(ArrowShape.Down),
        "left" => SpriteFactory.Arrow(ArrowShape.Left),
        "right" => SpriteFactory.Arrow(ArrowShape.Right),
        "uturn-left" => SpriteFactory.Arrow(ArrowShape.UTurnLeft),
        "uturn-right" => SpriteFactory.Arrow(ArrowShape.UTurnRight),
        "star" => SpriteFactory.Star(),
        "check" => SpriteFactory.CheckMark(),
        "lock" => SpriteFactory.Lock(),
        "trophy" => SpriteFactory.Trophy(),
        "gear" => SpriteFactory.Gear(),
        "ball" => SpriteFactory.Ball(new Color(0.9f, 0.2f, 0.2f)),
        "hole" => SpriteFactory.Hole(),
        "rank1" => SpriteFactory.RankBadge(1),
        "rank2" => SpriteFactory.RankBadge(2),
        _ => SpriteFactory.RankBadge(3),
    };

    [Theory]
    [MemberData(nameof(Names))]
    public void Each_picture_is_a_shape_with_clear_corners_made_once(string name)
    {
        var sprite = Make(name);
        Assert.Same(sprite, Make(name));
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

    [Fact]
    public void Shapes_differ_where_they_should()
    {
        // The arrows point where they say: beside the shaft, the head's wide end has paint only on the tip's side.
        var up = SpriteFactory.Arrow(ArrowShape.Up).Image;
        var down = SpriteFactory.Arrow(ArrowShape.Down).Image;
        Assert.True(up.GetPixel(38, 54).A > 0.9f);
        Assert.True(down.GetPixel(38, 54).A < 0.1f);
        Assert.True(down.GetPixel(38, 128 - 54).A > 0.9f);
        var left = SpriteFactory.Arrow(ArrowShape.Left).Image;
        Assert.True(left.GetPixel(54, 38).A > 0.9f);
        Assert.True(SpriteFactory.Arrow(ArrowShape.Right).Image.GetPixel(54, 38).A < 0.1f);

        // A gear and a ring are hollow in the middle; a coin and a ball are not.
        Assert.Equal(0f, SpriteFactory.Gear().Image.GetPixel(64, 64).A);
        Assert.Equal(0f, SpriteFactory.Ring().Image.GetPixel(64, 64).A);
        Assert.Equal(1f, SpriteFactory.Coin().Image.GetPixel(64, 64).A);

        // Balls of two colours are two pictures.
        Assert.NotSame(SpriteFactory.Ball(Color.Red), SpriteFactory.Ball(Color.Blue));
        Assert.True(SpriteFactory.Ball(Color.Red).Image.GetPixel(64, 90).R > 0.5f);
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
                Assert.True(c.R8 == 255 && c.G8 == 255 && c.B8 == 255, $"pixel {x},{y} is {c}");
            }
        }
    }
}
