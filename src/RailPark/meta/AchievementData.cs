namespace RailPark.Game;

/// <summary>
/// The authored achievement tasks, shared read-only. The order of <see cref="task"/> is the order of the
/// rows in the achievement panel.
/// </summary>
public sealed class AchievementData
{
    public List<Tasks> task { get; init; } = [];

    /// <summary>
    /// The game's own tasks. A task's counter starts again at 0 after each claim, so every threshold is
    /// the count since the last claim. Twenty levels each; a task claimed past its last level keeps
    /// offering that level (see <see cref="Tasks.AtLevel"/>).
    /// </summary>
    public static AchievementData Authored() => new()
    {
        task =
        [
            new Tasks
            {
                TaskType = TaskType.ReachLevels,
                TaskName = "Station Master",
                TaskIcon = SpriteFactory.Star(88),
                RewardType = RewardType.Cash,
                RewardIcon = GameIcons.Coin(56),
                LevelReached = [1, 3, 5, 10, 15, 20, 25, 30, 40, 50, 60, 70, 80, 90, 100, 120, 140, 160, 180, 200],
                CashReward = [50, 100, 150, 250, 350, 450, 550, 650, 800, 1000, 1200, 1400, 1600, 1800, 2000, 2400, 2800, 3200, 3600, 4000],
                SkillPoints = [5, 6, 7, 8, 9, 10, 10, 11, 12, 12, 13, 13, 14, 14, 15, 15, 16, 16, 17, 18],
            },
            new Tasks
            {
                TaskType = TaskType.SpendCash,
                TaskName = "Big Spender",
                TaskIcon = GameIcons.Coin(88),
                RewardType = RewardType.Gold,
                RewardIcon = GoldStar.Value,
                SpendCash = [100, 250, 500, 750, 1000, 1500, 2000, 2500, 3000, 4000, 5000, 6000, 7000, 8000, 9000, 10000, 12000, 14000, 16000, 20000],
                GoldReward = [1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16, 17, 18, 19, 20],
                SkillPoints = [4, 5, 6, 7, 8, 9, 10, 10, 11, 11, 12, 12, 13, 13, 14, 14, 15, 15, 16, 16],
            },
            new Tasks
            {
                TaskType = TaskType.Revive,
                TaskName = "Never Give Up",
                TaskIcon = SpriteFactory.Arrow(ArrowShape.UTurnLeft, 88),
                RewardType = RewardType.Cash,
                RewardIcon = GameIcons.Coin(56),
                Revive = [1, 2, 3, 5, 8, 10, 12, 15, 20, 25, 30, 35, 40, 45, 50, 60, 70, 80, 90, 100],
                CashReward = [40, 60, 80, 120, 160, 200, 240, 300, 400, 500, 600, 700, 800, 900, 1000, 1200, 1400, 1600, 1800, 2000],
                SkillPoints = [3, 4, 5, 6, 7, 8, 8, 9, 9, 10, 10, 11, 11, 12, 12, 13, 13, 14, 14, 15],
            },
            new Tasks
            {
                TaskType = TaskType.RewardedVideos,
                TaskName = "Movie Night",
                TaskIcon = SpriteFactory.Arrow(ArrowShape.Right, 88),
                RewardType = RewardType.Cash,
                RewardIcon = GameIcons.Coin(56),
                RewardedVideos = [1, 3, 5, 10, 15, 20, 25, 30, 40, 50, 60, 70, 80, 90, 100, 120, 140, 160, 180, 200],
                CashReward = [60, 120, 180, 300, 450, 600, 750, 900, 1100, 1300, 1500, 1700, 1900, 2100, 2300, 2700, 3100, 3500, 3900, 4500],
                SkillPoints = [4, 5, 6, 7, 8, 9, 10, 10, 11, 11, 12, 12, 13, 13, 14, 14, 15, 15, 16, 16],
            },
        ],
    };

    // The gold currency's mark: the white star in gold, made once.
    private static readonly Lazy<Sprite> GoldStar = new(() => GameIcons.Tinted("gold-star", SpriteFactory.Star(56), new Color(1f, 0.72f, 0.15f)));
}
