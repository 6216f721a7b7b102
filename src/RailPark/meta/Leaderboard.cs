using System.Globalization;
using RailPark.Engine;
using RailPark.Engine.Logging;
using RailPark.Engine.Timing;

namespace RailPark.Game;

/// <summary>One leaderboard entry: a name and a score, given when it is made.</summary>
public sealed class PlayerInfo(string name, int score)
{
    public string name { get; set; } = name;

    public int score { get; set; } = score;
}

/// <summary>The view of one leaderboard row; set in the row template.</summary>
public sealed class LeaderboardUIManager : Behaviour
{
    public Image? Image_BG_Bar { get; set; }

    public Image? Image_RankBG_Badge { get; set; }

    public Text? UserPosition { get; set; }

    public Text? UserName { get; set; }

    public Text? UserCoins { get; set; }

    /// <summary>The star beside the score.</summary>
    public Image? Image_ScoreStar { get; set; }

    /// <summary>The colour of the score's star on the player's own row, which is drawn in the star's usual colour.</summary>
    public Color PlayerStarColor { get; set; } = Color.White;

    /// <summary>
    /// Marks the player's own row once its place is set: the star badge stands small at the row's left
    /// edge beside the place number instead of under it, and the score's star takes a colour that shows on
    /// the row. A player among the first three keeps the medal and its number.
    /// </summary>
    public void ShowAsPlayer()
    {
        if (Image_ScoreStar is not null)
        {
            Image_ScoreStar.Color = PlayerStarColor;
        }

        if (UserPosition is null || !UserPosition.GameObject.ActiveSelf || Image_RankBG_Badge is null)
        {
            return;
        }

        var badge = RectTransform.Of(Image_RankBG_Badge.GameObject);
        badge.AnchoredPosition = new System.Numerics.Vector2(32f, 0f);
        badge.SizeDelta = new System.Numerics.Vector2(50f, 50f);
        var place = RectTransform.Of(UserPosition.GameObject);
        place.AnchoredPosition = new System.Numerics.Vector2(place.AnchoredPosition.X + 26f, 0f);
    }
}

/// <summary>
/// Ranks the player among fifty generated opponents. The opponents' scores are drawn once, when the
/// component is created; each showing refreshes the player's score, sorts, rebuilds the rows (badges for
/// the first.Value three places, the player's own background and badge) and scrolls smoothly to the player.
/// </summary>
public sealed class Leaderboard : Behaviour
{
    private static readonly ContextLocal<Leaderboard?> first = new();

    public static Leaderboard? Instance => first.Value is { IsAlive: true } live ? live : null;

    public ScrollRect? scrollRect { get; set; }

    public RectTransform? contentPanel { get; set; }

    public GameObject? leaderboardPrefab { get; set; }

    public GameObject? Content { get; set; }

    public string[] NameArr { get; } =
    [
        "James", "Robert", "John", "Michael", "David", "William", "Richard", "Joseph", "Thomas", "Charles",
        "Cannon", "Ranger", "Clink", "Ratchet", "Christopher", "Reaper", "Colt", "Daniel", "Crank", "Matthew",
        "Creep", "Roadkill", "Anthony", "Ronin", "Decay", "Rubble", "Diablo", "Sasquatch", "Doom", "Scar",
        "Dracula", "Shiver", "Dragon", "Skinner", "Fender", "Crusher", "Fester", "Ryan", "Fisheye", "Jason",
        "Flack", "Surge", "Gargoyle", "Sythe", "Grave", "Mark", "Gunner", "Trooper", "Hash", "Donald",
        "Hashtag", "Vein", "Jeffrey", "Void", "Ironclad", "Wardon", "Killer", "Wraith", "Knuckles", "Zero",
        "Steel", "Kevlar", "Timothy", "Ronald", "Bullet", "Fire", "Titanium", "Hurricane", "Ironsides", "Iron_Cut",
        "Tempest", "Iron Heart", "Forge", "Pursuit", "Foil", "Rebellious", "Upsurge", "Uprising", "Overthrow", "Breaker",
        "Sabotage", "Dissent", "Steven", "Edward", "Insurgent", "Genius", "George", "Admiral", "Brian", "Airport Hobo",
        "Alley Frog", "Alpha", "AlphaReturns", "Angel", "Andrew", "Arsenic Coo", "Atomic Joshua", "Slicer", "Kenneth", "Kevin",
    ];

    public List<PlayerInfo> collectedStats { get; private set; } = [];

    public GameObject? LeaderBoardUI { get; set; }

    public Sprite? PlayerBg { get; set; }

    public Sprite? PlayerBg_Badge { get; set; }

    public Sprite? rank_1_BG { get; set; }

    public Sprite? rank_2_BG { get; set; }

    public Sprite? rank_3_BG { get; set; }

