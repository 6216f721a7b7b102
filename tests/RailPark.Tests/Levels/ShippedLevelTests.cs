using System.Globalization;
using System.Numerics;
using RailPark.Game;

namespace RailPark.Tests.Levels;

/// <summary>The shipped level set as a whole: every file passes the checker, and the set keeps to its rules.</summary>
public class ShippedLevelTests
{
    /// <summary>
    /// Upper-case hex, the form Hex produces; the colours are compared as strings, so a lower-case
    /// entry would not match.
    /// </summary>
    private static readonly string[] OkabeIto = ["#E69F00", "#56B4E9", "#009E73", "#F0E442", "#0072B2", "#D55E00", "#CC79A7"];

    /// <summary>
    /// Loading and rating run once, on first use, for the tests that read this list. If a file
    /// fails to load, the Lazy keeps the exception and each of those tests fails with it.
    /// </summary>
    private static readonly Lazy<IReadOnlyList<(string File, LevelData Level, LevelRating Rating)>> Shipped = new(() =>
        LevelLoader.LevelFiles(GameContent.DefaultLevelFolder).Select(f =>
        {
            var level = LevelLoader.LoadFile(f);
            return (Path.GetFileName(f), level, LevelRater.Rate(level)!);
        }).ToArray());

    public static TheoryData<string> ShippedFiles() => [.. LevelLoader.LevelFiles(GameContent.DefaultLevelFolder).Select(f => Path.GetFileName(f))];

    /// <summary>
    /// Index 5 is level six. With 102 levels this yields 5 to 101; the range throws if fewer than
    /// five levels ship.
    /// </summary>
    public static TheoryData<int> FromLevelSix() => [.. Enumerable.Range(5, GameHarness.ShippedContent.Levels.Count - 5)];

