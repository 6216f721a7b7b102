using System.Globalization;
using RailPark.Engine;
using RailPark.Engine.Hosting;
using RailPark.Engine.Logging;
using RailPark.Engine.Paths;
using RailPark.Engine.Prefs;
using RailPark.Game;
using RailPark.Sdk.Ads;

namespace RailPark.Diagnostics;

/// <summary>What a monkey run did and, when it failed, why and after which actions.</summary>
public sealed record MonkeyReport
{
    public int Actions { get; init; }

    public int Frames { get; init; }

    public int CountedTouches { get; init; }

    public int Passes { get; init; }

    public int Fails { get; init; }

    public int SceneLoads { get; init; }

    public int AdsShown { get; init; }

    /// <summary>1 when the run ended because the game could make no progress, else 0.</summary>
    public int Stuck { get; init; }

    /// <summary>The first broken rule (exception, unexpected error line, negative counter, doubled panel, no progress), or null.</summary>
    public string? Failure { get; init; }

    /// <summary>The last actions before the failure (at most <see cref="Monkey.Remembered"/>), oldest first.</summary>
    public IReadOnlyList<string> LastActions { get; init; } = [];

    public bool Passed => Failure is null;
}

/// <summary>
/// A seeded random player over every screen of the whole game (splash, loading screen, board, menus,
/// result panels, ads): it touches trains, presses on and beside every control it can see, presses keys
/// and sends the app to the background. After every frame it checks that nothing threw, that no error
/// line other than the ad and analytics ones appeared, that tries and cash are not negative, that no two
/// panels of one kind are open, and that the game can still make progress: a train is on its way, the
/// board takes a touch, or the panel on top has a control a press reaches; and that no train stays under way for more than <see cref="MaxRunSeconds"/>
/// while the board is in play. The menus (which can always be closed) do not count as progress: what counts
/// is what lies below them. Lacking progress for <see cref="MaxStillSeconds"/> of game time ends the run
/// as stuck. Two runs with the same seed do the same, frame for frame.
/// </summary>
public sealed class Monkey : IDisposable
{
    public const int Remembered = 50;

    /// <summary>Longest a single train may be under way, in game seconds.</summary>
    public const float MaxRunSeconds = 40f;

    /// <summary>Longest the game may offer no way on, in game seconds (splash, loading, panel delays and ad countdowns are shorter).</summary>
    public const float MaxStillSeconds = 25f;

    /// <summary>Error lines the game writes by design: the analytics start-up line and the ad outcomes.</summary>
    private static readonly string[] ExpectedErrors =
    [
        "Done_Initialization",
        "Interstitial ad is not ready yet.",
        "Rewarded ad is not ready yet.",
        "App open ad is not ready yet.",
        "Interstitial ad failed to load an ad with error : ",
        "Rewarded ad failed to load an ad with error : ",
        "App open ad failed to load an ad with error : ",
        "Banner view failed to load an ad with error : ",
        "Unexpected error: ",
    ];

    private static readonly string[] Keys = ["Escape", "Space", "Enter", "Tab", "Up", "Down", "Left", "Right", "A", "1", "F1", "Backspace"];

    private readonly Random random;
    private readonly CapturingLogSink log = new();
    private readonly MonetisationServices services;
    private readonly HeadlessHost host;
    private readonly Queue<string> recent = new();
    private readonly Dictionary<Ball, int> underWay = [];
    private int checkedLines;
    private int stillFrames;
    private int actions;
    private int touches;
    private int passes;
    private int fails;
    private int loads;
    private int ads;
    private string? failure;
    private int stuck;

    /// <param name="seed">Seeds the player's choices, the game's generator and the ad stand-in.</param>
    /// <param name="testingLevel">The level manager's testing mode (every attempt plays this level), or null for normal progress.</param>
    /// <param name="storedLevel">The stored progress the run starts from; by default one drawn from the seed.</param>
    public Monkey(int seed, int? testingLevel = null, int? storedLevel = null)
    {
        random = new Random(seed);
        var deviceLog = new DeviceLog();
        deviceLog.AddSink(log);
        var clock = new GameClock();
        services = MonetisationServices.InMemory(new AdStandInSettings { Seed = seed, FillRate = 0.8, LoadDelaySeconds = 1, CloseCountdownSeconds = 2 }, clock: clock);
        var content = GameContent.LoadShipped(deviceLog);
        var prefs = new PrefsStore();
        prefs.SetInt("CurrentLevel", storedLevel ?? random.Next(content.Levels.Count));
        Context = new EngineContext(new EngineOptions { Log = deviceLog, Prefs = prefs, Seed = seed });
        GameSetup.RegisterScenes(Context, content, new GameOptions { TestingLevel = testingLevel, Monetisation = services, StartupScreens = true });
        host = new HeadlessHost(Context) { TouchResolver = PlayRunner.TrainOfSet };
        clock.Host = host;
        Context.Scenes.LoadSceneNow(GameSetup.FirstScene(Context));
    }

