using RailPark.Engine.Timing;
using static RailPark.Game.Anchors;

namespace RailPark.Game;

/// <summary>
/// Builds the HUD canvas of the GamePlay scene: tries, level and cash at the top, the three menu
/// buttons at the bottom, and the pass panel, the two fail panels and the menu panels, hidden.
/// </summary>
public static class HudBuilder
{
    /// <summary>The pills' ground: dark and nearly opaque, so their texts read on any table.</summary>
    public static readonly Color PillColor = new(0.08f, 0.09f, 0.14f, 0.9f);

    /// <summary>The pills' captions (TRIES, LEVEL, CASH): a light grey that keeps well over 4.5:1 against the pill.</summary>
    public static readonly Color CaptionColor = Color.FromBytes(214, 219, 230);

    /// <summary>Font size of the pills' captions, in canvas pixels; their capitals stand about 28 pixels tall.</summary>
    public const float CaptionSize = 40f;

    public static UI_Manager Build(Scene scene, Level_Manager manager, GameContent? content = null)
    {
        var canvasObject = scene.CreateRoot("HUD");
        RectTransform.Of(canvasObject).SizeDelta = Canvas.ReferenceSize;
        canvasObject.AddComponent<Canvas>();
        var hud = canvasObject.AddComponent<UI_Manager>();
        var root = canvasObject.Transform;

        // Top bar: tries, level, cash.
        hud.TriesText = Pill(root, "Tries", "TRIES", HudLayout.TriesPill, null);
        hud.TriesText.Transform.Parent!.GameObject.AddComponent<TriesPillWarning>();
        hud.LevelsNumberText = Pill(root, "Level", "LEVEL", HudLayout.LevelPill, null);
        hud.GameplayPanel_CashText = Pill(root, "Cash", "CASH", HudLayout.CashPill, GameSprites.Coin);
        OutOfTriesNotice.Build(root);
        var hint = HintBuilder.Build(scene, root, manager, content);

        // Menu buttons along the bottom, then their panels: a panel comes later in the tree, so it
        // draws over the buttons and its shade takes the presses meant for them.
        hud.Button_Gallery = MenuButton(root, "Gallery Button", HudLayout.GalleryX, GameSprites.BallIcon, () => Open(hud.Panel_Gallery));
        hud.Button_Settings = MenuButton(root, "Settings Button", HudLayout.SettingsX, GameSprites.Gear, () => Open(hud.Panel_Settings));
        hud.Button_LeaderBoard = MenuButton(root, "Leaderboard Button", HudLayout.LeaderboardX, GameSprites.Trophy, () =>
        {
            Sound_Manager.instance?.PlayButtonClickSound();
            hud.LeaderBoardAcitve();
        });

        // The map's button: the map itself is built with the other menu panels, after the buttons.
        LevelMap? map = null;
        var mapButton = MenuButton(root, "Map Button", HudLayout.MapX, AidIcons.Map(), () => map?.Open());
        hint.HintButton = MenuButton(root, "Hint Button", HudLayout.HintX, AidIcons.Hint(), hint.Ask);

        hud.Panel_Gallery = GalleryBuilder.Build(root, out var galleryCash);
        hud.GalleryPanel_CashText = galleryCash;
        GameObject? howToPlay = null;
        hud.Panel_Settings = SettingsBuilder.Build(root, () => howToPlay?.SetActive(true));
        howToPlay = CardBuilder.BuildHowToPlay(root, () => FirstTimeCards.Current);
        map = MapBuilder.Build(root, content?.Levels.Count ?? 0);
        map.MapButton = mapButton;
        var board = LeaderboardBuilder.Build(scene);
        hud.Panel_LeaderBoard = board.LeaderBoardUI;

        // Result panels, built last so that they draw over everything else.
        var (pass, passCard) = UiKit.Panel(root, "Level Pass Panel", new Vector2(880, PassCardHeight), UiKit.Paper);
        UiKit.Label(passCard, "Title", "LEVEL PASSED!", 96, UiKit.Good, TopCentre, new Vector2(0, 80), new Vector2(820, 130), bold: true);
        var wheel = WheelBuilder.Build(passCard, new Vector2(0, 390));
        UiKit.Label(passCard, "Reward Caption", "REWARD", 40, UiKit.Ink, TopCentre, new Vector2(0, 720), new Vector2(600, 56));
        hud.LevelPassPanel_CashText = UiKit.Label(passCard, "Reward", "+0", 110, UiKit.Accent, TopCentre, new Vector2(0, 805), new Vector2(600, 130), bold: true);
        var balanceIcon = UiKit.Node(passCard, "Balance Coin", TopCentre, new Vector2(-110, 905), new Vector2(64, 64));
        UiKit.Image(balanceIcon, Color.White, sprite: GameSprites.Coin);
        hud.MissionPass_CashText = UiKit.Label(passCard, "Balance", "0", 56, UiKit.Ink, TopCentre, new Vector2(40, 905), new Vector2(220, 70), TextAnchor.MiddleLeft);
        AddBestLine(canvasObject, passCard, content);
        Button? spin = null;
        Button? next = null;
        void Lock()
        {
            spin!.Interactable = false;
            next!.Interactable = false;
        }

        spin = UiKit.Button(passCard, "Spin Button", "SPIN", BottomCentre, new Vector2(-200, -120), new Vector2(360, 140), UiKit.Accent, () =>
        {
            Sound_Manager.instance?.PlayButtonClickSound();
            Lock();
            wheel.SpinWheel();
        }, 60);
        next = UiKit.Button(passCard, "Next Button", "NEXT", BottomCentre, new Vector2(200, -120), new Vector2(360, 140), UiKit.Good, () =>
        {
            Sound_Manager.instance?.PlayButtonClickSound();
            Lock();
            manager.LoadScene();
        }, 60);
        hud.LevelPassPanel = pass;

        hud.LevelFailPanel = FailPanel(root, "Level Fail Panel", "CRASHED!", "A train ran into trouble.", manager);
        hud.LevelFailPanel_OutOfMoves = FailPanel(root, "Level Fail Panel Out Of Moves", "OUT OF MOVES", "No tries left for this board.", manager);
        MonetisationBuilder.AddWatchAdButton(hud.LevelFailPanel_OutOfMoves, manager);

        canvasObject.AddComponent<HudWiring>().Hud = hud;
        canvasObject.AddComponent<DailyPlay>().Hud = hud;
        return hud;
    }

