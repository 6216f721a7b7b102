using System.Text.Json;
using RailPark.Engine;
using RailPark.Engine.Logging;
using RailPark.Game;
using RailPark.Sdk;
using RailPark.Sdk.Ads;
using RailPark.Sdk.Analytics;

namespace RailPark.Tests.Monetisation;

public class StandInTests
{
    [Fact]
    public void The_dispatcher_runs_posts_from_many_threads_on_the_draining_thread_in_each_posters_order()
    {
        var dispatcher = new MainLoopDispatcher();
        // A plain list without a lock is enough, because the posted actions add to it only while
        // the draining thread runs them.
        var seen = new List<(int Thread, int Poster, int Index)>();
        var posters = Enumerable.Range(0, 4).Select(p => Task.Run(() =>
        {
            for (var i = 0; i < 250; i++)
            {
                // The closure needs its own copy. It would otherwise share the loop variable and
                // read 250 by the time the queue is drained.
                var index = i;
                dispatcher.Post(() => seen.Add((Environment.CurrentManagedThreadId, p, index)));
            }
        })).ToArray();
        // Waits for the four posters to end, so that a single drain finds the full 4 × 250 = 1000
        // actions.
        Assert.True(SpinWait.SpinUntil(() => posters.All(t => t.IsCompleted), TimeSpan.FromSeconds(30)));

        Assert.Equal(1000, dispatcher.Drain());
        Assert.All(seen, s => Assert.Equal(Environment.CurrentManagedThreadId, s.Thread));
        foreach (var group in seen.GroupBy(s => s.Poster))
        {
            // GroupBy keeps the order of arrival, so this proves order within a poster. How the
            // posters interleave is left open.
            Assert.Equal(Enumerable.Range(0, 250), group.Select(g => g.Index));
        }
    }

    [Fact]
    public void A_post_made_while_draining_waits_for_the_next_drain_and_a_failing_action_does_not_stop_the_rest()
    {
        var log = new DeviceLog();
        var sink = new CapturingLogSink();
        log.AddSink(sink);
        // The dispatcher is given no log of its own. The context is created around this one so
        // that the failure message has a way to the sink.
        using var context = new EngineContext(new EngineOptions { Log = log });
        var dispatcher = new MainLoopDispatcher();
        var ran = new List<string>();
        dispatcher.Post(() => dispatcher.Post(() => ran.Add("later")));
        dispatcher.Post(() => throw new InvalidOperationException("boom"));
        dispatcher.Post(() => ran.Add("after the fault"));

        // The count is of actions taken, including the one that threw. The nested post is not
        // among them: it runs in the second drain, which returns 1. Without that rule, an action
        // that keeps posting itself could hold a drain forever.
        Assert.Equal(3, dispatcher.Drain());
        Assert.Equal(["after the fault"], ran);
        Assert.Contains("A main-loop callback failed: boom", sink.Texts);
        Assert.Equal(1, dispatcher.Drain());
        Assert.Equal(["after the fault", "later"], ran);
    }

    [Fact]
    public void Ad_callbacks_arrive_on_a_worker_thread_and_are_handled_on_the_main_loop()
    {
        using var game = new MonetisedGame();
        var handledOn = new List<int>();
        game.Step();
        // The ad callback only posts; the thread is recorded inside the posted action, so the list
        // shows where the handling ran and not where the callback arrived.
        game.Services.Ads.LoadInterstitial("probe", new AdRequest(), (_, _) => game.Services.Dispatcher.Post(() => handledOn.Add(Environment.CurrentManagedThreadId)));
        game.RunFor(1.5f);
        Assert.NotEqual(Environment.CurrentManagedThreadId, game.Services.Scheduler.LastCallbackThreadId);
        // One entry also shows that the callback came once for the one request.
        Assert.Equal([Environment.CurrentManagedThreadId], handledOn);
    }

    [Fact]
    public void The_stepped_scheduler_runs_due_callbacks_in_due_order_off_the_calling_thread()
    {
        var scheduler = new SteppedScheduler();
        var order = new List<string>();
        var threads = new HashSet<int>();
        // The later callback is scheduled first on purpose, so that running in the order of
        // scheduling would give the wrong result.
        scheduler.Schedule(TimeSpan.FromSeconds(2), () => order.Add("b"));
        scheduler.Schedule(TimeSpan.FromSeconds(1), () =>
        {
            threads.Add(Environment.CurrentManagedThreadId);
            order.Add("a");
            // A callback may schedule another. With zero delay it falls due at once and runs
            // within the same Advance.
            scheduler.Schedule(TimeSpan.Zero, () => order.Add("a-then"));
        });
        scheduler.Advance(TimeSpan.FromSeconds(1.5));
        // Time stands at 1.5 s, so "b", due at 2 s, has not run. Reading the list straight away
        // relies on Advance returning only after the due callbacks are done.
        Assert.Equal(["a", "a-then"], order);
        scheduler.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal(["a", "a-then", "b"], order);
        Assert.DoesNotContain(Environment.CurrentManagedThreadId, threads);
    }

