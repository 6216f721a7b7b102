/*
 * Plays the game headless and checks which analytics lines reach the two in-memory outboxes when
 * levels start, fail and pass. A test usually builds a MonetisedGame, which loads scene 0 in its
 * constructor, then steps frames and raises a mission result on the hub. Progression and
 * MobileLevel turn the JSON lines of the two outboxes into tuples that assertions can compare. The
 * two reports count differently: stored level 9 is text "9" in the mobile event but VOR_Level_10
 * in the progression event. The last tests cover duplicate managers and a game that has none.
 */
using System.Text.Json;
using RailPark.Engine.Scenes;
using RailPark.Game;
using RailPark.Sdk.Analytics;

namespace RailPark.Tests.Monetisation;

public class AnalyticsReportingTests
{
    /// <summary>
    /// Gives a pair of nulls for any event other than "progression", so it can be mapped over a
    /// whole outbox. GetString makes its own strings, so the tuple outlives the disposed document.
    /// </summary>
    private static (string? Status, string? Name) Progression(string line)
    {
        using var doc = JsonDocument.Parse(line);
        var r = doc.RootElement;
        return r.GetProperty("event").GetString() == "progression" ? (r.GetProperty("status").GetString(), r.GetProperty("progression01").GetString()) : (null, null);
    }

    /// <summary>
    /// An event without "parameters", such as login, gives a null level. One that has parameters
    /// must carry KW_Current_Level, because GetProperty throws when the name is absent.
    /// </summary>
    private static (string? Event, string? Level) MobileLevel(string line)
    {
        using var doc = JsonDocument.Parse(line);
        var r = doc.RootElement;
        return r.TryGetProperty("parameters", out var p) ? (r.GetProperty("event").GetString(), p.GetProperty("KW_Current_Level").GetString()) : (r.GetProperty("event").GetString(), null);
    }

    /// <summary>
    /// Polls without stepping the game, so the awaited task has to finish without help from a
    /// frame. IsCompleted is also true for a faulted task, so a true result means ended, not
    /// succeeded.
    /// </summary>
    private static bool Finished(Task task) => SpinWait.SpinUntil(() => task.IsCompleted, TimeSpan.FromSeconds(30));

    [Fact]
    public void The_first_level_starts_as_VOR_Level_1_with_the_text_0()
    {
        using var game = new MonetisedGame(storedLevel: 0);
        // No frame has been stepped yet: the start reports are already written by the time the
        // constructor's scene load returns.
        Assert.Contains(("Start", "VOR_Level_1"), game.GameEvents.Select(Progression));
        Assert.Contains(("KW_LevelStart_V1", "0"), game.MobileEvents.Select(MobileLevel));
        Assert.Contains("Level Started0", game.Lines);
        Assert.Contains("Done_Initialization", game.Errors);
    }

    [Fact]
    public void Level_10_failing_sends_VOR_Level_10_and_the_text_9_after_the_fail_event_and_asks_for_an_interstitial()
    {
        using var game = new MonetisedGame(storedLevel: 9);
        // One frame is far less than the one-second ad load, so the interstitial is still loading
        // when the level fails. That is why the first expected line says it is not ready.
        game.Step();
        var journal = new List<string>();
        game.Hub.OnMissionFail += () => journal.Add("event");
        var lines = game.LinesDuring(game.Hub.MissionFailed);
        // Compares the whole list, so an extra line or a changed order fails the test: the ad
        // request is logged before the level report.
        Assert.Equal(["Interstitial ad is not ready yet.", "Loading interstitial ad.", "Level Failed9"], lines);
        Assert.Equal(("Fail", "VOR_Level_10"), Progression(game.GameEvents[^1]));
        Assert.Equal([("KW_LevelFailed_V1", "9")], game.MobileEvents.Select(MobileLevel).Where(e => e.Event == "KW_LevelFailed_V1"));
        Assert.Equal(["event"], journal);
    }

    [Theory]
    [InlineData(-5)]
    [InlineData(1000)]
    public void An_out_of_range_stored_level_is_reported_as_the_level_played(int stored)
    {
        using var game = new MonetisedGame(storedLevel: stored);
        // Runs past the one-second load delay, so the pass happens with an interstitial already
        // loaded.
        game.RunFor(1.5f);
        game.Hub.MissionPassed();
        Assert.Contains(("Start", "VOR_Level_1"), game.GameEvents.Select(Progression));
        Assert.Equal(("Complete", "VOR_Level_1"), Progression(game.GameEvents[^1]));
        Assert.Contains(("KW_LevelCleared_V1", "0"), game.MobileEvents.Select(MobileLevel));
        // The advance counts from the level played, 0, and not from the stored number: -5 and 1000
        // both end as 1.
        Assert.Equal(1, PP.CurrentLevelNumber);
    }