    public EngineContext Context { get; }

    /// <summary>Plays the given number of actions, or fewer when a check fails first.</summary>
    public MonkeyReport Run(int actionCount)
    {
        Context.MakeCurrent();
        while (actions < actionCount && failure is null)
        {
            var patient = Act() && random.Next(100) < 50;
            var frames = patient ? FramesUntilStill() : random.Next(100) < 10 ? random.Next(60, 360) : random.Next(1, 30);
            for (var f = 0; f < frames && failure is null; f++)
            {
                Frame();
            }
        }

        return new MonkeyReport
        {
            Actions = actions,
            Frames = host.Frames,
            CountedTouches = touches,
            Passes = passes,
            Fails = fails,
            SceneLoads = loads,
            AdsShown = ads,
            Stuck = stuck,
            Failure = failure,
            LastActions = [.. recent],
        };
    }

    public void Dispose()
    {
        host.Dispose();
        services.Dispose();
    }

    /// <summary>Does one random action; true when it was a touch on a train.</summary>
    private bool Act()
    {
        actions++;
        var roll = random.Next(100);
        string what;
        if (roll < 50)
        {
            var set = random.Next(100) < 90 ? random.Next(0, SetCount()) : random.Next(-1, 6);
            what = PlayRunner.TrainOfSet(set) is { } train && host.PressObject(train) ? $"touch {set}" : $"touch {set} (none)";
        }
        else if (roll < 62 && PanelStack.Topmost is { IsMenu: true, CloseButton: { } close })
        {
            var centre = RectTransform.Of(close.GameObject).CanvasCenter;
            host.Press(centre);
            what = $"click {close.Name} of {PanelStack.Topmost.Kind} at {Point(centre)}";
        }
        else if (roll < 82 && Controls(reachableOnly: random.Next(100) < 75) is { Count: > 0 } controls)
        {
            var control = controls[random.Next(controls.Count)];
            var centre = RectTransform.Of(control.GameObject).CanvasCenter;
            host.Press(centre);
            what = $"click {control.Name} at {Point(centre)}";
        }
        else if (roll < 90)
        {
            var p = new Vector2((float)random.NextDouble() * Canvas.ReferenceWidth, (float)random.NextDouble() * Canvas.ReferenceHeight);
            host.Press(p);
            what = $"click {Point(p)}";
        }
        else if (roll < 97)
        {
            var key = Keys[random.Next(Keys.Length)];
            host.PressKey(key);
            what = $"key {key}";
        }
        else
        {
            Context.Application.SetState(AppForegroundState.Background);
            host.Step();
            Context.Application.SetState(AppForegroundState.Foreground);
            what = "background and back";
        }

        Remember($"{host.Elapsed.ToString("F2", CultureInfo.InvariantCulture)} s: {what}");
        return roll < 50;
    }

    /// <summary>A patient player waits for the board to come to rest (at most 12 s) before the next action.</summary>
    private int FramesUntilStill()
    {
        var frames = 0;
        while (frames < 12 * 60 && failure is null)
        {
            Frame();
            frames++;
            if (frames > 2 && (ReferenceManager.instance is not { IsAlive: true } registry || !TrainOnItsWay(registry)))
            {
                break;
            }
        }

        return 0;
    }

