using System.Globalization;
using RailPark.Engine.Logging;

namespace RailPark.Game;

/// <summary>
/// Everything the scenes are built from: the levels read from the level files, and the board's looks.
/// Made once per run; every scene load builds from it again.
/// </summary>
public sealed class GameContent
{
    private readonly Task<BoardLook> look;

    public GameContent(IReadOnlyList<LevelData> levels, BoardLook? look = null)
    {
        if (levels.Count == 0)
        {
            throw new ArgumentException("The game needs at least one level.", nameof(levels));
        }

        Levels = levels;
        boards = new IReadOnlyList<BoardPart>[levels.Count];

        // The looks' meshes are made on the thread pool: a start that opens on the splash does not wait
        // for them, and the board's scene asks for them a little later than they are begun.
        this.look = look is null ? Task.Run(() => new BoardLook()) : Task.FromResult(look);
    }

    private readonly IReadOnlyList<BoardPart>?[] boards;

    public IReadOnlyList<LevelData> Levels { get; }

    /// <summary>
    /// The playable parts of a level's board (what the camera is aimed from), worked out the first time
    /// they are asked for and kept: every scene load hands them to the level list again.
    /// </summary>
    public IReadOnlyList<BoardPart> BoardOf(int level)
    {
        var parts = Volatile.Read(ref boards[level]);
        if (parts is null)
        {
            // Games side by side may share the content; the first answer stands.
            parts = BoardFraming.PartsOf(Levels[level]);
            parts = Interlocked.CompareExchange(ref boards[level], parts, null) ?? parts;
        }

        return parts;
    }

    /// <summary>The board's looks (waiting for them while they are still being made).</summary>
    public BoardLook Look => look.GetAwaiter().GetResult();

    /// <summary>The level folder shipped beside the executable.</summary>
    public static string DefaultLevelFolder => Path.Combine(AppContext.BaseDirectory, "content", "levels");

    /// <summary>
    /// The shipped levels: the level folder beside the executable when there is one (a build from source),
    /// else the copies carried inside the program (a published single file), so the game finds its levels
    /// whatever the working folder.
    /// </summary>
    public static GameContent LoadShipped(DeviceLog log)
    {
        ArgumentNullException.ThrowIfNull(log);
        if (Interlocked.Exchange(ref shippedEarly, null) is not { } early)
        {
            return ReadShipped(log);
        }

        // Read ahead: what it logged goes into this log now, in its order, as if read here.
        var (content, lines, failure) = early.GetAwaiter().GetResult();
        foreach (var line in lines)
        {
            log.Write(line);
        }

        if (failure is not null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(failure);
        }

        return content!;
    }

    /// <summary>
    /// Starts reading the shipped levels on the thread pool, ahead of the run that will want them (a start
    /// reads them while its command line is still being parsed); the next <see cref="LoadShipped"/> takes
    /// what was read, with the lines it logged, instead of reading them again.
    /// </summary>
    public static void BeginReadingShipped()
    {
        if (Volatile.Read(ref shippedEarly) is not null)
        {
            return;
        }

        var early = new Task<(GameContent?, IReadOnlyList<LogLine>, Exception?)>(() =>
        {
            var lines = new CapturingLogSink();
            var log = new DeviceLog();
            log.AddSink(lines);
            try
            {
                return (ReadShipped(log), lines.Lines, null);
            }
            catch (InvalidDataException e)
            {
                return (null, lines.Lines, e);
            }
        });
        if (Interlocked.CompareExchange(ref shippedEarly, early, null) is null)
        {
            early.Start(TaskScheduler.Default);
        }
    }

    private static Task<(GameContent? Content, IReadOnlyList<LogLine> Lines, Exception? Failure)>? shippedEarly;

    private static GameContent ReadShipped(DeviceLog log) =>
        LevelLoader.LevelFiles(DefaultLevelFolder).Count > 0 ? Load(DefaultLevelFolder, log) : LoadEmbedded(log);

