using System.Diagnostics;
using System.Globalization;
using RailPark.Engine;
using RailPark.Engine.Audio;
using RailPark.Engine.Hosting;
using RailPark.Engine.Logging;
using RailPark.Engine.Raylib;

namespace RailPark.Bench;

/// <summary>
/// The window benchmark: a game in a real window against a bare Raylib-cs loop drawing the same frames
/// (bench/RailPark.Peer), side by side in one run, both capped at 60 frames a second in a 540x960
/// window. Each side runs in a process of its own (Raylib allows one window per process, and CPU time
/// and memory are per process); the sides take turns so that a busy machine weighs on both alike. The
/// game says how a run is set up and what each frame does; this class knows nothing else of it.
/// <para>
/// CPU per frame is the process's user plus system time (every thread, the software rasteriser's
/// included) over the frames drawn. The bare side first runs the game without a window to record what
/// each frame shows, drops the engine, then replays the recording. Memory is the resident size,
/// sampled by a timer thread during the measured frames.
/// </para>
/// </summary>
public sealed class WindowBenchmark
{
    public const int Width = 540;
    public const int Height = 960;
    public const int Fps = 60;

    /// <summary>Frames of each cycle after its start that the allocation count leaves out (a new scene's first frames).</summary>
    public const int SettleFrames = 20;

    /// <summary>
    /// Sets up a run of the game in a data folder, for a scenario: <see cref="FirstStart"/>,
    /// <see cref="Busiest"/> (the most trains) or <see cref="Quiet"/> (trains that run without
    /// meeting, so a frame has nothing new to make); null when it cannot.
    /// </summary>
    public delegate (EngineContext Context, IDisposable Owner, int FirstScene, int BoardScene)? GameFactory(string dataDir, string scenario, Func<DeviceLog, IAudioBackend>? audio);

    public const string FirstStart = "first";
    public const string Busiest = "busiest";
    public const string Quiet = "quiet";

    private readonly GameFactory create;
    private readonly Action<EngineContext, int> drive;
    private readonly int cycleFrames;
    private string? frameLog;

    /// <param name="create">How the game is set up.</param>
    /// <param name="drive">What the game does before frame N of a measured run (reloads, sends trains).</param>
    /// <param name="cycleFrames">Length of the drive's cycle; frame 0 of each is a reload.</param>
    public WindowBenchmark(GameFactory create, Action<EngineContext, int> drive, int cycleFrames)
    {
        this.create = create;
        this.drive = drive;
        this.cycleFrames = cycleFrames;
    }

    /// <summary>The whole benchmark (no <paramref name="child"/>), or one side of it in this process.</summary>
    public int Run(double minutes, double seconds, int rounds, string? child, string? record, string? frameLog, TextWriter output)
    {
        this.frameLog = frameLog is null ? null : Path.GetFullPath(frameLog);
        if (record is not null && child is null)
        {
            return Record(record);
        }

        if (!WindowHost.DisplayAvailable)
        {
            Console.Error.WriteLine("bench window needs a display: run it under xvfb-run or in a desktop session.");
            return 1;
        }

        return child is null ? RunParent(minutes, seconds, rounds, output) : RunChild(child, seconds);
    }

    /// <summary>Seconds a window is left alone before its rest is measured (past the splash, the loading screen and the hint's showing).</summary>
    public const double RestWarmup = 20.0;

    /// <summary>Seconds over which a window's rest is measured.</summary>
    public const double RestSpan = 20.0;

