/*
 * Assembles a separate canvas with the leaderboard behaviour on its root, then a card holding the
 * title, trophy, scrolling list and close button. Build creates these objects first and then hands
 * the behaviour its references: the scroll view, its content, the panel, the row template and the
 * rank and player pictures. The list gets no rows here; RowTemplate supplies the one row that the
 * behaviour works from. The HUD builder calls Build once per HUD and keeps the returned board's
 * panel as its own leaderboard panel.
 */
using static RailPark.Game.Anchors;

namespace RailPark.Game;

/// <summary>
/// Builds the leaderboard: its own canvas over the HUD carrying the <see cref="Leaderboard"/>, the
/// hidden panel with a scrolling list, a close button, and the row template the board copies.
/// </summary>
public static class LeaderboardBuilder
{
    /// <summary>
    /// Shared by the list's grid cells, the row template and both row backgrounds, so a change here
    /// resizes them together.
    /// </summary>
    private static readonly Vector2 RowSize = new(720, 104);

    // Made once: every scene load builds the board again.
    private static readonly Lazy<Sprite> PlayerRow = new(() => GameIcons.Tinted("player-row", SpriteFactory.RoundedRect((int)RowSize.X, (int)RowSize.Y, 30f), UiKit.Accent));

    public static Leaderboard Build(Scene scene)
    {
        var root = scene.CreateRoot("Leaderboard");
        RectTransform.Of(root).SizeDelta = Canvas.ReferenceSize;
        // The hint ring's canvas uses -1; the higher order here draws the board in front of it.
        root.AddComponent<Canvas>().SortingOrder = 2;

        var (panel, card) = UiKit.Panel(root.Transform, "Leaderboard Panel", new Vector2(860, 1400), UiKit.Paper);
        UiKit.Label(card, "Title", "LEADERBOARD", 80, UiKit.Ink, TopCentre, new Vector2(0, 80), new Vector2(800, 110), bold: true);
        var trophy = UiKit.Node(card, "Trophy", TopCentre, new Vector2(0, 190), new Vector2(96, 96));
        UiKit.Image(trophy, Color.White, sprite: GameSprites.Trophy);

        // Rows repeat every 118 px (104 plus the 14 gap), so the 900 px view shows seven whole
        // rows and part of an eighth.
        var scroll = UiFactory.CreateScrollView(card, "List", Vector2.Zero, new Vector2(760, 900), RowSize, 14f, out var grid);
        // Room above the first row and below the last, so the list's rounded mask clips neither.
        grid.Padding = new UiPadding(0, 20, 0, 20);
        var listRect = scroll.GetComponent<RectTransform>()!;
        listRect.SetAnchors(TopCentre, TopCentre);
        // Y grows downwards, so pivot y 0 is the list's top edge: it runs from 260 to 1160 on the
        // 1400 px card, clear of the close button, which starts at 1235.
        listRect.Pivot = new Vector2(0.5f, 0f);
        listRect.AnchoredPosition = new Vector2(0, 260);
        scroll.GameObject.AddComponent<RectMask2D>();
        UiKit.Image(scroll.GameObject, new Color(0.9f, 0.88f, 0.84f), 24f, pressTarget: true);

        // Added before the close button because its handler captures this board.
        var board = root.AddComponent<Leaderboard>();
        UiKit.Button(card, "Close Button", "CLOSE", BottomCentre, new Vector2(0, -100), new Vector2(420, 130), UiKit.Ink, () =>
        {
            Sound_Manager.instance?.PlayButtonClickSound();
            board.ClosePanel(false);
        }, 56);

        board.scrollRect = scroll;
        board.contentPanel = scroll.Content;
        board.Content = scroll.Content!.GameObject;
        board.LeaderBoardUI = panel;
        board.leaderboardPrefab = RowTemplate();
        board.PlayerBg = PlayerRow.Value;
        board.PlayerBg_Badge = SpriteFactory.Star(96);
        board.rank_1_BG = GameIcons.RankBadge(1, 96);
        board.rank_2_BG = GameIcons.RankBadge(2, 96);
        board.rank_3_BG = GameIcons.RankBadge(3, 96);
        return board;
    }

    /// <summary>One row: background, rank badge with the place number, name and score.</summary>
    private static GameObject RowTemplate()
    {
        // Made outside the scene's roots, since it serves as a pattern for rows.
        var row = new GameObject("Row");
        RectTransform.Of(row).SizeDelta = RowSize;
        UiKit.Image(row, Color.White, sprite: SpriteFactory.RoundedRect((int)RowSize.X, (int)RowSize.Y, 30f));
        var view = row.AddComponent<LeaderboardUIManager>();

        var badge = UiKit.Node(row.Transform, "Badge", new Vector2(0, 0.5f), new Vector2(64, 0), new Vector2(84, 84));
        view.Image_RankBG_Badge = UiKit.Image(badge, Color.White, sprite: SpriteFactory.Circle(96));
        // Shares the badge's centre and is added after it, so the number draws on top.
        view.UserPosition = UiKit.Label(row.Transform, "Position", "0", 40, UiKit.Ink, new Vector2(0, 0.5f), new Vector2(64, 0), new Vector2(84, 60), bold: true);
        view.UserName = UiKit.Label(row.Transform, "Name", "", 44, UiKit.Ink, new Vector2(0, 0.5f), new Vector2(330, 0), new Vector2(360, 70), TextAnchor.MiddleLeft);
        var coin = UiKit.Node(row.Transform, "Star", new Vector2(1, 0.5f), new Vector2(-190, 0), new Vector2(52, 52));
        view.Image_ScoreStar = UiKit.Image(coin, UiKit.Accent, sprite: SpriteFactory.Star(64));
        view.PlayerStarColor = UiKit.Ink;
        view.UserCoins = UiKit.Label(row.Transform, "Score", "0", 44, UiKit.Ink, new Vector2(1, 0.5f), new Vector2(-90, 0), new Vector2(130, 70), TextAnchor.MiddleRight, bold: true);
        return row;
    }
}
