namespace RailPark.Game;

/// <summary>
/// Puts the ad and analytics managers in the GamePlay scene: the mediation manager with the SDK starter,
/// the per-frame pump and the ad overlay on one object, the two analytics reporters on objects of their own.
/// They survive scene loads, so a later load of the scene finds them registered and builds none again.
/// Without <see cref="GameOptions.Monetisation"/> the game runs with no ads and no analytics.
/// </summary>
public static class MonetisationBuilder
{
    public static void Build(Scene scene, GameOptions options)
    {
        if (options.Monetisation is not { } services)
        {
            return;
        }

        GlobalEventSystem.Reporter = MissionReporter.Instance;

        if (AnalyticsMediator.instance is null)
        {
            scene.CreateRoot("Analytics Mediator").AddComponent<AnalyticsMediator>().Sdk = services.GameAnalytics;
        }

        if (FirebaseConnection.instance is null)
        {
            scene.CreateRoot("Firebase Connection").AddComponent<FirebaseConnection>().Sdk = services.MobileAnalytics;
        }

        if (MediationManager.instance is null)
        {
            BuildAds(scene, services);
        }
    }

    private static void BuildAds(Scene scene, MonetisationServices services)
    {
        var root = scene.CreateRoot("Mediation Manager");
        RectTransform.Of(root).SizeDelta = Canvas.ReferenceSize;
        root.AddComponent<Canvas>().SortingOrder = AdOverlay.SortingOrder;
        root.AddComponent<MonetisationPump>().Services = services;
        var overlay = root.AddComponent<AdOverlay>();
        overlay.Dispatcher = services.Dispatcher;

        var banner = UiKit.Node(root.Transform, "Banner", new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(Canvas.ReferenceWidth, 70), new Vector2(0.5f, 1f));
        UiKit.Image(banner, Color.FromBytes(20, 22, 30), pressTarget: true);
        var stripe = UiKit.Node(banner.Transform, "Edge", new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(Canvas.ReferenceWidth, 4), new Vector2(0.5f, 0f));
        UiKit.Image(stripe, UiKit.Accent);
        UiKit.Label(banner.Transform, "Caption", "AD · RailPark", 36, new Color(1, 1, 1, 0.85f), new Vector2(0.5f, 0.5f), new Vector2(0, 2), new Vector2(900, 60), bold: true);
        banner.SetActive(false);
        overlay.Banner = banner;

        var full = UiKit.Fill(root.Transform, "Full Screen Ad");
        UiKit.Image(full, Color.FromBytes(16, 18, 26), pressTarget: true);
        UiKit.Label(full.Transform, "Title", "Advertisement", 96, Color.White, new Vector2(0.5f, 0.4f), Vector2.Zero, new Vector2(1000, 140), bold: true);
        overlay.FormatText = UiKit.Label(full.Transform, "Format", "", 48, new Color(1, 1, 1, 0.7f), new Vector2(0.5f, 0.4f), new Vector2(0, 120), new Vector2(1000, 70));
        overlay.CountdownText = UiKit.Label(full.Transform, "Countdown", "", 44, UiKit.Accent, new Vector2(1f, 0f), new Vector2(-60, 90), new Vector2(400, 70), TextAnchor.MiddleRight);
        RectTransform.Of(overlay.CountdownText.GameObject).Pivot = new Vector2(1f, 0.5f);
        var close = UiKit.Button(full.Transform, "Close Button", "X", new Vector2(1f, 0f), new Vector2(-110, 90), new Vector2(120, 120), new Color(1, 1, 1, 0.18f), overlay.Close, 60);
        close.GameObject.SetActive(false);
        overlay.CloseButton = close.GameObject;
        full.SetActive(false);
        overlay.FullScreen = full;
        services.Ads.Presenter = overlay;

        var manager = root.AddComponent<MediationManager>();
        manager.Services = services;
        overlay.Placement = () => manager.ShowingPlacement;
        var settings = services.AdSettings;
        manager._BannerAdUnitId = settings.BannerAdUnitId;
        manager._InterstitialAdUnitId = settings.InterstitialAdUnitId;
        manager._RewardedAdUnitId = settings.RewardedAdUnitId;
        manager._AppOpenAdUnitId_1 = settings.AppOpenAdUnitId1;
        manager._AppOpenAdUnitId_2 = settings.AppOpenAdUnitId2;
        manager._AppOpenAdUnitId_3 = settings.AppOpenAdUnitId3;
        root.AddComponent<MediationNetworkManager>().Services = services;
    }

    /// <summary>
    /// The out-of-moves panel's "+5 TRIES" control: shows a rewarded ad, and when that ad closes after
    /// granting its reward, grants the tries and hides the panel so play goes on.
    /// </summary>
    public static void AddWatchAdButton(GameObject failPanel, Level_Manager manager)
    {
        var card = failPanel.Find("Card")?.Transform ?? failPanel.Transform;
        var button = UiKit.Button(card, "Watch Ad Button", "+5 TRIES", new Vector2(0.5f, 1f), new Vector2(0, -290), new Vector2(520, 130), UiKit.Good, null, 58);
        var wiring = button.GameObject.AddComponent<WatchAdForTries>();
        wiring.Panel = failPanel;
        wiring.Manager = manager;
        button.OnClick.AddListener(wiring.Watch);
    }
}

/// <summary>Scene wiring of the "+5 TRIES" control: a rewarded ad that, closed after its reward, gives the tries.</summary>
public sealed class WatchAdForTries : Behaviour
{
    private MediationManager? waitingOn;

    public GameObject? Panel { get; set; }

    public Level_Manager? Manager { get; set; }

    public void Watch()
    {
        Sound_Manager.instance?.PlayButtonClickSound();
        if (MediationManager.instance is not { } ads)
        {
            return;
        }

        if (waitingOn != ads)
        {
            Unhook();
            waitingOn = ads;
            ads.RewardedAdClosedAfterReward += Rewarded;
        }

        ads.ShowRewardedAd();
    }

    protected override void OnDestroy() => Unhook();

    private void Rewarded()
    {
        Unhook();
        if (!IsAlive)
        {
            return;
        }

        Panel?.SetActive(false);
        Manager?.GiveRewardOnAdWatch();
        AchievementDataManager.Count(TaskType.Revive, 1);
    }

    private void Unhook()
    {
        if (waitingOn is not null)
        {
            waitingOn.RewardedAdClosedAfterReward -= Rewarded;
            waitingOn = null;
        }
    }
}
