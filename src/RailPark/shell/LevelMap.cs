using System.Globalization;
using RailPark.Engine.Input;
using RailPark.Engine.Logging;
using RailPark.Engine.Tweening;

namespace RailPark.Game;

/// <summary>
/// The map of levels: every level a node with its number and medals, open up to the furthest level
/// reached, locked beyond it. It opens from the HUD's map button or the M key while every train is at
/// rest, scrolls smoothly to the
/// level being played, and plays any open node: a click on the node, or the arrow keys to choose one and
/// PLAY (Enter); DAILY BOARD (or D) plays the day's board. Playing another level than the stored one is a replay (<see cref="LevelChoice"/>).
/// The nodes are made the first time the map opens, so an attempt that never opens it builds none.
/// </summary>
public sealed class LevelMap : Behaviour
{
    public const string Key = "M";

    /// <summary>With the map open, plays the day's board.</summary>
    public const string DailyKey = "D";

    /// <summary>Levels in a row of the map.</summary>
    public const int Columns = 5;

    public static readonly Vector2 NodeCell = new(150, 196);
    public static readonly Vector2 NodeSpacing = new(14, 16);
    public const float ListPadding = 20f;

    public static readonly Color PassedColor = Color.FromBytes(67, 160, 71);
    public static readonly Color OpenColor = Color.FromBytes(255, 160, 0);
    public static readonly Color LockedColor = Color.FromBytes(170, 172, 180);

    private readonly List<Button> nodes = [];
    private readonly List<Image[]> medals = [];
    private int furthest;
    private bool locked;
    private Task<DailyChoice?>? making;

    /// <summary>The map's panel (hidden until opened).</summary>
    public GameObject? Panel { get; set; }

    /// <summary>The scrolling list the nodes go in.</summary>
    public ScrollRect? Scroll { get; set; }

    /// <summary>The PLAY button for the chosen node, and its caption.</summary>
    public Button? PlayButton { get; set; }

    public Text? PlayCaption { get; set; }

    /// <summary>The ring round the chosen node.</summary>
    public GameObject? Ring { get; set; }

    /// <summary>The HUD's map button; it locks with the menu buttons once the level is passed.</summary>
    public Button? MapButton { get; set; }

    /// <summary>The button that plays today's board, its caption and the line of its streak and best.</summary>
    public Button? DailyButton { get; set; }

    public Text? DailyCaption { get; set; }

    public Text? DailyInfo { get; set; }

    /// <summary>The date whose board the daily button plays; today unless set.</summary>
    public DateOnly? DailyDate { get; set; }

    /// <summary>Number of levels of the game.</summary>
    public int LevelCount { get; set; }

    /// <summary>The chosen node.</summary>
    public int Selected { get; private set; } = -1;

    /// <summary>The furthest open level, as of the last opening.</summary>
    public int Furthest => furthest;

    public bool IsOpen => Panel is { ActiveSelf: true };

    /// <summary>The level's node (after the first opening).</summary>
    public Button? Node(int level) => level >= 0 && level < nodes.Count ? nodes[level] : null;

    protected override void Start()
    {
        if (ReferenceManager.instance?.GlobalEventSystem is { } hub)
        {
            hub.OnMissionPass += Passed;
        }
    }

    protected override void Update()
    {
        // The map opens while the board is at rest; once the level is passed it stays locked.
        if (MapButton is not null && !locked)
        {
            var level = BoardWatch.Played;
            var atRest = level is null || BoardWatch.AllStill(level);
            if (MapButton.Interactable != atRest)
            {
                MapButton.Interactable = atRest;
            }
        }

        if (making is { IsCompleted: true } made)
        {
            making = null;
            DailyMade(made.IsCompletedSuccessfully ? made.Result : null);
        }

        if (GameInput.GetKeyDown(Key))
        {
            if (IsOpen)
            {
                if (PanelStack.Topmost?.GameObject == Panel)
                {
                    Close();
                }
            }
            else if (MapButton is { IsInteractable: true } && FirstTimeCards.BoardFree())
            {
                Open();
            }

            return;
        }

        if (!IsOpen || PanelStack.Topmost?.GameObject != Panel)
        {
            return;
        }

        if (GameInput.GetKeyDown(DailyKey))
        {
            PlayDaily();
            return;
        }

        var step = GameInput.GetKeyDown("Left") ? -1
            : GameInput.GetKeyDown("Right") ? 1
            : GameInput.GetKeyDown("Up") ? -Columns
            : GameInput.GetKeyDown("Down") ? Columns
            : 0;
        if (step != 0)
        {
            Select(Math.Clamp(Selected + step, 0, furthest), scroll: true);
        }
    }

