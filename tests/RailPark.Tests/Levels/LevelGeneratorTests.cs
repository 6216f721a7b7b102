/*
 * Tests the board generator from request to written file. Most tests build a GeneratorRequest, let
 * LevelGenerator.Generate or LevelCommands.Generate search, then parse the draft's JSON again and
 * judge it with the solver, rater and fingerprint, so that a board is held to what its file says.
 * Others hand a drawn draft to Evaluate, or a generated one to Renumbered. Results hang on the
 * seed, so a change in how the generator draws its candidates can change which boards these tests
 * see.
 */
using System.Numerics;
using RailPark.Game;

namespace RailPark.Tests.Levels;

public class LevelGeneratorTests
{
    /// <summary>
    /// The nesting is track, point, then x and y. The palette slice gives each track its own colour
    /// and throws if there are more tracks than colours.
    /// </summary>
    private static LevelDraft Draft(params float[][][] tracks) => new(
        "Test", 9, LevelGenerator.Palette[..tracks.Length], tracks.Select(t => (IReadOnlyList<Vector2>)t.Select(p => new Vector2(p[0], p[1])).ToArray()).ToArray());

    [Fact]
    public void The_same_seed_writes_the_same_files_and_another_seed_other_boards()
    {
        var root = Directory.CreateTempSubdirectory("railpark-gen-");
        try
        {
            string[] Run(ulong seed, string name)
            {
                // Each run needs a folder of its own, since files left by an earlier run would be
                // read back as part of this one.
                var folder = Path.Combine(root.FullName, name);
                Assert.Equal(0, LevelCommands.Generate(new GeneratorRequest(seed, 3, 3), folder, TextWriter.Null, TextWriter.Null));
                // The order of Directory.GetFiles is not guaranteed, so the names are sorted
                // before the contents are compared. The names themselves are not part of the
                // result.
                return [.. Directory.GetFiles(folder).Order(StringComparer.Ordinal).Select(File.ReadAllText)];
            }

            var first = Run(7, "a");
            Assert.Equal(3, first.Length);
            Assert.Equal(first, Run(7, "b"));
            Assert.NotEqual(first, Run(8, "c"));
        }
        finally
        {
            root.Delete(recursive: true);
        }
    }

    [Theory]
    [InlineData(2, null)]
    [InlineData(3, "pad")]
    [InlineData(4, "hold")]
    [InlineData(4, "signal")]
    public void Every_board_written_is_solvable_within_its_budget_rates_as_asked_and_fails_in_file_order(int difficulty, string? prop)
    {
        var request = new GeneratorRequest(11, 2, difficulty) { Props = prop is null ? new HashSet<string>() : [prop] };
        var boards = LevelGenerator.Generate(request);
        Assert.Equal(2, boards.Count);
        foreach (var (draft, rating) in boards)
        {
            // Going through ToJson and Parse means the checks below see the level as the game
            // would load it, including its props.
            var level = LevelLoader.Parse(draft.ToJson(), draft.Name);
            var solution = LevelSolver.Solve(level);
            Assert.NotNull(solution);
            // The budget leaves one touch to spare: a solution of five touches gives six tries.
            Assert.Equal(solution.Length + 1, level.Tries);
            Assert.Equal(difficulty, LevelRater.Rate(level)!.Difficulty);
            Assert.Equal(rating, LevelRater.Rate(level));
            // Touching trains 0, 1, 2 and so on must not win, or the board could be passed by
            // simply following the order of its file.
            Assert.False(LevelGenerator.FileOrderPasses(LevelSolver.Moves(level)!, [.. Enumerable.Range(0, level.Sets.Count)]));
            Assert.Equal(prop is null ? 0 : 1, level.Props.Count);
        }
    }

