using RailPark.Engine;
using RailPark.Engine.Audio;
using RailPark.Engine.Hosting;
using RailPark.Engine.Logging;
using RailPark.Game;

namespace RailPark;

/// <summary>
/// A start of the game in a window. The run (data folder, device log, levels, preferences, sound, the
/// stand-ins) and its first scene are made by <see cref="SetUp"/>, which the window host calls on a
/// thread of its own while the window and its OpenGL context open; the context is then handed over to
/// the window's thread. What would make the run fail is looked at first (<see cref="Prepare"/>), so a
/// start that cannot be set up says why before any window opens. Disposing disposes the run.
/// </summary>
public sealed class GameStart(string? dataDir, int? seed, int? testingLevel, bool verbose, Func<DeviceLog, IAudioBackend>? audio, Func<EngineContext, int> firstScene) : IDisposable
{
    private string? folder;
    private DataFolderLock? folderLock;

    /// <summary>
    /// Begins, on the thread pool, what a command line that plays the game (in a window or with
    /// <c>play</c>) will want first: the shipped levels. Other commands do not start it.
    /// </summary>
    public static void BeginEarly(string[] args)
    {
        ArgumentNullException.ThrowIfNull(args);
        if (args.Length == 0 || args[0] == "play" || args[0].StartsWith('-'))
        {
            GameContent.BeginReadingShipped();
        }
    }

    /// <summary>The run, once <see cref="SetUp"/> (or <see cref="Prepare"/>) has made it.</summary>
    public GameRun? Run { get; private set; }

    /// <summary>
    /// The data folder the run will use (the window keeps its placement there, read before it opens);
    /// null, with the reason on standard error, when the run cannot be set up.
    /// </summary>
    public string? Prepare()
    {
        if (GameRun.FullDataFolder(dataDir) is { } full && CanMake(full) && (testingLevel is not int t || (t >= 0 && t < GameContent.ShippedLevelCount())))
        {
            // A folder another game uses is refused before any window opens.
            folderLock = DataFolderLock.Take(full, Console.Error);
            if (folderLock is null)
            {
                return null;
            }

            folder = full;
            return full;
        }

        // The run says what is wrong (or, should it be right after all, is the one used).
        Run = GameRun.Create(dataDir, seed, testingLevel, echoLog: false, audio, verbose);
        folder = Run?.DataFolder;
        return folder;
    }

    /// <summary>Makes the run and loads its first scene; the run's context, or null when it cannot be made (it says why).</summary>
    public EngineContext? SetUp()
    {
        if (Run is null)
        {
            var held = folderLock;
            folderLock = null;
            Run = GameRun.Create(folder ?? dataDir, seed, testingLevel, echoLog: false, audio, verbose, heldLock: held);
        }

        if (Run is null)
        {
            return null;
        }

        // The context is current where it was made; this may be another thread.
        Run.Context.MakeCurrent();
        Run.Context.Scenes.LoadSceneNow(firstScene(Run.Context));
        StartupTimeline.Mark("first scene ready");
        return Run.Context;
    }

    public void Dispose()
    {
        Run?.Dispose();
        folderLock?.Dispose();
    }

    private static bool CanMake(string path)
    {
        try
        {
            Directory.CreateDirectory(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return false;
        }
    }
}
