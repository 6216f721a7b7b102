using RailPark.Engine;
using RailPark.Engine.Timing;
using RailPark.Engine.Tweening;

namespace RailPark.Game;

/// <summary>
/// Flying coins: a burst of coin images shown near a point of the UI, each flying to a fixed target.
/// The coins come from a pool filled once at creation and go back to it when they land, so no coin
/// object is made or destroyed after that. Also keeps a plain counter, <see cref="Coins"/>.
/// </summary>
public sealed class AnimatedThings : Behaviour
{
    /// <summary>The amount a positioned burst adds to "CurrentCash", whatever the number of coins.</summary>
    public const int CashPerBurst = 50;

    /// <summary>How long every coin flies, in seconds.</summary>
    public const float FlightSeconds = 0.8f;

    private static readonly ContextLocal<AnimatedThings?> first = new();

    public static AnimatedThings? Instance => first.Value is { IsAlive: true } live ? live : null;

    public GameObject? animatedCoinPrefab { get; set; }

    public GameObject? target { get; set; }

    public GameObject? cashParent { get; set; }

    public RectTransform? canvasRect { get; set; }

    public Camera? mainCam { get; set; }

    public int maxCoins { get; set; } = 20;

    public Queue<GameObject> coinsQueue { get; private set; } = new();

    public float minAnimDuration { get; set; } = 0.5f;

    public float maxAnimDuration { get; set; } = 0.9f;

    public Ease easeType { get; set; } = Ease.InBack;

    public float spread { get; set; }

    public Vector3 targetPosition { get; private set; }

    private int _c;

    public int Coins
    {
        get => _c;
        set => _c = value;
    }

    protected override void Awake()
    {
        if (Instance is null)
        {
            first.Value = this;
        }

        if (target is not null)
        {
            targetPosition = target.Transform.Position;
        }

        PrepareCoins();
    }

    /// <summary>
    /// Starts a burst of <paramref name="amount"/> coins at <paramref name="collectedCoinPosition"/> (a local
    /// position inside <see cref="canvasRect"/>), then adds 50 to "CurrentCash".
    /// </summary>
    public void AddCoins(Vector3 collectedCoinPosition, int amount)
    {
        Animate(collectedCoinPosition, amount);
        AchievementDataManager.Add(AchievementDataManager.CurrentCashKey, CashPerBurst);
    }

    /// <summary>Adds to <see cref="Coins"/>; no animation and nothing stored.</summary>
    public void AddCoins(int amount) => Coins += amount;

    private void PrepareCoins()
    {
        if (animatedCoinPrefab is null)
        {
            return;
        }

        for (var i = 0; i < maxCoins; i++)
        {
            var coin = Instantiate(animatedCoinPrefab, cashParent?.Transform ?? Transform);
            if (canvasRect is not null)
            {
                coin.Transform.SetParent(canvasRect.Transform, worldPositionStays: true);
            }

            coin.SetActive(false);
            coinsQueue.Enqueue(coin);
        }
    }

    private void Animate(Vector3 collectedCoinPosition, int amount)
    {
        for (var i = 0; i < amount; i++)
        {
            // An empty queue makes no coin for this turn; coins that land later are not used for this burst.
            if (!coinsQueue.TryDequeue(out var coin))
            {
                continue;
            }

            coin.SetActive(true);
            var r = GameRandom.Range(-spread, spread);
            coin.Transform.LocalPosition = new Vector3(collectedCoinPosition.X + r, collectedCoinPosition.Y, collectedCoinPosition.Z);
            coin.Transform.TweenMove(targetPosition, FlightSeconds).SetEase(easeType).OnComplete(() =>
            {
                coin.SetActive(false);
                coinsQueue.Enqueue(coin);
            });
        }
    }
}
