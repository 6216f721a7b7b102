/*
 * Runs one command in two roles. Started plainly, it is the parent: it starts further copies of
 * the program with the hidden --child option, one after another, and prints medians and maxima of
 * what they report. Started with --child, it runs the one side named and writes a single "result
 * key=value ..." line to standard output. That line is the only way figures travel between the
 * processes, so the keys written by a side and the keys looked up by RunParent must change
 * together. The game side and the bare side drive the same cycle of reloads and sends through
 * DriveCycle and are measured by a Meter, which expects Start, then Frame with an index rising
 * from 0, then Stop.
 */
using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using RailPark.Engine;
using RailPark.Engine.Hosting;
using RailPark.Engine.Logging;
using RailPark.Engine.Raylib;

namespace RailPark.Game;

/// <summary>
/// <c>bench window</c>: the game in a real window against a bare Raylib-cs loop drawing the same frames,
/// side by side in one run, both capped at 60 frames a second in a 540x960 window. The busiest level
/// (the one with the most sets) is played with every train sent off, again every few seconds. Each
/// side runs in its own process (Raylib allows one window per process, and CPU time and memory are
/// per process); the sides take turns so that a busy machine weighs on both alike.
/// <para>
/// CPU per frame is the process's user plus system time (all threads, the software rasteriser's
/// included) over the frames drawn. The bare loop first runs the game without a window to record what
/// each frame shows, drops the engine, then replays the recording into its window.
/// </para>
/// </summary>
public static class WindowBench
{
    public const int Width = 540;
    public const int Height = 960;
    /// <summary>
    /// Both the frame cap and the factor that turns seconds into frame counts: a turn of 15 s is
    /// 900 frames, however long those frames really take.
    /// </summary>
    public const int Fps = 60;

    /// <summary>Frames between two sends of every train (the scene is reloaded first).</summary>
    public const int CycleFrames = 180;

    /// <summary>Frames after a reload that the allocation count leaves out (the new scene's first frames).</summary>
    public const int SettleFrames = 20;

    /// <summary>
    /// Builds the subcommand with its options and its action. The action returns the exit code: 1
    /// without a display, 2 for refused arguments, otherwise whatever the parent or child run
    /// returns.
    /// </summary>
    public static Command Command()
    {
        var minutes = new Option<double>("--minutes") { Description = "Length of the memory-growth run, in minutes.", DefaultValueFactory = _ => 10.0 };
        var seconds = new Option<double>("--seconds") { Description = "Length of each side-by-side turn, in seconds.", DefaultValueFactory = _ => 15.0 };
        var rounds = new Option<int>("--rounds") { Description = "Turns of each side.", DefaultValueFactory = _ => 3 };
        // Names the side to run, and its presence is what makes this process a child. It is hidden
        // because Child passes it, not the user.
        var child = new Option<string?>("--child") { Hidden = true };
        var command = new Command("window", "Window figures of the busiest level side by side with a bare Raylib-cs loop (needs a display).");
        command.Options.Add(minutes);
        command.Options.Add(seconds);
        command.Options.Add(rounds);
        command.Options.Add(child);
        command.SetAction(parse =>
        {
            if (!WindowHost.DisplayAvailable)
            {
                Console.Error.WriteLine("bench window needs a display: run it under xvfb-run or in a desktop session.");
                return 1;
            }

            var m = parse.GetValue(minutes);
            var s = parse.GetValue(seconds);
            var r = parse.GetValue(rounds);
            if (m <= 0 || s <= 0 || r < 1)
            {
                Console.Error.WriteLine("--minutes and --seconds must be above 0 and --rounds at least 1.");
                return 2;
            }

            // A child is given only --child and --seconds, so it takes the defaults of --minutes
            // and --rounds and uses neither.
            return parse.GetValue(child) is { } which ? RunChild(which, s) : RunParent(m, s, r, Console.Out);
        });
        return command;
    }

