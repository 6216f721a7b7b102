using System.Globalization;
using RailPark.Engine;
using RailPark.Engine.Hosting;
using RailPark.Engine.Paths;
using RailPark.Game;

namespace RailPark.Diagnostics;

/// <summary>What a soak run measured: the attempts played, how they ended, and the heap after full collections.</summary>
public sealed record SoakResult(int Attempts, int Passes, int Fails, int Stuck, long HeapAtTenth, long HeapAtEnd, double Seconds, int LevelsReached = 0, int Wraps = 0)
{
    /// <summary>Growth of the collected heap from attempt N/10 to attempt N, in percent of the first.</summary>
    public double GrowthPercent => HeapAtTenth == 0 ? 0 : (HeapAtEnd - HeapAtTenth) * 100.0 / HeapAtTenth;

    /// <summary>Growth per attempt between the two measures, in bytes.</summary>
    public double BytesPerAttempt(int attempts) => attempts - (attempts / 10) <= 0 ? 0 : (HeapAtEnd - HeapAtTenth) / (double)(attempts - (attempts / 10));
}

/// <summary>
/// A long session of the whole game over a real data folder (preferences file, device log, analytics
/// outboxes, ad stand-in): attempt after attempt, through the panels as a player goes (NEXT, RETRY, now
/// and then "+5 TRIES"), with every full-screen ad closed once it allows. Most attempts play the level's
/// shortest solution (<see cref="LevelSolver.Solve(LevelData)"/>), so the session passes level after level in order
/// and wraps past the last as the game does; one in <see cref="RandomAttemptOdds"/> touches random trains
/// instead, which mixes failed attempts in. A touch of the solution that did not move its train where it
/// should (a gate was closed) is tried again a moment later. The managed heap is measured after full
/// collections at attempt N/10 and at attempt N.
/// </summary>
public sealed class SoakRun : IDisposable
{
    /// <summary>Game seconds an attempt may take before the driver gives up on it and reloads.</summary>
    private const float AttemptLimit = 240f;

    private readonly GameRun run;
    private readonly HeadlessHost host;
    private readonly Random choices;
    private readonly IReadOnlyList<LevelData> levels;
    private readonly Dictionary<int, LevelSolution?> solutions = [];
    private bool passed;
    private bool failed;

    /// <summary>One attempt in this many touches random trains instead of playing the solution.</summary>
    public const int RandomAttemptOdds = 5;

    private SoakRun(GameRun run, int seed, IReadOnlyList<LevelData> levels)
    {
        this.run = run;
        this.levels = levels;
        choices = new Random(seed);
        host = new HeadlessHost(run.Context) { TouchResolver = PlayRunner.TrainOfSet };
        run.Context.Scenes.LoadSceneNow(GameSetup.GamePlayIndex(run.Context));
        host.Step(2);
    }

    public int Attempts { get; private set; }

    public int Passes { get; private set; }

    public int Fails { get; private set; }

    /// <summary>Attempts that neither passed nor failed in time (each reloaded by the driver).</summary>
    public int Stuck { get; private set; }

    private EngineContext Context => run.Context;

    /// <summary>
    /// Starts a session over the data folder (with the shipped levels, or those of <paramref name="levels"/>);
    /// null when the folder cannot be used (the reason is on standard error).
    /// </summary>
    public static SoakRun? Open(string dataFolder, int seed, string? levels = null)
    {
        if (GameRun.Create(dataFolder, seed, testingLevel: null, echoLog: false, levels: levels) is not { } run)
        {
            return null;
        }

        // The same level files the game reads, to solve them as the game shows them.
        var log = new Engine.Logging.DeviceLog();
        var content = levels is null ? GameContent.LoadShipped(log) : GameContent.Load(levels, log);
        return new SoakRun(run, seed, content.Levels);
    }

    /// <summary>Attempts that played the level's shortest solution.</summary>
    public int Solved { get; private set; }

    /// <summary>Levels passed at least once.</summary>
    public int LevelsPassed => passedLevels.Count;

    /// <summary>Times a pass led to a lower level than the one passed (past the last level).</summary>
    public int Wraps { get; private set; }

    private readonly HashSet<int> passedLevels = [];
    private int lastPassedLevel = -1;

