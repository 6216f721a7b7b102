/*
 * Holds the widgets and counters of one achievement row and turns a press of its claim button into
 * a claim on the manager.
 */
using RailPark.Engine.Logging;

namespace RailPark.Game;

/// <summary>One row of the achievement panel: the view of one task and its claim button.</summary>
public sealed class TaskUi : Behaviour
{
    public Image? icon { get; set; }

    public Image? rewardIcon { get; set; }

    public Image? fillBar { get; set; }

    public Text? nameText { get; set; }

    public Text? descriptionText { get; set; }

    public Text? rewardText { get; set; }

    public Text? progressionText { get; set; }

    public Button? claimButton { get; set; }

    public ParticleBurst? claimParticle { get; set; }

    public GameObject? claimOutline { get; set; }

    public string name { get; set; } = string.Empty;

    public TaskType type { get; set; }

    public RewardType rewardType { get; set; }

    public int reward { get; set; }

    public int level { get; set; }

    public int trophies { get; set; }

    public float currentTaskCount { get; set; }

    /// <summary>
    /// At the default 0 a count of 0 already makes the row complete; with 10, a count of 9 does
    /// not.
    /// </summary>
    public float totalTaskCount { get; set; }

    public AchievementUiManager? manager { get; set; }

    /// <summary>Whether the counter has reached the threshold of the current level.</summary>
    public bool IsComplete => currentTaskCount >= totalTaskCount;

    /// <summary>
    /// The button is read only here, so it must be assigned before Start runs for presses to reach
    /// Claim.
    /// </summary>
    protected override void Start() => claimButton?.OnClick.AddListener(Claim);

    private void Claim()
    {
        claimParticle?.Play();
        // The type alone tells the manager which task is claimed; with no manager, the press only
        // plays the particles and logs.
        manager?.ClaimReward(type);
        Log.Info("Coins updating!");
    }
}