    /// <summary>Height of the pass panel's card: the reward, then the line of the level's best above the buttons.</summary>
    public const float PassCardHeight = 1400f;

    /// <summary>The pass panel's best line (this pass's touches against the fewest, its medals), filled by the keeper of bests.</summary>
    private static void AddBestLine(GameObject canvasObject, Transform passCard, GameContent? content)
    {
        var keeper = canvasObject.AddComponent<LevelBestKeeper>();
        keeper.LevelOf = i => LevelChoice.LevelOf(content, i);
        keeper.Medals = MedalIcons.Row(passCard, "Best Medals", TopCentre, new Vector2(0, 1030), 84, 18);
        keeper.BestText = UiKit.Label(passCard, "Best", "", 44, UiKit.Ink, TopCentre, new Vector2(0, 1120), new Vector2(820, 60), bold: true);
    }

    private static Text Pill(Transform root, string name, string caption, UiRect at, Sprite? icon)
    {
        var pill = UiKit.Node(root, name, TopLeft, at.Center, at.Size);
        UiKit.Image(pill, PillColor, 40f);
        UiKit.Label(pill.Transform, "Caption", caption, CaptionSize, CaptionColor, TopCentre, new Vector2(icon is null ? 0 : 30, 38), new Vector2(220, 50), bold: true);
        if (icon is not null)
        {
            var iconObject = UiKit.Node(pill.Transform, "Icon", new Vector2(0, 0.5f), new Vector2(60, 0), new Vector2(76, 76));
            UiKit.Image(iconObject, Color.White, sprite: icon);
        }

        return UiKit.Label(pill.Transform, "Value", "0", 68, Color.White, TopCentre, new Vector2(icon is null ? 0 : 30, 102), new Vector2(220, 80), bold: true);
    }