    /// <summary>
    /// Records two cycles of the busiest level (a reload and every train sent) as the peer replays them:
    /// what the renderer is given each frame, written by <see cref="FrameRecorder.Save"/>. Runs headless.
    /// </summary>
    public int Record(string path)
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "railpark-record-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        try
        {
            var bare = new FrameRecorder();
            if (create(dataDir, Busiest, audio: null) is not { } run)
            {
                return 2;
            }

            using (run.Owner)
            {
                var context = run.Context;
                using var host = new HeadlessHost(context);
                context.Scenes.LoadSceneNow(run.BoardScene);
                for (var i = 0; i < 2 * cycleFrames; i++)
                {
                    drive(context, i);
                    host.Step(1);
                    bare.Record(context);
                }

                bare.EndRecording();
            }

            bare.Save(path);
            Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"recorded {bare.FrameCount} frames to {path}"));
            return 0;
        }
        finally
        {
            try
            {
                Directory.Delete(dataDir, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>Rounds of the game's own program's starts (each program's splash and board, and the peer's first frame).</summary>
    public const int ProgramStartupRounds = 5;

    /// <summary>Seconds from the peer's start to its first frame, in a process of its own.</summary>
    public static double PeerFirstFrame() => Peer("first")["seconds"];

    /// <summary>The peer program, built beside this one.</summary>
    private static string PeerProgram => Path.Combine(AppContext.BaseDirectory, "RailPark.Peer.dll");

    /// <summary>Runs the peer with these arguments and reads back its "result key=value ..." line.</summary>
    private static Dictionary<string, double> Peer(params string[] args) => Result("peer " + string.Join(' ', args), "dotnet", [PeerProgram, .. args]);

    private int RunParent(double minutes, double seconds, int rounds, TextWriter output)
    {
        var splash = new List<Dictionary<string, double>>();
        var board = new List<Dictionary<string, double>>();
        for (var i = 0; i < 3; i++)
        {
            splash.Add(Child("startup-splash", 1));
            board.Add(Child("startup-board", 1));
        }

        // The peer replays the busiest level's frames as recorded now, so the board's current look is in it.
        var stream = Path.Combine(Path.GetTempPath(), "railpark-frames-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + ".bin");
        var recorded = Result("record", Environment.ProcessPath ?? "dotnet", [.. SelfArgs(), "window", "--record", stream], expectResult: false);
        _ = recorded;
        var peerFirst = new List<Dictionary<string, double>>();
        for (var i = 0; i < 3; i++)
        {
            peerFirst.Add(Peer("first"));
        }

        // The game's own program, built and published, as a player starts it, against the peer in the same rounds.
        var programs = ProgramStartup.Measure(ProgramStartupRounds, PeerFirstFrame);

        var game = new List<Dictionary<string, double>>();
        var bare = new List<Dictionary<string, double>>();
        var ratios = new List<double>();
        try
        {
            for (var i = 0; i < rounds; i++)
            {
                var g = Child("game", seconds);
                var b = Peer("replay", stream, seconds.ToString(CultureInfo.InvariantCulture));
                game.Add(g);
                bare.Add(b);
                ratios.Add(g["cpu_ms"] / b["cpu_ms"]);
            }
        }
        finally
        {
            File.Delete(stream);
        }

        var gameCpu = Median(game, "cpu_ms");
        var bareCpu = Median(bare, "cpu_ms");
        ratios.Sort();
        Say(output, "window cpu ratio to the peer (median of rounds)", ratios[ratios.Count / 2], "");
        Say(output, "window cpu ratio to the peer (lowest round)", ratios[0], "");
        Say(output, "window cpu ratio to the peer (highest round)", ratios[^1], "");
        Say(output, "window cpu ratio rounds", ratios.Count, "rounds");
        Say(output, "window cpu per frame", gameCpu, "ms");
        Say(output, "window cpu per frame (peer)", bareCpu, "ms");
        Say(output, "window main thread cpu per frame", Median(game, "main_ms"), "ms");
        Say(output, "window main thread cpu per frame (peer)", Median(bare, "main_ms"), "ms");
        Say(output, "window frame time median", Median(game, "median_ms"), "ms");
        Say(output, "window frame time p99", Median(game, "p99_ms"), "ms");
        Say(output, "window frame time median (peer)", Median(bare, "median_ms"), "ms");
        Say(output, "window frame time p99 (peer)", Median(bare, "p99_ms"), "ms");
        // Allocation of every frame of every round on every thread: the largest and the sum over the steady
        // frames (every frame but those that carry out a reload), then the largest reload frame.
        Say(output, "window alloc per steady frame max", game.Max(d => d["alloc_max_b"]), "B");
        Say(output, "window alloc steady frames total", game.Sum(d => d["alloc_total_b"]), "B");
        Say(output, "window alloc steady frames that allocate", game.Sum(d => d["alloc_frames"]), "frames");
        Say(output, "window alloc steady frames counted", game.Sum(d => d["frames"] - d["reload_frames"]), "frames");
        Say(output, "window alloc per reload frame max", game.Max(d => d["reload_alloc_max_b"]), "B");
        Say(output, "first splash frame", Median(splash, "seconds"), "s");
        Say(output, "first board frame", Median(board, "seconds"), "s");
        var peerFirstFrame = Median(peerFirst, "seconds");
        Say(output, "first frame (peer)", peerFirstFrame, "s");
        Say(output, "first splash frame to the peer's first frame", Median(splash, "seconds") / peerFirstFrame, "");
        Say(output, "first board frame to the peer's first frame", Median(board, "seconds") / peerFirstFrame, "");
        programs.Print(output);
        Say(output, "window peak memory", game.Max(d => d["peak_mb"]), "MB");
        Say(output, "window peak memory (peer)", bare.Max(d => d["peak_mb"]), "MB");

        // A window left alone: the game on its first board once the hint shows, the peer waiting for events.
        var rest = Child("rest", RestSpan);
        var peerRest = Peer("rest", RestSpan.ToString(CultureInfo.InvariantCulture));
        Say(output, "rest cpu (first board, hint shown)", rest["rest_cpu_pct"], "% of one core");
        Say(output, "rest cpu (peer, event waiting)", peerRest["rest_cpu_pct"], "% of one core");
        var growth = Child("game", minutes * 60.0);
        var span = string.Create(CultureInfo.InvariantCulture, $"{minutes:0.##} min");
        Say(output, "window memory growth over " + span, 100.0 * (growth["rss_last_mb"] - growth["rss_first_mb"]) / growth["rss_first_mb"], "%");
        Say(output, "window memory growth run", growth["frames"] / Fps / 60.0, "min");
        Say(output, "window managed heap growth over " + span, 100.0 * (growth["heap_last_mb"] - growth["heap_first_mb"]) / Math.Max(growth["heap_first_mb"], 1e-9), "%");
        return 0;
    }

    private static void Say(TextWriter output, string name, double value, string unit) =>
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name}: {value:0.###}{(unit.Length > 0 ? " " + unit : "")}"));

    private static double Median(List<Dictionary<string, double>> runs, string key)
    {
        var sorted = runs.Select(r => r[key]).Order().ToArray();
        return sorted[sorted.Length / 2];
    }

    /// <summary>The arguments that start this program again: the program's file when it runs under dotnet.</summary>
    private static string[] SelfArgs()
    {
        var args = Environment.GetCommandLineArgs();
        var host = Environment.ProcessPath ?? "dotnet";
        return Path.GetFileNameWithoutExtension(host) == "dotnet" && args.Length > 0 ? [args[0]] : [];
    }

    /// <summary>Runs one side in a process of its own and reads back its "result key=value ..." line.</summary>
    private Dictionary<string, double> Child(string which, double seconds) =>
        Result(which, Environment.ProcessPath ?? "dotnet", [.. SelfArgs(), "window", "--child", which, "--seconds", seconds.ToString(CultureInfo.InvariantCulture), .. frameLog is null ? Array.Empty<string>() : ["--frame-log", frameLog]]);

    private static Dictionary<string, double> Result(string which, string program, string[] arguments, bool expectResult = true)
    {
        var psi = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in arguments)
        {
            psi.ArgumentList.Add(a);
        }

        using var p = Process.Start(psi) ?? throw new InvalidOperationException("The benchmark's child process did not start.");
        var stderr = p.StandardError.ReadToEndAsync();
        var lines = new List<string>();
        while (p.StandardOutput.ReadLine() is { } line)
        {
            lines.Add(line);
        }

        p.WaitForExit();
        var result = lines.LastOrDefault(l => l.StartsWith("result ", StringComparison.Ordinal));
        if (p.ExitCode != 0 || (result is null && expectResult))
        {
            throw new InvalidOperationException($"The {which} side failed (exit {p.ExitCode}):\n{string.Join('\n', lines.TakeLast(10))}\n{stderr.Result}");
        }

        var d = new Dictionary<string, double>();
        foreach (var pair in (result ?? "result ")["result ".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var eq = pair.IndexOf('=', StringComparison.Ordinal);
            d[pair[..eq]] = double.Parse(pair[(eq + 1)..], CultureInfo.InvariantCulture);
        }

        return d;
    }

    private int RunChild(string which, double seconds)
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "railpark-bench-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        try
        {
            return which switch
            {
                "startup-splash" => Startup(dataDir, board: false),
                "startup-board" => Startup(dataDir, board: true),
                "game" => GameSide(dataDir, seconds),
                "rest" => RestSide(dataDir, seconds),
                "steady-alloc" => SteadyAllocation(dataDir),
                _ => 2,
            };
        }
        finally
        {
            try
            {
                // The turn's device log says what the game did when (a park, a turn back), for lining up
                // with the frame log.
                var deviceLog = Path.Combine(dataDir, "device.log");
                if (frameLog is not null && which == "game" && File.Exists(deviceLog))
                {
                    File.Copy(deviceLog, string.Create(CultureInfo.InvariantCulture, $"{frameLog}.device-{Environment.ProcessId}.log"), overwrite: true);
                }

                Directory.Delete(dataDir, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>Seconds from the process's start to the first frame shown of the splash, or of the board as <c>play</c> starts it.</summary>
    private int Startup(string dataDir, bool board)
    {
        // As the game starts: the run and its first scene are made while the window opens.
        (EngineContext Context, IDisposable Owner, int FirstScene, int BoardScene)? made = null;
        var ui = new UiRenderer();
        var opened = WindowHost.Open(new WindowOptions { Width = Width, Height = Height, TargetFps = Fps }, () =>
        {
            made = create(dataDir, FirstStart, log => new RaylibAudioBackend(log));
            if (made is not { } run)
            {
                return null;
            }

            run.Context.Scenes.LoadSceneNow(board ? run.BoardScene : run.FirstScene);
            return run.Context;
        });
        if (opened is null || made is not { } run)
        {
            ui.Dispose();
            made?.Owner.Dispose();
            return 2;
        }

        using (run.Owner)
        {
            using var host = opened;
            host.AddOverlay(ui);
            host.Step();
            using var self = Process.GetCurrentProcess();
            var s = (DateTime.Now - self.StartTime).TotalSeconds;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"result seconds={s:0.####}"));
        }

        return 0;
    }

    private int GameSide(string dataDir, double seconds)
    {
        if (create(dataDir, Busiest, audio: null) is not { } run)
        {
            return 2;
        }

        using (run.Owner)
        {
            var context = run.Context;
            using var host = OpenWarmed(context, run.BoardScene);

            var frames = (int)(seconds * Fps);
            var meter = new Meter(frames, frameLog);
            meter.Start();

            // Every byte any thread allocates counts, the player's own actions between frames included: a
            // frame's share is what was allocated since the end of the frame before. A reload is counted
            // apart: the frame that carries it out and the next, before which the host tidies memory after
            // the load (a full collection, whose finalizers run meanwhile).
            var before = GC.GetTotalAllocatedBytes(precise: true);
            for (var i = 0; i < frames; i++)
            {
                drive(context, i);
                if (!host.Step())
                {
                    break;
                }

                var now = GC.GetTotalAllocatedBytes(precise: true);
                meter.Frame(i, now - before, reload: i % cycleFrames <= 1);
                before = now;
            }

            meter.Stop();
        }

        return 0;
    }

    /// <summary>
    /// The game as a first start shows it, left alone: past the splash and the loading screen onto the
    /// first board with its hint, then the process's CPU over <paramref name="seconds"/>, in percent of
    /// one core.
    /// </summary>
    private int RestSide(string dataDir, double seconds)
    {
        if (create(dataDir, FirstStart, log => new RaylibAudioBackend(log)) is not { } run)
        {
            return 2;
        }

        using (run.Owner)
        {
            using var host = new WindowHost(run.Context, new WindowOptions { Width = Width, Height = Height, TargetFps = Fps });
            host.AddOverlay(new UiRenderer());
            run.Context.Scenes.LoadSceneNow(run.FirstScene);
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed.TotalSeconds < RestWarmup && host.Step())
            {
            }

            var cpu = ProcessFigures.CpuTime();
            var measured = Stopwatch.StartNew();
            while (measured.Elapsed.TotalSeconds < seconds && host.Step())
            {
            }

            var used = ProcessFigures.CpuTime() - cpu;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"result rest_cpu_pct={100.0 * used.TotalSeconds / measured.Elapsed.TotalSeconds:0.###} frames_drawn={host.FramesDrawn} frames={host.Frames}"));
        }

        return 0;
    }

    /// <summary>The game's window on the board, run through two cycles of the scenario so caches and the JIT are warm.</summary>
    private WindowHost OpenWarmed(EngineContext context, int boardScene)
    {
        var host = new WindowHost(context, new WindowOptions { Width = Width, Height = Height, TargetFps = Fps, RestWhenStill = false });
        host.AddOverlay(new UiRenderer());
        context.Scenes.LoadSceneNow(boardScene);
        for (var i = 0; i < 2 * cycleFrames; i++)
        {
            drive(context, i);
            host.Step();
        }

        return host;
    }

    /// <summary>
    /// Managed bytes the frame's thread allocates over frames of the quiet scenario while its trains
    /// run: the window's steady state, which should allocate nothing.
    /// </summary>
    private int SteadyAllocation(string dataDir)
    {
        if (create(dataDir, Quiet, audio: null) is not { } run)
        {
            return 2;
        }

        using (run.Owner)
        {
            var context = run.Context;
            using var host = OpenWarmed(context, run.BoardScene);

            // The frames of the quiet scenario from shortly after the departure to before the first
            // train can reach its hole, counted in the host's time: a slow machine draws fewer of them.
            long bytes = 0;
            var counted = 0;
            var sent = -1f;
            for (var i = 0; i < cycleFrames; i++)
            {
                drive(context, i);
                if (i == 4)
                {
                    sent = host.Elapsed;
                }

                var since = sent < 0f ? -1f : host.Elapsed - sent;
                if (since > 0.85f)
                {
                    break;
                }

                var before = GC.GetAllocatedBytesForCurrentThread();
                host.Step();
                var a = GC.GetAllocatedBytesForCurrentThread() - before;
                if (since >= 0.15f)
                {
                    bytes += a;
                    counted++;
                }

            }

            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"result alloc_b={bytes} frames={counted} mesh_calls={host.LastMeshDrawCalls}"));
        }

        return 0;
    }

    /// <summary>
    /// Frame intervals, CPU time, steady-frame allocations and resident memory of a measured run; the
    /// memory is sampled on the frame thread from a kept buffer, so that sampling allocates nothing.
    /// </summary>
    private sealed class Meter(int frames, string? logPath)
    {
        private readonly double[] intervals = new double[frames];
        private readonly long[] allocs = new long[frames];
        private readonly bool[] reloads = new bool[frames];
        private readonly FrameLog? log = logPath is null ? null : new FrameLog(frames);
        private long last;
        private TimeSpan cpu;
        private TimeSpan mainCpu;
        private long peak;
        private long first;
        private long firstHeap;
        private int measured;

        public void Start()
        {
            first = ProcessFigures.ResidentBytes();
            firstHeap = GC.GetTotalMemory(forceFullCollection: true);
            peak = first;
            cpu = ProcessFigures.CpuTime();
            mainCpu = ProcessFigures.ThreadCpuTime();
            last = Stopwatch.GetTimestamp();
            log?.Start();
        }

        // Resident memory is sampled on the frame thread, four times a second at 60 FPS: a timer's
        // callbacks would run on the thread pool, whose first use of a timer thread allocates in the
        // middle of the measured frames.
        private const int PeakEvery = 15;

        public void Frame(int i, long allocated, bool reload)
        {
            var now = Stopwatch.GetTimestamp();
            intervals[i] = Stopwatch.GetElapsedTime(last, now).TotalMilliseconds;
            allocs[i] = allocated;
            reloads[i] = reload;
            last = now;
            measured = i + 1;
            log?.Frame(i, now);
            if (i % PeakEvery == 0)
            {
                peak = Math.Max(peak, ProcessFigures.ResidentBytes());
            }
        }

        public void Stop()
        {
            var used = ProcessFigures.CpuTime() - cpu;
            var usedMain = ProcessFigures.ThreadCpuTime() - mainCpu;
            var final = ProcessFigures.ResidentBytes();
            var finalHeap = GC.GetTotalMemory(forceFullCollection: true);
            var n = Math.Max(1, measured);
            var sorted = intervals.AsSpan(0, n).ToArray();
            Array.Sort(sorted);
            var steady = Enumerable.Range(0, n).Where(i => !reloads[i]).Select(i => allocs[i]).ToArray();
            var reloading = Enumerable.Range(0, n).Where(i => reloads[i]).Select(i => allocs[i]).ToArray();
            var alloc = steady.Length == 0 ? 0 : steady.Average();
            var allocMax = steady.Length == 0 ? 0 : steady.Max();
            var allocTotal = steady.Sum();
            var allocFrames = steady.Count(a => a > 0);
            var reloadMax = reloading.Length == 0 ? 0 : reloading.Max();
            const double mb = 1024.0 * 1024.0;
            if (logPath is not null)
            {
                log?.Write(logPath, n, allocs, reloads);
            }

            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"result cpu_ms={used.TotalMilliseconds / n:0.###} main_ms={usedMain.TotalMilliseconds / n:0.###} median_ms={sorted[n / 2]:0.###} p99_ms={sorted[Math.Min(n - 1, (int)(n * 0.99))]:0.###} alloc_b={alloc:0.#} alloc_max_b={allocMax} alloc_total_b={allocTotal} alloc_frames={allocFrames} reload_alloc_max_b={reloadMax} reload_frames={reloading.Length} peak_mb={Math.Max(peak, final) / mb:0.#} rss_first_mb={first / mb:0.#} rss_last_mb={final / mb:0.#} heap_first_mb={firstHeap / mb:0.#} heap_last_mb={finalHeap / mb:0.#} frames={n}"));
        }
    }
}

