using System.Globalization;
using System.Numerics;
using RailPark.Game;

namespace RailPark.Tests.Levels;

/// <summary>The shipped level set as a whole: every file passes the checker, and the set keeps to its rules.</summary>
public class ShippedLevelTests
{
    private static readonly string[] OkabeIto = ["#E69F00", "#56B4E9", "#009E73", "#F0E442", "#0072B2", "#D55E00", "#CC79A7"];

    private static readonly Lazy<IReadOnlyList<(string File, LevelData Level, LevelRating Rating)>> Shipped = new(() =>
        LevelLoader.LevelFiles(GameContent.DefaultLevelFolder).Select(f =>
        {
            var level = LevelLoader.LoadFile(f);
            return (Path.GetFileName(f), level, LevelRater.Rate(level)!);
        }).ToArray());

    public static TheoryData<string> ShippedFiles() => [.. LevelLoader.LevelFiles(GameContent.DefaultLevelFolder).Select(f => Path.GetFileName(f))];

    public static TheoryData<int> FromLevelSix() => [.. Enumerable.Range(5, GameHarness.ShippedContent.Levels.Count - 5)];

    [Theory]
    [MemberData(nameof(ShippedFiles))]
    public void Every_shipped_file_is_valid_and_solvable_within_its_budget(string file)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        var code = LevelCheck.Run([Path.Combine(GameContent.DefaultLevelFolder, file)], output, errors);
        Assert.True(code == 0, output.ToString() + errors);
    }

    [Fact]
    public void Levels_read_ahead_are_those_read_when_asked_for_and_go_to_one_run_only()
    {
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
    public void At_least_a_hundred_levels_are_played_in_the_order_of_their_numbers()
    {
        var files = Shipped.Value.Select(s => s.File).ToArray();
        Assert.True(files.Length >= 100, $"{files.Length} levels");
        var numbers = files.Select(f => int.Parse(f.AsSpan(0, f.IndexOf('-', StringComparison.Ordinal)), CultureInfo.InvariantCulture)).ToArray();
        Assert.Equal(Enumerable.Range(1, files.Length), numbers);
    }

    [Fact]
    public void Every_budget_is_the_shortest_solution_plus_two_on_the_first_two_levels_and_one_after()
    {
        var levels = Shipped.Value;
        var wrong = levels.Select((s, i) => (s.File, s.Level.Tries, Expected: s.Rating.Shortest + (i < 2 ? 2 : 1))).Where(x => x.Tries != x.Expected);
        Assert.Empty(wrong);
    }

    [Fact]
    public void The_mean_difficulty_over_ten_levels_rises_from_start_to_end()
    {
        var d = Shipped.Value.Select(s => (double)s.Rating.Difficulty).ToArray();
        var means = Enumerable.Range(0, d.Length - 9).Select(k => d.Skip(k).Take(10).Average()).ToArray();

        // Every window stands above the window ten levels before it; rests are short dips inside a window.
        for (var k = 10; k < means.Length; k++)
        {
            Assert.True(means[k] > means[k - 10], $"levels {k + 1}-{k + 10}: mean {means[k]:0.0}, levels {k - 9}-{k}: {means[k - 10]:0.0}");
        }

        Assert.True(means[^1] - means[0] >= 5, $"from {means[0]:0.0} to {means[^1]:0.0}");
    }

    [Theory]
    [MemberData(nameof(FromLevelSix))]
    public void From_level_six_on_touching_the_trains_in_file_order_does_not_pass_on_the_board(int index)
    {
        using var game = new GameHarness(storedLevel: index);
        var passes = 0;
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
        // clocks); the checker's plan must win on it touch for touch, with no try to spare.
        using var game = new GameHarness(storedLevel: index);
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
            var tracks = level.Sets.Select(s => string.Join(' ', s.Track.Select(P))).Order(StringComparer.Ordinal);
            var props = level.Props.Select(p => p.Kind + "@" + P(p.Area.At)).Order(StringComparer.Ordinal);
            return string.Join('|', tracks) + "#" + string.Join('|', props);
        }

        return new[] { new Vector2(1, 1), new Vector2(-1, 1), new Vector2(1, -1), new Vector2(-1, -1) }.Select(Key).Order(StringComparer.Ordinal).First();
    }
}
