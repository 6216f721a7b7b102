/*
 * Checks the board generated for a calendar date: that it comes out the same each time, can be won
 * within its tries, repeats no shipped puzzle, and keeps its best and streak apart from the stored
 * level. Some tests call DailyBoard directly; the others load a GameHarness, with the board handed
 * over in the static LevelChoice.Daily or made from the map, and then read the log lines and
 * stored preferences. The day is fixed, so the dates in log lines and the yyyymmdd integers in the
 * preferences can be written out literally.
 */
using RailPark.Game;

namespace RailPark.Tests.PlayerAids;

public class DailyBoardTests
{
    private static readonly DateOnly Day = new(2027, 3, 4);

    /// <summary>
    /// Marks the cards as seen so that none comes up over the board, then applies the caller's
    /// preferences, which can override those marks. The choice is set in beforeLoad because it has
    /// to be in place when the level loads. Stored level 9 is the number a daily pass must leave
    /// unchanged.
    /// </summary>
    private static GameHarness Daily(DailyChoice daily, Action<RailPark.Engine.Prefs.PrefsStore>? prefs = null) =>
        new(storedLevel: 9, prefs: p =>
        {
            foreach (var idea in BoardIdeas.All)
            {
                p.SetInt("CardSeen_" + idea.Name, 1);
            }

            prefs?.Invoke(p);
        }, beforeLoad: () => LevelChoice.Daily = daily);

    [Fact]
    public async Task A_date_always_gives_the_same_winnable_board_and_another_date_another()
    {
        var a = DailyBoard.Make(Day)!;
        var b = DailyBoard.Make(Day)!;
        var c = DailyBoard.Make(Day.AddDays(1))!;
        Assert.Equal(a.Fingerprint, b.Fingerprint);
        Assert.NotEqual(a.Fingerprint, c.Fingerprint);
        // Only a and c are solved, as b has the same fingerprint as a. A null Fewest would mean
        // that no win was found, and a value above Tries a win the player can't afford.
        foreach (var day in new[] { a, c })
        {
            var fewest = (await BoardAdvice.For(day.Level)).Fewest;
            Assert.NotNull(fewest);
            Assert.InRange(fewest.Value, 1, day.Level.Tries);
        }

        Assert.Equal(a.Fingerprint, (await DailyBoard.For(Day))!.Fingerprint);
    }

    [Fact]
    public void The_fingerprint_is_the_checkers_and_no_shipped_level_is_the_same_puzzle()
    {
        var shipped = GameHarness.ShippedContent.Levels.Select(l => LevelFingerprint.Of(LevelSolver.Moves(l)!)).ToHashSet();
        // The first argument is the expected subset: the request may list further taken puzzles,
        // but no shipped one may be missing. The check after it is exact, and sorts both sides
        // because a set has no order to compare.
        Assert.Superset(shipped, DailyBoard.RequestFor(1, 4).TakenPuzzles.ToHashSet());

        // A published build reads its levels from inside the program, and takes the same puzzles.
        Assert.Equal(shipped.Order(StringComparer.Ordinal), DailyBoard.Taking(GameHarness.ShippedContent.Levels).TakenPuzzles.Order(StringComparer.Ordinal));
        foreach (var day in new[] { Day, Day.AddDays(3) })
        {
            var daily = DailyBoard.Make(day)!;
            Assert.Equal(LevelFingerprint.Of(LevelSolver.Moves(daily.Level)!), daily.Fingerprint);
            Assert.DoesNotContain(daily.Fingerprint, shipped);
        }
    }

