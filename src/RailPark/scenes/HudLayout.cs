namespace RailPark.Game;

/// <summary>
/// Where the GamePlay HUD's controls stand on the 1080x1920 canvas: the three pills along the top, the
/// six round buttons along the bottom and the banner ad under them. The HUD is built from these
/// rectangles and the board is framed between the two rows, so no control ever covers a playable part.
/// </summary>
public static class HudLayout
{
    public const float PillWidth = 310f;
    public const float PillHeight = 150f;
    public const float PillTop = 40f;
    public const float PillSide = 36f;

    /// <summary>Side of a bottom-row button; six fit with the middle gap (60 px) as wide as with four.</summary>
    public const float MenuButtonSize = 150f;

    /// <summary>Distance from the canvas's bottom edge to the centres of the bottom row's buttons.</summary>
    public const float MenuButtonLift = 150f;

    /// <summary>Height of the banner ad along the bottom edge.</summary>
    public const float BannerHeight = 70f;

    /// <summary>Room kept between the board and the screen's edges or the HUD rows.</summary>
    public const float BoardMargin = 36f;

    public static readonly UiRect TriesPill = new(PillSide, PillTop, PillWidth, PillHeight);
    public static readonly UiRect LevelPill = new((Canvas.ReferenceWidth - PillWidth) / 2f, PillTop, PillWidth, PillHeight);
    public static readonly UiRect CashPill = new(Canvas.ReferenceWidth - PillSide - PillWidth, PillTop, PillWidth, PillHeight);

    /// <summary>Horizontal offsets from the canvas's centre of the bottom row: map, gallery, settings, leaderboard, achievements, hint.</summary>
    public const float MapX = -445f;
    public const float GalleryX = -275f;
    public const float SettingsX = -105f;
    public const float LeaderboardX = 105f;
    public const float AchievementsX = 275f;
    public const float HintX = 445f;

    public static readonly UiRect GalleryButton = MenuButton(GalleryX);
    public static readonly UiRect SettingsButton = MenuButton(SettingsX);
    public static readonly UiRect LeaderboardButton = MenuButton(LeaderboardX);
    public static readonly UiRect MapButton = MenuButton(MapX);
    public static readonly UiRect HintButton = MenuButton(HintX);

    /// <summary>The achievement button with its reward marker, which pokes out of its top right corner.</summary>
    public static readonly UiRect AchievementButton = Grow(MenuButton(AchievementsX), 24f);

    public static readonly UiRect Banner = new(0f, Canvas.ReferenceHeight - BannerHeight, Canvas.ReferenceWidth, BannerHeight);

    /// <summary>Centre of a bottom-row button on the canvas.</summary>
    public static Vector2 MenuButtonCentre(float x) => new((Canvas.ReferenceWidth / 2f) + x, Canvas.ReferenceHeight - MenuButtonLift);

    /// <summary>Every control that draws over the board, named as the player sees it.</summary>
    public static IReadOnlyList<(string Name, UiRect Rect)> Covers { get; } =
    [
        ("the TRIES pill", TriesPill),
        ("the LEVEL pill", LevelPill),
        ("the CASH pill", CashPill),
        ("the gallery button", GalleryButton),
        ("the settings button", SettingsButton),
        ("the leaderboard button", LeaderboardButton),
        ("the achievement button", AchievementButton),
        ("the map button", MapButton),
        ("the hint button", HintButton),
        ("the banner ad", Banner),
    ];

    /// <summary>The part of the canvas the board is framed into: between the top and bottom rows, less a margin.</summary>
    public static UiRect BoardArea { get; } = UiRect.FromMinMax(
        new Vector2(BoardMargin, Covers.Where(c => c.Rect.Top < Canvas.ReferenceHeight / 2f).Max(c => c.Rect.Bottom) + BoardMargin),
        new Vector2(Canvas.ReferenceWidth - BoardMargin, Covers.Where(c => c.Rect.Top >= Canvas.ReferenceHeight / 2f).Min(c => c.Rect.Top) - BoardMargin));

    private static UiRect MenuButton(float x)
    {
        var c = MenuButtonCentre(x);
        return new UiRect(c.X - (MenuButtonSize / 2f), c.Y - (MenuButtonSize / 2f), MenuButtonSize, MenuButtonSize);
    }

    private static UiRect Grow(UiRect r, float by) => new(r.X - by, r.Y - by, r.Width + (2f * by), r.Height + (2f * by));
}
