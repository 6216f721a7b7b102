namespace RailPark.Game;

/// <summary>
/// Where in the game a rewarded ad is shown, and what its overlay says once the reward is earned: the
/// out-of-moves panel's "+5 TRIES" gives tries, the first hint of a level gives a hint and nothing else.
/// </summary>
public sealed record RewardedPlacement(string Name, string EarnedText)
{
    public static readonly RewardedPlacement Tries = new("tries", "Reward earned: +5 tries");

    public static readonly RewardedPlacement Hint = new("hint", "Reward earned: a hint");
}