/// <summary>
/// What the window benchmark's <c>--frame-log</c> keeps of every measured frame, in arrays sized before
/// the run so that keeping it allocates nothing: when the frame ended, the bytes the frame thread
/// allocated, the collections so far, the thread pool's threads and finished work items, the process's
/// threads and the methods compiled so far (the tiered compiler's work included). Written out after
/// the run, one line a frame, with the wall-clock time (UTC) and the monotonic clock's ticks, so a trace
/// taken from outside the process can be lined up with the frames.
/// </summary>
internal sealed class FrameLog(int frames)
{
    private readonly long[] ends = new long[frames];
    private readonly int[] collections = new int[frames * 3];
    private readonly int[] poolThreads = new int[frames];
    private readonly long[] poolDone = new long[frames];
    private readonly long[] own = new long[frames];
    private readonly int[] threads = new int[frames];
    private readonly long[] jitted = new long[frames];
    private DateTime startUtc;
    private long start;
    private long ownBefore;
    private int castPairsFirst;

    public void Start()
    {
        castPairsFirst = CastPairs();
        startUtc = DateTime.UtcNow;
        start = Stopwatch.GetTimestamp();
        ownBefore = GC.GetAllocatedBytesForCurrentThread();
    }

    /// <summary>Called on the frame thread at the end of frame <paramref name="i"/>.</summary>
    public void Frame(int i, long timestamp)
    {
        ends[i] = timestamp;
        var ownNow = GC.GetAllocatedBytesForCurrentThread();
        own[i] = ownNow - ownBefore;
        ownBefore = ownNow;
        threads[i] = ProcessFigures.ThreadCount();
        jitted[i] = System.Runtime.JitInfo.GetCompiledMethodCount();
        for (var g = 0; g < 3; g++)
        {
            collections[(i * 3) + g] = GC.CollectionCount(g);
        }

        poolThreads[i] = ThreadPool.ThreadCount;
        poolDone[i] = ThreadPool.CompletedWorkItemCount;
    }

