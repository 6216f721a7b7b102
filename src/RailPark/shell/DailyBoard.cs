using System.Collections.Concurrent;
using System.Globalization;
using RailPark.Engine.Logging;
using RailPark.Engine.Prefs;

namespace RailPark.Game;

/// <summary>The board of one day: its date, the level the generator made for it and the level's fingerprint.</summary>
public sealed record DailyChoice(DateOnly Date, LevelData Level, string Fingerprint)
{
    /// <summary>The date as the log and the keys write it, "yyyy-MM-dd".</summary>
    public string DateText => Date.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
}

/// <summary>
/// The daily board: the generator makes it from the date alone (the same board for everyone on that
/// date), and it is winnable because the generator keeps only boards the checker solves. It has its own
/// best per date and a streak of days in a row with a pass ("DailyBest_", "DailyMedals_" and the date,
/// "DailyStreak", "DailyLastDay"), and leaves the stored level alone.
/// </summary>
public static class DailyBoard
{
    private static readonly ConcurrentDictionary<DateOnly, Lazy<Task<DailyChoice?>>> Made = new();

    /// <summary>Today, by the local clock.</summary>
    public static DateOnly Today => DateOnly.FromDateTime(DateTime.Now);

    /// <summary>How hard a day's board is: gentle early in the week, harder towards its end.</summary>
    public static int DifficultyOf(DateOnly date) => date.DayOfWeek switch
    {
        DayOfWeek.Monday or DayOfWeek.Tuesday => 3,
        DayOfWeek.Wednesday or DayOfWeek.Thursday => 4,
        DayOfWeek.Friday or DayOfWeek.Saturday => 5,
        _ => 6,
    };

    /// <summary>A day's board, made once on the thread pool and kept; null when the generator finds none.</summary>
    public static Task<DailyChoice?> For(DateOnly date) =>
        Made.GetOrAdd(date, d => new Lazy<Task<DailyChoice?>>(() => Task.Run(() => Make(d)))).Value;

    /// <summary>
    /// Makes a day's board here and now: the same date gives the same board, byte for byte. Its
    /// fingerprint is the checker's puzzle fingerprint (as "levels check" prints it), and the generator
    /// takes no board that is the same puzzle as a shipped level.
    /// </summary>
    public static DailyChoice? Make(DateOnly date)
    {
        var seed = (ulong)((date.Year * 10000) + (date.Month * 100) + date.Day);
        for (var difficulty = DifficultyOf(date); difficulty >= 1; difficulty--)
        {
            var found = LevelGenerator.Generate(RequestFor(seed, difficulty));
            if (found.Count > 0)
            {
                var level = LevelLoader.Parse(found[0].Draft.ToJson(), "daily board " + date.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture));
                if (LevelSolver.Moves(level) is { } moves)
                {
                    return new DailyChoice(date, level, LevelFingerprint.Of(moves));
                }
            }
        }

        return null;
    }

    /// <summary>What the generator is asked for a day's board: one board, with the shipped levels' puzzles and names taken.</summary>
    public static GeneratorRequest RequestFor(ulong seed, int difficulty) =>
        new(seed, 1, difficulty) { MaxCandidates = 60_000, TakenPuzzles = Shipped.Value.TakenPuzzles, TakenNames = Shipped.Value.TakenNames };

    // The shipped levels' puzzles are worked out once per process, on the first day's board: from the
    // level folder beside the program, or from the copies inside a published one.
    private static readonly Lazy<GeneratorRequest> Shipped = new(() =>
        LevelLoader.LevelFiles(GameContent.DefaultLevelFolder).Count > 0 ? LevelCommands.WithShippedLevels(new(0, 0, 1)) : Taking(GameContent.LoadEmbedded(new DeviceLog()).Levels));

    /// <summary>A request with these levels' puzzles and names taken (what <see cref="LevelCommands.WithShippedLevels"/> reads from a folder).</summary>
    internal static GeneratorRequest Taking(IEnumerable<LevelData> levels)
    {
        var puzzles = new HashSet<string>(StringComparer.Ordinal);
        var names = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (var level in levels)
        {
            names.Add(level.Name);
            if (LevelSolver.Moves(level) is { } moves)
            {
                puzzles.Add(LevelFingerprint.Of(moves));
            }
        }

        return new(0, 0, 1) { TakenPuzzles = puzzles, TakenNames = names };
    }

    /// <summary>The days in a row, up to the last one passed, with a pass of their board.</summary>
    public static int Streak => PlayerPrefs.GetInt("DailyStreak");

    /// <summary>The best pass of a day's board; null before its first pass.</summary>
    public static LevelBest? BestOf(DateOnly date)
    {
        var touches = PlayerPrefs.GetInt("DailyBest_" + Key(date));
        var medals = PlayerPrefs.GetInt("DailyMedals_" + Key(date));
        var fewest = PlayerPrefs.GetInt("DailyFewest_" + Key(date));
        return touches > 0 && medals is >= 1 and <= LevelBests.MaxMedals && fewest > 0 ? new LevelBest(touches, fewest, medals) : null;
    }

    /// <summary>
    /// Sets a pass of a day's board against its kept best and counts the day in the streak: the day after
    /// the last one passed adds one, a gap starts again at 1, the same day again changes nothing.
    /// </summary>
    public static (LevelBest Best, int Streak) RecordPass(DateOnly date, int touches, int fewest)
    {
        touches = Math.Max(1, touches);
        fewest = Math.Max(1, fewest);
        var pass = new LevelBest(touches, fewest, LevelBests.MedalsFor(touches, fewest));
        if (BestOf(date) is { } old && (old.Medals > pass.Medals || (old.Medals == pass.Medals && old.Touches <= pass.Touches)))
        {
            pass = old;
        }
        else
        {
            PlayerPrefs.SetInt("DailyBest_" + Key(date), pass.Touches);
            PlayerPrefs.SetInt("DailyFewest_" + Key(date), pass.Fewest);
            PlayerPrefs.SetInt("DailyMedals_" + Key(date), pass.Medals);
        }

        var day = Number(date);
        var last = PlayerPrefs.GetInt("DailyLastDay");
        var streak = Streak;
        if (last != day)
        {
            var previous = Number(date.AddDays(-1));
            streak = last == previous ? streak + 1 : 1;
            if (last < day)
            {
                PlayerPrefs.SetInt("DailyLastDay", day);
                PlayerPrefs.SetInt("DailyStreak", streak);
            }
            else
            {
                // A pass of an earlier day's board (a --date in the past) keeps the streak as it is.
                streak = Streak;
            }
        }

        return (pass, streak);
    }

    private static string Key(DateOnly date) => Number(date).ToString(CultureInfo.InvariantCulture);

    private static int Number(DateOnly date) => (date.Year * 10000) + (date.Month * 100) + date.Day;
}

/// <summary>While the daily board plays: its line in the log as it starts, and "DAY" on the HUD's level pill.</summary>
public sealed class DailyPlay : Behaviour
{
    public UI_Manager? Hud { get; set; }

    /// <summary>The daily board is the level being played.</summary>
    public bool Playing { get; private set; }

    protected override void Start()
    {
        var manager = ReferenceManager.instance?.Level_Manager;
        if (LevelChoice.Daily is not { } daily || manager is null || !manager.isTesting || manager.activeLevel != manager.Levels.Count - 1)
        {
            return;
        }

        Playing = true;
        Hud?.SetLevelText("DAY");
        RailPark.Engine.Logging.Log.Info($"Daily board {daily.DateText} fingerprint {daily.Fingerprint}");
    }
}
