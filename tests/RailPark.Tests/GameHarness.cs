using RailPark.Engine;
using RailPark.Engine.Hosting;
using RailPark.Engine.Logging;
using RailPark.Engine.Prefs;
using RailPark.Game;

namespace RailPark.Tests;

/// <summary>
/// The game running headless on the fixed clock, with the shipped levels (or given ones), a
/// preferences store in memory and the device log captured.
/// </summary>
internal sealed class GameHarness : IDisposable
{
    private static readonly Lazy<GameContent> Shipped = new(() => GameContent.Load(GameContent.DefaultLevelFolder, new DeviceLog()));

    /// <summary>Marks every first-time card as seen, for tests that play a board touch for touch with no card over it.</summary>
    public static void SeeEveryCard(PrefsStore prefs)
    {
        foreach (var idea in BoardIdeas.All)
        {
            prefs.SetInt("CardSeen_" + idea.Name, 1);
        }
    }

    public GameHarness(int storedLevel = 0, int? testingLevel = null, int seed = 1, GameContent? content = null, Action<PrefsStore>? prefs = null, Action? beforeLoad = null)
    {
        Log = new CapturingLogSink();
        var log = new DeviceLog();
        log.AddSink(Log);
        Prefs = new PrefsStore();
        Prefs.SetInt("CurrentLevel", storedLevel);
        prefs?.Invoke(Prefs);
        Content = content ?? Shipped.Value;
        Context = new EngineContext(new EngineOptions { Log = log, Prefs = Prefs, Seed = seed });
        GameSetup.RegisterScenes(Context, Content, new GameOptions { TestingLevel = testingLevel });
        Host = new HeadlessHost(Context) { TouchResolver = PlayRunner.TrainOfSet };

        // The game's class-level values belong to the context: set them here, once it runs, before the first load.
        beforeLoad?.Invoke();
        Context.Scenes.LoadSceneNow(0);
    }

    public static GameContent ShippedContent => Shipped.Value;

    public EngineContext Context { get; }

    public HeadlessHost Host { get; }

    public CapturingLogSink Log { get; }

    public PrefsStore Prefs { get; }

    public GameContent Content { get; }

    public ReferenceManager Registry => ReferenceManager.instance!;

    public GlobalEventSystem Hub => Registry.GlobalEventSystem!;

    public Level_Manager Manager => Registry.Level_Manager!;

    public Input_Manager Input => Registry.Input_Manager!;

    public UI_Manager Hud => Registry.UI_Manager!;

    public Level Level => Manager.Levels[Manager.activeLevel];

    public Set Set(int index) => Level.Set[index];

    public Ball Ball(int index) => Set(index).ball!;

    public IReadOnlyList<string> Lines => Log.Texts;

    public void Step(int frames = 1) => Host.Step(frames);

    public void RunFor(float seconds) => Host.RunFor(seconds);

    /// <summary>Presses on the set's train where the camera shows it, and runs the frame of the press.</summary>
    public void Touch(int set)
    {
        Assert.True(Host.PressObject(PlayRunner.TrainOfSet(set)!), "no camera to press through");
        Step();
    }

    /// <summary>Touches sets in turn, each after the previous train has come to rest.</summary>
    public void Play(IEnumerable<int> touches, float maxSecondsPerRun = 12f)
    {
        foreach (var t in touches)
        {
            Touch(t);
            WaitUntilStill(maxSecondsPerRun);
        }
    }

    /// <summary>Runs until no train of the level is moving (or the time is up).</summary>
    public void WaitUntilStill(float maxSeconds = 12f)
    {
        var frames = (int)(maxSeconds / HeadlessHost.FrameTime);
        for (var i = 0; i < frames; i++)
        {
            var level = ReferenceManager.instance!.Level_Manager!.Levels[Manager.activeLevel];
            if (!level.Set.Any(s => s.ball!.IsMoving) && !level.GetComponentsInChildren<RailPark.Engine.Paths.PathFollower>().Any(f => f.IsMoving))
            {
                // A little more so the trailing pieces settle.
                Step(20);
                return;
            }

            Step();
        }
    }

    public int CountLines(string text) => Lines.Count(l => l == text);

    public void Dispose() => Context.Dispose();
}
