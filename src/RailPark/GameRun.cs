using RailPark.Engine;
using RailPark.Engine.Audio;
using RailPark.Engine.Hosting;
using RailPark.Engine.Logging;
using RailPark.Engine.Prefs;
using RailPark.Game;

namespace RailPark;

/// <summary>
/// One run of the game: the data folder with its preferences file and device log, the engine context,
/// the content and the scenes. Disposing saves the preferences and closes the log.
/// </summary>
public sealed class GameRun : IDisposable
{
    private readonly FileLogSink? fileLog;
    private readonly MonetisationServices? monetisation;
    private readonly DataFolderLock folderLock;
    private bool disposed;

    private GameRun(EngineContext context, FileLogSink? fileLog, string dataFolder, MonetisationServices? monetisation, DataFolderLock folderLock)
    {
        Context = context;
        this.folderLock = folderLock;
        this.fileLog = fileLog;
        DataFolder = dataFolder;
        this.monetisation = monetisation;

        // A process ended from elsewhere (the window host ends it when its window is destroyed from
        // outside) still closes the files.
        AppDomain.CurrentDomain.ProcessExit += OnProcessExit;
    }

    public EngineContext Context { get; }

    public string DataFolder { get; }

    /// <summary>The device log's file in the data folder; it rotates into "device.log.1".</summary>
    public const string LogFileName = "device.log";

