/*
 * Checks that each game icon has clear corners and is made once, with Make turning the theory's
 * names into sprites.
 */
using RailPark.Engine.Rendering;
using RailPark.Game;
using RailPark.Tests.Shared;

namespace RailPark.Tests.Content;

public sealed class GameIconTests
{
    public static TheoryData<string> Names() => ["coin", "trophy", "ball", "hole", "rank1", "rank2", "rank3"];

    /// <summary>
    /// The last arm takes rank3 and any unlisted name, so a name added to Names needs its own arm
    /// or it would only test badge 3 again.
    /// </summary>
    private static Sprite Make(string name) => name switch
    {
        "coin" => GameIcons.Coin(),
        "trophy" => GameIcons.Trophy(),
        "ball" => GameIcons.Ball(new Color(0.9f, 0.2f, 0.2f)),
        "hole" => GameIcons.Hole(),
        "rank1" => GameIcons.RankBadge(1),
        "rank2" => GameIcons.RankBadge(2),
        _ => GameIcons.RankBadge(3),
    };

    [Theory]
    [MemberData(nameof(Names))]
    public void Each_icon_is_a_shape_with_clear_corners_made_once(string name)
    {
        var sprite = Make(name);
        // Make builds a new Color for the ball on each call, so equal colours must lead to the
        // same sprite.
        Assert.Same(sprite, Make(name));
        SpriteChecks.IsShapeWithClearCorners(sprite);
    }

    [Fact]
    public void A_coin_is_solid_and_balls_of_two_colours_are_two_pictures()
    {
        Assert.Equal(1f, GameIcons.Coin().Image.GetPixel(64, 64).A);
        Assert.NotSame(GameIcons.Ball(Color.Red), GameIcons.Ball(Color.Blue));
        Assert.True(GameIcons.Ball(Color.Red).Image.GetPixel(64, 90).R > 0.5f);
    }
}