    /// <summary>Opens the map on the level being played and scrolls smoothly to it.</summary>
    public void Open()
    {
        if (Panel is null)
        {
            return;
        }

        Sound_Manager.instance?.PlayButtonClickSound();
        FirstTimeCards.Current?.Dismiss();
        furthest = LevelBests.Furthest(LevelCount);
        if (ReferenceManager.instance?.Level_Manager is { } manager && manager.activeLevel > furthest && manager.activeLevel < LevelCount)
        {
            furthest = manager.activeLevel;
        }

        Panel.SetActive(true);
        MakeNodes();
        Refresh();
        ShowDaily();

        // The day's board takes the generator a few seconds: it is begun on the thread pool as the map
        // opens, so DAILY BOARD seldom has to wait for it.
        _ = DailyBoard.For(DailyDate ?? DailyBoard.Today);
        var current = ReferenceManager.instance?.Level_Manager?.activeLevel ?? 0;
        Select(Math.Clamp(current, 0, furthest), scroll: false);
        if (Scroll is not null)
        {
            Scroll.VerticalNormalizedPosition = 1f;
            Scroll.TweenVerticalNormalizedPosition(PositionOf(Selected), 0.8f).SetEase(Ease.OutCubic).SetDelay(0.15f);
        }
    }

    public void Close()
    {
        Sound_Manager.instance?.PlayButtonClickSound();
        Panel?.SetActive(false);
    }

    /// <summary>Chooses a node: the ring moves to it and PLAY names it.</summary>
    public void Select(int level, bool scroll)
    {
        if (level < 0 || level >= nodes.Count)
        {
            return;
        }

        Selected = level;
        if (Ring is not null)
        {
            Ring.Transform.SetParent(nodes[level].Transform, worldPositionStays: false);
            RectTransform.Of(Ring).AnchoredPosition = Vector2.Zero;
        }

        if (PlayCaption is not null)
        {
            PlayCaption.Value = "PLAY " + (level + 1).ToString(CultureInfo.InvariantCulture);
        }

        if (scroll && Scroll is not null)
        {
            Scroll.TweenVerticalNormalizedPosition(PositionOf(level), 0.3f).SetEase(Ease.OutQuad);
        }
    }

    /// <summary>Plays the chosen node.</summary>
    public void PlaySelected() => Play(Selected);

    /// <summary>
    /// Plays an open level: the map closes, the board stops listening and the scene reloads into it. The
    /// stored level plays as usual; any other is a replay.
    /// </summary>
    public void Play(int level)
    {
        if (level < 0 || level > furthest || level >= LevelCount || ReferenceManager.instance?.Level_Manager is not { } manager)
        {
            return;
        }

        Sound_Manager.instance?.PlayButtonClickSound();
        LevelChoice.Replay = level == PP.CurrentLevelNumber ? null : level;
        Log.Info("Map: play level " + level.ToString(CultureInfo.InvariantCulture));
        Panel?.SetActive(false);
        if (ReferenceManager.instance?.Input_Manager is { } input)
        {
            input.Enabled = false;
        }

        locked = true;
        if (MapButton is not null)
        {
            MapButton.Interactable = false;
        }

        manager.LoadScene();
    }

    /// <summary>Plays the day's board: it is made on the thread pool (the button says so meanwhile), then the scene reloads into it.</summary>
    public void PlayDaily()
    {
        if (making is not null || locked)
        {
            return;
        }

        Sound_Manager.instance?.PlayButtonClickSound();
        if (DailyCaption is not null)
        {
            DailyCaption.Value = "MAKING TODAY'S BOARD\u2026";
        }

        if (DailyButton is not null)
        {
            DailyButton.Interactable = false;
        }

        making = DailyBoard.For(DailyDate ?? DailyBoard.Today);
    }

    private void DailyMade(DailyChoice? daily)
    {
        if (daily is null || ReferenceManager.instance?.Level_Manager is not { } manager)
        {
            Log.Error("No daily board could be made for " + (DailyDate ?? DailyBoard.Today).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture) + ".");
            if (DailyCaption is not null)
            {
                DailyCaption.Value = "NO BOARD TODAY";
            }

            return;
        }

