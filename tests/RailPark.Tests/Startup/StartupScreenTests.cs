/*
 * Checks the start-up screens by advancing a headless host and reading the active scene between
 * waits. World registers two scenes, First and Next, and loads First, whose build callback uses
 * Splash or Loading to wire up the component under test. Reaching Next then shows that the
 * component handed over, and staying on First that it did not. The elapsed times in a test add up,
 * so changing one wait shifts every later check. The last test uses the game's own registered
 * scenes instead of this small world.
 */
using RailPark.Engine;
using RailPark.Engine.Core;
using RailPark.Engine.Hosting;
using RailPark.Engine.Scenes;
using RailPark.Engine.UI;
using RailPark.Game;

namespace RailPark.Tests.Startup;

public class StartupScreenTests
{
    /// <summary>A build of a start-up scene made by <paramref name="build"/> at index 0 and a plain scene after it.</summary>
    private static (EngineContext Context, HeadlessHost Host) World(Action<Scene> build)
    {
        // The context is returned undisposed, so each caller takes ownership and disposes it.
        var context = new EngineContext();
        // Registration order sets the build index: First is 0, the scene loaded below, and Next is
        // 1, the one the loaders move on to.
        context.Scenes.Register(new SceneDefinition("First", build));
        context.Scenes.Register(new SceneDefinition("Next", scene => scene.CreateRoot("Arrived")));
        context.Scenes.LoadSceneNow(0);
        return (context, new HeadlessHost(context));
    }

    /// <summary>
    /// Builds the splash by hand: a slider whose handle serves as the ball, a hole with its fill
    /// image, and as many cycling images as asked for.
    /// </summary>
    private static SplashScreenController Splash(Scene scene, int images, float sliderDuration)
    {
        var canvas = scene.CreateRoot("Canvas");
        canvas.AddComponent<Canvas>();
        var splash = canvas.AddComponent<SplashScreenController>();
        var slider = UiFactory.CreateSlider(canvas.Transform, "Bar", System.Numerics.Vector2.Zero, new System.Numerics.Vector2(400, 30), RailPark.Engine.Rendering.Color.Grey, RailPark.Engine.Rendering.Color.White);
        splash.loadingSlider = slider;
        splash.KnobBallImageTransform = slider.HandleRect!.Transform;
        var hole = new GameObject("Hole", canvas.Transform);
        splash.HoleImageTransform = hole.Transform;
        var fill = hole.AddComponent<Image>();
        fill.Type = ImageType.Filled;
        // Starts partly filled so that a later reading of zero shows that the controller emptied
        // it.
        fill.FillAmount = 0.8f;
        splash.holeFillImage = fill;
        splash.sliderDuration = sliderDuration;
        splash.imagesToControl = Enumerable.Range(0, images).Select(i => new GameObject("Image " + i, canvas.Transform).AddComponent<Image>()).ToArray();
        return splash;
    }

    [Fact]
    public void The_splash_hands_over_no_sooner_than_its_waits_allow_and_cycles_its_images()
    {
        // Assigned inside the build callback, which runs while World loads scene 0, so it is set
        // before the first step.
        SplashScreenController splash = null!;
        var (context, host) = World(scene => splash = Splash(scene, 3, 1.5f));
        using var _ = context;
        host.Step();
        Assert.True(splash.imagesToControl[0].GameObject.ActiveSelf);
        // One frame plus 0.31 s passes the first image change, so the second image is on and the
        // first is off.
        host.RunFor(0.31f);
        Assert.True(splash.imagesToControl[1].GameObject.ActiveSelf && !splash.imagesToControl[0].GameObject.ActiveSelf);
        host.RunFor(1.2f);
        // About 1.5 s in, with a start wait of about 0.5 s and a 1.5 s fill, the slider should be
        // near (1.5 - 0.5) / 1.5 = 0.67, inside the range.
        Assert.InRange(splash.loadingSlider!.Value, 0.55f, 0.75f);
        host.RunFor(0.6f); // 2.1 s: the slider is full and the ball sits on the hole
        Assert.Equal(1f, splash.loadingSlider.Value);
        Assert.True(System.Numerics.Vector3.Distance(splash.HoleImageTransform!.Position, splash.KnobBallImageTransform!.Position) < 0.01f);
        host.RunFor(0.5f);
        Assert.Equal(0f, splash.holeFillImage!.FillAmount);
        host.RunFor(1.3f); // 3.9 s: still the splash, the scene behind it is built and waiting
        Assert.Equal("First", context.Scenes.ActiveScene!.Name);
        // Progress stands at 0.9 while the loaded scene is held back; the switch comes within the
        // next 0.2 s.
        Assert.Equal(0.9f, splash.loadingOperation!.Progress);
        host.RunFor(0.2f);
        Assert.Equal("Next", context.Scenes.ActiveScene!.Name);
    }

    [Fact]
    public void A_single_image_stays_on_and_a_zero_slider_time_fills_at_once_after_the_start_wait()
    {
        SplashScreenController splash = null!;
        var (context, host) = World(scene => splash = Splash(scene, 1, 0f));
        using var _ = context;
        // The readings at 0.45 s and 0.55 s bracket the start wait: still empty before it ends,
        // full right after, because a zero duration leaves nothing to animate.
        host.RunFor(0.45f);
        Assert.Equal(0f, splash.loadingSlider!.Value);
        host.RunFor(0.1f);
        Assert.Equal(1f, splash.loadingSlider.Value);
        Assert.True(splash.imagesToControl[0].GameObject.ActiveSelf);
        host.RunFor(1.5f);
        Assert.True(splash.imagesToControl[0].GameObject.ActiveSelf);
    }

