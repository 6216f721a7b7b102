using RailPark.Engine;

namespace RailPark.Game;

/// <summary>
/// A level the player chose to play again from the map. It outlives the scene reloads of its attempts
/// (a RETRY plays it again) and is given up by a pass, after which the stored level plays once more.
/// While it is set the level manager plays it as it plays a testing level: nothing stored advances and
/// no achievement is counted, but a better best is kept.
/// </summary>
public static class LevelChoice
{
    private static readonly ContextLocal<int?> Chosen = new();

    /// <summary>The level being played again; null when the stored level is played.</summary>
    public static int? Replay { get => Chosen.Value; set => Chosen.Value = value; }
}
