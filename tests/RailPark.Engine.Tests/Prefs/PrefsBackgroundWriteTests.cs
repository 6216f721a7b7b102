/*
 * Checks the text PrefsStore writes and the hand-over of flushes to a pool thread. Store time
 * moves only when a test passes a larger t to Tick, so a due flush needs no real waiting; the
 * pool's write does run in real time, so a test polls or calls Save before it relies on the file.
 * Values are read back through a second PrefsStore on the same path, and the sink shows what was
 * logged. xUnit builds a new instance for each test, so the folder, sink and clock are not shared
 * between tests.
 */
using System.Text.Encodings.Web;
using System.Text.Json;
using RailPark.Engine.Logging;
using RailPark.Engine.Prefs;
using RailPark.Tests.Shared;

namespace RailPark.Engine.Tests.Prefs;

/// <summary>The file's text, and flushes written by a pool thread while the game's thread only ticks.</summary>
public sealed class PrefsBackgroundWriteTests : IDisposable
{
    private const double Frame = 1.0 / 60.0;

    // What System.Text.Json writes for the file's three members, indented, with its default escaping.
    private static readonly JsonSerializerOptions Indented = new()
    {
        WriteIndented = true,
        Encoder = JavaScriptEncoder.Default,
        TypeInfoResolver = new System.Text.Json.Serialization.Metadata.DefaultJsonTypeInfoResolver(),
    };

    private readonly TempFolder folder = new();
    private readonly CapturingLogSink sink = new();
    private readonly DeviceLog log = new();
    /// <summary>
    /// Store time in seconds, carried on by each tick, so a store opened later in the same test
    /// still sees time rise.
    /// </summary>
    private double t = 100.0;

    public PrefsBackgroundWriteTests() => log.AddSink(sink);

    private string FilePath => folder.File("prefs.json");

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// With the flag set, Tick only hands a due flush to the pool, so a test must not expect the
    /// file to be current when Tick returns.
    /// </summary>
    private PrefsStore OpenInBackground() => new(FilePath, log) { WritesInBackground = true };

    /// <summary>Ticks a frame at a time until the condition holds (the pool's write is seen at a tick).</summary>
    private bool TickUntil(PrefsStore store, Func<bool> condition) =>
        Poll.Until(() =>
        {
            // Each poll adds a 60th of a second of store time but waits only about 2 ms, so a
            // half-second retry comes due after some 30 polls.
            store.Tick(t += Frame);
            return condition();
        }, Poll.DefaultTimeout, intervalMs: 2);

    [Fact]
    public void The_file_is_the_indented_json_the_store_has_always_written()
    {
        // The flag is left off here, and Save writes before it returns, so the file can be read at
        // once.
        var store = new PrefsStore(FilePath, log);
        store.SetInt("CurrentLevel", 12);
        store.SetInt("min", int.MinValue);
        store.SetString("Name", "Zoë \"the\" driver\\ \u00e9\u4e2d\n<tag>&");
        store.SetString("", "empty key");
        store.SetInt("key with spaces / and {braces}", 7);
        store.Save();

        var expected = JsonSerializer.SerializeToUtf8Bytes(new { version = 1, ints = store.Ints, strings = store.Strings }, Indented);
        Assert.Equal(System.Text.Encoding.UTF8.GetString(expected), File.ReadAllText(FilePath));
    }

    [Fact]
    public void A_flush_reaches_the_file_from_a_pool_thread_and_the_ticks_that_hand_it_over_allocate_nothing()
    {
        var store = OpenInBackground();
        long allocated = 0;
        void Round(int value)
        {
            // Taken before the change, so the poll below waits for exactly one more save.
            var saves = store.SaveCount;
            var before = GC.GetAllocatedBytesForCurrentThread();
            store.SetInt("CurrentTableSkin", value);
            store.SetString("User_Name", value % 2 == 0 ? "You" : "Me");
            // Forty frames are about 0.67 s: enough for one flush to fall due, not two.
            for (var i = 0; i < 40; i++)
            {
                store.Tick(t += Frame);
            }

            // Only this thread's allocations count, and the total is taken before polling, whose
            // closure and message would otherwise add to it.
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            // No tick runs during this wait, so SaveCount has to rise from the pool's write alone.
            Assert.True(Poll.Until(() => store.SaveCount == saves + 1, Poll.DefaultTimeout), "the handed write should reach the file");
        }

        Round(1);
        Round(2);
        // The first two rounds warm up buffers and compiled code; only rounds 3 and 4 must
        // allocate nothing.
        allocated = 0;
        Round(3);
        Round(4);

        Assert.Equal(0, allocated);
        var again = new PrefsStore(FilePath, log);
        Assert.Equal(4, again.GetInt("CurrentTableSkin"));
        Assert.Equal("You", again.GetString("User_Name"));
        Assert.Empty(sink.Lines);
        Assert.Equal(["prefs.json"], folder.Entries());
    }

