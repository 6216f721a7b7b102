using RailPark.Engine;
using RailPark.Engine.Logging;
using RailPark.Engine.Prefs;
using RailPark.Engine.Timing;
using RailPark.Engine.Tweening;

namespace RailPark.Game;

/// <summary>
/// The first time a player meets an idea on a board (a crossing, a back-out, a prop), a short card with
/// a small animation of it shows over the top of the board until GOT IT (or Escape, or the first touch
/// of a train) puts it away; a board with several new ideas shows their cards one after another. A card
/// once shown is stored as seen ("CardSeen_" and its name) and comes again only from "How to play" in
/// the settings. The card takes no presses but on its button, so the board stays playable under it.
/// </summary>
public sealed class FirstTimeCards : Behaviour
{
    /// <summary>Seconds from the start of a level to its first card.</summary>
    public const float Delay = 0.6f;

    private const string SeenKey = "CardSeen_";

    private static readonly ContextLocal<FirstTimeCards?> Scene = new();

    private readonly Queue<BoardIdea> waiting = new();
    private readonly List<Tween> playing = [];
    private Task<BoardAdvice>? advice;
    private LevelData? level;
    private float due = -1f;

    /// <summary>The data of a level by index.</summary>
    public Func<int, LevelData?>? LevelOf { get; set; }

    /// <summary>The card (hidden while none is shown).</summary>
    public GameObject? Card { get; set; }

    public Text? TitleText { get; set; }

    public Text? BodyText { get; set; }

    /// <summary>Each idea's little scene on the card, with the tweens that play it.</summary>
    public Dictionary<string, (GameObject Stage, Func<IEnumerable<Tween>> Play)> Stages { get; } = [];

    /// <summary>The idea whose card shows; null when none does.</summary>
    public BoardIdea? Showing { get; private set; }

    /// <summary>The cards of the scene being played.</summary>
    public static FirstTimeCards? Current => Scene.Value is { IsAlive: true } cards ? cards : null;

    /// <summary>The card's object name, which is also its kind among the open panels.</summary>
    public const string CardName = "First Time Card";

    /// <summary>Nothing lies over the board but, at most, a card: the map and the hint may open (and put the card away).</summary>
    public static bool BoardFree()
    {
        var top = PanelStack.Topmost;
        return top is null || string.Equals(top.Kind, CardName, StringComparison.Ordinal);
    }

    /// <summary>Whether the player has seen an idea's card.</summary>
    public static bool Seen(BoardIdea idea) => PlayerPrefs.GetInt(SeenKey + idea.Name) > 0;

    protected override void Awake() => Scene.Value = this;

    // The card's tweens loop without end: they go with the scene.
    protected override void OnDestroy() => StopPlaying();

    protected override void Start()
    {
        if (ReferenceManager.instance?.Level_Manager is { } manager && LevelOf?.Invoke(manager.activeLevel) is { } data)
        {
            level = data;
            advice = BoardAdvice.For(data);
            due = Time.TimeSinceStart + Delay;
        }

        if (ReferenceManager.instance?.GlobalEventSystem is { } hub)
        {
            // Touching a train means the player has moved on: the card and those waiting go.
            hub.OnBallHit += _ =>
            {
                level = null;
                waiting.Clear();
                due = -1f;
                Dismiss();
            };
        }
    }

    protected override void Update()
    {
        if (due < 0f || Time.TimeSinceStart < due)
        {
            return;
        }

        if (level is not null)
        {
            // Decided at a fixed moment, so that a run plays the same way every time; the checker's
            // answer, begun as the level started, is there long before.
            var backOuts = advice?.GetAwaiter().GetResult().BackOuts() ?? 0;
            foreach (var idea in BoardIdeas.Of(level, backOuts))
            {
                if (!Seen(idea))
                {
                    waiting.Enqueue(idea);
                }
            }

            level = null;
        }

        // A card waits while a panel is open (the map, the settings) and comes once it closes.
        if (Showing is null && waiting.Count > 0 && PanelStack.Topmost is null)
        {
            Show(waiting.Dequeue());
        }

        if (Showing is not null || waiting.Count == 0)
        {
            due = -1f;
        }
    }

    /// <summary>Where the card stands over the board: its centre's height on the canvas.</summary>
    public float OverBoardY { get; set; }

    /// <summary>Where it stands over the "How to play" list: low, over the list's and the settings' CLOSE, so Enter takes GOT IT.</summary>
    public const float OverListY = 1450f;

    /// <summary>
    /// Shows an idea's card and marks it seen. Over the board (a first meeting) it takes no presses but
    /// on GOT IT, so the board stays playable; over the "How to play" list it covers what lies below.
    /// </summary>
    public void Show(BoardIdea idea, bool overList = false)
    {
        ArgumentNullException.ThrowIfNull(idea);
        StopPlaying();
        foreach (var (name, stage) in Stages)
        {
            stage.Stage.SetActive(name == idea.Name);
        }

        if (TitleText is not null)
        {
            TitleText.Value = idea.Title;
        }

        if (BodyText is not null)
        {
            BodyText.Value = idea.Text;
        }

        if (Card is not null)
        {
            RectTransform.Of(Card).AnchoredPosition = new Vector2(0, overList ? OverListY : OverBoardY);
            if (Card.GetComponent<Image>() is { } back)
            {
                back.RaycastTarget = overList;
            }

            Card.SetActive(true);
        }

        Showing = idea;
        if (Stages.TryGetValue(idea.Name, out var shown))
        {
            playing.AddRange(shown.Play());
        }

        PlayerPrefs.SetInt(SeenKey + idea.Name, 1);
        Log.Info("Card shown " + idea.Name);
    }

    /// <summary>Puts the card away; the next waiting card shows a moment later.</summary>
    public void Dismiss()
    {
        if (Showing is null)
        {
            return;
        }

        StopPlaying();
        Card?.SetActive(false);
        Showing = null;
        if (waiting.Count > 0)
        {
            due = Time.TimeSinceStart + 0.3f;
        }
    }

    private void StopPlaying()
    {
        foreach (var tween in playing)
        {
            tween.Kill();
        }

        playing.Clear();
    }
}
