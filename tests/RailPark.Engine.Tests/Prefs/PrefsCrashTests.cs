using System.Diagnostics;
using System.Globalization;
using RailPark.Engine.Logging;
using RailPark.Engine.Prefs;

namespace RailPark.Engine.Tests.Prefs;

public sealed class PrefsCrashTests
{
    private const int Rounds = 40;

    [Fact]
    public void A_writer_killed_at_random_moments_always_leaves_a_whole_file_with_its_last_saved_values()
    {
        var writer = Path.Combine(AppContext.BaseDirectory, "prefs-writer", "RailPark.PrefsWriter.dll");
        Assert.True(File.Exists(writer), $"The writer should have been built and copied to {writer}.");

        using var folder = new TempFolder();
        var path = folder.File("prefs.json");
        var random = new Random(20261223);
        var known = 0; // the newest counter the file is known to hold
        var killedAfterSaves = 0;

        for (var round = 0; round < Rounds; round++)
        {
            var run = WriterRun.Start(writer, path);
            var startedFrom = run.WaitUntilReady();
            Assert.True(startedFrom >= known, $"Round {round}: the writer started from {startedFrom}, below the saved {known}.");

            // Let it save for a while, then kill it wherever it happens to be: serialising, writing, renaming, printing.
            // Every other round waits for its first save first, so that on a busy machine half the kills still
            // land after saves; the others may land before the first save as well.
            if (round % 2 == 0)
            {
                run.WaitForFirstSave();
            }

            Thread.Sleep(random.Next(0, 200));
            var lastPrinted = run.Kill();
            if (lastPrinted > startedFrom)
            {
                killedAfterSaves++;
            }

            var sink = new CapturingLogSink();
            var log = new DeviceLog();
            log.AddSink(sink);
            var store = new PrefsStore(path, log);
            Assert.Empty(sink.Texts);
            Assert.Empty(Directory.GetFileSystemEntries(folder.Path, "*.corrupt-*"));

            // Saved before printing: at least the last value printed; at most the one whose print the kill cut short.
            var n = store.GetInt(Payload.CounterKey);
            var floor = Math.Max(lastPrinted, startedFrom);
            Assert.InRange(n, floor, floor + 1);
            if (n == 0)
            {
                Assert.False(store.HasKey(Payload.TextKey)); // killed before its first save: still no file
            }
            else
            {
                Assert.Equal(Payload.TextFor(n), store.GetString(Payload.TextKey));
            }

            known = n;
        }

        Assert.True(killedAfterSaves >= Rounds / 2, $"Only {killedAfterSaves} of {Rounds} writers got to save before the kill.");
        Assert.True(known > Rounds, $"The writers saved only {known} times in all.");
    }

    /// <summary>What the writer stores for counter N; the same rule as in RailPark.PrefsWriter.</summary>
    private static class Payload
    {
        public const string CounterKey = "counter";
        public const string TextKey = "text";

        public static string TextFor(int n) =>
            string.Create(CultureInfo.InvariantCulture, $"{n}:") + new string((char)('a' + (n % 26)), 2000 + (n % 4000)) + "é\"\\end";
    }

    /// <summary>One writer process and what it reported: "ready N;" once it has loaded, "saved N;" after each save.</summary>
    private sealed class WriterRun
    {
        private readonly Process process;
        private readonly Task<List<string>> lines;
        private readonly TaskCompletionSource<int> ready = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private readonly TaskCompletionSource firstSave = new(TaskCreationOptions.RunContinuationsAsynchronously);

        private WriterRun(Process process)
        {
            this.process = process;
            lines = Task.Run(ReadAll);
        }

        public static WriterRun Start(string writer, string prefsPath)
        {
            var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
            var start = new ProcessStartInfo(string.IsNullOrEmpty(host) ? "dotnet" : host)
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            start.ArgumentList.Add(writer);
            start.ArgumentList.Add(prefsPath);
            var p = Process.Start(start) ?? throw new InvalidOperationException("The writer did not start.");
            p.ErrorDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            return new WriterRun(p);
        }

        public int WaitUntilReady()
        {
            if (!ready.Task.Wait(TimeSpan.FromSeconds(20)))
            {
                process.Kill();
                throw new TimeoutException("The writer did not report that it was ready.");
            }

            return ready.Task.Result;
        }

        /// <summary>Waits until the writer has reported its first save.</summary>
        public void WaitForFirstSave()
        {
            if (!firstSave.Task.Wait(TimeSpan.FromSeconds(20)))
            {
                process.Kill();
                throw new TimeoutException("The writer did not report a save.");
            }
        }

        /// <summary>Kills the process outright (no clean-up runs) and returns the last counter it reported as saved.</summary>
        public int Kill()
        {
            process.Kill();
            process.WaitForExit();
            var all = lines.Result;
            process.Dispose();
            var last = -1;
            foreach (var line in all)
            {
                // A line cut off by the kill lacks its closing ';' and does not count.
                if (line.StartsWith("saved ", StringComparison.Ordinal) && line.EndsWith(';'))
                {
                    last = int.Parse(line.AsSpan(6, line.Length - 7), CultureInfo.InvariantCulture);
                }
            }

            return last;
        }

        private List<string> ReadAll()
        {
            var all = new List<string>();
            try
            {
                while (process.StandardOutput.ReadLine() is { } line)
                {
                    all.Add(line);
                    if (line.StartsWith("ready ", StringComparison.Ordinal) && line.EndsWith(';'))
                    {
                        ready.TrySetResult(int.Parse(line.AsSpan(6, line.Length - 7), CultureInfo.InvariantCulture));
                    }
                    else if (line.StartsWith("saved ", StringComparison.Ordinal) && line.EndsWith(';'))
                    {
                        firstSave.TrySetResult();
                    }
                }
            }
            finally
            {
                ready.TrySetException(new InvalidOperationException("The writer ended before it was ready."));
                firstSave.TrySetException(new InvalidOperationException("The writer ended before it saved."));
            }

            return all;
        }
    }
}
