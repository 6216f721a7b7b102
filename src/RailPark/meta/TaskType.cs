namespace RailPark.Game;

/// <summary>Which progress counter an achievement task measures.</summary>
public enum TaskType
{
    ReachLevels = 0,
    EnemyKills = 1,
    Headshots = 2,
    GrenadeKills = 3,
    Revive = 4,
    SpendCash = 5,
    UnlockGuns = 6,
    UpgradeGuns = 7,
    ChallengeLevels = 8,
    RewardedVideos = 9,
    PlayerLevel = 10,
}

/// <summary>Which currency an achievement task pays.</summary>
public enum RewardType
{
    Cash = 0,
    Gold = 1,
}
