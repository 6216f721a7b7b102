/*
 * Turns the hub's game events into what the level screen shows. Awake subscribes the handlers, so
 * tries, pass, fail and skin-purchase events drive the texts and panels from then on. A pass or
 * fail event starts a coroutine that waits, shows the chosen panel and plays its clip through
 * Sound_Manager; a pass also locks the menu buttons and credits the reward. Cash amounts live in
 * PP, and the texts are copies that change only when a method here writes them.
 */
using System.Collections;
using System.Globalization;
using RailPark.Engine;
using RailPark.Engine.Timing;

namespace RailPark.Game;

/// <summary>
/// The screen controller of the level scene: keeps the tries, level and cash texts current, shows the
/// pass panel or one of the two fail panels after a delay with their sound, credits the reward of a
/// passed level and locks the menu buttons once the level is passed.
/// </summary>
public sealed class UI_Manager : Behaviour
{
    /// <summary>The cash reward of the last passed level, kept for the whole run.</summary>
    public static int Cash { get => CashOfPass.Value; set => CashOfPass.Value = value; }

    /// <summary>
    /// Static, so the reward outlives this component when a scene is reloaded; each pass overwrites
    /// it.
    /// </summary>
    private static readonly ContextLocal<int> CashOfPass = new();

    public GameObject? LevelFailPanel { get; set; }

    public GameObject? LevelFailPanel_OutOfMoves { get; set; }

    public GameObject? LevelPassPanel { get; set; }

    public GameObject? Panel_Settings { get; set; }

    public GameObject? Panel_Gallery { get; set; }

    public GameObject? Panel_LeaderBoard { get; set; }

    public Button? Button_Gallery { get; set; }

    public Button? Button_Settings { get; set; }

    public Button? Button_LeaderBoard { get; set; }

    public Text? TriesText { get; set; }

    public Text? LevelPassPanel_CashText { get; set; }

    public Text? GameplayPanel_CashText { get; set; }

    public Text? GalleryPanel_CashText { get; set; }

    public Text? MissionPass_CashText { get; set; }

    public Text? LevelsNumberText { get; set; }

    public float PanelActivationDelay { get; set; } = 5f;

    public int ShowLeaderBoardAfterLevels { get; set; } = 3;

    /// <summary>
    /// Assumes a live ReferenceManager. Awake also needs its GlobalEventSystem, so both must exist
    /// before this component wakes.
    /// </summary>
    private static ReferenceManager Registry => ReferenceManager.instance!;

    protected override void Awake()
    {
        var hub = Registry.GlobalEventSystem!;
        hub.OnTriesChanged += GlobalEventSystem_OnTriesChanged;
        hub.OnMissionPass += ActivateLevelPassPanel;
        hub.OnMissionFail += ActivateLevelFailPanel;
        hub.OnMissionPass += ChangeMissionPassCashText;
        hub.OnSkinBought += UpdateIngameText;
        UpdateIngameText(0);
    }

    protected override void Start() => SetText(GameplayPanel_CashText, PP.PlayerCash);

    /// <summary>
    /// The argument is ignored; it is there to match the OnSkinBought handler, and Awake passes 0
    /// just to fill the texts.
    /// </summary>
    public void UpdateIngameText(int Item)
    {
        var cash = PP.PlayerCash;
        SetText(GameplayPanel_CashText, cash);
        SetText(GalleryPanel_CashText, cash);
        SetText(MissionPass_CashText, cash);
    }

    public void SetLevelText(string LevelNumberText)
    {
        if (LevelsNumberText is not null)
        {
            LevelsNumberText.Value = LevelNumberText;
        }
    }

    public void GlobalEventSystem_OnTriesChanged(int tries) => SetText(TriesText, tries);

    public void ActivateLevelPassPanel()
    {
        StartCoroutine(WaitForSeconds(LevelPassPanel, PanelActivationDelay, true));
        // Runs at once, while the panel is still waiting out its delay, so no menu can be opened
        // from these buttons in between. Nothing in this class unlocks them again.
        DisableButtons();
    }