    private void Frame()
    {
        try
        {
            host.Step();
        }
        catch (Exception e)
        {
            Fail($"exception: {e.GetType().Name}: {e.Message}");
            return;
        }

        ReadLog();
        if (failure is not null)
        {
            return;
        }

        if (ReferenceManager.instance is not { IsAlive: true } registry || Context.Scenes.ActiveScene?.Name != GamePlayScene.Name)
        {
            // Splash and loading screen: they move on by themselves.
            Still();
            return;
        }

        var tries = registry.Input_Manager?.NumberOfTries ?? 0;
        if (tries < 0 || PP.PlayerCash < 0)
        {
            Fail($"a counter went negative: tries {tries}, cash {PP.PlayerCash}");
            return;
        }

        var open = PanelStack.OpenPanels();
        if (open.GroupBy(p => p.Kind).FirstOrDefault(g => g.Count() > 1) is { } doubled)
        {
            Fail($"{doubled.Count()} panels \"{doubled.Key}\" are open at once");
            return;
        }

        if (TrainUnderWayTooLong(registry) is { } set)
        {
            stuck = 1;
            Fail($"the train of set {set} has been under way for {MaxRunSeconds.ToString(CultureInfo.InvariantCulture)} s: {Describe()}");
            return;
        }

        if (CanProgress(registry, open))
        {
            stillFrames = 0;
        }
        else
        {
            Still();
        }
    }

    private void Still()
    {
        if (++stillFrames * HeadlessHost.FrameTime > MaxStillSeconds)
        {
            stuck = 1;
            Fail($"the game offers no way on for {MaxStillSeconds.ToString(CultureInfo.InvariantCulture)} s: {Describe()}");
        }
    }

    /// <summary>A train on its way, a board that takes a touch, or a panel whose controls can be pressed.</summary>
    private bool CanProgress(ReferenceManager registry, IReadOnlyList<UiPanel> open)
    {
        var overlay = MediationManager.instance?.GetComponent<AdOverlay>();
        if (overlay?.Session is not null)
        {
            // A full-screen ad closes once its countdown is over.
            return overlay.CloseButton is { ActiveInHierarchy: true } close && Reaches(close, null);
        }

        if (TrainOnItsWay(registry))
        {
            return true;
        }

        // What lies under the menus decides: a result panel waits for one of its buttons, else the board.
        var result = open.FirstOrDefault(p => !p.IsMenu);
        if (result is not null)
        {
            return result.GameObject.GetComponentsInChildren<Selectable>().Any(s => s.IsInteractable && Reaches(s.GameObject, result));
        }

        if (registry.Input_Manager is not { IsActiveAndEnabled: true } || registry.Level_Manager is not { } manager || manager.activeLevel >= manager.Levels.Count)
        {
            return false;
        }

        var camera = Context.Rendering.MainCamera;
        foreach (var set in manager.Levels[manager.activeLevel].Set)
        {
            if (set.ball is { IsMoving: false } ball && camera is not null && ball.GameObject.Find("Car 1") is { } car)
            {
                var p = camera.WorldToScreenPoint(car.Transform.Position);
                var hit = Context.Ui.Raycast(new Vector2(p.X, p.Y));
                if (hit is null || PanelStack.PanelOf(hit) is { IsMenu: true })
                {
                    return true;
                }
            }
        }

        return false;
    }

    /// <summary>Some train is under way.</summary>
    private static bool TrainOnItsWay(ReferenceManager registry) =>
        registry.Level_Manager is { } manager && manager.activeLevel < manager.Levels.Count
        && manager.Levels[manager.activeLevel].Set.Any(s => s.ball is { IsMoving: true } ball && ball.GetComponentsInChildren<PathFollower>().Any(p => p.IsMoving));

    /// <summary>
    /// The set whose train has been under way longer than any run can take, or null. Only time with the
    /// board in play counts: after a pass or a failure (input off) a stopped train waits for the reload.
    /// </summary>
    private int? TrainUnderWayTooLong(ReferenceManager registry)
    {
        if (registry.Level_Manager is not { } manager || manager.activeLevel >= manager.Levels.Count || registry.Input_Manager is not { IsActiveAndEnabled: true })
        {
            underWay.Clear();
            return null;
        }

        var sets = manager.Levels[manager.activeLevel].Set;
        for (var i = 0; i < sets.Count; i++)
        {
            if (sets[i].ball is not { } ball)
            {
                continue;
            }

            if (!ball.IsMoving)
            {
                underWay.Remove(ball);
                continue;
            }

            var frames = underWay.TryGetValue(ball, out var f) ? f + 1 : 1;
            underWay[ball] = frames;
            if (frames * HeadlessHost.FrameTime > MaxRunSeconds)
            {
                return i;
            }
        }

        return null;
    }

