using RailPark.Engine.Tweening;
using static RailPark.Game.Anchors;

namespace RailPark.Game;

/// <summary>
/// Builds the achievements: the manager's own canvas (it outlives the scene; the copy a later load
/// builds removes itself) with the achievement button and its marker at the end of the HUD's bottom row, the hidden
/// panel with the scrolling task rows and a close button; and, per scene, the flying-coin pool that
/// aims at the cash pill, and the wiring that counts passed levels.
/// </summary>
public static class AchievementBuilder
{
    /// <summary>Sorting order of the panel's canvas: over the HUD, the leaderboard and the tutorial hint.</summary>
    public const int PanelOrder = 6;

    /// <summary>Sorting order of the button area: under the HUD, so the HUD's panels cover it.</summary>
    public const int ButtonOrder = -1;

    /// <summary>Sorting order of the flying coins: over everything.</summary>
    public const int CoinOrder = 10;

    /// <summary>Where the HUD's cash pill shows its coin, on the canvas.</summary>
    public static readonly Vector2 CashCoin = new(HudLayout.CashPill.X + 60f, HudLayout.CashPill.Center.Y);

    /// <summary>Centre of the achievement button, at the right end of the HUD's bottom row.</summary>
    public static readonly Vector2 ButtonCentre = HudLayout.MenuButtonCentre(HudLayout.AchievementsX);

    private static readonly Vector2 RowSize = new(800, 250);
    private static readonly Color Dark = new(0.08f, 0.09f, 0.14f, 0.78f);
    private static readonly Color Track = Color.FromBytes(222, 218, 210);

    public static AchievementUiManager Build(Scene scene)
    {
        var manager = BuildPanel(scene);
        BuildCoins(scene);
        scene.CreateRoot("Achievement Wiring").AddComponent<AchievementWiring>();
        return manager;
    }

    private static AchievementUiManager BuildPanel(Scene scene)
    {
        var root = UiFactory.CreateCanvas(scene, "Achievements", PanelOrder).GameObject;

        // The button area draws under the HUD: a result panel's shade covers it and takes its presses.
        var area = UiKit.Fill(root.Transform, "Achievement Button Area");
        area.AddComponent<Canvas>().SortingOrder = ButtonOrder;
        var manager = root.AddComponent<AchievementUiManager>();
        var button = UiKit.Button(area.Transform, "Achievement Button", "", TopLeft, ButtonCentre, new Vector2(HudLayout.MenuButtonSize), Dark, () =>
        {
            Sound_Manager.instance?.PlayButtonClickSound();
            manager.TogglePanel(true);
            manager.AnimateUi();
        }, icon: SpriteFactory.Star(96));
        var marker = UiKit.Node(button.Transform, "Reward Available", TopRight, new Vector2(-10, 10), new Vector2(56, 56));
        UiKit.Image(marker, UiKit.Bad, sprite: SpriteFactory.Circle(64));
        UiKit.Label(marker.Transform, "Mark", "!", 40, Color.White, Centre, Vector2.Zero, new Vector2(56, 56), bold: true);
        marker.SetActive(false);

        var (panel, card) = UiKit.Panel(root.Transform, "Achievement Panel", new Vector2(900, 1560), UiKit.Paper);
        UiKit.Label(card, "Title", "ACHIEVEMENTS", 80, UiKit.Ink, TopCentre, new Vector2(0, 80), new Vector2(840, 110), bold: true);
        var trophy = UiKit.Node(card, "Trophy", TopCentre, new Vector2(0, 190), new Vector2(96, 96));
        UiKit.Image(trophy, UiKit.Accent, sprite: SpriteFactory.Star(96));

        var scroll = UiFactory.CreateScrollView(card, "List", Vector2.Zero, new Vector2(840, 1090), RowSize, 22f, out var grid);
        var listRect = scroll.GetComponent<RectTransform>()!;
        listRect.SetAnchors(TopCentre, TopCentre);
        listRect.Pivot = new Vector2(0.5f, 0f);
        listRect.AnchoredPosition = new Vector2(0, 260);
        scroll.GameObject.AddComponent<RectMask2D>();
        UiKit.Image(scroll.GameObject, new Color(0.9f, 0.88f, 0.84f), 24f, pressTarget: true);
        grid.Padding = new UiPadding(0, 16, 0, 16);

        UiKit.Button(card, "Close Button", "CLOSE", BottomCentre, new Vector2(0, -110), new Vector2(420, 130), UiKit.Ink, () =>
        {
            Sound_Manager.instance?.PlayButtonClickSound();
            manager.TogglePanel(false);
        }, 56);

        manager.taskObject = RowTemplate();
        manager.achievementData = AchievementData.Authored();
        manager.taskParent = scroll.Content!.GameObject;
        manager.achievementButton = button.GameObject;
        manager.achievementParent = area;
        manager.achievementPanel = panel;
        manager.rewardAvailable = marker;
        manager.panelSlider = scroll;
        manager.grid = grid;
        manager.activeInScene = Math.Max(0, RailPark.Engine.EngineContext.Current.Scenes.IndexOf(GamePlayScene.Name));
        return manager;
    }