    [Fact]
    public void Fill_draws_follow_the_seed_and_rate()
    {
        static string Draws(AdStandInSettings s)
        {
            var scheduler = new SteppedScheduler();
            var sdk = new AdsStandIn(s, scheduler);
            var draws = new char[40];
            for (var i = 0; i < draws.Length; i++)
            {
                var index = i;
                // The result goes into the slot of its request, so the text shows the draws in
                // request order whatever order the callbacks come in.
                sdk.LoadInterstitial("u", new AdRequest(), (ad, _) => draws[index] = ad is null ? '-' : '+');
            }

            // Nothing is answered until time moves. The string must be built after this, as a slot
            // without an answer would still hold a null character.
            scheduler.Advance(TimeSpan.FromSeconds(5));
            return new string(draws);
        }

        var half = new AdStandInSettings { FillRate = 0.5, Seed = 3 };
        Assert.Equal(Draws(half), Draws(half));
        // At a rate of 0.5, 40 draws of one kind alone are next to impossible, and the fixed seed
        // makes the outcome the same on every run.
        Assert.Contains('+', Draws(half));
        Assert.Contains('-', Draws(half));
        // The ends of the range are exact: a rate of 1 never refuses an ad and a rate of 0 never
        // gives one.
        Assert.DoesNotContain('-', Draws(new AdStandInSettings { FillRate = 1 }));
        Assert.DoesNotContain('+', Draws(new AdStandInSettings { FillRate = 0 }));
    }