    /// <summary>A press at the middle of the control reaches it, or a menu over it that can be closed first.</summary>
    private bool Reaches(GameObject control, UiPanel? below)
    {
        var hit = Context.Ui.Raycast(RectTransform.Of(control).CanvasCenter);
        for (var t = hit?.Transform; t is not null; t = t.Parent)
        {
            if (t.GameObject == control)
            {
                return true;
            }
        }

        return below is not null && PanelStack.PanelOf(hit) is { IsMenu: true } menu && menu != below;
    }

    private static int SetCount() =>
        ReferenceManager.instance?.Level_Manager is { } m && m.activeLevel < m.Levels.Count ? Math.Max(1, m.Levels[m.activeLevel].Set.Count) : 1;

    /// <summary>The active controls of every canvas; with <paramref name="reachableOnly"/> only those a press at their middle reaches.</summary>
    private List<Selectable> Controls(bool reachableOnly)
    {
        var found = new List<Selectable>();
        var seen = new HashSet<Selectable>();
        foreach (var canvas in Context.Ui.Canvases)
        {
            foreach (var s in canvas.GetComponentsInChildren<Selectable>())
            {
                if (seen.Add(s) && (!reachableOnly || Reaches(s.GameObject, null)))
                {
                    found.Add(s);
                }
            }
        }

        return found;
    }

    private void ReadLog()
    {
        var lines = log.Lines;
        for (; checkedLines < lines.Count; checkedLines++)
        {
            var line = lines[checkedLines];
            var text = line.Text;
            if (text == "Hit ball Call")
            {
                touches++;
            }
            else if (text.StartsWith("Level Clear", StringComparison.Ordinal))
            {
                passes++;
            }
            else if (text.StartsWith("Level Failed", StringComparison.Ordinal))
            {
                fails++;
            }
            else if (text.StartsWith("Total Levels: ", StringComparison.Ordinal))
            {
                loads++;
            }
            else if (text.EndsWith("ad full screen content opened.", StringComparison.Ordinal))
            {
                ads++;
            }

            if (line.Level == LogLevel.Error && !ExpectedErrors.Any(e => text == e || (e.EndsWith(' ') && text.StartsWith(e, StringComparison.Ordinal))))
            {
                Fail($"unexpected error line: {text}");
                return;
            }
        }

        // Keep the captured lines short on a long run.
        if (lines.Count > 4096)
        {
            log.Clear();
            checkedLines = 0;
        }
    }

    private string Describe()
    {
        var registry = ReferenceManager.instance;
        var panels = string.Join(", ", PanelStack.OpenPanels().Select(p => p.Kind));
        var trains = registry?.Level_Manager is { } m && m.activeLevel < m.Levels.Count
            ? string.Join("; ", m.Levels[m.activeLevel].Set.Select((s, i) => $"set {i} moving {s.ball?.IsMoving} in hole {s.ball?.InHole}"))
            : "no board";
        return $"scene {Context.Scenes.ActiveScene?.Name}, level {registry?.Level_Manager?.activeLevel}, tries {registry?.Input_Manager?.NumberOfTries}, input {(registry?.Input_Manager?.IsActiveAndEnabled == true ? "on" : "off")}, panels [{panels}], {trains}";
    }

    private void Fail(string why) => failure ??= $"after {actions} actions, {host.Frames} frames ({host.Elapsed.ToString("F2", CultureInfo.InvariantCulture)} s): {why}";

    private void Remember(string action)
    {
        recent.Enqueue(action);
        while (recent.Count > Remembered)
        {
            recent.Dequeue();
        }
    }

    private static string Point(Vector2 p) => $"{p.X.ToString("F0", CultureInfo.InvariantCulture)},{p.Y.ToString("F0", CultureInfo.InvariantCulture)}";

    /// <summary>Local time for the ad stand-in that moves with the game's own clock, so runs repeat.</summary>
    private sealed class GameClock : TimeProvider
    {
        private static readonly DateTimeOffset Start = new(2026, 6, 1, 12, 0, 0, TimeSpan.Zero);

        public HeadlessHost? Host { get; set; }

        public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;

        public override DateTimeOffset GetUtcNow() => Start + TimeSpan.FromSeconds(Host?.Elapsed ?? 0);
    }
}