        LevelChoice.Replay = null;
        LevelChoice.Daily = daily;
        Log.Info("Map: play the daily board " + daily.DateText);
        Panel?.SetActive(false);
        if (ReferenceManager.instance?.Input_Manager is { } input)
        {
            input.Enabled = false;
        }

        locked = true;
        if (MapButton is not null)
        {
            MapButton.Interactable = false;
        }

        manager.LoadScene();
    }

    private void ShowDaily()
    {
        var date = DailyDate ?? DailyBoard.Today;
        if (DailyCaption is not null && making is null)
        {
            DailyCaption.Value = "DAILY BOARD";
        }

        if (DailyButton is not null)
        {
            DailyButton.Interactable = making is null && !locked;
        }

        if (DailyInfo is not null)
        {
            var best = DailyBoard.BestOf(date) is { } b ? string.Create(CultureInfo.InvariantCulture, $" · TODAY'S BEST {b.Touches} ({b.Medals}/3)") : "";
            DailyInfo.Value = string.Create(CultureInfo.InvariantCulture, $"{date:yyyy-MM-dd} · STREAK {DailyBoard.Streak}{best}");
        }
    }

    /// <summary>The scroll position (1 the top) that puts a level's row in the middle of the view.</summary>
    public float PositionOf(int level)
    {
        if (Scroll?.GetComponent<RectTransform>() is not { } view)
        {
            return 1f;
        }

        var rows = (LevelCount + Columns - 1) / Columns;
        var content = (2 * ListPadding) + (rows * NodeCell.Y) + (Math.Max(0, rows - 1) * NodeSpacing.Y);
        var scrollable = content - view.SizeDelta.Y;
        if (scrollable <= 0f)
        {
            return 1f;
        }

        var rowTop = ListPadding + ((level / Columns) * (NodeCell.Y + NodeSpacing.Y));
        var offset = rowTop - ((view.SizeDelta.Y - NodeCell.Y) / 2f);
        return 1f - Math.Clamp(offset / scrollable, 0f, 1f);
    }

    private void Passed()
    {
        // The replay is over; the next load plays the stored level again. The map locks with the menu.
        LevelChoice.Replay = null;
        locked = true;
        if (MapButton is not null)
        {
            MapButton.Interactable = false;
        }
    }

    private void MakeNodes()
    {
        if (nodes.Count > 0 || Scroll?.Content is not { } content)
        {
            return;
        }

        for (var i = 0; i < LevelCount; i++)
        {
            var level = i;
            var node = new GameObject("Level Node " + (i + 1).ToString(CultureInfo.InvariantCulture), content.Transform);
            RectTransform.Of(node).SizeDelta = NodeCell;
            var disc = UiKit.Node(node.Transform, "Disc", new Vector2(0.5f, 0f), new Vector2(0, 66), new Vector2(116, 116));
            var image = UiKit.Image(disc, Color.White, sprite: SpriteFactory.Circle(128), pressTarget: true);
            var button = disc.AddComponent<Button>();
            button.TargetGraphic = image;
            button.OnClick.AddListener(() => Play(level));
            UiKit.Label(disc.Transform, "Number", (i + 1).ToString(CultureInfo.InvariantCulture), 50, Color.White, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(116, 70), bold: true);
            var lockIcon = UiKit.Node(disc.Transform, "Lock", new Vector2(1f, 1f), new Vector2(-14, -14), new Vector2(44, 44));
            UiKit.Image(lockIcon, UiKit.Ink, sprite: SpriteFactory.Lock(64));
            nodes.Add(button);
            medals.Add(MedalIcons.Row(node.Transform, "Medals", new Vector2(0.5f, 1f), new Vector2(0, -24), 36, 6));
        }
    }

    private void Refresh()
    {
        var stored = PP.CurrentLevelNumber;
        for (var i = 0; i < nodes.Count; i++)
        {
            var open = i <= furthest;
            var medalCount = LevelBests.MedalsOf(i);
            var button = nodes[i];
            button.Interactable = open;
            if (button.TargetGraphic is Image image)
            {
                image.Color = !open ? LockedColor : medalCount > 0 ? PassedColor : OpenColor;
            }

            button.GameObject.Find("Lock")?.SetActive(!open);
            MedalIcons.Show(medals[i], medalCount);
            medals[i][0].Transform.Parent!.GameObject.SetActive(open);
            var disc = RectTransform.Of(button.GameObject);
            disc.SizeDelta = i == stored ? new Vector2(132, 132) : new Vector2(116, 116);
        }
    }
}