    [Theory]
    [MemberData(nameof(ShippedFiles))]
    public void Every_shipped_file_is_valid_and_solvable_within_its_budget(string file)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        // The checker runs as it would from a command line, with 0 for success. Both of its
        // writers feed the failure message, so the reason shows in the test result.
        var code = LevelCheck.Run([Path.Combine(GameContent.DefaultLevelFolder, file)], output, errors);
        Assert.True(code == 0, output.ToString() + errors);
    }

    [Fact]
    public void Levels_read_ahead_are_those_read_when_asked_for_and_go_to_one_run_only()
    {
        // The reading ahead must begin before the first LoadShipped, or there would be nothing to
        // compare. The two loads must then return separate objects with equal names, tries and set
        // counts, so one run can't change the levels of another.
        GameContent.BeginReadingShipped();
        var log = new RailPark.Engine.Logging.DeviceLog();
        var lines = new RailPark.Engine.Logging.CapturingLogSink();
        log.AddSink(lines);
        var early = GameContent.LoadShipped(log);
        var asked = GameContent.LoadShipped(new RailPark.Engine.Logging.DeviceLog());

        Assert.NotSame(early, asked);
        Assert.Empty(lines.Texts);
        Assert.Equal(asked.Levels.Select(l => (l.Name, l.Tries, l.Sets.Count)), early.Levels.Select(l => (l.Name, l.Tries, l.Sets.Count)));
    }

    [Fact]
    public void At_least_two_hundred_levels_are_played_in_the_order_of_their_numbers()
    {
        var files = Shipped.Value.Select(s => s.File).ToArray();
        Assert.True(files.Length >= 200, $"{files.Length} levels");
        var numbers = files.Select(f => int.Parse(f.AsSpan(0, f.IndexOf('-', StringComparison.Ordinal)), CultureInfo.InvariantCulture)).ToArray();
        Assert.Equal(Enumerable.Range(1, files.Length), numbers);
    }

    [Fact]
    public void Every_budget_is_the_shortest_solution_plus_two_on_the_first_two_levels_and_one_after()
    {
        var levels = Shipped.Value;
        // With a shortest solution of 4 touches, the levels at index 0 and 1 need 6 tries and
        // later ones 5. Only the mismatches are kept, so the failure lists the file with both
        // numbers.
        var wrong = levels.Select((s, i) => (s.File, s.Level.Tries, Expected: s.Rating.Shortest + (i < 2 ? 2 : 1))).Where(x => x.Tries != x.Expected);
        Assert.Empty(wrong);
    }

    [Fact]
    public void The_mean_difficulty_rises_over_the_first_120_levels_and_stays_near_the_top_after_with_few_at_ten()
    {
        var d = Shipped.Value.Select(s => (double)s.Rating.Difficulty).ToArray();
        double Mean(int from, int count) => d.Skip(from).Take(count).Average();

        // Over the first 120 levels (where a returning player's stored index still opens a level of
        // about the same place in the curve) each stretch of 20 stands above the one before it; rests
        // are dips inside a stretch.
        for (var k = 20; k < 120; k += 20)
        {
            Assert.True(Mean(k, 20) > Mean(k - 20, 20), $"levels {k + 1}-{k + 20}: mean {Mean(k, 20):0.0}, levels {k - 19}-{k}: {Mean(k - 20, 20):0.0}");
        }

        Assert.True(Mean(100, 20) - Mean(0, 20) >= 4, $"from {Mean(0, 20):0.0} to {Mean(100, 20):0.0}");

        // After that the stretches hold near the top, with rests in each, and the scale's top is rare.
        for (var k = 120; k + 20 <= d.Length; k += 20)
        {
            Assert.True(Mean(k, 20) >= Mean(100, 20) - 0.5, $"levels {k + 1}-{k + 20}: mean {Mean(k, 20):0.0}");
            Assert.Contains(d.Skip(k).Take(20), x => x <= 6);
        }

        Assert.True(d.Count(x => x == 10) <= d.Length / 10, $"{d.Count(x => x == 10)} of {d.Length} levels at 10");
        Assert.True(d.Distinct().Count() == 10, "every difficulty from 1 to 10 is used");
    }

    [Fact]
    public void No_two_levels_are_the_same_puzzle_or_share_a_name()
    {
        var puzzles = new Dictionary<string, string>();
        var names = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var (file, level, _) in Shipped.Value)
        {
            var print = LevelFingerprint.Of(LevelSolver.Moves(level)!);
            Assert.False(puzzles.TryGetValue(print, out var other), $"{file} is the puzzle of {other}");
            Assert.False(names.TryGetValue(level.Name, out var named), $"{file} has the name of {named}");
            puzzles[print] = file;
            names[level.Name] = file;
        }
    }

    [Fact]
    public void Every_kind_of_piece_that_acts_on_trains_is_first_met_alone_on_an_easy_level()
    {
        // Arrows and cash givers are scenery; every other kind changes what a run does.
        var scenery = new[] { "arrow", "cash" };
        var firsts = new Dictionary<string, int>();
        var levels = Shipped.Value;
        for (var i = 0; i < levels.Count; i++)
        {
            var kinds = levels[i].Level.Props.Select(p => p.Kind.Type).Where(t => !scenery.Contains(t)).Distinct().ToArray();
            foreach (var kind in kinds.Where(k => !firsts.ContainsKey(k)))
            {
                firsts[kind] = i;
                Assert.True(kinds.Length == 1, $"{levels[i].File} meets {kind} first beside {string.Join(", ", kinds.Where(k => k != kind))}");
                Assert.True(levels[i].Rating.Difficulty <= 5 && levels[i].Level.Sets.Count <= 4, $"{levels[i].File} meets {kind} first at difficulty {levels[i].Rating.Difficulty} with {levels[i].Level.Sets.Count} trains");
            }
        }

        // Each kind met after the first lessons comes back on later boards, with the others.
        foreach (var (kind, first) in firsts)
        {
            Assert.True(levels.Skip(first + 1).Any(l => l.Level.Props.Any(p => p.Kind.Type == kind)), $"{kind} is met on {levels[first].File} only");
        }
    }

    [Fact]
    public void A_back_out_is_taught_again_on_an_easy_board_before_it_is_needed_after_a_long_gap_and_two_on_loan_before_a_hard_board_asks_for_them()
    {
        var levels = Shipped.Value;
        var last = -1;
        for (var i = 0; i < levels.Count; i++)
        {
            if (levels[i].Rating.BackOuts == 0)
            {
                continue;
            }

            if (last < 0 || i - last >= 15)
            {
                Assert.True(levels[i].Rating.Difficulty <= 6 && levels[i].Level.Sets.Count <= 4, $"{levels[i].File} needs a back-out after {(last < 0 ? "none" : $"{i - last} levels without one")}, at difficulty {levels[i].Rating.Difficulty} with {levels[i].Level.Sets.Count} trains");
            }

            last = i;
        }

        var twice = levels.Select((l, i) => (l, i)).Where(x => x.l.Rating.BackOuts >= 2).ToArray();
        Assert.NotEmpty(twice);
        Assert.True(twice[0].l.Rating.Difficulty <= twice.Skip(1).Min(x => x.l.Rating.Difficulty), $"{twice[0].l.File} first asks for two back-outs at difficulty {twice[0].l.Rating.Difficulty}");

        // A back-out that lets a piece work: a board with a pad or a barrier whose shortest solution backs a train out.
        Assert.Contains(levels, l => l.Rating.BackOuts > 0 && l.Level.Props.Any(p => p.Kind.Type is not ("arrow" or "cash")));
    }

    [Fact]
    public void Later_levels_ask_for_reasoning_not_luck()
    {
        var levels = Shipped.Value;
        var random = new Random(20);
        int[] Order(int n) => [.. Enumerable.Range(0, n)];
        bool Passes(LevelData level, int[] order) => LevelGenerator.FileOrderPasses(LevelSolver.Moves(level)!, order);

        // From level 13 on no level passes with each train touched once in file order; from level 25
        // on at most 5 % pass in reverse order; after level 60, 20 random orders pass at most 10 % on
        // average.
        Assert.Empty(levels.Skip(12).Where(l => Passes(l.Level, Order(l.Level.Sets.Count))).Select(l => l.File));
        var reverse = levels.Skip(24).Count(l => Passes(l.Level, [.. Order(l.Level.Sets.Count).Reverse()]));
        Assert.True(reverse <= (levels.Count - 24) * 0.05, $"{reverse} levels pass in reverse order");
        var share = levels.Skip(60).Average(l =>
        {
            var order = Order(l.Level.Sets.Count);
            var passed = 0;
            for (var k = 0; k < 20; k++)
            {
                random.Shuffle(order);
                passed += Passes(l.Level, order) ? 1 : 0;
            }

            return passed / 20.0;
        });
        Assert.True(share <= 0.1, $"random orders pass {share:P1}");

        // From level 30 on the boards are tight: the median number of shortest solutions is at most 4 and none has more than 24.
        var solutions = levels.Skip(29).Select(l => l.Rating.ShortestSolutions).Order().ToArray();
        Assert.True(solutions[solutions.Length / 2] <= 4, $"median {solutions[solutions.Length / 2]}");
        Assert.True(solutions[^1] <= 24, $"{levels.Skip(29).First(l => l.Rating.ShortestSolutions == solutions[^1]).File}: {solutions[^1]} shortest solutions");
    }

    [Theory]
    [MemberData(nameof(FromLevelSix))]
    public void From_level_six_on_touching_the_trains_in_file_order_does_not_pass_on_the_board(int index)
    {
        using var game = new GameHarness(storedLevel: index);
        var passes = 0;
        // Subscribed before the first step, so a pass at any later moment is counted.
        game.Hub.OnMissionPass += () => passes++;
        game.Step();
        game.Play(Enumerable.Range(0, game.Content.Levels[index].Sets.Count));
        Assert.Equal(0, passes);
    }

    public static TheoryData<int> EveryLevel() => [.. Enumerable.Range(0, GameHarness.ShippedContent.Levels.Count)];

    [Theory]
    [MemberData(nameof(EveryLevel))]
    public void The_checkers_shortest_solution_passes_on_the_board(int index)
    {
        // The board moves the trains itself (pieces chasing each other round corners, gates on their
        // clocks); the checker's plan must win on it touch for touch, with no try to spare. A
        // first-time card over the top of the board would take a touch meant for a train under it.
        using var game = new GameHarness(storedLevel: index, prefs: GameHarness.SeeEveryCard);
        var passes = 0;
        game.Hub.OnMissionPass += () => passes++;
        game.Step();
        var solution = LevelSolver.Solve(game.Content.Levels[index])!;
        foreach (var touch in solution.Touches)
        {
            // As a player does, each train is sent the moment the gates have opened.
            var gates = game.Level.GetComponentsInChildren<StateChanger>();
            for (var frame = 0; frame < 1000 && gates.Any(g => g.currentState != StateChanger.Open || g.timer < StateChanger.Phase - 0.3f); frame++)
            {
                game.Step();
            }

            game.Play([touch]);
        }

        Assert.True(passes == 1, $"level {index + 1} ({game.Content.Levels[index].Name}): sets {string.Join(' ', solution.Touches)} did not pass");
    }

    [Fact]
    public void No_two_levels_are_the_same_board_even_mirrored()
    {
        var seen = new Dictionary<string, string>();
        foreach (var (file, level, _) in Shipped.Value)
        {
            var key = Canonical(level);
            // The dictionary maps a board's key to the file that first had it, so the message can
            // name both files.
            Assert.False(seen.TryGetValue(key, out var other), $"{file} is the board of {other}");
            seen[key] = file;
        }
    }

    [Fact]
    public void Boards_keep_to_the_table_with_at_most_seven_trains_in_distinct_colour_safe_colours()
    {
        foreach (var (file, level, _) in Shipped.Value)
        {
            Assert.InRange(level.Sets.Count, 1, 7);
            // The table spans -4 to 4 across and -6.5 to 6.5 along, edges included.
            Assert.All(level.Sets.SelectMany(s => s.Track), p => Assert.True(MathF.Abs(p.X) <= 4 && MathF.Abs(p.Y) <= 6.5f, $"{file}: {p}"));
            var colours = level.Sets.Select(s => Hex(s.Color)).ToArray();
            Assert.All(colours, c => Assert.Contains(c, OkabeIto));
            Assert.True(colours.Distinct().Count() == colours.Length, file);
        }
    }

    [Fact]
    public void Props_stand_where_they_act_on_a_train()
    {
        foreach (var (file, level, _) in Shipped.Value)
        {
            var tracks = level.Sets.Select(s => LevelSolver.Sample(s.Track)).ToArray();
            float Nearest(TableRect r) => tracks.Min(t => t.Min(r.DistanceTo));
            foreach (var prop in level.Props)
            {
                switch (prop.Kind.Type)
                {
                    case "pad":
                        // The pad lies under a hole and its block across a track.
                        Assert.True(level.Sets.Any(s => prop.Area.Contains(s.Track[^1])), $"{file}: pad at {prop.Area.At}");
                        Assert.True(Nearest(prop.Block) < 0.3f, $"{file}: block at {prop.Block.At}");
                        break;
                    case "gate":
                        Assert.True(Nearest(prop.Area) < 0.3f, $"{file}: gate at {prop.Area.At}");
                        break;
                    case "wall" when WallKind.Blocks(prop):
                        // A blocking arm lies across a track, and the board is another puzzle without it.
                        Assert.True(Nearest(prop.Area) < 0.3f, $"{file}: arm at {prop.Area.At}");
                        var without = level with { Props = [.. level.Props.Where(p => p != prop)] };
                        Assert.True(LevelFingerprint.Of(LevelSolver.Moves(without)!) != LevelFingerprint.Of(LevelSolver.Moves(level)!), $"{file}: the arm at {prop.Area.At} changes nothing");
                        break;
                    case "wall" or "cash":
                        Assert.Fail($"{file}: a {prop.Kind} is scenery");
                        break;
                    default:
                        // Hurdles and arrows beside a track, where a player looks while deciding.
                        Assert.True(Nearest(prop.Area) < 1.5f, $"{file}: {prop.Kind} at {prop.Area.At}");
                        break;
                }
            }
        }
    }

    private static string Hex(RailPark.Engine.Rendering.Color c) =>
        string.Create(CultureInfo.InvariantCulture, $"#{(int)MathF.Round(c.R * 255):X2}{(int)MathF.Round(c.G * 255):X2}{(int)MathF.Round(c.B * 255):X2}");

    /// <summary>The board without colours, set order or side: the least of its four mirror images.</summary>
    private static string Canonical(LevelData level)
    {
        string Key(Vector2 flip)
        {
            string P(Vector2 p) => string.Create(CultureInfo.InvariantCulture, $"{p.X * flip.X:0.##},{p.Y * flip.Y:0.##}");
            // Tracks are sorted as strings, so the order of the sets doesn't count, while the
            // points inside a track keep theirs. Props enter by kind and position alone.
            // Coordinates are cut to two decimals in the invariant culture, which makes the key
            // the same on every machine.
            var tracks = level.Sets.Select(s => string.Join(' ', s.Track.Select(P))).Order(StringComparer.Ordinal);
            var props = level.Props.Select(p => p.Kind + "@" + P(p.Area.At)).Order(StringComparer.Ordinal);
            return string.Join('|', tracks) + "#" + string.Join('|', props);
        }

        return new[] { new Vector2(1, 1), new Vector2(-1, 1), new Vector2(1, -1), new Vector2(-1, -1) }.Select(Key).Order(StringComparer.Ordinal).First();
    }
}
