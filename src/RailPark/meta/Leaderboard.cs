using RailPark.Engine.Core;
using RailPark.Engine.Logging;

namespace RailPark.Game;

/// <summary>
/// The leaderboard panel's controller. Keeps the first live instance; the HUD shows the panel and
/// then asks it to refresh.
/// </summary>
public sealed class Leaderboard : Behaviour
{
    private static Leaderboard? first;

    public static Leaderboard? Instance => first is { IsAlive: true } ? first : null;

    public GameObject? LeaderBoardUI { get; set; }

    protected override void Awake()
    {
        if (Instance is null)
        {
            first = this;
        }
    }

    /// <summary>Refreshes the board; called after its panel is shown.</summary>
    public void CallEnable() => Log.Info("Activeboard");

    public void ClosePanel(bool check) => LeaderBoardUI?.SetActive(check);
}
