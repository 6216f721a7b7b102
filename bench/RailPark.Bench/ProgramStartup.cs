using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace RailPark.Bench;

/// <summary>
/// The game's own program started as a player starts it, built (<c>dotnet RailPark.dll</c>) and published
/// (the single file of <c>dotnet publish src/RailPark -c Release -r linux-x64</c>), each over a fresh data
/// folder: seconds from the process's start to its first splash frame (a plain start) and to its first
/// board frame (<c>play</c>, which starts on the board), and that board again from a second start over the
/// same folder, as the program's own start-up timeline
/// (<c>RAILPARK_STARTUP_TIMES=1</c>) prints them. The peer's first frame is taken in the same rounds,
/// the runs taking turns so that a busy machine weighs on all of them alike.
/// </summary>
internal static partial class ProgramStartup
{
    private const string SplashScene = "Splash";
    private const string BoardScene = "GamePlay";

    /// <summary>The medians of the rounds and the peer's first frame over the same rounds.</summary>
    public sealed record Figures(double PeerFirstFrame, IReadOnlyList<(string Name, double Seconds)> Medians)
    {
        /// <summary>Each median and its ratio to the peer's first frame of the same rounds.</summary>
        public void Print(TextWriter output)
        {
            Say(output, "first frame (peer, rounds of the programs)", PeerFirstFrame, "s");
            foreach (var (name, seconds) in Medians)
            {
                Say(output, name, seconds, "s");
                Say(output, name + " to the peer's first frame", seconds / PeerFirstFrame, "");
            }
        }
    }

    /// <summary>Runs <paramref name="rounds"/> rounds, each the peer's first frame then the programs' starts.</summary>
    public static Figures Measure(int rounds, Func<double> peerFirstFrame)
    {
        var built = BuiltProgram();
        var published = PublishedProgram(built);
        var peer = new List<double>();
        var figures = new Dictionary<string, List<double>>(StringComparer.Ordinal);
        for (var i = 0; i < rounds; i++)
        {
            peer.Add(peerFirstFrame());
            foreach (var (program, name) in new[] { (built, "built program"), (published, "published program") })
            {
                if (program is null)
                {
                    continue;
                }

                Add(figures, $"first splash frame ({name})", FirstFrames(program, board: false, starts: 1)[0]);

                // A first start over a fresh folder, then a second over the same folder (with what the first left there).
                var board = FirstFrames(program, board: true, starts: 2);
                Add(figures, $"first board frame ({name})", board[0]);
                Add(figures, $"first board frame ({name}, second start over the folder)", board[1]);
            }
        }

        return new Figures(Median(peer), [.. figures.Select(f => (f.Key, Median(f.Value)))]);
    }

    private static void Add(Dictionary<string, List<double>> figures, string name, double seconds)
    {
        if (!figures.TryGetValue(name, out var list))
        {
            figures[name] = list = [];
        }

        list.Add(seconds);
    }

    /// <summary>The built program: the game's own build beside the repository's sources, else the copy beside this program.</summary>
    private static string[]? BuiltProgram()
    {
        var beside = Path.Combine(AppContext.BaseDirectory, "RailPark.dll");
        var own = RepositoryRoot() is { } root ? Path.Combine(root, "src", "RailPark", "bin", "Release", "net10.0", "RailPark.dll") : null;
        var dll = own is not null && File.Exists(own) ? own : beside;
        if (!File.Exists(dll))
        {
            Console.Error.WriteLine($"bench window: no built game at {dll}; its start-up figures are left out (dotnet build -c Release).");
            return null;
        }

        return ["dotnet", dll];
    }

    /// <summary>The published single file, when there is one (it is not made here: a publish takes a minute).</summary>
    private static string[]? PublishedProgram(string[]? built)
    {
        var file = RepositoryRoot() is { } root ? Path.Combine(root, "src", "RailPark", "bin", "Release", "net10.0", "linux-x64", "publish", "RailPark") : null;
        if (file is null || !File.Exists(file))
        {
            Console.Error.WriteLine("bench window: no published game; its start-up figures are left out (dotnet publish src/RailPark -c Release -r linux-x64).");
            return null;
        }

        if (built is not null && File.GetLastWriteTimeUtc(file) < File.GetLastWriteTimeUtc(built[^1]))
        {
            Console.Error.WriteLine($"bench window: the published game {file} is older than the build; publish it again for figures of the same code.");
        }

        return [file];
    }

    private static string? RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "RailPark.slnx")))
            {
                return dir.FullName;
            }
        }

        return null;
    }

    /// <summary>
    /// Seconds from the program's start to the first frame of its splash, or of its board as <c>play</c> starts
    /// it, for <paramref name="starts"/> starts one after another over one fresh data folder.
    /// </summary>
    private static double[] FirstFrames(string[] program, bool board, int starts)
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "railpark-bench-start-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        try
        {
            return [.. Enumerable.Range(0, starts).Select(_ => FirstFrame(program, board, dataDir))];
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

    private static double FirstFrame(string[] program, bool board, string dataDir)
    {
        var psi = new ProcessStartInfo(program[0]) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in program.Skip(1))
        {
            psi.ArgumentList.Add(a);
        }

        if (board)
        {
            psi.ArgumentList.Add("play");
            psi.ArgumentList.Add("--frames");
            psi.ArgumentList.Add("3");
        }

        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(dataDir);
        psi.Environment["RAILPARK_STARTUP_TIMES"] = "1";
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("The game did not start.");
        _ = p.StandardOutput.ReadToEndAsync();
        var scene = board ? BoardScene : SplashScene;
        var marker = "first frame shown: " + scene;
        double? seconds = null;
        var stderr = new List<string>();

        // The timeline is printed as the program ends: play stops after its frames; a plain start, which goes
        // on past its splash, is asked to stop a while after it, as a desktop closes a window.
        using var stop = board ? null : new Timer(_ => Kill(p.Id, SigTerm), null, TimeSpan.FromSeconds(SplashRunSeconds), Timeout.InfiniteTimeSpan);
        while (p.StandardError.ReadLine() is { } line)
        {
            stderr.Add(line);
            if (line.EndsWith(marker, StringComparison.Ordinal))
            {
                seconds = double.Parse(line.TrimStart().Split(' ', 2)[0], CultureInfo.InvariantCulture);
            }
        }

        if (!p.WaitForExit(TimeSpan.FromSeconds(20)))
        {
            p.Kill(entireProcessTree: true);
        }

        return seconds ?? throw new InvalidOperationException($"The game showed no first frame of its {scene} scene (exit {(p.HasExited ? p.ExitCode : -1)}):\n{string.Join('\n', stderr.TakeLast(10))}");
    }

    private const int SigTerm = 15;

    /// <summary>Seconds a plain start runs before it is asked to stop: its splash shows within the first.</summary>
    private const double SplashRunSeconds = 2.5;

    [LibraryImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static partial int Kill(int pid, int signal);

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted[sorted.Length / 2];
    }

    private static void Say(TextWriter output, string name, double value, string unit) =>
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name}: {value:0.###}{(unit.Length > 0 ? " " + unit : "")}"));
}
