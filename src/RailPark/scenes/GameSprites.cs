namespace RailPark.Game;

/// <summary>The pictures the game draws with, all generated in code and made once.</summary>
public static class GameSprites
{
    public static Sprite TrainArrow => SpriteFactory.Arrow(ArrowShape.Up, 128);

    public static Sprite Coin => GameIcons.Coin(96);

    public static Sprite Gear => SpriteFactory.Gear(96);

    public static Sprite Trophy => GameIcons.Trophy(96);

    public static Sprite Star => SpriteFactory.Star(128);

    public static Sprite BallIcon => GameIcons.Ball(Color.FromBytes(229, 57, 53), 96);
}