    private static int ActiveLevel() => ReferenceManager.instance?.Level_Manager?.activeLevel ?? -1;

    /// <summary>Plays <paramref name="attempts"/> attempts, measuring the heap at the tenth and at the end.</summary>
    public static SoakResult Measure(string dataFolder, int attempts, int seed, Action<int>? progress = null)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(attempts, 1);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        using var soak = Open(dataFolder, seed) ?? throw new InvalidOperationException("The data folder " + dataFolder + " cannot be used.");
        var tenth = Math.Max(1, attempts / 10);
        long atTenth = 0;
        for (var i = 1; i <= attempts; i++)
        {
            soak.PlayAttempt();
            if (i == tenth)
            {
                atTenth = CollectedHeap();
            }

            if (progress is not null && (i % Math.Max(1, attempts / 20) == 0 || i == attempts))
            {
                progress(i);
            }
        }

        var atEnd = CollectedHeap();
        return new SoakResult(soak.Attempts, soak.Passes, soak.Fails, soak.Stuck, atTenth, atEnd, clock.Elapsed.TotalSeconds, soak.LevelsPassed, soak.Wraps);
    }

    /// <summary>The managed heap after full, compacting collections with finalizers run.</summary>
    public static long CollectedHeap()
    {
        for (var i = 0; i < 3; i++)
        {
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
            GC.WaitForPendingFinalizers();
        }

        return GC.GetTotalMemory(forceFullCollection: true);
    }

    /// <summary>
    /// Plays one attempt on every level in turn (the stored level set before each load), so what the game
    /// builds once per level and keeps (track meshes) is built before anything is measured.
    /// </summary>
    public void VisitEveryLevel()
    {
        var count = ReferenceManager.instance?.Level_Manager?.Levels.Count ?? 0;
        for (var level = 0; level < count; level++)
        {
            PP.CurrentLevelNumber = level;
            var scene = Context.Scenes.ActiveScene;
            Context.Scenes.LoadSceneNow(GameSetup.GamePlayIndex(Context));
            host.Step(2);
            if (!ReferenceEquals(scene, Context.Scenes.ActiveScene))
            {
                PlayAttempt();
            }
        }
    }

    /// <summary>Plays one attempt from a freshly loaded board until the next board is loaded.</summary>
    public void PlayAttempt()
    {
        var scene = Context.Scenes.ActiveScene;
        passed = false;
        failed = false;
        if (ReferenceManager.instance?.GlobalEventSystem is { } hub)
        {
            hub.OnMissionPass += OnPass;
            hub.OnMissionFail += OnFail;
        }

        var start = host.Elapsed;
        var pressedAt = -10f;
        var level = ActiveLevel();
        if (lastPassedLevel >= 0 && level < lastPassedLevel)
        {
            Wraps++;
        }

        lastPassedLevel = -1;
        var plan = choices.Next(RandomAttemptOdds) == 0 ? null : Solution();
        var step = 0;
        var touched = -1;
        var expectParked = false;
        if (plan is not null)
        {
            Solved++;
        }

        while (ReferenceEquals(Context.Scenes.ActiveScene, scene) || Context.Scenes.ActiveScene?.Name != GamePlayScene.Name)
        {
            if (host.Elapsed - start >= AttemptLimit)
            {
                Stuck++;
                Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"soak: attempt {Attempts + 1} made no way in {AttemptLimit} s: {Describe()}"));
                ReferenceManager.instance?.Level_Manager?.LoadScene();
                host.RunFor(4f);
                continue;
            }

            if (CloseAd())
            {
                continue;
            }

            // An outcome panel: through it to the next board (or, after "+5 TRIES", back to play).
            if (host.Elapsed - pressedAt > 3f && PressPanelButton())
            {
                pressedAt = host.Elapsed;
                continue;
            }

            if (touched >= 0 && !passed)
            {
                // The last touch of the solution: done when its train went where it should, else tried again.
                if (TrainOf(touched) is { IsMoving: false } t)
                {
                    if (t.InHole == expectParked)
                    {
                        step++;
                    }
                    else
                    {
                        host.RunFor(1f);
                    }

                    touched = -1;
                }
            }

            if (passed)
            {
                host.Step(10);
            }
            else if (plan is not null && step < plan.Touches.Count)
            {
                var set = plan.Touches[step];
                if (InputOpen() && TrainOf(set) is { IsMoving: false } ball && PlayRunner.TrainOfSet(set) is { } train)
                {
                    expectParked = !ball.InHole;
                    touched = set;
                    host.PressObject(train);
                    host.Step();
                    WaitUntilStill(start);
                }
                else
                {
                    host.Step(10);
                }
            }
            else if (TouchAStandingTrain())
            {
                WaitUntilStill(start);
            }
            else
            {
                host.Step(10);
            }
        }

        host.Step(2);
        Attempts++;
        if (passed)
        {
            Passes++;
            passedLevels.Add(level);
            lastPassedLevel = level;
        }
        else if (failed)
        {
            Fails++;
        }
    }

    public void Dispose() => run.Dispose();

    /// <summary>The shortest solution of the level on the board (found once per level), or null.</summary>
    private LevelSolution? Solution()
    {
        if (ReferenceManager.instance?.Level_Manager is not { } manager || manager.activeLevel >= levels.Count)
        {
            return null;
        }

        var index = manager.activeLevel;
        if (!solutions.TryGetValue(index, out var solution))
        {
            solution = LevelSolver.Solve(levels[index]);
            solutions[index] = solution;
        }

        return solution;
    }

    private static bool InputOpen() => ReferenceManager.instance?.Input_Manager is { Enabled: true };

    private static Ball? TrainOf(int set)
    {
        if (ReferenceManager.instance?.Level_Manager is not { } manager || manager.activeLevel >= manager.Levels.Count)
        {
            return null;
        }

        var sets = manager.Levels[manager.activeLevel].Set;
        return set < sets.Count ? sets[set].ball : null;
    }

    /// <summary>Where the board stands: level, tries, each train, the open panels.</summary>
    private string Describe()
    {
        var registry = ReferenceManager.instance;
        if (registry?.Level_Manager is not { } manager || manager.activeLevel >= manager.Levels.Count)
        {
            return "no board";
        }

        var trains = string.Join(", ", manager.Levels[manager.activeLevel].Set.Select((s, i) =>
            $"{i}:{(s.ball is null ? "none" : s.ball.InHole ? "in hole" : s.ball.IsMoving ? "moving" : "standing")}"));
        var hud = registry.UI_Manager;
        var panels = string.Join(", ", new[] { ("pass", hud?.LevelPassPanel), ("fail", hud?.LevelFailPanel), ("out of moves", hud?.LevelFailPanel_OutOfMoves) }
            .Where(p => p.Item2 is { ActiveInHierarchy: true }).Select(p => p.Item1));
        return string.Create(CultureInfo.InvariantCulture,
            $"level {manager.activeLevel}, tries {registry.Input_Manager?.NumberOfTries}, input {(registry.Input_Manager?.Enabled == true ? "on" : "off")}, passed {passed}, failed {failed}, trains [{trains}], panels [{panels}]");
    }

    private void OnPass() => passed = true;

    private void OnFail() => failed = true;

    /// <summary>
    /// Presses a random train that stands outside its hole; when none does (and the level has not passed),
    /// a random resting train that counts as parked, which a player would back out: a train stopped on its
    /// way by a second hit counts as parked, and with no tries left the press is what fails the level.
    /// False when no train is at rest.
    /// </summary>
    private bool TouchAStandingTrain()
    {
        if (ReferenceManager.instance?.Level_Manager is not { } manager || manager.activeLevel >= manager.Levels.Count
            || ReferenceManager.instance.Input_Manager is not { Enabled: true })
        {
            return false;
        }

        var sets = manager.Levels[manager.activeLevel].Set;
        var standing = 0;
        var parked = 0;
        for (var i = 0; i < sets.Count; i++)
        {
            if (sets[i].ball is { IsMoving: false } ball)
            {
                if (ball.InHole)
                {
                    parked++;
                }
                else
                {
                    standing++;
                }
            }
        }

        var backOut = standing == 0;
        var count = backOut ? parked : standing;
        if (count == 0)
        {
            return false;
        }

        var pick = choices.Next(count);
        for (var i = 0; i < sets.Count; i++)
        {
            if (sets[i].ball is { IsMoving: false } ball && ball.InHole == backOut && pick-- == 0)
            {
                host.PressObject(PlayRunner.TrainOfSet(i)!);
                host.Step();
                return true;
            }
        }

        return false;
    }

    private void WaitUntilStill(float start)
    {
        while (!passed && host.Elapsed - start < AttemptLimit)
        {
            CloseAd();
            if (ReferenceManager.instance?.Level_Manager is not { } manager || manager.activeLevel >= manager.Levels.Count)
            {
                return;
            }

            var level = manager.Levels[manager.activeLevel];
            var moving = false;
            foreach (var set in level.Set)
            {
                moving |= set.ball is { IsMoving: true };
            }

            if (!moving)
            {
                foreach (var follower in level.GetComponentsInChildren<PathFollower>())
                {
                    moving |= follower.IsMoving;
                }
            }

            if (!moving)
            {
                host.Step(10);
                return;
            }

            host.Step(5);
        }
    }

    /// <summary>Closes the open full-screen ad once its close button shows; true while one is open.</summary>
    private bool CloseAd()
    {
        if (MediationManager.instance?.GetComponent<AdOverlay>() is not { Session: not null } overlay)
        {
            return false;
        }

        if (overlay.CloseButton is { ActiveSelf: true } close)
        {
            Press(close);
        }
        else
        {
            host.Step(5);
        }

        return true;
    }

    /// <summary>Presses the button of the panel that is open: the leaderboard's CLOSE, NEXT, or RETRY (now and then "+5 TRIES" first).</summary>
    private bool PressPanelButton()
    {
        if (ReferenceManager.instance?.UI_Manager is not { } hud)
        {
            return false;
        }

        // The leaderboard that opens by itself after some passes lies over the pass panel: closed first.
        if (hud.Panel_LeaderBoard is { ActiveInHierarchy: true } board && board.Find("Card/Close Button") is { } closeBoard)
        {
            Press(closeBoard);
            return true;
        }

        if (hud.LevelPassPanel is { ActiveInHierarchy: true } pass && pass.Find("Card/Next Button") is { } next)
        {
            Press(next);
            return true;
        }

        if (hud.LevelFailPanel_OutOfMoves is { ActiveInHierarchy: true } outOfMoves)
        {
            var watch = choices.Next(4) == 0 ? outOfMoves.Find("Card/Watch Ad Button") : null;
            if (watch is not null)
            {
                Press(watch);
                return true;
            }

            Press(outOfMoves.Find("Card/Retry Button")!);
            return true;
        }

        if (hud.LevelFailPanel is { ActiveInHierarchy: true } fail)
        {
            Press(fail.Find("Card/Retry Button")!);
            return true;
        }

        return false;
    }

    private void Press(GameObject target)
    {
        Context.Ui.UpdateLayout();
        host.Press(RectTransform.Of(target).CanvasCenter);
        host.Step();
    }

    /// <summary>The figures in the benchmarks' "name: value unit" form.</summary>
    public static IEnumerable<string> Report(SoakResult r) =>
    [
        string.Create(CultureInfo.InvariantCulture, $"soak heap growth: {r.GrowthPercent:0.##} %"),
        string.Create(CultureInfo.InvariantCulture, $"soak attempts: {r.Attempts} attempts"),
        string.Create(CultureInfo.InvariantCulture, $"soak passes: {r.Passes} attempts"),
        string.Create(CultureInfo.InvariantCulture, $"soak fails: {r.Fails} attempts"),
        string.Create(CultureInfo.InvariantCulture, $"soak stuck: {r.Stuck} attempts"),
        string.Create(CultureInfo.InvariantCulture, $"soak levels passed: {r.LevelsReached} levels"),
        string.Create(CultureInfo.InvariantCulture, $"soak wraps past the last level: {r.Wraps} wraps"),
        string.Create(CultureInfo.InvariantCulture, $"soak heap at attempt {Math.Max(1, r.Attempts / 10)}: {r.HeapAtTenth / 1024.0:0} KB"),
        string.Create(CultureInfo.InvariantCulture, $"soak heap at attempt {r.Attempts}: {r.HeapAtEnd / 1024.0:0} KB"),
        string.Create(CultureInfo.InvariantCulture, $"soak time: {r.Seconds:0.#} s"),
    ];
}
