using System.Collections;
using System.Globalization;
using RailPark.Engine;
using RailPark.Engine.Logging;
using RailPark.Engine.Prefs;
using RailPark.Engine.Timing;
using RailPark.Engine.Tweening;

namespace RailPark.Game;

/// <summary>
/// The achievement panel: one row per authored task, each claimable once its counter reaches the goal
/// of the task's current level. A claim pays into the stored totals, sends coins flying, raises the
/// task's level, resets its counter and slides the row out and back in with the next goal. While any
/// row is claimable the achievement button wobbles and shows its marker. One instance lives for the
/// whole run; its button area shows only in the scene with build index <see cref="activeInScene"/>.
/// </summary>
public sealed class AchievementUiManager : Behaviour, IAchievementPanel
{
    /// <summary>Id of the button's wobble tween.</summary>
    public const string WobbleId = "AchievementButton";

    /// <summary>How far the list scrolls for each row from the fourth on during the opening animation.</summary>
    public const float ScrollStep = 0.17f;

    private static readonly Vector3 PopScale = new(3, 3, 3);

    public static AchievementUiManager? instance { get => Registered.Value; private set => Registered.Value = value; }

    private static readonly ContextLocal<AchievementUiManager?> Registered = new();

    public bool isMainMenu { get; set; }

    public GameObject? taskObject { get; set; }

    public AchievementData? achievementData { get; set; }

    public GameObject? taskParent { get; set; }

    public GameObject? achievementButton { get; set; }

    public GameObject? achievementParent { get; set; }

    public GameObject? achievementPanel { get; set; }

    public GameObject? rewardAvailable { get; set; }

    public ScrollRect? panelSlider { get; set; }

    public GridLayout? grid { get; set; }

    public int activeInScene { get; set; }

    public List<TaskUi> tasks { get; private set; } = [];

    public int taskLevel { get; private set; }

    public int taskCount { get; private set; }

    public bool initialized { get; private set; }

    private int TaskTotal => achievementData?.task.Count ?? 0;

    protected override void Awake()
    {
        if (instance is { IsAlive: true })
        {
            Destroy(GameObject);
            return;
        }

        instance = this;
        AchievementPanel.Current = this;
        DontDestroyOnLoad(GameObject);
    }