    /// <summary>
    /// Each call to Child blocks until that process has ended, so no two sides ever compete for the
    /// processor. A failed child throws out of here before any figure is printed.
    /// </summary>
    private static int RunParent(double minutes, double seconds, int rounds, TextWriter output)
    {
        var splash = new List<double>();
        var board = new List<double>();
        for (var i = 0; i < 3; i++)
        {
            splash.Add(Field(Child("startup-splash", 0), "seconds"));
            board.Add(Field(Child("startup-board", 0), "seconds"));
        }

        var game = new List<Dictionary<string, double>>();
        var bare = new List<Dictionary<string, double>>();
        for (var i = 0; i < rounds; i++)
        {
            game.Add(Child("game", seconds));
            bare.Add(Child("bare", seconds));
        }

        // The growth run is the ordinary game side, only longer: 10 minutes become 600 s, which is
        // 36000 frames in one process.
        var growth = Child("game", minutes * 60.0);
        var gameCpu = Median(game, "cpu_ms");
        var bareCpu = Median(bare, "cpu_ms");
        // A ratio of medians, without a unit: 2.0 ms for the game against 1.6 ms for the bare loop
        // prints 1.25.
        Say(output, "window overhead ratio", gameCpu / bareCpu, "");
        Say(output, "window cpu per frame (game)", gameCpu, "ms");
        Say(output, "window cpu per frame (bare loop)", bareCpu, "ms");
        Say(output, "window frame time median (game)", Median(game, "median_ms"), "ms");
        Say(output, "window frame time p99 (game)", Median(game, "p99_ms"), "ms");
        Say(output, "window frame time median (bare loop)", Median(bare, "median_ms"), "ms");
        Say(output, "window frame time p99 (bare loop)", Median(bare, "p99_ms"), "ms");
        Say(output, "window alloc per frame", Median(game, "alloc_b"), "B");
        Say(output, "first splash frame", Median(splash), "s");
        Say(output, "first board frame", Median(board), "s");
        // Peaks take the largest value of the rounds, not the median, since a peak reached in one
        // round is still the peak.
        Say(output, "window peak memory", game.Max(d => d["peak_mb"]), "MB");
        Say(output, "window peak memory (bare loop)", bare.Max(d => d["peak_mb"]), "MB");
        // Growth is relative to the resident memory when measuring began, after the warm-up: from
        // 200 MB to 210 MB is 5 %.
        Say(output, "window memory growth 10 min", 100.0 * (growth["rss_last_mb"] - growth["rss_first_mb"]) / growth["rss_first_mb"], "%");
        // The length comes from the frames measured at the nominal rate, not from a clock: 36000 /
        // 60 / 60 gives 10 min.
        Say(output, "window memory growth run", growth["frames"] / Fps / 60.0, "min");
        return 0;
    }