    private static Button MenuButton(Transform root, string name, float x, Sprite icon, Action onClick)
    {
        var button = UiKit.Button(root, name, "", BottomCentre, new Vector2(x, -HudLayout.MenuButtonLift), new Vector2(HudLayout.MenuButtonSize), new Color(0.08f, 0.09f, 0.14f, 0.78f), onClick, icon: icon);
        return button;
    }

    private static void Open(GameObject? panel)
    {
        Sound_Manager.instance?.PlayButtonClickSound();
        panel?.SetActive(true);
    }

    private static GameObject FailPanel(Transform root, string name, string title, string message, Level_Manager manager)
    {
        var (panel, card) = UiKit.Panel(root, name, new Vector2(860, 760), UiKit.Paper);
        UiKit.Label(card, "Title", title, 96, UiKit.Bad, TopCentre, new Vector2(0, 100), new Vector2(800, 130), bold: true);
        UiKit.Label(card, "Message", message, 48, UiKit.Ink, Centre, new Vector2(0, -20), new Vector2(780, 160));
        UiKit.Button(card, "Retry Button", "RETRY", BottomCentre, new Vector2(0, -120), new Vector2(520, 150), UiKit.Accent, () =>
        {
            Sound_Manager.instance?.PlayButtonClickSound();
            manager.ContinueGame();
        }, 64);
        return panel;
    }
}

/// <summary>
/// Scene wiring of the HUD: on the first frame the menu panels set themselves up while hidden, and from
/// then on each pass may bring up the leaderboard.
/// </summary>
public sealed class HudWiring : Behaviour
{
    public UI_Manager? Hud { get; set; }

    protected override void Start()
    {
        if (Hud is null)
        {
            return;
        }

        Hud.InitializePanels();
        if (ReferenceManager.instance?.GlobalEventSystem is { } hub)
        {
            hub.OnMissionPass += Hud.ShowLeaderBoardAutomaticallyAfterLevels;
        }
    }
}

/// <summary>
/// Shows on the tries pill that no tries are left, since the next touch of a standing train fails the
/// level: the pill turns red and gives one short pulse; it turns back when tries are granted again.
/// </summary>
public sealed class TriesPillWarning : Behaviour
{
    /// <summary>Length of the pulse, in seconds.</summary>
    public const float PulseTime = 0.4f;

    /// <summary>How much larger the pill grows at the height of the pulse.</summary>
    public const float PulseGrowth = 0.14f;

    public static readonly Color Warning = Color.FromBytes(183, 28, 28);

    private Image? pill;
    private Color normal;
    private bool empty;
    private float pulse = -1f;

    /// <summary>Whether the pill shows that no tries are left.</summary>
    public bool ShowsEmpty => empty;

    protected override void Awake()
    {
        pill = GetComponent<Image>();
        normal = pill?.Color ?? HudBuilder.PillColor;
    }

    protected override void Update()
    {
        var tries = ReferenceManager.instance?.Input_Manager?.NumberOfTries ?? 1;
        var nowEmpty = tries <= 0;
        if (nowEmpty != empty)
        {
            empty = nowEmpty;
            if (pill is not null)
            {
                pill.Color = empty ? Warning : normal;
            }

            pulse = empty ? 0f : -1f;
            Transform.LocalScale = Vector3.One;
        }

        if (pulse >= 0f)
        {
            pulse += Time.UnscaledDeltaTime;
            var s = pulse >= PulseTime ? 1f : 1f + (PulseGrowth * MathF.Sin(MathF.PI * pulse / PulseTime));
            Transform.LocalScale = new Vector3(s, s, 1f);
            if (pulse >= PulseTime)
            {
                pulse = -1f;
            }
        }
    }
}
