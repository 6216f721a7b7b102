using RailPark.Engine.Prefs;

namespace RailPark.Game;

/// <summary>
/// The eleven progress counters the achievement tasks measure, and the other values the achievements
/// keep, each read and written straight through the preferences store (a key never written reads 0).
/// </summary>
public static class AchievementDataManager
{
    public const string LevelReachedKey = "Level Reached";
    public const string TotalEnemyKilledKey = "Total Enemy Killed";
    public const string TotalHeadshotsKey = "Total Headshots";
    public const string TotalGrenadeKillsKey = "Total Grenade Kills";
    public const string TotalRevivesKey = "Total Revives";
    public const string TotalCashSpendKey = "Total Cash Spend";
    public const string TotalGunsUnlockedKey = "Total Guns Unlocked";
    public const string TotalGunsUpgradeKey = "Total Guns Upgrade";
    public const string ChallengeLevelReachedKey = "Challenge Level Reached";
    public const string TotalRewardedVideosKey = "Total Rewarded Videos";
    public const string PlayerLevelReachedKey = "Player Level Reached";

    /// <summary>Running total of claimed rewards paid in cash.</summary>
    public const string TotalScoreKey = "TotalScore";

    /// <summary>Running total of claimed rewards paid in gold.</summary>
    public const string DiamondKey = "Diamond";

    /// <summary>Running total of claimed trophies.</summary>
    public const string TrophyKey = "Trophy";

    /// <summary>Raised by 50 for every positioned burst of flying coins.</summary>
    public const string CurrentCashKey = "CurrentCash";

    /// <summary>Suffix of a task's stored reward level, appended straight to the task's name.</summary>
    public const string RewardLevelSuffix = "RewardLevel";

    public static int LevelReached
    {
        get => PlayerPrefs.GetInt(LevelReachedKey);
        set => PlayerPrefs.SetInt(LevelReachedKey, value);
    }

    public static int TotalEnemyKilled
    {
        get => PlayerPrefs.GetInt(TotalEnemyKilledKey);
        set => PlayerPrefs.SetInt(TotalEnemyKilledKey, value);
    }

    public static int TotalHeadshots
    {
        get => PlayerPrefs.GetInt(TotalHeadshotsKey);
        set => PlayerPrefs.SetInt(TotalHeadshotsKey, value);
    }

    public static int TotalGrenadeKills
    {
        get => PlayerPrefs.GetInt(TotalGrenadeKillsKey);
        set => PlayerPrefs.SetInt(TotalGrenadeKillsKey, value);
    }

    public static int TotalRevives
    {
        get => PlayerPrefs.GetInt(TotalRevivesKey);
        set => PlayerPrefs.SetInt(TotalRevivesKey, value);
    }

    public static int TotalCashSpend
    {
        get => PlayerPrefs.GetInt(TotalCashSpendKey);
        set => PlayerPrefs.SetInt(TotalCashSpendKey, value);
    }

    public static int TotalGunsUnlocked
    {
        get => PlayerPrefs.GetInt(TotalGunsUnlockedKey);
        set => PlayerPrefs.SetInt(TotalGunsUnlockedKey, value);
    }

    public static int TotalGunsUpgrade
    {
        get => PlayerPrefs.GetInt(TotalGunsUpgradeKey);
        set => PlayerPrefs.SetInt(TotalGunsUpgradeKey, value);
    }

    public static int ChallengeLevelReached
    {
        get => PlayerPrefs.GetInt(ChallengeLevelReachedKey);
        set => PlayerPrefs.SetInt(ChallengeLevelReachedKey, value);
    }

    public static int TotalRewardedVideos
    {
        get => PlayerPrefs.GetInt(TotalRewardedVideosKey);
        set => PlayerPrefs.SetInt(TotalRewardedVideosKey, value);
    }

    public static int PlayerLevelReached
    {
        get => PlayerPrefs.GetInt(PlayerLevelReachedKey);
        set => PlayerPrefs.SetInt(PlayerLevelReachedKey, value);
    }

    /// <summary>The counter a task of <paramref name="type"/> measures.</summary>
    public static int GetCounter(TaskType type) => type switch
    {
        TaskType.ReachLevels => LevelReached,
        TaskType.EnemyKills => TotalEnemyKilled,
        TaskType.Headshots => TotalHeadshots,
        TaskType.GrenadeKills => TotalGrenadeKills,
        TaskType.Revive => TotalRevives,
        TaskType.SpendCash => TotalCashSpend,
        TaskType.UnlockGuns => TotalGunsUnlocked,
        TaskType.UpgradeGuns => TotalGunsUpgrade,
        TaskType.ChallengeLevels => ChallengeLevelReached,
        TaskType.RewardedVideos => TotalRewardedVideos,
        TaskType.PlayerLevel => PlayerLevelReached,
        _ => 0,
    };

    /// <summary>Stores the counter a task of <paramref name="type"/> measures.</summary>
    public static void SetCounter(TaskType type, int value)
    {
        switch (type)
        {
            case TaskType.ReachLevels: LevelReached = value; break;
            case TaskType.EnemyKills: TotalEnemyKilled = value; break;
            case TaskType.Headshots: TotalHeadshots = value; break;
            case TaskType.GrenadeKills: TotalGrenadeKills = value; break;
            case TaskType.Revive: TotalRevives = value; break;
            case TaskType.SpendCash: TotalCashSpend = value; break;
            case TaskType.UnlockGuns: TotalGunsUnlocked = value; break;
            case TaskType.UpgradeGuns: TotalGunsUpgrade = value; break;
            case TaskType.ChallengeLevels: ChallengeLevelReached = value; break;
            case TaskType.RewardedVideos: TotalRewardedVideos = value; break;
            case TaskType.PlayerLevel: PlayerLevelReached = value; break;
            default: break;
        }
    }

    /// <summary>How many levels of the task named <paramref name="taskName"/> have been claimed.</summary>
    public static int GetRewardLevel(string taskName) => PlayerPrefs.GetInt(taskName + RewardLevelSuffix);

    public static void SetRewardLevel(string taskName, int value) => PlayerPrefs.SetInt(taskName + RewardLevelSuffix, value);

    /// <summary>
    /// Counts an event towards the tasks of <paramref name="type"/>: the counter grows by
    /// <paramref name="amount"/> (saturating) and the task's row runs its completion check. In testing
    /// mode (a level chosen on the command line) nothing is counted.
    /// </summary>
    public static void Count(TaskType type, int amount)
    {
        if (amount <= 0 || ReferenceManager.instance?.Level_Manager?.isTesting == true)
        {
            return;
        }

        SetCounter(type, PP.Add(GetCounter(type), amount));
        AchievementUiManager.instance?.CheckCompletion(type, GetCounter(type));
    }

    /// <summary>Adds to an integer of the store (0 when absent), saturating like the other counters instead of wrapping.</summary>
    public static void Add(string key, int amount) => PlayerPrefs.SetInt(key, PP.Add(PlayerPrefs.GetInt(key), amount));
}