    [Theory]
    [InlineData(6, 6)]
    [InlineData(7, 8)]
    public void Boards_of_six_and_seven_trains_spread_over_the_table_with_their_holes_apart(int trains, int difficulty)
    {
        var (draft, rating) = Assert.Single(LevelGenerator.Generate(new GeneratorRequest(5, 1, difficulty) { Trains = trains }));
        Assert.Equal(difficulty, rating.Difficulty);
        Assert.Equal(trains, draft.Tracks.Count);
        var points = draft.Tracks.SelectMany(t => t).ToArray();
        // The spread is taken over the points of all tracks together, so one short track is fine
        // as long as the others reach across.
        Assert.True(points.Max(p => p.X) - points.Min(p => p.X) >= LevelGenerator.SpreadX, "across");
        Assert.True(points.Max(p => p.Y) - points.Min(p => p.Y) >= LevelGenerator.SpreadY, "up");
        var holes = draft.Tracks.Select(t => t[^1]).ToArray();
        // A track ends in its hole. Skipping i + 1 compares each pair once and no hole with
        // itself: 15 distances for six trains, 21 for seven.
        Assert.All(holes.SelectMany((a, i) => holes.Skip(i + 1).Select(b => Vector2.Distance(a, b))), d => Assert.True(d >= LevelGenerator.HoleSpacing, $"holes {d:0.00} apart"));
    }

    [Fact]
    public void A_candidate_that_cannot_be_won_or_has_a_near_miss_is_turned_down()
    {
        // Each train parks on the other's track.
        Assert.Null(LevelGenerator.Evaluate(Draft([[0, -6], [0, -4], [0, 1]], [[-4, 1], [-2, 1], [1, 1], [2, 1]]), 1));

        // Winnable, but the second track passes 0.6 from the first train's hole: too close to call.
        var nearMiss = Draft([[0, -6], [0, -4], [0, 2]], [[-4, 2.6f], [-2, 2.6f], [3, 2.6f]]);
        // Solving the board first shows that it can be won, so the null that follows must come
        // from the near miss and not from a missing solution.
        Assert.NotNull(LevelSolver.Solve(LevelLoader.Parse(nearMiss.ToJson(), "near")));
        Assert.Null(LevelGenerator.Evaluate(nearMiss, 1));

        // The same board with the track plainly over the hole is kept.
        Assert.NotNull(LevelGenerator.Evaluate(Draft([[0, -6], [0, -4], [0, 2]], [[-4, 2], [-2, 2], [3, 2]]), 1));
    }

    [Fact]
    public void Boards_are_puzzles_and_names_of_their_own_and_never_loose()
    {
        var first = LevelGenerator.Generate(new GeneratorRequest(21, 3, 4) { Trains = 4 });
        var prints = first.Select(b => LevelFingerprint.Of(LevelSolver.Moves(LevelLoader.Parse(b.Draft.ToJson(), "x"))!)).ToHashSet();
        // The prints are in a set, so a count of 3 also proves that no two boards of the run are
        // the same puzzle.
        Assert.Equal(3, prints.Count);

        // Asked again with the first run's puzzles and names taken, the same seed finds others, and
        // each board's orders are few and fail backwards too.
        var request = new GeneratorRequest(21, 3, 4) { Trains = 4, TakenPuzzles = prints, TakenNames = first.Select(b => b.Draft.Name).ToHashSet(), MaxSolutions = 2, ReverseFails = true };
        // The seed stays at 21 on purpose: without the taken sets it would lead to the first run's
        // boards again.
        var second = LevelGenerator.Generate(request);
        Assert.Equal(3, second.Count);
        foreach (var (draft, rating) in second)
        {
            var moves = LevelSolver.Moves(LevelLoader.Parse(draft.ToJson(), "x"))!;
            Assert.DoesNotContain(LevelFingerprint.Of(moves), prints);
            Assert.DoesNotContain(draft.Name, request.TakenNames);
            Assert.InRange(rating.ShortestSolutions, 1, 2);
            // With four trains this is the order 3, 2, 1, 0, which ReverseFails asks to be a
            // losing one.
            Assert.False(LevelGenerator.FileOrderPasses(moves, [.. Enumerable.Range(0, moves.Trains).Reverse()]));
        }

        Assert.Equal(3, second.Select(b => b.Draft.Name).Distinct().Count());
        Assert.Equal(3, second.Select(b => LevelFingerprint.Of(LevelSolver.Moves(LevelLoader.Parse(b.Draft.ToJson(), "x"))!)).Distinct().Count());
    }

