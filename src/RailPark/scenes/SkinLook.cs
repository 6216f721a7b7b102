namespace RailPark.Game;

/// <summary>One ball skin of the gallery: its name, its look and its price in cash.</summary>
public sealed record BallSkin(string Name, Color Color, TexturePattern Pattern, Color PatternColor, float PatternScale, int Price);

/// <summary>
/// The ball skins on sale, in gallery order, with their materials and pictures made once and shared by
/// every scene load. The first skin is free and owned from the start.
/// </summary>
public static class SkinLook
{
    public static IReadOnlyList<BallSkin> Skins { get; } =
    [
        new("Classic Red", Color.FromBytes(229, 57, 53), TexturePattern.None, Color.White, 1, 0),
        new("Ocean Stripes", Color.FromBytes(30, 136, 229), TexturePattern.Stripes, Color.FromBytes(227, 242, 253), 4, 100),
        new("Lime Check", Color.FromBytes(124, 179, 66), TexturePattern.Checker, Color.FromBytes(51, 105, 30), 4, 250),
        new("Sunshine", Color.FromBytes(253, 216, 53), TexturePattern.Stripes, Color.FromBytes(255, 143, 0), 6, 500),
        new("Grape Tiles", Color.FromBytes(142, 36, 170), TexturePattern.Tiles, Color.FromBytes(206, 147, 216), 4, 750),
        new("Mint Felt", Color.FromBytes(38, 166, 154), TexturePattern.Felt, Color.FromBytes(0, 121, 107), 8, 1000),
        new("Walnut", Color.FromBytes(141, 94, 60), TexturePattern.WoodGrain, Color.FromBytes(93, 58, 34), 3, 1500),
        new("Candy", Color.FromBytes(216, 27, 96), TexturePattern.Stripes, Color.FromBytes(248, 187, 208), 5, 2000),
        new("Midnight Gold", Color.FromBytes(38, 50, 56), TexturePattern.Checker, Color.FromBytes(255, 202, 40), 4, 3000),
    ];

    private static readonly Lazy<IReadOnlyList<Material>> LazyMaterials = new(() =>
        Skins.Select(s => new Material("Ball " + s.Name, s.Color) { Pattern = s.Pattern, PatternColor = s.PatternColor, PatternScale = s.PatternScale }).ToArray());

    /// <summary>The skin materials, index i for skin i.</summary>
    public static IReadOnlyList<Material> Materials => LazyMaterials.Value;

    /// <summary>The gallery picture of skin i.</summary>
    public static Sprite Picture(int index) => GameIcons.Ball(Skins[index].Color, 160);

    public static IReadOnlyList<int> Prices => Skins.Select(s => s.Price).ToArray();
}
