using System.Globalization;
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
    /// name, path and fault, and its slot plays the next valid level (after the last file, the nearest
    /// valid one before it), so stored progress always opens the same file.
    /// </summary>
    public static GameContent Load(string folder, DeviceLog log)
    {
        var files = LevelLoader.LevelFiles(folder);
        var slots = new LevelData?[files.Count];
        var faults = new string?[files.Count];
        for (var i = 0; i < files.Count; i++)
        {
            try
            {
                slots[i] = LevelLoader.LoadFile(files[i]);
            }
            catch (LevelFileException e)
            {
                faults[i] = e.Message;
            }
        }

        if (!slots.Any(s => s is not null))
        {
            for (var i = 0; i < files.Count; i++)
            {
                log.Error("Level file rejected: " + faults[i]);
            }

            throw new InvalidDataException($"No valid level file in {folder}.");
        }

        var levels = new LevelData[files.Count];
        for (var i = 0; i < files.Count; i++)
        {
            if (slots[i] is { } level)
            {
                levels[i] = level;
                continue;
            }

            var stand = Enumerable.Range(i + 1, files.Count - i - 1).Concat(Enumerable.Range(0, i).Reverse()).First(k => slots[k] is not null);
            levels[i] = slots[stand]!;
            log.Error($"Level file rejected: {faults[i]}; level {(i + 1).ToString(CultureInfo.InvariantCulture)} plays {Path.GetFileName(files[stand])} in its place.");
        }

        return new GameContent(levels);
    }
}