    [Fact]
    public void The_shipped_levels_puzzles_and_names_are_taken_by_default()
    {
        // The request starts with no taken names or puzzles given, so what the asserts find was
        // added by WithShippedLevels.
        var request = LevelCommands.WithShippedLevels(new GeneratorRequest(1, 1, 1));
        var shipped = LevelLoader.LevelFiles(GameContent.DefaultLevelFolder).Select(LevelLoader.LoadFile).ToArray();
        Assert.All(shipped, l => Assert.Contains(l.Name, request.TakenNames));
        Assert.All(shipped, l => Assert.Contains(LevelFingerprint.Of(LevelSolver.Moves(l)!), request.TakenPuzzles));
    }

    [Fact]
    public void An_impossible_request_gives_up_with_one_line_and_exit_code_1_after_saying_how_far_it_came()
    {
        var folder = Directory.CreateTempSubdirectory("railpark-gen-");
        try
        {
            // No board of two trains rates 9.
            var request = new GeneratorRequest(3, 2, 9) { Trains = 2, GiveUpAfter = TimeSpan.FromSeconds(1), ProgressEvery = TimeSpan.FromSeconds(0.2) };
            var errors = new StringWriter();
            Assert.Equal(1, LevelCommands.Generate(request, folder.FullName, TextWriter.Null, errors));
            var lines = errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
            // The match stops before the elapsed time, which differs from run to run.
            Assert.StartsWith("Only 0 of 2 boards found at difficulty 9 with 2 trains in ", lines[^1], StringComparison.Ordinal);
            Assert.All(lines[..^1], l => Assert.Matches(@"^\d+ s: \d+ candidates tried, 0 of 2 boards found$", l));
            // Assert.All passes on an empty list, so this line is what proves that progress was
            // reported before the search gave up.
            Assert.NotEmpty(lines[..^1]);
            Assert.Empty(Directory.GetFiles(folder.FullName));
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    [Fact]
    public void Turning_the_sets_round_keeps_each_prop_with_the_train_it_names()
    {
        var draft = LevelGenerator.Generate(new GeneratorRequest(9, 1, 3) { Trains = 3, Props = new HashSet<string> { "hold" } }).Single().Draft;
        // The train's number exists only in the prop's JSON text, so it is read from there.
        // Without a match the group is empty and int.Parse throws.
        var worker = int.Parse(System.Text.RegularExpressions.Regex.Match(draft.Props.Single().Fields!, "\"train\": (\\d+)").Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
        string Print(LevelDraft d) => LevelFingerprint.Of(LevelSolver.Moves(LevelLoader.Parse(d.ToJson(), "x"))!);

        // Entry k of an order is the old number of new train k, so IndexOf gives an old train's
        // new number. Under 1, 2, 0 old train 2 becomes 1, while order[2] is 0. The other two
        // orders are their own inverses and could not tell a mix-up of the two directions.
        foreach (var order in new[] { new[] { 1, 2, 0 }, [2, 1, 0], [0, 2, 1] })
        {
            var turned = LevelGenerator.Renumbered(draft, order);
            Assert.Equal(draft.Tracks[worker], turned.Tracks[Array.IndexOf(order, worker)]);
            Assert.Contains($"\"train\": {Array.IndexOf(order, worker)}", turned.Props.Single().Fields, StringComparison.Ordinal);
            Assert.Equal(Print(draft), Print(turned));
        }
    }
}