    /// <summary>One task row: icon badge, title, goal, progress bar with its count, reward and claim button.</summary>
    private static GameObject RowTemplate()
    {
        var row = new GameObject("Task");
        RectTransform.Of(row).SizeDelta = RowSize;
        var view = row.AddComponent<TaskUi>();

        var outline = UiKit.Fill(row.Transform, "Claim Outline", -7f);
        UiKit.Image(outline, UiKit.Good, 40f);
        outline.SetActive(false);
        view.claimOutline = outline;
        UiKit.Image(UiKit.Fill(row.Transform, "Background"), Color.White, 34f);

        var badge = UiKit.Node(row.Transform, "Icon Badge", LeftMiddle, new Vector2(100, 0), new Vector2(150, 150));
        UiKit.Image(badge, UiKit.Ink, sprite: SpriteFactory.Circle(160));
        var icon = UiKit.Node(badge.Transform, "Icon", Centre, Vector2.Zero, new Vector2(88, 88));
        view.icon = UiKit.Image(icon, Color.White);

        view.nameText = UiKit.Label(row.Transform, "Name", "", 46, UiKit.Ink, TopLeft, new Vector2(405, 52), new Vector2(390, 60), TextAnchor.MiddleLeft, bold: true);
        view.descriptionText = UiKit.Label(row.Transform, "Description", "", 34, new Color(0.33f, 0.35f, 0.42f), TopLeft, new Vector2(405, 108), new Vector2(390, 48), TextAnchor.MiddleLeft);
        view.descriptionText.GameObject.AddComponent<PopInFade>().Target = view.descriptionText;

        var bar = UiKit.Node(row.Transform, "Progress", TopLeft, new Vector2(380, 182), new Vector2(340, 46));
        UiKit.Image(bar, Track, 23f);
        var fill = UiKit.Fill(bar.Transform, "Fill");
        var fillImage = UiKit.Image(fill, UiKit.Accent, 23f);
        fillImage.Type = ImageType.Filled;
        fillImage.FillMethod = FillMethod.Horizontal;
        fillImage.FillAmount = 0f;
        view.fillBar = fillImage;
        view.progressionText = UiKit.Label(bar.Transform, "Count", "0/0", 30, UiKit.Ink, Centre, Vector2.Zero, new Vector2(330, 46), bold: true);

        var rewardIcon = UiKit.Node(row.Transform, "Reward Icon", TopRight, new Vector2(-170, 62), new Vector2(56, 56));
        view.rewardIcon = UiKit.Image(rewardIcon, Color.White);
        view.rewardText = UiKit.Label(row.Transform, "Reward", "0", 46, UiKit.Ink, TopRight, new Vector2(-80, 62), new Vector2(120, 60), TextAnchor.MiddleLeft, bold: true);
        view.claimButton = UiKit.Button(row.Transform, "Claim Button", "CLAIM", TopRight, new Vector2(-115, 172), new Vector2(190, 100), UiKit.Good, fontSize: 42);
        view.claimButton.Interactable = false;

        // The claim's burst of stars, over the button: the burst moves the particles, the stars show them.
        var sparkles = UiKit.Node(row.Transform, "Claim Sparkles", TopRight, new Vector2(-115, 172), Vector2.Zero);
        var burst = sparkles.AddComponent<ParticleBurst>();
        burst.PlayOnAwake = false;
        burst.Count = ClaimSparkles.Count;
        burst.Speed = 1100f;
        burst.Gravity = 2600f;
        burst.Lifetime = 0.7f;
        burst.Size = 46f;
        burst.Color = UiKit.Accent;
        view.claimParticle = burst;
        var view2 = sparkles.AddComponent<ClaimSparkles>();
        view2.Burst = burst;
        var star = SpriteFactory.Star(48);
        view2.Sparks = new Image[ClaimSparkles.Count];
        for (var i = 0; i < ClaimSparkles.Count; i++)
        {
            var spark = UiKit.Node(sparkles.Transform, "Spark " + i.ToString(System.Globalization.CultureInfo.InvariantCulture), Centre, Vector2.Zero, new Vector2(burst.Size, burst.Size));
            view2.Sparks[i] = UiKit.Image(spark, i % 3 == 0 ? Color.White : UiKit.Accent, sprite: star);
            spark.SetActive(false);
        }

        return row;
    }