    [Fact]
    public void A_pass_is_reported_with_the_level_just_played_before_the_stored_level_advances()
    {
        using var game = new MonetisedGame(storedLevel: 2);
        game.RunFor(1.5f);
        var lines = game.LinesDuring(game.Hub.MissionPassed);
        Assert.Equal("Showing interstitial ad.", lines[0]);
        Assert.Contains("Level Clear2", lines);
        // Stored level 2 is reported as VOR_Level_3 and text "2". Had the level advanced first,
        // the reports would read VOR_Level_4 and "3".
        Assert.Equal(("Complete", "VOR_Level_3"), Progression(game.GameEvents[^1]));
        Assert.Equal([("KW_LevelCleared_V1", "2")], game.MobileEvents.Select(MobileLevel).Where(e => e.Event == "KW_LevelCleared_V1"));
        Assert.Equal(3, PP.CurrentLevelNumber);
    }

    [Fact]
    public void A_good_dependency_check_switches_collection_on_and_logs_in_from_a_worker_thread()
    {
        using var game = new MonetisedGame();
        game.Step();
        // The check ends on another thread, so the test has to wait for it before reading the
        // collection flag and the login event.
        Assert.True(Finished(FirebaseConnection.instance!.DependencyCheck!));
        Assert.True(game.Services.MobileAnalytics.CollectionEnabled);
        Assert.Contains(("login", null), game.MobileEvents.Select(MobileLevel));
    }

    [Fact]
    public void A_failed_dependency_check_is_logged_and_later_level_events_still_go_through()
    {
        using var game = new MonetisedGame(storedLevel: 4, dependencyCheck: DependencyStatus.UnavailableMissing);
        game.Step();
        Assert.True(Finished(FirebaseConnection.instance!.DependencyCheck!));
        // This message must be at error level, since Errors filters on it. The next one is looked
        // up among lines of any level.
        Assert.Contains("Could not resolve all mobile analytics dependencies: UnavailableMissing", game.Errors);
        Assert.Contains("Mobile analytics is not safe to use on this device.", game.Lines);
        Assert.False(game.Services.MobileAnalytics.CollectionEnabled);
        Assert.DoesNotContain(("login", null), game.MobileEvents.Select(MobileLevel));

        game.Hub.MissionFailed();
        // Collection stays off after the failed check, yet the level event is still written:
        // sending does not depend on that flag.
        Assert.Equal([("KW_LevelFailed_V1", "4")], game.MobileEvents.Select(MobileLevel).Where(e => e.Event == "KW_LevelFailed_V1"));
    }

    [Fact]
    public void A_duplicate_AnalyticsMediator_takes_its_whole_object_down_and_the_first_stays()
    {
        using var game = new MonetisedGame();
        game.Step();
        var first = AnalyticsMediator.instance;
        var duplicate = game.NewObject("Duplicate");
        duplicate.AddComponent<AnalyticsMediator>();
        // The neighbour shows how far the removal reaches. If only the extra mediator were
        // removed, this component would still be alive after the step.
        var neighbour = duplicate.AddComponent<Input_Manager>();
        game.Step();
        Assert.True(duplicate.IsDestroyed);
        Assert.False(neighbour.IsAlive);
        Assert.Same(first, AnalyticsMediator.instance);
        // A second count would mean that the duplicate had run its initialisation before it was
        // removed.
        Assert.Equal(1, game.Count("Done_Initialization"));
    }

    [Fact]
    public void Reporting_with_no_managers_is_skipped_and_the_events_are_still_raised()
    {
        using var game = new GameHarness(storedLevel: 1);
        // The reporter is static and GameHarness is used here without any monetisation services,
        // so the test installs it by hand. The finally block clears it, or it would carry over
        // into later tests.
        GlobalEventSystem.Reporter = MissionReporter.Instance;
        try
        {
            game.Step();
            game.Hub.MissionFailed();
            game.Hub.MissionPassed();
            // Only the pass moves the level, from 1 to 2, which shows that the hub goes on working
            // when the reporter has nobody to report to.
            Assert.Equal(2, PP.CurrentLevelNumber);
            // The pass's best line is the game's own, not a report.
            Assert.DoesNotContain(game.Lines, l => l.StartsWith("Level ", StringComparison.Ordinal) && l != "Level Started: 1" && !l.StartsWith("Level best ", StringComparison.Ordinal));
        }
        finally
        {
            GlobalEventSystem.Reporter = null;
        }
    }

    [Fact]
    public void A_second_FirebaseConnection_stays_unregistered_and_runs_its_own_check()
    {
        using var game = new MonetisedGame();
        game.Step();
        var first = FirebaseConnection.instance;
        var second = game.NewObject("Second").AddComponent<FirebaseConnection>();
        // Set before the next step, so that the second connection's login lands in the same mobile
        // outbox and the count below reaches 2.
        second.Sdk = game.Services.MobileAnalytics;
        game.Step();
        Assert.Same(first, FirebaseConnection.instance);
        Assert.True(Finished(second.DependencyCheck!));
        Assert.True(Finished(first!.DependencyCheck!));
        Assert.Equal(2, game.MobileEvents.Select(MobileLevel).Count(e => e.Event == "login"));
        // Reloading the scene tells the two apart: the registered connection outlives it, while
        // the second goes with the scene it was created in.
        SceneManager.LoadScene(0);
        game.Step(2);
        Assert.False(second.IsAlive);
        Assert.True(first.IsAlive);
    }
}
