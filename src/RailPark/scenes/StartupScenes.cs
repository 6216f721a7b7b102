namespace RailPark.Game;

/// <summary>
/// The two start-up scenes. The splash opens the game and hands over to the GamePlay scene; the loading
/// screen stands between attempts (the level manager reloads the first scene of the build, which loads
/// the one after it).
/// </summary>
public static class StartupScenes
{
    public const string SplashName = "Splash";
    public const string LoadingName = "Loading";

    private static readonly Color Night = Color.FromBytes(28, 34, 52);
    private const float TitleSize = 150;
    private const float TagLineSize = 52;

    /// <summary>The sizes and weights of the splash's texts, for a window to make their fonts while it opens.</summary>
    public static IReadOnlyList<(float FontSize, bool Bold)> SplashFonts { get; } = [(TitleSize, true), (TagLineSize, false)];

    public static SceneDefinition Splash => new(SplashName, BuildSplash);

    public static SceneDefinition Loading => new(LoadingName, BuildLoading);

    private static GameObject Screen(Scene scene, string name)
    {
        var camera = scene.CreateRoot("Main Camera");
        camera.Tag = Camera.MainCameraTag;
        camera.Transform.Position = new Vector3(0, 0, 10);
        camera.Transform.LookAt(Vector3.Zero, Vector3.UnitY);
        camera.AddComponent<Camera>().BackgroundColor = Night;

        var canvas = scene.CreateRoot(name);
        RectTransform.Of(canvas).SizeDelta = Canvas.ReferenceSize;
        canvas.AddComponent<Canvas>();
        UiKit.Label(canvas.Transform, "Title", "RailPark", TitleSize, Color.White, new Vector2(0.5f, 0.36f), Vector2.Zero, new Vector2(1000, 200), bold: true);
        UiKit.Label(canvas.Transform, "Tag Line", "send every train home", TagLineSize, new Color(1, 1, 1, 0.7f), new Vector2(0.5f, 0.36f), new Vector2(0, 140), new Vector2(1000, 80));
        return canvas;
    }

    private static void BuildSplash(Scene scene)
    {
        var canvas = Screen(scene, "Splash");
        var splash = canvas.AddComponent<SplashScreenController>();

        // Three lamps that light one after another.
        var lamps = new Image[3];
        var colours = new[] { Color.FromBytes(229, 57, 53), Color.FromBytes(253, 216, 53), Color.FromBytes(67, 160, 71) };
        for (var i = 0; i < lamps.Length; i++)
        {
            var lamp = UiKit.Node(canvas.Transform, "Lamp " + i, new Vector2(0.5f, 0.55f), new Vector2((i - 1) * 120, 0), new Vector2(80, 80));
            lamps[i] = UiKit.Image(lamp, colours[i], sprite: SpriteFactory.Circle(128));
        }

        splash.imagesToControl = lamps;

        // The hole at the end of the bar; its fill drains once the ball is on it. It is built before the
        // bar, so the ball draws over it and its landing shows.
        var hole = UiKit.Node(canvas.Transform, "Hole", new Vector2(0.5f, 0.72f), new Vector2(390, 0), new Vector2(110, 110));
        UiKit.Image(hole, Color.White, sprite: GameIcons.Hole(128));
        var fill = UiKit.Node(hole.Transform, "Hole Fill", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(110, 110));
        var fillImage = UiKit.Image(fill, new Color(1f, 0.72f, 0.15f, 0.85f), sprite: SpriteFactory.Ring(0.16f, 128));
        fillImage.Type = ImageType.Filled;
        fillImage.FillMethod = FillMethod.Radial360;
        fillImage.FillAmount = 1f;
        var slider = UiFactory.CreateSlider(canvas.Transform, "Loading Bar", Vector2.Zero, new Vector2(700, 36), new Color(1, 1, 1, 0.18f), UiKit.Accent, GameIcons.Ball(Color.FromBytes(229, 57, 53), 128), knobScale: 2.6f);
        var rect = slider.GetComponent<RectTransform>()!;
        rect.SetAnchors(new Vector2(0.5f, 0.72f), new Vector2(0.5f, 0.72f));
        rect.AnchoredPosition = new Vector2(-40, 0);
        // A bar to watch, not to drag; shown undimmed.
        slider.Interactable = false;
        slider.DisabledColor = Color.White;
        slider.Value = 0f;
        splash.loadingSlider = slider;
        splash.KnobBallImageTransform = slider.HandleRect!.Transform;

        splash.HoleImageTransform = hole.Transform;
        splash.holeFillImage = fillImage;
    }

    private static void BuildLoading(Scene scene)
    {
        var canvas = Screen(scene, "Loading");
        var loading = canvas.AddComponent<LoadingPercentage>();
        var slider = UiFactory.CreateSlider(canvas.Transform, "Loading Bar", Vector2.Zero, new Vector2(700, 36), new Color(1, 1, 1, 0.18f), UiKit.Accent, GameIcons.Ball(Color.FromBytes(30, 136, 229), 128), knobScale: 2.6f);
        var rect = slider.GetComponent<RectTransform>()!;
        rect.SetAnchors(new Vector2(0.5f, 0.72f), new Vector2(0.5f, 0.72f));
        // A bar to watch, not to drag; shown undimmed.
        slider.Interactable = false;
        slider.DisabledColor = Color.White;
        slider.Value = 0f;
        slider.GameObject.SetActive(false);
        loading.LoadingBarSlider = slider;
        loading.LoadingText = UiKit.Label(canvas.Transform, "Caption", "", 48, Color.White, new Vector2(0.5f, 0.72f), new Vector2(0, 90), new Vector2(600, 70), bold: true);
        loading.LoadingBar = LoadingBar.Slider;
    }
}
