namespace RailPark.Game;

/// <summary>
/// One authored achievement task. Every array is read at the task's reward level (0-based); of the
/// eleven threshold arrays only the one of <see cref="TaskType"/> is read.
/// </summary>
public sealed class Tasks
{
    private TaskType taskType;
    private Sprite? taskIcon;
    private string taskName = string.Empty;
    private int[] skillPoints = [];
    private RewardType reward;
    private Sprite? rewardIcon;
    private int[] cashReward = [];
    private int[] goldReward = [];
    private int[] levelReached = [];
    private int[] enemyKills = [];
    private int[] headshots = [];
    private int[] grenadeKills = [];
    private int[] revive = [];
    private int[] spendCash = [];
    private int[] unlockGuns = [];
    private int[] upgradeGuns = [];
    private int[] challengeLevels = [];
    private int[] rewardedVideos = [];
    private int[] playerLevel = [];

    public TaskType TaskType { get => taskType; init => taskType = value; }

    public Sprite? TaskIcon { get => taskIcon; init => taskIcon = value; }

    /// <summary>The row's title; also the prefix of the task's stored reward level.</summary>
    public string TaskName { get => taskName; init => taskName = value; }

    /// <summary>Per level: the trophies granted on the claim, and the number of coins that fly.</summary>
    public int[] SkillPoints { get => skillPoints; init => skillPoints = value; }

    public RewardType RewardType { get => reward; init => reward = value; }

    public Sprite? RewardIcon { get => rewardIcon; init => rewardIcon = value; }

    public int[] CashReward { get => cashReward; init => cashReward = value; }

    public int[] GoldReward { get => goldReward; init => goldReward = value; }

    public int[] LevelReached { get => levelReached; init => levelReached = value; }

    public int[] EnemyKills { get => enemyKills; init => enemyKills = value; }

    public int[] Headshots { get => headshots; init => headshots = value; }

    public int[] GrenadeKills { get => grenadeKills; init => grenadeKills = value; }

    public int[] Revive { get => revive; init => revive = value; }

    public int[] SpendCash { get => spendCash; init => spendCash = value; }

    public int[] UnlockGuns { get => unlockGuns; init => unlockGuns = value; }

    public int[] UpgradeGuns { get => upgradeGuns; init => upgradeGuns = value; }

    public int[] ChallengeLevels { get => challengeLevels; init => challengeLevels = value; }

    public int[] RewardedVideos { get => rewardedVideos; init => rewardedVideos = value; }

    public int[] PlayerLevel { get => playerLevel; init => playerLevel = value; }

    /// <summary>The threshold array of the task's own type.</summary>
    public int[] Thresholds => taskType switch
    {
        TaskType.ReachLevels => levelReached,
        TaskType.EnemyKills => enemyKills,
        TaskType.Headshots => headshots,
        TaskType.GrenadeKills => grenadeKills,
        TaskType.Revive => revive,
        TaskType.SpendCash => spendCash,
        TaskType.UnlockGuns => unlockGuns,
        TaskType.UpgradeGuns => upgradeGuns,
        TaskType.ChallengeLevels => challengeLevels,
        TaskType.RewardedVideos => rewardedVideos,
        TaskType.PlayerLevel => playerLevel,
        _ => [],
    };

    /// <summary>The reward array named by the task's currency.</summary>
    public int[] Rewards => reward == RewardType.Gold ? goldReward : cashReward;

    /// <summary>
    /// Entry <paramref name="level"/> of a per-level array. A task claimed past its last authored level
    /// keeps offering that last level; an array with no entries reads 0.
    /// </summary>
    public static int AtLevel(int[] values, int level)
    {
        ArgumentNullException.ThrowIfNull(values);
        if (values.Length == 0)
        {
            return 0;
        }

        return values[Math.Clamp(level, 0, values.Length - 1)];
    }
}