    public void ActivateLevelFailPanel()
    {
        // A missing input manager counts as no tries left, which selects the out-of-moves panel.
        var tries = Registry.Input_Manager?.NumberOfTries ?? 0;
        if (tries > 0)
        {
            StartCoroutine(WaitForSeconds(LevelFailPanel, 1.5f, false));
        }
        else
        {
            StartCoroutine(WaitForSeconds(LevelFailPanel_OutOfMoves, 0.2f, false));
        }
    }

    /// <summary>Opens the leaderboard: its panel first, then its refresh.</summary>
    public void LeaderBoardAcitve()
    {
        var board = Leaderboard.Instance;
        board?.LeaderBoardUI?.SetActive(true);
        board?.CallEnable();
    }

    /// <summary>Opens the leaderboard automatically every few levels, 1.5 s after the call.</summary>
    internal void ShowLeaderBoardAutomaticallyAfterLevels() => Invoke("ShowLeaderBoard", 1.5f);

    /// <summary>Lets the three menu panels run their set-up once while hidden.</summary>
    internal void InitializePanels()
    {
        // Settings_Panel applies the stored music and sound switches during its set-up, so
        // Sound_Manager must already be registered when this is called.
        Panel_Settings?.SetActive(true);
        Panel_LeaderBoard?.SetActive(true);
        Panel_Gallery?.SetActive(true);
        Panel_Settings?.SetActive(false);
        Panel_LeaderBoard?.SetActive(false);
        Panel_Gallery?.SetActive(false);
    }

    private void ChangeMissionPassCashText()
    {
        // GiveReward is called once and its result kept, so the caption and the credited amount
        // agree: a reward of 50 shows "+50" and adds 50. Without a level manager the reward is 0.
        Cash = Registry.Level_Manager?.GiveReward() ?? 0;
        if (LevelPassPanel_CashText is not null)
        {
            LevelPassPanel_CashText.Value = "+" + Cash.ToString(CultureInfo.InvariantCulture);
        }

        PP.PlayerCash = PP.Add(PP.PlayerCash, Cash);
    }

    /// <summary>
    /// The check for a positive interval comes first because a remainder by 0 would throw. With an
    /// interval of 3, levels 0, 3 and 6 open the board and level 4 does not. Input is switched off
    /// only when the board is opened.
    /// </summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE0051", Justification = "Called by its name through Invoke.")]
    private void ShowLeaderBoard()
    {
        if (ShowLeaderBoardAfterLevels > 0 && PP.CurrentLevelNumber % ShowLeaderBoardAfterLevels == 0)
        {
            LeaderBoardAcitve();
            if (Registry.Input_Manager is { } input)
            {
                input.Enabled = false;
            }
        }
    }

    private void DisableButtons()
    {
        foreach (var b in new[] { Button_Gallery, Button_Settings, Button_LeaderBoard })
        {
            if (b is not null)
            {
                b.Interactable = false;
            }
        }
    }

    /// <summary>
    /// Shares its name with the engine's wait type; the "new" expression inside still means the
    /// type.
    /// </summary>
    private IEnumerator WaitForSeconds(GameObject? Panel, float panelActivationDelay, bool pass)
    {
        yield return new WaitForSeconds(panelActivationDelay);
        Panel?.SetActive(true);
        // Looked up after the wait, so the manager registered at that moment is used. A missing
        // panel does not stop the clip.
        var sound = Sound_Manager.instance;
        var clip = pass ? sound?.MissionPass : sound?.MisisonFail;
        if (clip is not null)
        {
            // A non-null clip can only have come from a non-null manager, which is what the "!"
            // relies on.
            sound!.effectSource?.PlayOneShot(clip, 1f);
        }
    }

    private static void SetText(Text? text, int value)
    {
        if (text is not null)
        {
            text.Value = value.ToString(CultureInfo.InvariantCulture);
        }
    }
}
