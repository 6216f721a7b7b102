using System.Globalization;
using RailPark.Engine.Input;
using RailPark.Engine.Logging;
using RailPark.Engine.Prefs;
using RailPark.Engine.Tweening;

namespace RailPark.Game;

/// <summary>
/// The hint: while every train stands still, the HUD's hint button (or the H key) rings the train to
/// touch next on a shortest winning line from the board as it stands, the checker solving the trains
/// parked now within the tries left. When no win is left it says so and offers RETRY. The first hint
/// on a level is paid by a rewarded ad of its own (no reward, no hint), handled as the "+5 TRIES"
/// continue is; once paid ("HintPaid_" and the level, or "HintPaid_daily_" and the date), the board's
/// hints are free. A run without ads gives them free.
/// </summary>
public sealed class HintGiver : Behaviour
{
    public const string Key = "H";

    private const string PaidKey = "HintPaid_";

    private Task<BoardAdvice>? advice;
    private MediationManager? waitingOn;
    private bool locked;
    private Tween? pulse;

    /// <summary>The data of a level by index.</summary>
    public Func<int, LevelData?>? LevelOf { get; set; }

    public Button? HintButton { get; set; }

    /// <summary>The ring over the train to touch.</summary>
    public GameObject? Ring { get; set; }

    /// <summary>The card that says no win is left, with its RETRY.</summary>
    public GameObject? NoWin { get; set; }

    /// <summary>The set whose train the ring marks; -1 when none is ringed.</summary>
    public int Ringed { get; private set; } = -1;

    private static int ActiveLevel => ReferenceManager.instance?.Level_Manager?.activeLevel ?? -1;

    /// <summary>Whether a level's hints are paid for.</summary>
    public static bool Paid(int level) => PlayerPrefs.GetInt(PaidKey + level.ToString(CultureInfo.InvariantCulture)) > 0;

    /// <summary>The stored key of the played board's payment: per level, and per date for the daily board.</summary>
    private static string PlayedKey()
    {
        var manager = ReferenceManager.instance?.Level_Manager;
        return LevelChoice.Daily is { } daily && manager is { isTesting: true } && manager.activeLevel == manager.Levels.Count - 1
            ? PaidKey + "daily_" + daily.DateText
            : PaidKey + ActiveLevel.ToString(CultureInfo.InvariantCulture);
    }

    protected override void Start()
    {
        if (LevelOf?.Invoke(ActiveLevel) is { } data)
        {
            advice = BoardAdvice.For(data);
        }

        if (ReferenceManager.instance?.GlobalEventSystem is { } hub)
        {
            hub.OnBallHit += _ => Clear();
            hub.OnMissionPass += () =>
            {
                locked = true;
                Clear();
            };
            hub.OnMissionFail += Clear;
        }
    }

    protected override void OnDestroy()
    {
        Unhook();

        // The ring's pulse loops without end: it goes with the scene.
        pulse?.Kill();
        pulse = null;
    }

    protected override void Update()
    {
        var level = BoardWatch.Played;
        var usable = !locked && level is not null && BoardWatch.InPlay(level) && BoardWatch.AllStill(level);
        if (HintButton is not null && HintButton.Interactable != usable)
        {
            HintButton.Interactable = usable;
        }

        if (usable && GameInput.GetKeyDown(Key) && FirstTimeCards.BoardFree())
        {
            Ask();
        }

        // A hint speaks of the board at rest: once a train is under way it is out of date.
        if (level is not null && (Ringed >= 0 || NoWin is { ActiveSelf: true }) && !BoardWatch.AllStill(level))
        {
            Clear();
        }

        Follow();
    }

    /// <summary>Asks for a hint: paid by a rewarded ad the first time on a level, then given.</summary>
    public void Ask()
    {
        var level = BoardWatch.Played;
        if (locked || level is null || !BoardWatch.InPlay(level) || !BoardWatch.AllStill(level))
        {
            return;
        }

        Sound_Manager.instance?.PlayButtonClickSound();
        FirstTimeCards.Current?.Dismiss();
        Log.Info("Hint requested");
        if (PlayerPrefs.GetInt(PlayedKey()) > 0 || MediationManager.instance is not { } ads)
        {
            Give();
            return;
        }

        if (waitingOn != ads)
        {
            Unhook();
            waitingOn = ads;
            ads.RewardedAdClosedAfterReward += Rewarded;
        }

        ads.ShowRewardedAd(RewardedPlacement.Hint);
    }

    /// <summary>Works out the next touch from the board as it stands and rings its train, or says that no win is left.</summary>
    public void Give()
    {
        var level = BoardWatch.Played;
        if (level is null || advice is null || ReferenceManager.instance?.Input_Manager is not { } input)
        {
            return;
        }

        Clear();
        var next = advice.GetAwaiter().GetResult().NextTouch(BoardWatch.Parked(level), input.NumberOfTries);
        if (next is int set && set < level.Set.Count)
        {
            Log.Info("Hint: touch set " + set.ToString(CultureInfo.InvariantCulture));
            Ringed = set;
            if (Ring is not null)
            {
                Ring.SetActive(true);
                Ring.Transform.LocalScale = Vector3.One;
                pulse = Ring.Transform.TweenScale(1.18f, 0.45f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
                Follow();
            }
        }
        else
        {
            Log.Info("Hint: no win left");
            NoWin?.SetActive(true);
        }
    }

    private void Rewarded()
    {
        Unhook();
        if (!IsAlive)
        {
            return;
        }

        PlayerPrefs.SetInt(PlayedKey(), 1);
        Give();
    }

    private void Unhook()
    {
        if (waitingOn is not null)
        {
            waitingOn.RewardedAdClosedAfterReward -= Rewarded;
            waitingOn = null;
        }
    }

    private void Clear()
    {
        Ringed = -1;
        pulse?.Kill();
        pulse = null;
        if (Ring is { ActiveSelf: true })
        {
            Ring.SetActive(false);
        }

        if (NoWin is { ActiveSelf: true })
        {
            NoWin.SetActive(false);
        }
    }

    /// <summary>Keeps the ring over the ringed train where the camera shows it.</summary>
    private void Follow()
    {
        if (Ringed < 0 || Ring is null || PlayRunner.TrainOfSet(Ringed) is not { } train || Camera.Main is not { } camera)
        {
            return;
        }

        var p = camera.WorldToScreenPoint(train.Transform.Position);
        RectTransform.Of(Ring).AnchoredPosition = new Vector2(p.X, p.Y);
    }
}