    protected override void Start()
    {
        if (!ReferenceEquals(instance, this))
        {
            return;
        }

        InitializeUi();
        CheckRewardCompletion();
        StartCoroutine(DelaySceneLoad());
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(AchievementPanel.Current, this))
        {
            AchievementPanel.Current = null;
        }
    }

    /// <summary>Builds the rows, once.</summary>
    public void InitializeUi()
    {
        if (initialized || taskObject is null || taskParent is null)
        {
            return;
        }

        for (var i = 0; i < TaskTotal; i++)
        {
            var row = Instantiate(taskObject, taskParent.Transform).GetComponent<TaskUi>()!;
            tasks.Add(row);
            SetTask(row, i, false);
        }
    }

    /// <summary>Shows a new counter value on the row of <paramref name="type"/>; the value is not stored.</summary>
    internal void CheckCompletion(TaskType type, int taskAmount)
    {
        if (GetTask(type) is not { } task)
        {
            return;
        }

        task.currentTaskCount = taskAmount;
        ShowProgress(task);
        CheckRewardCompletion();
    }

    /// <summary>The first row of <paramref name="type"/>, or null.</summary>
    public TaskUi? GetTask(TaskType type) => tasks.Find(t => t.type == type);

    /// <summary>The position of the last row of <paramref name="type"/>; 0 when there is none.</summary>
    public int GetTaskIndex(TaskType type)
    {
        var index = 0;
        for (var i = 0; i < tasks.Count; i++)
        {
            if (tasks[i].type == type)
            {
                index = i;
            }
        }

        return index;
    }

    /// <summary>Pays the current level of the task of <paramref name="type"/> and moves it to the next.</summary>
    internal void ClaimReward(TaskType type)
    {
        if (GetTask(type) is not { } task)
        {
            return;
        }

        AchievementDataManager.Add(task.rewardType == RewardType.Gold ? AchievementDataManager.DiamondKey : AchievementDataManager.TotalScoreKey, task.reward);
        AchievementDataManager.Add(AchievementDataManager.TrophyKey, task.trophies);
        if (AnimatedThings.Instance is { } coins)
        {
            coins.AddCoins(CoinStart(task, coins), task.trophies);
        }

        UpdateTask(task);
    }

    /// <summary>Replays the opening animation: the rows pop in one after another.</summary>
    public void AnimateUi()
    {
        if (tasks.Count == 0)
        {
            return;
        }

        foreach (var task in tasks)
        {
            task.GameObject.SetActive(false);
        }

        taskCount = 0;
        if (panelSlider is not null)
        {
            panelSlider.VerticalNormalizedPosition = 1f;
        }

        StartCoroutine(StartAnimation());
    }

    /// <summary>True shows the panel; false hides it and, in the gameplay scene, opens the leaderboard.</summary>
    public void TogglePanel(bool check)
    {
        if (check)
        {
            achievementPanel?.SetActive(true);
            return;
        }

        achievementPanel?.SetActive(false);
        if (SceneManager.GetActiveScene().Name == "GamePlay" && Leaderboard.Instance is { } board)
        {
            board.LeaderBoardUI?.SetActive(true);
            board.CallEnable();
        }
    }

    public void ChangeOrderInLayer(int newOrderInLayer)
    {
        if (GetComponent<Canvas>() is { } canvas)
        {
            canvas.SortingOrder = newOrderInLayer;
        }

        Log.Info("Canvas" + newOrderInLayer.ToString(CultureInfo.InvariantCulture));
    }

    private void SetTask(TaskUi task, int index, bool update)
    {
        var t = achievementData!.task[index];
        taskLevel = AchievementDataManager.GetRewardLevel(t.TaskName);
        task.manager = this;
        task.level = taskLevel;
        task.name = t.TaskName;
        SetText(task.nameText, t.TaskName);
        task.type = t.TaskType;
        task.rewardType = t.RewardType;
        if (task.icon is not null)
        {
            task.icon.Sprite = t.TaskIcon;
            task.icon.SetNativeSize();
        }

        if (task.rewardIcon is not null)
        {
            task.rewardIcon.Sprite = t.RewardIcon;
        }

        task.reward = Tasks.AtLevel(task.rewardType == RewardType.Gold ? t.GoldReward : t.CashReward, taskLevel);
        SetText(task.rewardText, task.reward.ToString(CultureInfo.InvariantCulture));
        task.trophies = Tasks.AtLevel(t.SkillPoints, taskLevel);

        if (update)
        {
            AchievementDataManager.SetCounter(t.TaskType, 0);
        }

        task.currentTaskCount = AchievementDataManager.GetCounter(t.TaskType);
        task.totalTaskCount = Tasks.AtLevel(t.Thresholds, taskLevel);
        SetText(task.descriptionText, string.Format(CultureInfo.InvariantCulture, Description(t.TaskType), Whole(task.totalTaskCount)));
        ShowProgress(task);
    }

    /// <summary>
    /// Progress text, bar and claim state of a row from its two counts. A counter past its goal (levels
    /// go on being played while a row waits to be claimed) reads as the goal: "1/1", not "15/1".
    /// </summary>
    private static void ShowProgress(TaskUi task)
    {
        SetText(task.progressionText, Whole(MathF.Min(task.currentTaskCount, task.totalTaskCount)) + "/" + Whole(task.totalTaskCount));
        if (task.fillBar is not null)
        {
            // A goal of 0 is met at once: the bar is full.
            task.fillBar.FillAmount = task.totalTaskCount > 0f ? task.currentTaskCount / task.totalTaskCount : 1f;
        }

        var complete = task.IsComplete;
        if (task.claimButton is not null)
        {
            task.claimButton.Interactable = complete;
        }

        task.claimOutline?.SetActive(complete);
    }

    private void CheckRewardCompletion()
    {
        var button = achievementButton?.Transform;
        foreach (var task in tasks)
        {
            if (task.IsComplete)
            {
                rewardAvailable?.SetActive(true);

                // One wobble at a time: a check while the button already wobbles leaves it running.
                if (!Tweens.IsTweening(WobbleId))
                {
                    button?.TweenLocalRotate(new Vector3(0, 0, 5), 0.3f).SetLoops(-1, LoopType.Yoyo).SetId(WobbleId);
                }

                return;
            }

            Tweens.Kill(WobbleId);
            button?.TweenLocalRotate(Vector3.Zero, 0.1f);
            rewardAvailable?.SetActive(false);
        }
    }

    private IEnumerator StartAnimation()
    {
        var row = tasks[taskCount];
        row.Transform.LocalScale = PopScale;
        row.GameObject.SetActive(true);
        if (taskCount >= 3 && panelSlider is { } scroll)
        {
            scroll.TweenVerticalNormalizedPosition(scroll.VerticalNormalizedPosition - ScrollStep, 0.5f);
        }

        row.Transform.TweenScale(1f, 0.5f).SetEase(Ease.OutBack).OnComplete(() =>
        {
            taskCount++;
            if (taskCount < TaskTotal && taskCount < tasks.Count)
            {
                StartCoroutine(StartAnimation());
            }
            else
            {
                initialized = true;
                panelSlider?.TweenVerticalNormalizedPosition(1f, 1.5f);
            }
        });
        yield return null;
    }

    private void UpdateTask(TaskUi task)
    {
        var key = task.name + AchievementDataManager.RewardLevelSuffix;
        var level = PlayerPrefs.GetInt(key) + 1;
        PlayerPrefs.SetInt(key, level);
        Log.Info(level.ToString(CultureInfo.InvariantCulture));
        task.level = level;
        task.currentTaskCount = 0;
        SetTask(task, GetTaskIndex(task.type), true);

        var description = task.descriptionText;
        description?.GameObject.SetActive(false);
        if (description is not null)
        {
            description.Transform.LocalScale = PopScale;
        }

        if (grid is not null)
        {
            grid.Enabled = false;
        }

        var row = task.Transform;
        row.TweenLocalMoveX(1000f, 0.5f).SetRelative().SetEase(Ease.InBack).OnComplete(() =>
        {
            task.GameObject.SetActive(true);
            row.TweenLocalMoveX(-2000f, 0.01f).SetRelative().SetEase(Ease.InBack);
            Tweens.DelayedCall(0.5f, () => row.TweenLocalMoveX(1000f, 0.5f).SetRelative().SetEase(Ease.OutBack).OnComplete(() =>
                {
                    if (grid is not null)
                    {
                        grid.Enabled = true;
                    }

                    description?.GameObject.SetActive(true);
                    description?.Transform.TweenScale(Vector3.One, 0.5f).SetEase(Ease.OutBack);
                }), realTime: true);
        });
        CheckRewardCompletion();
    }

    private IEnumerator DelaySceneLoad()
    {
        yield return new WaitForSeconds(0.5f);
        SceneManager.SceneLoaded += OnSceneLoaded;
    }

    private void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        if (!IsAlive || achievementPanel is null)
        {
            return;
        }

        achievementParent?.SetActive(scene.BuildIndex == activeInScene);
    }

    /// <summary>
    /// Where the claimed row's coins start: the claim button's point as a local position inside the
    /// coins' canvas rectangle, so the burst comes out of the button that was pressed.
    /// </summary>
    private static Vector3 CoinStart(TaskUi task, AnimatedThings coins)
    {
        if (task.claimButton is not { } button)
        {
            return Vector3.Zero;
        }

        var world = button.Transform.Position;
        return coins.canvasRect is { } rect ? rect.Transform.InverseTransformPoint(world) : world;
    }

    private static string Description(TaskType type) => type switch
    {
        TaskType.ReachLevels => "Complete {0} Levels!",
        TaskType.EnemyKills => "Kill {0} Enemies!",
        TaskType.Headshots => "Take {0} Headshots!",
        TaskType.GrenadeKills => "Kill {0} Enemies with Grenade!",
        TaskType.Revive => "Revive {0} Times!",
        TaskType.SpendCash => "Spend {0} Coins!",
        TaskType.UnlockGuns => "Unlock {0} Bikes!",
        TaskType.UpgradeGuns => "Upgrade {0} Guns!",
        TaskType.ChallengeLevels => "Complete {0} Challenge Levels!",
        TaskType.RewardedVideos => "Watch {0} Rewarded Videos!",
        TaskType.PlayerLevel => "Reach {0} Player Level!",
        _ => "{0}",
    };

    private static string Whole(float value) => ((long)MathF.Round(value)).ToString(CultureInfo.InvariantCulture);

    private static void SetText(Text? text, string value)
    {
        if (text is not null)
        {
            text.Value = value;
        }
    }
}