    [Fact]
    public void A_warm_write_of_the_file_allocates_nothing_and_leaves_the_whole_file()
    {
        // A save writes on its own thread what the pool writes after a hand-off: the same write, counted here.
        var store = new PrefsStore(FilePath, log);
        store.SetInt("CurrentLevel", 1);
        store.SetString("User_Name", "You");
        store.Save();
        store.SetInt("CurrentLevel", 2);
        // The second save, over an existing file, completes the warm-up before counting starts.
        store.Save();

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var value = 3; value < 8; value++)
        {
            // A new value each time keeps Save from skipping the write as unchanged.
            store.SetInt("CurrentLevel", value);
            store.SetString("User_Name", value % 2 == 0 ? "You" : "Me");
            store.Save();
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Two warm-up saves plus five in the loop (3 to 7) make 7; the last value is odd, hence
        // "Me" below.
        Assert.Equal(7, store.SaveCount);
        var again = new PrefsStore(FilePath, log);
        Assert.Equal(7, again.GetInt("CurrentLevel"));
        Assert.Equal("Me", again.GetString("User_Name"));
        Assert.Empty(sink.Lines);
        Assert.Equal(["prefs.json"], folder.Entries());
    }

    [Fact]
    public void A_save_right_after_a_hand_off_leaves_the_newest_values_whichever_write_runs_first()
    {
        var store = OpenInBackground();
        for (var round = 0; round < 50; round++)
        {
            store.SetInt("CurrentLevel", round);
            // 31 frames are about 0.52 s, just past the half-second flush delay.
            for (var i = 0; i < 31; i++)
            {
                store.Tick(t += Frame); // the flush is handed over at the last of these
            }

            store.SetInt("CurrentLevel", 1000 + round);
            store.Save();
            // If the handed write landed last, the file would hold round instead of 1000 + round.
            Assert.Equal(1000 + round, new PrefsStore(FilePath, log).GetInt("CurrentLevel"));
        }

        // A pool write still queued finds nothing older to write.
        Thread.Sleep(50);
        // The last round is 49, so 1049 is expected; a late pool write would show as 49.
        Assert.Equal(1049, new PrefsStore(FilePath, log).GetInt("CurrentLevel"));
    }

    [Fact]
    public void Quitting_right_after_a_hand_off_writes_the_handed_values_before_the_save_returns()
    {
        for (var round = 0; round < 20; round++)
        {
            // A new store each round on the same file: if Save returned too early in round 3, the
            // file would still hold 502 from round 2 instead of 503.
            var store = OpenInBackground();
            store.SetInt("PlayerCash", 500 + round);
            for (var i = 0; i < 31; i++)
            {
                store.Tick(t += Frame);
            }

            store.Save(); // nothing is unsaved on this thread, but the pool may not have written yet
            Assert.Equal(500 + round, new PrefsStore(FilePath, log).GetInt("PlayerCash"));
        }
    }

    [Fact]
    public void A_background_write_that_fails_logs_once_keeps_the_values_and_succeeds_once_the_way_is_clear()
    {
        // A plain file stands where the store's folder should be, so the folder cannot be created
        // and the write fails.
        var blocker = folder.File("data");
        File.WriteAllText(blocker, "not a folder");
        var store = new PrefsStore(Path.Combine(blocker, "prefs.json"), log) { WritesInBackground = true };
        store.SetInt("PlayerCash", 900);

        Assert.True(TickUntil(store, () => sink.Lines.Count > 0), "the failure should be logged");
        // 120 frames are 2 s of store time, enough for several retries; the short sleep gives the
        // pool real time to run them.
        for (var i = 0; i < 120; i++)
        {
            store.Tick(t += Frame); // tried again every half second, logged no more
            Thread.Sleep(1);
        }

        Assert.Equal(0, store.SaveCount);
        Assert.Equal(900, store.GetInt("PlayerCash"));
        Assert.Equal(LogLevel.Error, Assert.Single(sink.Lines).Level);

        File.Delete(blocker);
        // Waits for both signs of success, as the count and the log line need not appear at the
        // same tick.
        Assert.True(TickUntil(store, () => store.SaveCount == 1 && sink.Lines.Count == 2), "the values should be written once the way is clear");
        Assert.Equal(900, new PrefsStore(Path.Combine(blocker, "prefs.json"), log).GetInt("PlayerCash"));
        Assert.Equal([LogLevel.Error, LogLevel.Info], sink.Lines.Select(l => l.Level));
    }
}