    [Fact]
    public async Task The_daily_board_plays_leaves_the_stored_level_alone_and_keeps_its_own_best_and_streak()
    {
        var daily = (await DailyBoard.For(Day))!;
        var line = (await BoardAdvice.For(daily.Level)).Fewest!.Value;
        using var game = Daily(daily, p =>
        {
            // The day before the tested one, so the pass extends the streak from 4 to 5.
            p.SetInt("DailyLastDay", 20270303);
            p.SetInt("DailyStreak", 4);
        });
        game.Step();
        Assert.Contains($"Daily board 2027-03-04 fingerprint {daily.Fingerprint}", game.Lines);
        Assert.Equal("DAY", game.Hud.LevelsNumberText!.Value);
        // The daily board runs under the index just past the last shipped level, so it shares a
        // number with none of them.
        Assert.Equal(game.Content.Levels.Count, game.Manager.activeLevel);

        // Play the shortest line by the hints' advice, which is free without ads.
        var hint = game.Hud.GetComponent<HintGiver>()!;
        var passed = 0;
        game.Hub.OnMissionPass += () => passed++;
        // The loop allows no more touches than the shortest line. If one hint strays from it, the
        // loop ends with passed still 0 and the assertion below fails.
        for (var i = 0; i < line && passed == 0; i++)
        {
            hint.Ask();
            game.Touch(hint.Ringed);
            game.WaitUntilStill();
        }

        Assert.Equal(1, passed);
        Assert.Equal(9, PP.CurrentLevelNumber);
        Assert.Equal(new LevelBest(line, line, 3), DailyBoard.BestOf(Day));
        Assert.Equal(5, DailyBoard.Streak);
        Assert.Contains($"Daily best 2027-03-04 {line}/{line} medals 3 streak 5", game.Lines);
        Assert.DoesNotContain(game.Lines, l => l.StartsWith("Level best", StringComparison.Ordinal));
        // The choice is static and would outlive this game, so it has to be gone after the pass.
        Assert.Null(LevelChoice.Daily);
    }

    [Theory]
    // last day passed, streak, day passed now, streak after
    [InlineData(0, 0, 20270304, 1)]
    [InlineData(20270303, 4, 20270304, 5)]
    [InlineData(20270304, 5, 20270304, 5)] // the same day again
    [InlineData(20270301, 7, 20270304, 1)] // a gap starts again
    [InlineData(20270310, 3, 20270304, 3)] // an earlier day's board
    public void The_streak_counts_days_in_a_row(int last, int streak, int day, int expected)
    {
        using var game = new GameHarness(prefs: p =>
        {
            p.SetInt("DailyLastDay", last);
            p.SetInt("DailyStreak", streak);
        });
        // Splits the integer by digits: 20270304 / 10000 is 2027, 202703 % 100 is 3, and 20270304
        // % 100 is 4.
        var date = new DateOnly(day / 10000, day / 100 % 100, day % 100);
        Assert.Equal(expected, DailyBoard.RecordPass(date, 5, 4).Streak);
        Assert.Equal(expected, DailyBoard.Streak);
    }

    [Fact]
    public async Task The_map_plays_the_daily_board_once_it_is_made()
    {
        using var game = new GameHarness(storedLevel: 3, prefs: p => p.SetInt("CardSeen_crossing", 1));
        game.Step();
        var map = game.Hud.GetComponent<LevelMap>()!;
        // Set before opening, so the map offers the fixed day and its heading can be compared
        // literally.
        map.DailyDate = Day;
        map.Open();
        Assert.StartsWith("2027-03-04 · STREAK 0", map.DailyInfo!.Value, StringComparison.Ordinal);
        game.Host.PressKey("D");
        game.Step();
        Assert.Equal("MAKING TODAY'S BOARD\u2026", map.DailyCaption!.Value);
        // The key press only starts the making, as the caption shows. Awaiting the same date lets
        // the board be finished, and the next step lets the map notice it and start play.
        await DailyBoard.For(Day);
        game.Step();
        Assert.Contains("Map: play the daily board 2027-03-04", game.Lines);
        game.RunFor(1.5f);
        Assert.Equal(game.Content.Levels.Count, game.Manager.activeLevel);
        Assert.Contains(game.Lines, l => l.StartsWith("Daily board 2027-03-04 fingerprint", StringComparison.Ordinal));
        Assert.Equal(3, PP.CurrentLevelNumber);
    }
}
