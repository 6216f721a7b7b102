using RailPark.Engine.Audio;
using RailPark.Engine.Hosting;
using RailPark.Engine.Logging;
using RailPark.Engine.Raylib;
using RailPark.Game;

namespace RailPark;

/// <summary>
/// Starts the game in a window: the run (data folder, device log, levels, preferences, sound, the
/// stand-ins) and its first scene are made on a thread of their own while the window and its OpenGL
/// context open, and handed over to the window's thread before the first frame.
/// </summary>
public static class WindowStart
{
    /// <summary>
    /// The run and its open window, on <paramref name="firstScene"/> of the run's build (chosen from the
    /// run's context); null, with the reason on standard error and no window left open, when the run
    /// cannot be set up. <paramref name="options"/> gives the window's options for the run's data folder.
    /// </summary>
    public static (GameRun Run, WindowHost Host)? Open(
        string? dataDir,
        int? seed,
        int? testingLevel,
        bool verbose,
        Func<DeviceLog, IAudioBackend>? audio,
        Func<string, WindowOptions> options,
        Func<Engine.EngineContext, int> firstScene)
    {
        // The window's placement is kept in the data folder, and it is read before the window opens. A data
        // folder that cannot be made or a testing level the build does not have opens no window: the run,
        // made here, says what is wrong.
        if (GameRun.FullDataFolder(dataDir) is not { } folder || !CanMake(folder) || (testingLevel is int t && (t < 0 || t >= GameContent.ShippedLevelCount())))
        {
            return OneAfterTheOther(dataDir, seed, testingLevel, verbose, audio, options, firstScene);
        }

        GameRun? run = null;
        var host = WindowHost.Open(options(folder), () =>
        {
            run = GameRun.Create(folder, seed, testingLevel, echoLog: false, audio, verbose);
            if (run is null)
            {
                return null;
            }

            run.Context.Scenes.LoadSceneNow(firstScene(run.Context));
            StartupTimeline.Mark("first scene ready");
            return run.Context;
        });
        if (host is null)
        {
            run?.Dispose();
            return null;
        }

        return (run!, host);
    }

    /// <summary>The run first, then the window (what is wrong is said before any window opens).</summary>
    private static (GameRun Run, WindowHost Host)? OneAfterTheOther(string? dataDir, int? seed, int? testingLevel, bool verbose, Func<DeviceLog, IAudioBackend>? audio, Func<string, WindowOptions> options, Func<Engine.EngineContext, int> firstScene)
    {
        var run = GameRun.Create(dataDir, seed, testingLevel, echoLog: false, audio, verbose);
        if (run is null)
        {
            return null;
        }

        try
        {
            var host = new WindowHost(run.Context, options(run.DataFolder));
            run.Context.Scenes.LoadSceneNow(firstScene(run.Context));
            return (run, host);
        }
        catch
        {
            run.Dispose();
            throw;
        }
    }

    private static bool CanMake(string folder)
    {
        try
        {
            Directory.CreateDirectory(folder);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return false;
        }
    }
}