    /// <summary>How many levels <see cref="LoadShipped"/> gives, counted without reading them (a broken file keeps its slot).</summary>
    public static int ShippedLevelCount() =>
        LevelLoader.LevelFiles(DefaultLevelFolder).Count is var files and > 0 ? files : EmbeddedLevelNames().Count;

    /// <summary>The level files carried inside the program, in the order of play; a broken one is replaced in its slot as in <see cref="Load"/>.</summary>
    public static GameContent LoadEmbedded(DeviceLog log)
    {
        var assembly = typeof(GameContent).Assembly;
        return InSlots(EmbeddedLevelNames(), name =>
        {
            using var stream = assembly.GetManifestResourceStream(name)!;
            using var reader = new StreamReader(stream);
            return LevelLoader.Parse(reader.ReadToEnd(), name);
        }, "inside the program", log);
    }

    /// <summary>Names of the level files carried inside the program ("content/levels/01-first-ride.json", ...), in the order of play.</summary>
    public static IReadOnlyList<string> EmbeddedLevelNames() =>
        LevelLoader.InPlayOrder(typeof(GameContent).Assembly.GetManifestResourceNames()
            .Where(n => n.StartsWith(EmbeddedLevelPrefix, StringComparison.Ordinal) && n.EndsWith(".json", StringComparison.Ordinal))
            .Select(n => n[EmbeddedLevelPrefix.Length..]))
            .Select(n => EmbeddedLevelPrefix + n)
            .ToArray();

    private const string EmbeddedLevelPrefix = "content/levels/";

    /// <summary>
    /// Reads every level file of a folder in name order. A broken file is reported on the log with its
    /// name, path and fault, and its slot plays the next valid level (after the last file, the nearest
    /// valid one before it), so stored progress always opens the same file.
    /// </summary>
    public static GameContent Load(string folder, DeviceLog log) =>
        InSlots(LevelLoader.LevelFiles(folder), LevelLoader.LoadFile, "in " + folder, log);

    /// <summary>Files read at once when a folder is read: each is parsed on its own, so a start reads them side by side.</summary>
    private const int ReadersAtOnce = 4;

    /// <summary>
    /// Reads every file into its slot (or its fault), several at a time. Another failure than a bad level
    /// file comes out as the first file in order that met one would have thrown it.
    /// </summary>
    private static void ReadAll(IReadOnlyList<string> files, Func<string, LevelData> read, LevelData?[] slots, string?[] faults)
    {
        var failures = new System.Runtime.ExceptionServices.ExceptionDispatchInfo?[files.Count];
        var next = -1;
        void Reader()
        {
            for (var i = Interlocked.Increment(ref next); i < files.Count; i = Interlocked.Increment(ref next))
            {
                try
                {
                    slots[i] = read(files[i]);
                }
                catch (LevelFileException e)
                {
                    faults[i] = e.Message;
                }
                catch (Exception e)
                {
                    failures[i] = System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e);
                }
            }
        }

        var helpers = new Task[Math.Clamp(Math.Min(Environment.ProcessorCount, ReadersAtOnce) - 1, 0, Math.Max(files.Count - 1, 0))];
        for (var h = 0; h < helpers.Length; h++)
        {
            helpers[h] = Task.Run(Reader);
        }

        Reader();
        Task.WaitAll(helpers);
        foreach (var failure in failures)
        {
            failure?.Throw();
        }
    }

    private static GameContent InSlots(IReadOnlyList<string> files, Func<string, LevelData> read, string where, DeviceLog log)
    {
        var slots = new LevelData?[files.Count];
        var faults = new string?[files.Count];
        ReadAll(files, read, slots, faults);

        if (!slots.Any(s => s is not null))
        {
            for (var i = 0; i < files.Count; i++)
            {
                log.Error("Level file rejected: " + faults[i]);
            }

            throw new InvalidDataException($"No valid level file {where}.");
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
