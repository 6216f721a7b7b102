using RailPark.Engine.Logging;

namespace RailPark.Game;

/// <summary>
/// Everything the scenes are built from: the levels read from the level files, and the board's looks.
/// Made once per run; every scene load builds from it again.
/// </summary>
public sealed class GameContent
{
    public GameContent(IReadOnlyList<LevelData> levels, BoardLook? look = null)
    {
        if (levels.Count == 0)
        {
            throw new ArgumentException("The game needs at least one level.", nameof(levels));
        }

        Levels = levels;
        Look = look ?? new BoardLook();
    }

    public IReadOnlyList<LevelData> Levels { get; }

    public BoardLook Look { get; }

    /// <summary>The level folder shipped beside the executable.</summary>
    public static string DefaultLevelFolder => Path.Combine(AppContext.BaseDirectory, "content", "levels");

    /// <summary>
    /// Reads every level file of a folder in name order. A broken file is reported on the log with its
    /// name, path and fault, and left out; the game plays on with the valid levels.
    /// </summary>
    public static GameContent Load(string folder, DeviceLog log)
    {
        var levels = new List<LevelData>();
        foreach (var file in LevelLoader.LevelFiles(folder))
        {
            try
            {
                levels.Add(LevelLoader.LoadFile(file));
            }
            catch (LevelFileException e)
            {
                log.Error("Level file rejected: " + e.Message);
            }
        }

        if (levels.Count == 0)
        {
            throw new InvalidDataException($"No valid level file in {folder}.");
        }

        return new GameContent(levels);
    }
}
