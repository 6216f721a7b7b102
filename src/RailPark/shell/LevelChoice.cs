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

    private static readonly ContextLocal<DailyChoice?> ChosenDaily = new();

    /// <summary>The level being played again; null when the stored level is played.</summary>
    public static int? Replay { get => Chosen.Value; set => Chosen.Value = value; }

    /// <summary>The daily board being played; it stays through RETRY and goes with a pass.</summary>
    public static DailyChoice? Daily { get => ChosenDaily.Value; set => ChosenDaily.Value = value; }

    /// <summary>The levels a GamePlay scene is built with: the game's, and after them the daily board when one is chosen.</summary>
    public static IReadOnlyList<LevelData> LevelsOf(GameContent content)
    {
        ArgumentNullException.ThrowIfNull(content);
        return Daily is { } daily ? [.. content.Levels, daily.Level] : content.Levels;
    }

    /// <summary>The data of a level of the scene by index (the daily board after the game's levels); null outside them.</summary>
    public static LevelData? LevelOf(GameContent? content, int index)
    {
        if (content is null || index < 0)
        {
            return null;
        }

        return index < content.Levels.Count ? content.Levels[index] : index == content.Levels.Count ? Daily?.Level : null;
    }

    /// <summary>Whether the level played is the daily board.</summary>
    public static bool PlayingDaily(GameContent? content) =>
        content is not null && Daily is not null && ReferenceManager.instance?.Level_Manager?.activeLevel == content.Levels.Count;
}