    /// <summary>
    /// Writes "name: value unit" with up to three decimals and a point as the decimal sign in every
    /// locale. An empty unit adds no trailing space.
    /// </summary>
    private static void Say(TextWriter output, string name, double value, string unit) =>
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name}: {value:0.###}{(unit.Length > 0 ? " " + unit : "")}"));

    /// <summary>
    /// Takes the middle element of a sorted copy, so the caller's list keeps its order. For an even
    /// count it is the upper of the middle two, with no averaging: 1, 2, 3, 4 gives 3. The list
    /// must not be empty.
    /// </summary>
    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted[sorted.Length / 2];
    }

    /// <summary>
    /// Picks one figure out of each run and takes its median. A run whose result line lacks the key
    /// throws KeyNotFoundException.
    /// </summary>
    private static double Median(List<Dictionary<string, double>> runs, string key) => Median(runs.Select(r => r[key]).ToList());

    private static double Field(Dictionary<string, double> d, string key) => d[key];

    /// <summary>Runs one side in a process of its own and reads back its "key=value" line.</summary>
    private static Dictionary<string, double> Child(string which, double seconds)
    {
        var psi = new ProcessStartInfo(Environment.ProcessPath ?? "dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // When the build runs through the dotnet host, the process path is the host itself, so the
        // program's assembly has to be its first argument. The "dotnet" fallback above takes this
        // branch too.
        if (Path.GetFileNameWithoutExtension(psi.FileName) == "dotnet")
        {
            psi.ArgumentList.Add(typeof(WindowBench).Assembly.Location);
        }

        // The number is written with the invariant culture, so that a decimal comma of the user's
        // locale does not reach the command line.
        foreach (var a in new[] { "bench", "window", "--child", which, "--seconds", seconds.ToString(CultureInfo.InvariantCulture) })
        {
            psi.ArgumentList.Add(a);
        }

        using var p = Process.Start(psi) ?? throw new InvalidOperationException("The benchmark's child process did not start.");
        // Standard error is drained in the background while the loop below reads standard output.
        // Reading one to its end before the other could hang both processes once the child fills
        // the unread pipe.
        var stderr = p.StandardError.ReadToEndAsync();
        var lines = new List<string>();
        while (p.StandardOutput.ReadLine() is { } line)
        {
            lines.Add(line);
        }

        p.WaitForExit();
        // The child may print other lines as well, so only lines with this prefix count, and the
        // last of them wins.
        var result = lines.LastOrDefault(l => l.StartsWith("result ", StringComparison.Ordinal));
        // A clean exit without a result line is also a failure. The message carries the last ten
        // output lines and all of standard error, as the child's own output is not shown
        // otherwise.
        if (p.ExitCode != 0 || result is null)
        {
            throw new InvalidOperationException($"The {which} side failed (exit {p.ExitCode}):\n{string.Join('\n', lines.TakeLast(10))}\n{stderr.Result}");
        }

        var d = new Dictionary<string, double>();
        // "result cpu_ms=1.5 frames=900" becomes two entries, cpu_ms 1.5 and frames 900. Pairs are
        // split at spaces, so neither a key nor a value may contain one.
        foreach (var pair in result["result ".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var eq = pair.IndexOf('=', StringComparison.Ordinal);
            d[pair[..eq]] = double.Parse(pair[(eq + 1)..], CultureInfo.InvariantCulture);
        }

        return d;
    }

    private static int RunChild(string which, double seconds)
    {
        // The process id in the name keeps children from sharing saved data, so each side starts
        // from a folder of its own.
        var dataDir = Path.Combine(Path.GetTempPath(), "railpark-bench-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        try
        {
            return which switch
            {
                "startup-splash" => Startup(dataDir, board: false),
                "startup-board" => Startup(dataDir, board: true),
                "game" => GameSide(dataDir, seconds),
                "bare" => BareSide(dataDir, seconds),
                _ => 2,
            };
        }
        finally
        {
            try
            {
                // By now the chosen side has returned and disposed its run, so the folder is no
                // longer in use by it. An IOException, which includes a folder that was never
                // created, is ignored so that cleaning up does not spoil a finished measurement.
                Directory.Delete(dataDir, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>
    /// Counts from the operating system's start time of the process, so loading the runtime is
    /// included, which a stopwatch started in the program would miss. Both times are local.
    /// </summary>
    private static double SinceProcessStart()
    {
        using var self = Process.GetCurrentProcess();
        return (DateTime.Now - self.StartTime).TotalSeconds;
    }

    /// <summary>Seconds from the process's start to the first frame shown of the splash, or of the board as <c>play</c> starts it.</summary>
    private static int Startup(string dataDir, bool board)
    {
        using var run = GameRun.Create(dataDir, seed: 1, testingLevel: null, echoLog: false, log => new RaylibAudioBackend(log));
        if (run is null)
        {
            return 2;
        }

        using var host = new WindowHost(run.Context, new WindowOptions { Width = Width, Height = Height, TargetFps = Fps });
        host.AddOverlay(new UiRenderer());
        run.Context.Scenes.LoadSceneNow(board ? GameSetup.GamePlayIndex(run.Context) : GameSetup.FirstScene(run.Context));
        // One step draws the first frame. The time is read straight after it, before the host and
        // the run are disposed.
        host.Step();
        var s = SinceProcessStart();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"result seconds={s:0.####}"));
        return 0;
    }

    /// <summary>
    /// Returns the index of the level with the most sets. The comparison is strict, so the first of
    /// equals wins: counts of 5, 7, 7 give index 1. Both sides call it and therefore play the same
    /// level.
    /// </summary>
    private static int BusiestLevel()
    {
        var content = GameContent.LoadShipped(new DeviceLog());
        var busiest = 0;
        for (var i = 1; i < content.Levels.Count; i++)
        {
            if (content.Levels[i].Sets.Count > content.Levels[busiest].Sets.Count)
            {
                busiest = i;
            }
        }

        return busiest;
    }

    /// <summary>Reloads the board and sends every train of the level off.</summary>
    private static void SendEveryTrain(EngineContext context)
    {
        // Without a level manager or an event hub there is no board to act on, and the call does
        // nothing.
        var manager = ReferenceManager.instance?.Level_Manager;
        var hub = ReferenceManager.instance?.GlobalEventSystem;
        if (manager is null || hub is null)
        {
            return;
        }

        foreach (var set in manager.Levels[manager.activeLevel].Set)
        {
            // Sets without a ball are passed over.
            if (set.ball is { } ball)
            {
                hub.HitBall(ball);
            }
        }
    }

    /// <summary>What a frame of the cycle does: reload at its start, send every train two frames later.</summary>
    private static void DriveCycle(EngineContext context, int frame)
    {
        // With a cycle of 180, frames 0, 180 and 360 ask for the reload and frames 3, 183 and 363
        // send the trains. The gap gives the new scene time to be in place before its trains are
        // looked up.
        var f = frame % CycleFrames;
        if (f == 0)
        {
            context.Scenes.LoadScene(GameSetup.GamePlayIndex(context));
        }
        else if (f == 3)
        {
            SendEveryTrain(context);
        }
    }

    private static int GameSide(string dataDir, double seconds)
    {
        using var run = GameRun.Create(dataDir, seed: 1, testingLevel: BusiestLevel(), echoLog: false);
        if (run is null)
        {
            return 2;
        }

        var context = run.Context;
        using var host = new WindowHost(context, new WindowOptions { Width = Width, Height = Height, TargetFps = Fps });
        host.AddOverlay(new UiRenderer());
        context.Scenes.LoadSceneNow(GameSetup.GamePlayIndex(context));
        var frames = (int)(seconds * Fps);
        var meter = new Meter(frames);
        // Two whole cycles, 360 frames, run unmeasured, so that first-time loading and compiling
        // stay out of the figures. Being whole cycles, they leave the measured frame 0 at the
        // start of a cycle again.
        for (var i = 0; i < 2 * CycleFrames; i++)
        {
            DriveCycle(context, i);
            host.Step();
        }

        meter.Start();
        for (var i = 0; i < frames; i++)
        {
            DriveCycle(context, i);
            // Frames 0 to 19 of each cycle are left out and 20 to 179 counted, so a turn of 900
            // frames averages allocations over 800.
            var steady = i % CycleFrames >= SettleFrames;
            // The count covers this thread only and brackets just the step, so neither DriveCycle
            // nor the meter adds to it.
            var before = GC.GetAllocatedBytesForCurrentThread();
            host.Step();
            meter.Frame(i, steady ? GC.GetAllocatedBytesForCurrentThread() - before : -1);
        }

        meter.Stop();
        return 0;
    }

    private static int BareSide(string dataDir, double seconds)
    {
        // Created outside the block below, because the recording must outlive the engine that it
        // is taken from.
        var bare = new BareLoop();
        using (var run = GameRun.Create(dataDir, seed: 1, testingLevel: BusiestLevel(), echoLog: false))
        {
            if (run is null)
            {
                return 2;
            }

            var context = run.Context;
            using var host = new HeadlessHost(context);
            context.Scenes.LoadSceneNow(GameSetup.GamePlayIndex(context));
            // Records two cycles, using the same frame numbers as the game side, so reloads and
            // sends fall on the same frames.
            for (var i = 0; i < 2 * CycleFrames; i++)
            {
                DriveCycle(context, i);
                host.Step(1);
                bare.Record(context);
            }

            bare.EndRecording();
        }

        // The engine is disposed at this point. Collecting and compacting now keeps its leftovers
        // from counting as the bare loop's memory when the meter takes its first reading.
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        var frames = (int)(seconds * Fps);
        var meter = new Meter(frames);
        bare.Run(Width, Height, Fps, warmupFrames: 2 * CycleFrames, frames, i =>
        {
            if (i == 0)
            {
                meter.Start();
            }

            // Allocations are not measured on this side. The -1 marks every frame as left out, and
            // Stop then reports 0.
            meter.Frame(i, -1);
        }, Environment.GetEnvironmentVariable("RAILPARK_BARE_SHOT"));
        meter.Stop();
        return 0;
    }

    /// <summary>
    /// Frame intervals, CPU time, steady-frame allocations and resident memory of a measured run; the
    /// memory is sampled by a timer thread, so that sampling allocates nothing on the frame's thread.
    /// </summary>
    private sealed class Meter(int frames)
    {
        /// <summary>
        /// Both arrays get their full size up front, so that Frame allocates nothing while
        /// measuring. Frame indexes must stay below this length.
        /// </summary>
        private readonly double[] intervals = new double[frames];
        private readonly long[] allocs = new long[frames];
        private long last;
        private TimeSpan cpu;
        private TimeSpan mainCpu;
        private Timer? timer;
        /// <summary>
        /// Shared between the timer's thread and the measuring thread, hence the Interlocked access
        /// in the callback.
        /// </summary>
        private long peak;
        private long first;
        private long latest;
        private int measured;

        public void Start()
        {
            first = ProcessFigures.ResidentBytes();
            peak = first;
            // Samples resident memory every 250 ms on a pool thread, and raises the peak when a
            // sample exceeds it.
            timer = new Timer(_ =>
            {
                var r = ProcessFigures.ResidentBytes();
                Interlocked.Exchange(ref latest, r);
                if (r > Interlocked.Read(ref peak))
                {
                    Interlocked.Exchange(ref peak, r);
                }
            }, null, 250, 250);
            // The CPU baselines and the first timestamp are taken last, so that setting up the
            // timer is not charged to the run.
            cpu = ProcessFigures.CpuTime();
            mainCpu = ProcessFigures.ThreadCpuTime();
            last = Stopwatch.GetTimestamp();
        }

        /// <summary>
        /// The interval runs from the previous call, or from Start, to this one. It therefore holds
        /// all work between two frames, including any wait for the frame cap.
        /// </summary>
        public void Frame(int i, long allocated)
        {
            var now = Stopwatch.GetTimestamp();
            intervals[i] = Stopwatch.GetElapsedTime(last, now).TotalMilliseconds;
            allocs[i] = allocated;
            last = now;
            measured = i + 1;
        }

        public void Stop()
        {
            // The CPU times are read before the sorting and formatting below, which would
            // otherwise count as frame work.
            var used = ProcessFigures.CpuTime() - cpu;
            var usedMain = ProcessFigures.ThreadCpuTime() - mainCpu;
            timer?.Dispose();
            var final = ProcessFigures.ResidentBytes();
            var n = Math.Max(1, measured);
            var sorted = intervals.AsSpan(0, n).ToArray();
            Array.Sort(sorted);
            // Drops the frames marked -1. If none remain, the average is set to 0, since Average
            // throws on an empty sequence.
            var steady = allocs.AsSpan(0, n).ToArray().Where(a => a >= 0).ToArray();
            var alloc = steady.Length == 0 ? 0 : steady.Average();
            var mb = 1024.0 * 1024.0;
            // CPU time is divided by the frames: 1800 ms over 900 frames is 2 ms. For p99 with 900
            // frames, index 891 of the sorted intervals is taken, which leaves eight at or above
            // it. The final memory reading also counts towards the peak, as it may exceed the
            // timer's samples.
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"result cpu_ms={used.TotalMilliseconds / n:0.###} main_ms={usedMain.TotalMilliseconds / n:0.###} median_ms={sorted[n / 2]:0.###} p99_ms={sorted[Math.Min(n - 1, (int)(n * 0.99))]:0.###} alloc_b={alloc:0.#} peak_mb={Math.Max(peak, final) / mb:0.#} rss_first_mb={first / mb:0.#} rss_last_mb={final / mb:0.#} frames={n}"));
        }
    }
}