    /// <summary>
    /// The platform's per-user data folder: $XDG_DATA_HOME/RailPark, else ~/.local/share/RailPark (the home
    /// as <see cref="AccountHome"/> finds it). Null when there is no home to put it in.
    /// </summary>
    public static string? DefaultDataFolder()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg))
        {
            return Path.Combine(xdg, "RailPark");
        }

        return AccountHome.Find() is { } home ? Path.Combine(home, ".local", "share", "RailPark") : null;
    }

    /// <summary>The data folder a run of <paramref name="dataDir"/> uses, as a full path; null when the name is not a usable path.</summary>
    public static string? FullDataFolder(string? dataDir)
    {
        try
        {
            return (dataDir ?? DefaultDataFolder()) is { } folder ? Path.GetFullPath(folder) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return null;
        }
    }

    /// <summary>
    /// Sets up a run; null (with the reason on standard error) when the data folder or the levels cannot be used.
    /// With <paramref name="echoLog"/> every log line is printed on standard output (scripts read it);
    /// without it error lines go to standard error and info lines only to the log file, unless
    /// <paramref name="verbose"/> prints them on standard output too. <paramref name="levels"/> plays the
    /// levels of another folder instead of the shipped ones. The run holds the data folder's lock
    /// (<paramref name="heldLock"/>, when the caller took it already); a folder another game uses is refused.
    /// </summary>
    public static GameRun? Create(string? dataDir, int? seed, int? testingLevel, bool echoLog, Func<DeviceLog, IAudioBackend>? audio = null, bool verbose = false, string? levels = null, DataFolderLock? heldLock = null)
    {
        var run = CreateLocked(dataDir, seed, testingLevel, echoLog, audio, verbose, levels, ref heldLock);
        if (run is null)
        {
            heldLock?.Dispose();
        }

        return run;
    }

    private static GameRun? CreateLocked(string? dataDir, int? seed, int? testingLevel, bool echoLog, Func<DeviceLog, IAudioBackend>? audio, bool verbose, string? levels, ref DataFolderLock? heldLock)
    {
        // The game's sounds are made in code, once; they are ready by the time the first scene wants them.
        _ = Task.Run(() => GameSounds.Shared);
        var folder = dataDir ?? DefaultDataFolder();
        if (folder is null)
        {
            var home = Environment.GetEnvironmentVariable("HOME");
            Console.Error.WriteLine(AccountHome.Missing(home, AccountHome.FromUserDatabase()));
            return null;
        }

        FileLogSink? fileLog;

        // A disk that fills up under the data folder's files is told once on standard error, whichever file meets it first.
        var problems = new FirstLineWriter(Console.Error);
        try
        {
            folder = Path.GetFullPath(folder);
            Directory.CreateDirectory(folder);
            heldLock ??= DataFolderLock.Take(folder, Console.Error);
            if (heldLock is null)
            {
                return null;
            }

            fileLog = new FileLogSink(Path.Combine(folder, LogFileName), problems: problems);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"The data folder '{folder}' cannot be used: {e.Message}");
            return null;
        }

        var log = new DeviceLog { Problems = problems };
        log.AddSink(echoLog ? new TextWriterLogSink(Console.Out) : new ConsoleLogSink(verbose ? Console.Out : null, Console.Error));

        log.AddSink(fileLog);
        StartupTimeline.Mark("device log open");

        // The sound device opens while the levels and the preferences are read; what it logs meanwhile is
        // written where it always was, after the preferences, and what it logs later goes straight on.
        var soundLines = new HeldLines();
        var soundLog = new DeviceLog { Problems = problems };
        soundLog.AddSink(soundLines);
        var openingSound = audio is null ? null : Task.Run(() => audio(soundLog));

        // The ad and analytics stand-ins' files are opened (a first start writes the ad settings, forced to
        // disk) while the levels, the preferences, the sound device and the engine are made, when the start
        // plays the shipped levels with the level asked for among them (else once the levels are read); what
        // was wrong with them is logged where it always was, after the engine.
        var opening = levels is null && (testingLevel is not int asked || (asked >= 0 && asked < GameContent.ShippedLevelCount()))
            ? Task.Run(() => MonetisationServices.Open(folder, problems))
            : null;
        GameContent content;
        try
        {
            content = levels is null ? GameContent.LoadShipped(log) : GameContent.Load(levels, log);
        }
        catch (InvalidDataException e)
        {
            Console.Error.WriteLine(e.Message);
            openingSound?.GetAwaiter().GetResult().Dispose();
            CloseUnused(opening);
            fileLog.Dispose();
            return null;
        }

        StartupTimeline.Mark("levels read");
        if (testingLevel is int t && (t < 0 || t >= content.Levels.Count))
        {
            Console.Error.WriteLine($"--level {t} is not a level of this build: levels are 0 to {content.Levels.Count - 1}.");
            openingSound?.GetAwaiter().GetResult().Dispose();
            CloseUnused(opening);
            fileLog.Dispose();
            return null;
        }

        opening ??= Task.Run(() => MonetisationServices.Open(folder, problems));
        var prefs = new PrefsStore(Path.Combine(folder, "prefs.json"), log);
        StartupTimeline.Mark("preferences read");
        var audioBackend = openingSound?.GetAwaiter().GetResult();
        soundLines.Release(log);
        StartupTimeline.Mark("audio backend open");
        var context = new EngineContext(new EngineOptions
        {
            Log = log,
            Prefs = prefs,
            Seed = seed ?? Environment.TickCount,
            AudioBackend = audioBackend,
        });
        StartupTimeline.Mark("engine context made");
        MonetisationServices monetisation;
        try
        {
            var (opened, errors) = opening.GetAwaiter().GetResult();
            foreach (var error in errors)
            {
                log.Error(error);
            }

            monetisation = opened;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"The analytics outbox files in {folder} cannot be opened: {e.Message}");
            context.Dispose();
            fileLog.Dispose();
            return null;
        }

        StartupTimeline.Mark("ad and analytics stand-ins open");
        GameSetup.RegisterScenes(context, content, new GameOptions { TestingLevel = testingLevel, Monetisation = monetisation, StartupScreens = true });
        StartupTimeline.Mark("scenes registered");
        return new GameRun(context, fileLog, folder, monetisation, heldLock);
    }

    private void OnProcessExit(object? sender, EventArgs e) => Dispose();

    /// <summary>Closes the stand-ins' files of a start that does not go on (a failure to open them is of no more use).</summary>
    private static void CloseUnused(Task<(MonetisationServices Services, IReadOnlyList<string> Errors)>? opening)
    {
        try
        {
            opening?.GetAwaiter().GetResult().Services.Dispose();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    /// <summary>Lines held until their place in the log comes, then written in order; later ones go straight to it.</summary>
    private sealed class HeldLines : ILogSink
    {
        private readonly Lock gate = new();
        private readonly List<LogLine> held = [];
        private DeviceLog? target;

        public void Write(LogLine line)
        {
            DeviceLog? to;
            lock (gate)
            {
                to = target;
                if (to is null)
                {
                    held.Add(line);
                    return;
                }
            }

            to.Write(line);
        }

        public void Release(DeviceLog log)
        {
            lock (gate)
            {
                foreach (var line in held)
                {
                    log.Write(line);
                }

                held.Clear();
                target = log;
            }
        }
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        AppDomain.CurrentDomain.ProcessExit -= OnProcessExit;
        Context.Dispose();
        monetisation?.Dispose();
        fileLog?.Dispose();
        folderLock.Dispose();
    }
}