    /// <summary>
    /// The size of the runtime's table of type casts (the pairs it can hold), read from the runtime's
    /// own field; -1 where this runtime has no such field. A table that grew between the first and the
    /// last frame allocated in one of them.
    /// </summary>
    private static int CastPairs()
    {
        var field = typeof(object).Assembly.GetType("System.Runtime.CompilerServices.CastHelpers")
            ?.GetField("s_table", System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.NonPublic);
        // The table's first entry holds its own bookkeeping; an entry is six ints.
        return field?.GetValue(null) is int[] table ? (table.Length / 6) - 1 : -1;
    }

    public void Write(string path, int count, long[] allocs, bool[] reloads)
    {
        var lines = new List<string>(count + 1)
        {
            string.Create(CultureInfo.InvariantCulture, $"turn pid={Environment.ProcessId} frames={count} start_utc={startUtc:O} start_ticks={start} ticks_per_second={Stopwatch.Frequency} cast_table_pairs={castPairsFirst}->{CastPairs()}"),
        };
        for (var i = 0; i < count; i++)
        {
            var at = startUtc + Stopwatch.GetElapsedTime(start, ends[i]);
            lines.Add(string.Create(CultureInfo.InvariantCulture,
                $"frame={i} bytes={allocs[i]} frame_thread_bytes={own[i]} reload={(reloads[i] ? 1 : 0)} end_utc={at:HH:mm:ss.ffffff} end_ticks={ends[i]} gc={collections[i * 3]}/{collections[(i * 3) + 1]}/{collections[(i * 3) + 2]} pool_threads={poolThreads[i]} pool_done={poolDone[i]} threads={threads[i]} methods_compiled={jitted[i]}"));
        }

        File.AppendAllLines(path, lines);
    }
}