    /// <summary>
    /// Creates both a slider and a fill image whichever form is chosen, both at the start value;
    /// the form decides which of them drives the loading.
    /// </summary>
    private static LoadingPercentage Loading(Scene scene, LoadingBar form, float startValue = 0f, float sliderMax = 1f)
    {
        var canvas = scene.CreateRoot("Canvas");
        canvas.AddComponent<Canvas>();
        var loading = canvas.AddComponent<LoadingPercentage>();
        var slider = UiFactory.CreateSlider(canvas.Transform, "Bar", System.Numerics.Vector2.Zero, new System.Numerics.Vector2(400, 30), RailPark.Engine.Rendering.Color.Grey, RailPark.Engine.Rendering.Color.White);
        slider.MaxValue = sliderMax;
        slider.Value = startValue;
        // Starts hidden, so finding it active later shows that the component switched it on.
        slider.GameObject.SetActive(false);
        loading.LoadingBarSlider = slider;
        var image = new GameObject("Fill", canvas.Transform).AddComponent<Image>();
        image.Type = ImageType.Filled;
        image.FillAmount = startValue;
        loading.LoadingBarImage = image;
        loading.LoadingText = new GameObject("Caption", canvas.Transform).AddComponent<Text>();
        loading.LoadingBar = form;
        return loading;
    }

    [Fact]
    public void The_slider_form_loads_the_next_scene_after_a_hundred_steps_with_the_caption_shown()
    {
        LoadingPercentage loading = null!;
        var (context, host) = World(scene => loading = Loading(scene, LoadingBar.Slider));
        using var _ = context;
        host.Step();
        Assert.True(loading.LoadingBarSlider!.GameObject.ActiveSelf);
        Assert.Equal("LOADING...", loading.LoadingText!.Value);
        // That makes 96 frames, short of the hundred steps; the ten after it bring the count to
        // 106 and past the load.
        host.Step(95);
        Assert.Equal("First", context.Scenes.ActiveScene!.Name);
        host.Step(10);
        Assert.Equal("Next", context.Scenes.ActiveScene!.Name);
    }

    [Theory]
    [InlineData(LoadingBar.Slider)]
    [InlineData(LoadingBar.Image)]
    public void A_bar_already_full_loads_at_once(LoadingBar form)
    {
        var (context, host) = World(scene => Loading(scene, form, startValue: 1f));
        using var _ = context;
        // The image form advances in much longer steps than the slider, so it needs a longer
        // allowance even when it starts full.
        host.RunFor(form == LoadingBar.Slider ? 0.05f : 0.6f);
        Assert.Equal("Next", context.Scenes.ActiveScene!.Name);
    }

    [Fact]
    public void A_slider_whose_maximum_is_above_one_passes_one_and_loads_nothing()
    {
        var (context, host) = World(scene => Loading(scene, LoadingBar.Slider, sliderMax: 1.5f));
        using var _ = context;
        // About twice the frames in which the default slider loads its scene, so a load on the way
        // would have shown by now.
        host.Step(200);
        Assert.Equal("First", context.Scenes.ActiveScene!.Name);
    }

    [Fact]
    public void The_image_form_fills_in_ten_steps_and_then_loads_without_the_long_wait()
    {
        LoadingPercentage loading = null!;
        var (context, host) = World(scene => loading = Loading(scene, LoadingBar.Image));
        using var _ = context;
        host.RunFor(4.4f);
        // Ten steps make each one a tenth, so the ninth step's 0.9 lies in this range.
        Assert.InRange(loading.LoadingBarImage!.FillAmount, 0.85f, 1f);
        host.RunFor(0.2f);
        // Compared to three decimals because steps of a tenth are not exact in floating point. The
        // bar is full here, yet the scene changes only during the next 1.2 s.
        Assert.Equal(1f, loading.LoadingBarImage.FillAmount, 3);
        Assert.Equal("First", context.Scenes.ActiveScene!.Name);
        host.RunFor(1.2f);
        Assert.Equal("Next", context.Scenes.ActiveScene!.Name);
    }

    [Fact]
    public void The_game_opens_on_the_splash_and_passes_between_attempts_through_the_loading_screen()
    {
        using var context = new EngineContext(new EngineOptions { Prefs = new RailPark.Engine.Prefs.PrefsStore() });
        GameSetup.RegisterScenes(context, GameHarness.ShippedContent, new GameOptions { StartupScreens = true });
        // Splash is registered last, so the opening scene has to come from FirstScene, not index
        // 0. Loading stands directly before GamePlay, the scene it leads to.
        Assert.Equal(["Loading", "GamePlay", "Splash"], context.Scenes.BuildList.Select(d => d.Name));
        context.Scenes.LoadSceneNow(GameSetup.FirstScene(context));
        using var host = new HeadlessHost(context);
        Assert.Equal("Splash", context.Scenes.ActiveScene!.Name);
        host.RunFor(4.2f);
        Assert.Equal("GamePlay", context.Scenes.ActiveScene!.Name);

        ReferenceManager.instance!.Level_Manager!.ContinueGame();
        host.RunFor(2.1f);
        Assert.Equal("Loading", context.Scenes.ActiveScene!.Name);
        host.RunFor(1.9f);
        Assert.Equal("GamePlay", context.Scenes.ActiveScene!.Name);
        // The static reference must be set again once the board has been left and loaded anew.
        Assert.NotNull(ReferenceManager.instance);
    }
}