    public List<GameObject> InitVisualList { get; private set; } = [];

    public float PlayerPlacedAt { get; private set; }

    protected override void Awake()
    {
        if (Instance is null)
        {
            first.Value = this;
        }

        if (string.IsNullOrEmpty(PP.PlayerUserName))
        {
            PP.PlayerUserName = "You";
            Log.Info("Player User Name Saved!");
        }

        for (var i = 0; i < 50; i++)
        {
            CreateLeaderBoard(NameArr[i], GameRandom.Range(2, 50));
        }

        CreateLeaderBoard(PP.PlayerUserName, PP.CurrentLevelNumber);
    }

    public void CreateLeaderBoard(string UserName, int Coins) => collectedStats.Add(new PlayerInfo(UserName, Coins));

    /// <summary>Refreshes, sorts and rebuilds the board; callers show <see cref="LeaderBoardUI"/> first.Value.</summary>
    public void CallEnable()
    {
        Log.Info("Activeboard");
        UpdatePlayerData();
        SortStats();
    }

    public void ClosePanel(bool check)
    {
        if (check)
        {
            LeaderBoardUI?.SetActive(true);
            return;
        }

        LeaderBoardUI?.SetActive(false);
        var scene = SceneManager.GetActiveScene().Name;
        if (scene == "GamePlay")
        {
            Log.Info("Mediation Manager Needed Here!");
        }
        else if (scene == "MainMenu")
        {
            AchievementPanel.Current?.ChangeOrderInLayer(2);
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

    private void UpdatePlayerData()
    {
        var user = PP.PlayerUserName;
        foreach (var entry in collectedStats)
        {
            if (entry.name == user)
            {
                entry.score = PP.PlayerCurrentStars;
                return;
            }
        }
    }

    private void SortStats()
    {
        // Highest first.Value; equal scores keep no particular order.
        collectedStats.Sort(static (a, b) => b.score.CompareTo(a.score));
        UpdateLeaderBoardVisual();
    }

    private void UpdateLeaderBoardVisual()
    {
        ClearInitList();
        if (leaderboardPrefab is null || Content is null)
        {
            return;
        }

        var user = PP.PlayerUserName;
        for (var i = 0; i < collectedStats.Count; i++)
        {
            var rowObject = Instantiate(leaderboardPrefab, Content.Transform);
            var row = rowObject.GetComponent<LeaderboardUIManager>()!;
            if (collectedStats[i].name == user)
            {
                if (row.Image_RankBG_Badge is not null)
                {
                    row.Image_RankBG_Badge.Sprite = PlayerBg_Badge;
                }

                if (rowObject.GetComponent<Image>() is { } background)
                {
                    background.Sprite = PlayerBg;
                }

                PlayerPlacedAt = i;
            }

            SetTab(row, i);
            if (collectedStats[i].name == user)
            {
                row.ShowAsPlayer();
            }

            InitVisualList.Add(rowObject);
        }

        SnapScroller();
    }

    private void ClearInitList()
    {
        foreach (var row in InitVisualList)
        {
            Destroy(row);
        }

        InitVisualList = [];
    }

    private void SetTab(LeaderboardUIManager row, int position)
    {
        if (position <= 2)
        {
            if (row.Image_RankBG_Badge is not null)
            {
                row.Image_RankBG_Badge.Sprite = position switch { 0 => rank_1_BG, 1 => rank_2_BG, _ => rank_3_BG };
            }

            row.UserPosition?.GameObject.SetActive(false);
        }

        if (row.UserPosition is not null)
        {
            row.UserPosition.Enabled = true;
            row.UserPosition.Value = (position + 1).ToString(CultureInfo.InvariantCulture);
        }

        var entry = collectedStats[position];
        if (row.UserName is not null)
        {
            row.UserName.Value = entry.name;
        }

        if (row.UserCoins is not null)
        {
            row.UserCoins.Value = entry.score.ToString(CultureInfo.InvariantCulture);
        }
    }

    private void SnapScroller()
    {
        if (scrollRect is null)
        {
            return;
        }

        var scroll = scrollRect;
        scroll.VerticalNormalizedPosition = 1f;
        var target = collectedStats.Count > 1 ? 1f - (PlayerPlacedAt / (collectedStats.Count - 1)) : 1f;
        scroll.TweenVerticalNormalizedPosition(target, 2f).SetDelay(0.5f);
    }
}

/// <summary>The achievement panel's sorting-order hook the leaderboard calls when it closes in the main menu; none exists yet.</summary>
public interface IAchievementPanel
{
    void ChangeOrderInLayer(int newOrderInLayer);
}

public static class AchievementPanel
{
    public static IAchievementPanel? Current { get => CurrentPanel.Value; set => CurrentPanel.Value = value; }

    private static readonly ContextLocal<IAchievementPanel?> CurrentPanel = new();
}