/// <summary>Process figures the window benchmark reads: CPU time of all threads and resident memory.</summary>
public static class ProcessFigures
{
    /// <summary>User plus system CPU time of the whole process (every thread, the rasteriser's included).</summary>
    public static TimeSpan CpuTime()
    {
        using var p = Process.GetCurrentProcess();
        return p.TotalProcessorTime;
    }

    /// <summary>CPU time of the calling thread (user plus system; Linux only, else zero).</summary>
    public static TimeSpan ThreadCpuTime()
    {
        try
        {
            var stat = File.ReadAllText("/proc/thread-self/stat");
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            var ticks = long.Parse(fields[11], System.Globalization.CultureInfo.InvariantCulture) + long.Parse(fields[12], System.Globalization.CultureInfo.InvariantCulture);
            return TimeSpan.FromSeconds(ticks / 100.0);
        }
        catch (IOException)
        {
            return TimeSpan.Zero;
        }
        catch (UnauthorizedAccessException)
        {
            return TimeSpan.Zero;
        }
    }

    private static readonly byte[] Stat = new byte[1024];
    private static Microsoft.Win32.SafeHandles.SafeFileHandle? stat;

    /// <summary>
    /// The process's threads now (0 where the platform does not say), read from /proc/self/stat into a
    /// kept buffer so that it allocates nothing.
    /// </summary>
    public static int ThreadCount()
    {
        if (!OperatingSystem.IsLinux())
        {
            return 0;
        }

        lock (StatmGate)
        {
            stat ??= File.OpenHandle("/proc/self/stat");
            var n = RandomAccess.Read(stat, Stat, 0);

            // The name in parentheses may hold spaces; the thread count is the 18th field after it.
            var i = n - 1;
            while (i > 0 && Stat[i] != (byte)')')
            {
                i--;
            }

            for (var field = 0; field < 18 && i < n; i++)
            {
                if (Stat[i] == (byte)' ')
                {
                    field++;
                }
            }

            var count = 0;
            for (; i < n && Stat[i] >= (byte)'0' && Stat[i] <= (byte)'9'; i++)
            {
                count = (count * 10) + (Stat[i] - (byte)'0');
            }

            return count;
        }
    }

    private static readonly Lock StatmGate = new();
    private static readonly byte[] Statm = new byte[128];
    private static Microsoft.Win32.SafeHandles.SafeFileHandle? statm;

    /// <summary>
    /// Resident memory now, in bytes (0 where the platform does not say). On Linux it reads
    /// /proc/self/statm into a kept buffer, so the sampler allocates nothing while allocation is counted.
    /// </summary>
    public static long ResidentBytes()
    {
        if (!OperatingSystem.IsLinux())
        {
            using var p = Process.GetCurrentProcess();
            return p.WorkingSet64;
        }

        lock (StatmGate)
        {
            statm ??= File.OpenHandle("/proc/self/statm");
            var n = RandomAccess.Read(statm, Statm, 0);

            // The second field: resident pages.
            var i = 0;
            while (i < n && Statm[i] != (byte)' ')
            {
                i++;
            }

            long pages = 0;
            for (i++; i < n && Statm[i] >= (byte)'0' && Statm[i] <= (byte)'9'; i++)
            {
                pages = (pages * 10) + (Statm[i] - (byte)'0');
            }

            return pages * Environment.SystemPageSize;
        }
    }
}
