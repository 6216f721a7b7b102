using static RailPark.Game.Anchors;

namespace RailPark.Game;

/// <summary>
/// Builds the map of levels under the HUD's canvas: a hidden panel with a title, a scrolling list the
/// nodes are made in when it first opens, the ring that marks the chosen node, PLAY and CLOSE. The map's
/// behaviour (<see cref="LevelMap"/>) sits on the canvas, so its key works while the panel is hidden.
/// </summary>
public static class MapBuilder
{
    public static readonly Vector2 ListSize = new(800, 1080);

    public static LevelMap Build(Transform canvas, int levelCount)
    {
        var (panel, card) = UiKit.Panel(canvas, "Map Panel", new Vector2(900, 1720), UiKit.Paper);
        var map = canvas.GameObject.AddComponent<LevelMap>();
        map.Panel = panel;
        map.LevelCount = levelCount;

        var icon = UiKit.Node(card, "Map Icon", TopCentre, new Vector2(-140, 96), new Vector2(84, 84));
        UiKit.Image(icon, UiKit.Accent, sprite: AidIcons.Map());
        UiKit.Label(card, "Title", "MAP", 84, UiKit.Ink, TopCentre, new Vector2(30, 96), new Vector2(300, 120), bold: true);
        UiKit.Label(card, "Caption", "Play again any level you have reached", 40, UiKit.Ink, TopCentre, new Vector2(0, 180), new Vector2(820, 56));

        var scroll = UiFactory.CreateScrollView(card, "List", Vector2.Zero, ListSize, LevelMap.NodeCell, LevelMap.NodeSpacing.Y, out var grid);
        grid.ColumnCount = LevelMap.Columns;
        grid.Spacing = LevelMap.NodeSpacing;
        grid.Padding = new UiPadding(0, LevelMap.ListPadding, 0, LevelMap.ListPadding);
        var listRect = scroll.GetComponent<RectTransform>()!;
        listRect.SetAnchors(TopCentre, TopCentre);
        listRect.Pivot = new Vector2(0.5f, 0f);
        listRect.AnchoredPosition = new Vector2(0, 230);
        scroll.GameObject.AddComponent<RectMask2D>();
        UiKit.Image(scroll.GameObject, new Color(0.9f, 0.88f, 0.84f), 24f, pressTarget: true);
        map.Scroll = scroll;

        var ring = UiKit.Node(card, "Chosen Ring", Centre, Vector2.Zero, new Vector2(150, 150));
        UiKit.Image(ring, Color.FromBytes(33, 37, 48), sprite: SpriteFactory.Ring(0.1f));
        map.Ring = ring;

        var daily = UiKit.Button(card, "Daily Button", "DAILY BOARD", TopCentre, new Vector2(0, 1385), new Vector2(800, 120), Color.FromBytes(30, 136, 229), map.PlayDaily, 50);
        map.DailyButton = daily;
        map.DailyCaption = daily.GameObject.Find("Caption")?.GetComponent<Text>();
        map.DailyInfo = UiKit.Label(card, "Daily Info", "", 36, UiKit.Ink, TopCentre, new Vector2(0, 1480), new Vector2(800, 50));

        var play = UiKit.Button(card, "Play Button", "PLAY", BottomCentre, new Vector2(-210, -100), new Vector2(380, 130), UiKit.Good, map.PlaySelected, 54);
        map.PlayButton = play;
        map.PlayCaption = play.GameObject.Find("Caption")?.GetComponent<Text>();
        UiKit.Button(card, "Close Button", "CLOSE", BottomCentre, new Vector2(210, -100), new Vector2(380, 130), UiKit.Ink, map.Close, 54);
        return map;
    }
}