    /// <summary>The coin pool on its own canvas over everything, aimed at the coin of the HUD's cash pill.</summary>
    private static void BuildCoins(Scene scene)
    {
        var canvas = UiFactory.CreateCanvas(scene, "Flying Coins", CoinOrder);
        var cashParent = UiKit.Fill(canvas.Transform, "Cash Parent");
        var target = UiKit.Node(canvas.Transform, "Coin Target", TopLeft, CashCoin, new Vector2(76, 76));

        var coin = new GameObject("Coin");
        RectTransform.Of(coin).SizeDelta = new Vector2(72, 72);
        UiKit.Image(coin, Color.White, sprite: GameIcons.Coin(96));

        var coins = canvas.GameObject.AddComponent<AnimatedThings>();
        coins.animatedCoinPrefab = coin;
        coins.target = target;
        coins.cashParent = cashParent;
        coins.canvasRect = canvas.Rect;
        coins.mainCam = null;
        coins.maxCoins = 30;
        coins.spread = 70f;
        coins.easeType = Ease.InBack;
    }
}

/// <summary>
/// Scene wiring of the achievements: each passed level counts towards the "Complete {0} Levels!" task
/// and refreshes its row. (A purchase, a rewarded ad that pays and the continue it buys are counted
/// where they happen, through the same <see cref="AchievementDataManager.Count"/>.)
/// </summary>
public sealed class AchievementWiring : Behaviour
{
    protected override void Start()
    {
        if (ReferenceManager.instance?.GlobalEventSystem is { } hub)
        {
            hub.OnMissionPass += CountPassedLevel;
        }
    }

    private static void CountPassedLevel() => AchievementDataManager.Count(TaskType.ReachLevels, 1);
}

/// <summary>
/// Keeps a text out of sight while a pop-in blows it up and fades it in as it settles to its size, so a
/// row popping into the achievement panel, or a goal popping back after a claim, never shows its text
/// huge and spilling out of its card.
/// </summary>
public sealed class PopInFade : Behaviour
{
    /// <summary>At this scale and above the text is hidden.</summary>
    public const float HiddenFrom = 1.6f;

    /// <summary>At this scale and below the text shows fully.</summary>
    public const float ShownBelow = 1.1f;

    public Graphic? Target { get; set; }

    private float alpha = -1f;

    protected override void OnEnable() => Apply();

    protected override void Update() => Apply();

    private void Apply()
    {
        if (Target is null)
        {
            return;
        }

        if (alpha < 0f)
        {
            alpha = Target.Color.A;
        }

        var s = Transform.LossyScale.X;
        var shown = Math.Clamp((HiddenFrom - s) / (HiddenFrom - ShownBelow), 0f, 1f);
        var a = alpha * shown;
        if (Target.Color.A != a)
        {
            Target.Color = Target.Color with { A = a };
        }
    }
}

/// <summary>
/// Shows a row's claim burst on the UI: each live particle of the burst (moved in canvas pixels) is a
/// small star that flies up from the claim button, falls and shrinks away.
/// </summary>
public sealed class ClaimSparkles : Behaviour
{
    public const int Count = 14;

    public ParticleBurst? Burst { get; set; }

    public Image[] Sparks { get; set; } = [];

    private Vector3 origin;
    private float youngest = float.MaxValue;

    protected override void Update()
    {
        if (Burst is null)
        {
            return;
        }

        var particles = Burst.Particles;
        if (particles.Length > 0 && particles[0].Age < youngest)
        {
            // A new burst: its particles start where the burst stood when it was played.
            origin = particles[0].Position - (particles[0].Velocity * particles[0].Age);
        }

        youngest = particles.Length > 0 ? particles[0].Age : float.MaxValue;
        var life = MathF.Max(Burst.Lifetime, 1e-4f);
        for (var i = 0; i < Sparks.Length; i++)
        {
            var spark = Sparks[i];
            var live = i < particles.Length;
            if (spark.GameObject.ActiveSelf != live)
            {
                spark.GameObject.SetActive(live);
            }

            if (!live)
            {
                continue;
            }

            var p = particles[i];
            var rect = RectTransform.Of(spark.GameObject);
            rect.AnchoredPosition = new Vector2(p.Position.X - origin.X, -(p.Position.Y - origin.Y));
            var size = Burst.Size * Math.Clamp(1f - (p.Age / life), 0.2f, 1f);
            rect.SizeDelta = new Vector2(size, size);
        }
    }
}
