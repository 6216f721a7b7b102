using System.Globalization;
using RailPark.Engine.Logging;

namespace RailPark.Game;

/// <summary>
/// Counts the touches of an attempt (every touch that costs a try) and, when the level is passed, sets
/// them against the fewest the board allows: the medals are worked out, the better best is kept, the
/// pass panel's best line is filled and the result is logged. The fewest is worked out on the thread
/// pool when the level starts, so it is there by the time the level is passed.
/// </summary>
public sealed class LevelBestKeeper : Behaviour
{
    private Task<BoardAdvice>? advice;

    /// <summary>The data of a level by index, for the checker.</summary>
    public Func<int, LevelData?>? LevelOf { get; set; }

    /// <summary>The pass panel's line of touches and fewest.</summary>
    public Text? BestText { get; set; }

    /// <summary>The pass panel's three medals.</summary>
    public Image[]? Medals { get; set; }

    /// <summary>Touches that cost a try in this attempt.</summary>
    public int Touches { get; private set; }

    /// <summary>The best kept after this attempt's pass; null before it is settled.</summary>
    public LevelBest? Settled { get; private set; }

    /// <summary>This attempt's own medals, once settled.</summary>
    public int PassMedals { get; private set; }

    private static Level_Manager? Manager => ReferenceManager.instance?.Level_Manager;

    protected override void Start()
    {
        if (Manager is { } manager && LevelOf?.Invoke(manager.activeLevel) is { } level)
        {
            advice = BoardAdvice.For(level);
            if (!manager.isTesting)
            {
                LevelBests.Reach(manager.activeLevel);
            }
        }

        if (ReferenceManager.instance?.GlobalEventSystem is { } hub)
        {
            hub.OnBallHit += Counted;
            hub.OnMissionPass += Passed;
        }
    }

    private void Counted(Ball ball) => Touches++;

    /// <summary>A pass of the daily board: its own best and the streak, and the next load plays the stored level again.</summary>
    private void SettleDaily(DailyChoice daily, int touches)
    {
        var fewest = advice?.GetAwaiter().GetResult().Fewest ?? touches;
        PassMedals = LevelBests.MedalsFor(touches, fewest);
        var (best, streak) = DailyBoard.RecordPass(daily.Date, touches, fewest);
        Settled = best;
        LevelChoice.Daily = null;
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"Daily best {daily.DateText} {best.Touches}/{best.Fewest} medals {best.Medals} streak {streak}"));
        if (BestText is not null)
        {
            BestText.Value = string.Create(CultureInfo.InvariantCulture, $"DAILY · {touches} {(touches == 1 ? "TOUCH" : "TOUCHES")} · FEWEST {fewest} · STREAK {streak}");
        }

        if (Medals is not null)
        {
            MedalIcons.Show(Medals, PassMedals);
        }
    }

    private void Passed()
    {
        if (Manager is not { } manager)
        {
            return;
        }

        var level = manager.activeLevel;
        var touches = Math.Max(1, Touches);
        if (LevelChoice.Daily is { } daily && manager.isTesting && level == manager.Levels.Count - 1)
        {
            SettleDaily(daily, touches);
            return;
        }


        // When the checker finds no way, the player's own way is the fewest known.
        var fewest = advice?.GetAwaiter().GetResult().Fewest ?? touches;
        PassMedals = LevelBests.MedalsFor(touches, fewest);
        var best = LevelBests.Record(level, touches, fewest);
        Settled = best;
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"Level best {level} {best.Touches}/{best.Fewest} medals {best.Medals}"));
        if (BestText is not null)
        {
            var line = string.Create(CultureInfo.InvariantCulture, $"{touches} {(touches == 1 ? "TOUCH" : "TOUCHES")} · FEWEST {fewest}");
            BestText.Value = best.Touches < touches ? line + string.Create(CultureInfo.InvariantCulture, $" · BEST {best.Touches}") : line;
        }

        if (Medals is not null)
        {
            MedalIcons.Show(Medals, PassMedals);
        }
    }
}