    [Fact]
    public void A_missing_settings_file_is_written_with_the_defaults_and_read_back_the_same()
    {
        var folder = Directory.CreateTempSubdirectory("railpark-ads-");
        try
        {
            var path = Path.Combine(folder.FullName, AdStandInSettings.FileName);
            var problems = new List<string>();
            var created = AdStandInSettings.LoadOrCreate(path, problems);
            Assert.True(File.Exists(path));
            var again = AdStandInSettings.LoadOrCreate(path, problems);
            // The list was passed to both calls, so neither creating the missing file nor reading
            // it back counts as a problem.
            Assert.Empty(problems);
            // Compares the serialised form, which covers the written fields in one go instead of
            // naming them one by one.
            Assert.Equal(created.ToJson(), again.ToJson());
            Assert.Equal("standin-interstitial-0001", again.InterstitialAdUnitId);
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    [Theory]
    [InlineData("fifo", "is a FIFO, not a regular file")]
    [InlineData("/dev/zero", "is a character device, not a regular file")]
    [InlineData("oversized", "over its cap of 65536 bytes")]
    public void An_odd_or_oversized_settings_file_is_never_read_the_defaults_play_and_the_file_is_left_as_it_is(string what, string reason)
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        var folder = Directory.CreateTempSubdirectory("railpark-ads-");
        try
        {
            var path = Path.Combine(folder.FullName, AdStandInSettings.FileName);
            switch (what)
            {
                case "fifo":
                    // Opening a FIFO to read normally waits for a writer, and none ever comes
                    // here. A loader that simply opened it would hang the test.
                    using (var mk = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("mkfifo", [path]))!)
                    {
                        mk.WaitForExit();
                    }

                    break;
                case "oversized":
                    // The content is valid JSON with a fill rate of its own, so applying it would
                    // show up in the comparison with the defaults. The 70,000 filler characters
                    // alone exceed the cap of 65,536 bytes.
                    File.WriteAllText(path, "{\"fillRate\": 0.25, \"note\": \"" + new string('x', 70_000) + "\"}");
                    break;
                default:
                    // The link leads to /dev/zero, which never reaches an end, so reading until
                    // the end of the file would not stop.
                    File.CreateSymbolicLink(path, what);
                    break;
            }

            var before = File.GetLastWriteTimeUtc(path);
            var problems = new List<string>();
            var settings = AdStandInSettings.LoadOrCreate(path, problems);
            Assert.Equal(new AdStandInSettings().ToJson(), settings.ToJson());
            var problem = Assert.Single(problems);
            Assert.Contains(path, problem, StringComparison.Ordinal);
            Assert.Contains(reason, problem, StringComparison.Ordinal);
            // The entry was not renamed or joined by a fresh settings file; the unchanged write
            // time below shows that it was not rewritten either.
            Assert.Equal([AdStandInSettings.FileName], folder.GetFileSystemInfos().Select(f => f.Name));
            Assert.Equal(before, File.GetLastWriteTimeUtc(path));
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    /// <summary>
    /// The cases fix some fine rules. Numbers in quotes are refused, and field names are
    /// case-sensitive, so "fillrate" is unknown. When a field is repeated the first value stays,
    /// which is 1 here and equals the default. A value spread over several lines is quoted in the
    /// message with its whitespace folded, so the problem stays on one line.
    /// </summary>
    [Theory]
    [InlineData("{\"fillRate\": 1.5}", "field \"fillRate\" is 1.5, expected a number from 0 to 1")]
    [InlineData("{\"loadDelaySeconds\": \"soon\"}", "field \"loadDelaySeconds\" is \"soon\", expected seconds from 0 to 600")]
    [InlineData("{\"bannerAdUnitId\": \"\"}", "field \"bannerAdUnitId\" is \"\", expected a non-empty unit identifier string")]
    [InlineData("{\"adapters\": {\"x\": 1}}", "field \"adapters\"")]
    [InlineData("{\"fillRate\": \"0.5\"}", "field \"fillRate\" is \"0.5\", expected a number from 0 to 1")]
    [InlineData("{\"fillRate\": true}", "field \"fillRate\" is true, expected a number from 0 to 1")]
    [InlineData("{\"fillRate\": null}", "field \"fillRate\" is null, expected a number from 0 to 1")]
    [InlineData("{\"fillRate\": 1, \"fillRate\": 0.2}", "field \"fillRate\" is given again as 0.2; the first value is kept")]
    [InlineData("{\"closeCountdownSeconds\": null}", "field \"closeCountdownSeconds\" is null, expected seconds from 0 to 60")]
    [InlineData("{\"seed\": 1.5}", "field \"seed\" is 1.5, expected a 32-bit integer")]
    [InlineData("{\"seed\": \"7\"}", "field \"seed\" is \"7\", expected a 32-bit integer")]
    [InlineData("{\"failingUnits\": \"u1\"}", "field \"failingUnits\" is \"u1\", expected an array")]
    [InlineData("{\"failingUnits\": [1]}", "field \"failingUnits\" is [1], expected an array")]
    [InlineData("{\"rewardedAdUnitId\": 5}", "field \"rewardedAdUnitId\" is 5, expected a non-empty unit identifier string")]
    [InlineData("{\"interstitialAdUnitId\": \"\\uD800\"}", "a field holds text that cannot be read")]
    [InlineData("{\"adapters\": {\"A\": true, \"A\": false}}", "field \"adapters\" is {\"A\": true, \"A\": false}, expected each adapter named once (\"A\" is named twice)")]
    [InlineData("{\"adapters\": {\"\": true}}", "expected adapter names of 1 to 200 printable characters")]
    [InlineData("{\"adapters\": [\"A\"]}", "field \"adapters\" is [\"A\"], expected an object")]
    [InlineData("{\"adapters\": {\n  \"A\": 1\n}}", "field \"adapters\" is { \"A\": 1 }, expected")]
    [InlineData("{\"fillrate\": 1}", "unknown field \"fillrate\" is ignored")]
    [InlineData("{ not json", "not valid JSON")]
    public void Bad_settings_are_reported_with_the_file_and_field_and_the_default_is_kept(string json, string expected)
    {
        var problems = new List<string>();
        // The name is used to label the problems; the text comes from the first argument, so no
        // file is needed.
        var s = AdStandInSettings.Parse(json, "ads.json", problems);
        // Exactly one problem is allowed, so a bad field must not set off further messages.
        var problem = Assert.Single(problems);
        Assert.StartsWith("ads.json: ", problem, StringComparison.Ordinal);
        Assert.Contains(expected, problem, StringComparison.Ordinal);
        Assert.Equal(new AdStandInSettings().ToJson(), s.ToJson());
    }

    [Fact]
    public void Good_settings_change_the_stand_in()
    {
        var problems = new List<string>();
        var s = AdStandInSettings.Parse("{\"fillRate\": 0.25, \"seed\": 9, \"failingUnits\": [\"u1\"], \"appOpenAdUnitId3\": \"mine\"}", "ads.json", problems);
        Assert.Empty(problems);
        Assert.Equal(0.25, s.FillRate);
        Assert.Equal(9, s.Seed);
        Assert.Equal(["u1"], s.FailingUnits);
        Assert.Equal("mine", s.AppOpenAdUnitId3);
    }

    [Fact]
    public void The_outbox_appends_whole_json_lines_and_keeps_what_an_earlier_run_wrote()
    {
        var folder = Directory.CreateTempSubdirectory("railpark-outbox-");
        try
        {
            var path = Path.Combine(folder.FullName, "events.jsonl");
            using (var first = new Outbox(path))
            {
                // The first outbox writes and closes before the second opens the same path, as two
                // runs of the game would.
                new GameAnalyticsStandIn(first).NewProgressionEvent(ProgressionStatus.Start, "VOR_Level_1");
                Assert.Single(File.ReadAllLines(path)); // on disk before the outbox closes
            }

            using (var second = new Outbox(path))
            {
                var mobile = new MobileAnalyticsStandIn(second);
                mobile.LogEvent("KW_LevelStart_V1", new Parameter("KW_Current_Level", "0"));
                // Logs from several threads at once to check that lines are not mixed. The order
                // of these 50 is not fixed, so only their number and form are checked.
                Parallel.For(0, 50, i => mobile.LogEvent("e" + i));
            }

            var lines = File.ReadAllLines(path);
            // One line from the first run, then one level start and 50 parallel events from the
            // second: 1 + 1 + 50 = 52.
            Assert.Equal(52, lines.Length);
            Assert.All(lines, l => JsonDocument.Parse(l).Dispose());
            Assert.Contains("\"progression01\":\"VOR_Level_1\"", lines[0], StringComparison.Ordinal);
            Assert.Contains("\"parameters\":{\"KW_Current_Level\":\"0\"}", lines[1], StringComparison.Ordinal);
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_long_session_keeps_only_the_latest_outbox_lines_in_memory_and_every_line_in_the_file(bool withFile)
    {
        var folder = Directory.CreateTempSubdirectory("railpark-outbox-");
        try
        {
            var path = withFile ? Path.Combine(folder.FullName, "events.jsonl") : null;
            // The limit on lines held in memory depends on whether there is a file behind the
            // outbox, so the test takes the matching constant instead of a number.
            var kept = withFile ? Outbox.KeptWithFile : Outbox.KeptInMemory;
            var total = kept + 25;
            using (var outbox = new Outbox(path))
            {
                var mobile = new MobileAnalyticsStandIn(outbox);
                for (var i = 0; i < total; i++)
                {
                    mobile.LogEvent("e" + i);
                }

                Assert.Equal(kept, outbox.Lines.Count);
                // With 25 events over the limit, e0 to e24 have been dropped and e25 is the oldest
                // left. The quotes keep it from matching names such as e250.
                Assert.Contains("\"e25\"", outbox.Lines[0], StringComparison.Ordinal);
                Assert.Contains($"\"e{total - 1}\"", outbox.Lines[^1], StringComparison.Ordinal);
            }

            if (path is not null)
            {
                // The limit applies to memory alone: the file also holds the 25 lines that were
                // dropped. It is counted after the outbox has been disposed.
                Assert.Equal(total, File.ReadAllLines(path).Length);
            }
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    [Fact]
    public void A_run_over_a_data_folder_writes_the_settings_and_both_outboxes()
    {
        var folder = Directory.CreateTempSubdirectory("railpark-run-");
        try
        {
            // The value is out of range on purpose, so that the run has a settings problem to pass
            // on to its log.
            File.WriteAllText(Path.Combine(folder.FullName, AdStandInSettings.FileName), "{\"fillRate\": 2}");
            using (var run = GameRun.Create(folder.FullName, seed: 1, testingLevel: null, echoLog: false)!)
            {
                // Goes straight to the gameplay scene, whose start is what puts a first event into
                // both outboxes.
                run.Context.Scenes.LoadSceneNow(GameSetup.GamePlayIndex(run.Context));
                using var host = new RailPark.Engine.Hosting.HeadlessHost(run.Context);
                host.Step(3);
            }

            // Read after the run has been disposed, so its files are closed and complete. The
            // host, declared inside the block, is disposed before the run it uses.
            var log = File.ReadAllText(Path.Combine(folder.FullName, "device.log"));
            Assert.Contains("field \"fillRate\" is 2, expected a number from 0 to 1; using the default.", log, StringComparison.Ordinal);
            // The new folder holds no saved level, so play begins at stored level 0, reported as
            // VOR_Level_1.
            Assert.Contains("VOR_Level_1", File.ReadAllText(Path.Combine(folder.FullName, MonetisationServices.GameAnalyticsOutboxName)), StringComparison.Ordinal);
            Assert.Contains("KW_LevelStart_V1", File.ReadAllText(Path.Combine(folder.FullName, MonetisationServices.MobileAnalyticsOutboxName)), StringComparison.Ordinal);
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }
}
