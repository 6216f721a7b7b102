using System.CommandLine;
using System.Globalization;

namespace RailPark.Game;

/// <summary>The author's level commands: "levels generate" and "levels overview".</summary>
public static class LevelCommands
{
    public static void AddTo(Command levels)
    {
        var seed = new Option<ulong>("--seed") { Description = "Seed of the candidate boards; the same seed gives the same files.", Required = true };
        var count = new Option<int>("--count") { Description = "Boards to write.", DefaultValueFactory = _ => 10 };
        var difficulty = new Option<int>("--difficulty") { Description = "The difficulty (1 to 10) every board must rate at.", Required = true };
        var output = new Option<string>("--out") { Description = "Folder to write the level files to.", Required = true };
        var trains = new Option<int?>("--trains") { Description = "Trains per board (1 to 7); by default chosen from the difficulty." };
        var slack = new Option<int>("--slack") { Description = "Tries over the shortest solution the boards are rated with.", DefaultValueFactory = _ => 1 };
        var backOuts = new Option<int>("--back-outs") { Description = "The fewest back-outs a board's shortest solution must take." };
        var props = new Option<string[]>("--props") { Description = "Props the boards carry: " + string.Join(", ", PropKind.All.Where(k => k.CanPlace).OrderBy(k => k.PlaceOrder).Select(k => k.Type)) + ".", AllowMultipleArgumentsPerToken = true };
        var generate = new Command("generate", "Write candidate boards that the checker proved winnable and rated at the asked difficulty.");
        foreach (var o in new Option[] { seed, count, difficulty, output, trains, slack, backOuts, props })
        {
            generate.Options.Add(o);
        }

        generate.SetAction(parse =>
        {
            var d = parse.GetValue(difficulty);
            var n = parse.GetValue(count);
            var t = parse.GetValue(trains);
            var chosenProps = parse.GetValue(props) ?? [];
            if (d is < 1 or > 10 || n < 1 || t is < 1 or > 7 || parse.GetValue(slack) < 0 || chosenProps.Any(p => PropKind.OfType(p) is not { CanPlace: true }))
            {
                var placeable = PropKind.All.Where(k => k.CanPlace).OrderBy(k => k.PlaceOrder).Select(k => k.Type).ToArray();
                Console.Error.WriteLine($"--difficulty must be 1 to 10, --count at least 1, --trains 1 to 7, --slack 0 or more, --props {string.Join(", ", placeable[..^1])} or {placeable[^1]}.");
                return 2;
            }

            var request = new GeneratorRequest(parse.GetValue(seed), n, d) { Trains = t, Slack = parse.GetValue(slack), MinBackOuts = parse.GetValue(backOuts), Props = chosenProps.ToHashSet() };
            return Generate(request, parse.GetValue(output)!, Console.Out, Console.Error);
        });
        levels.Subcommands.Add(generate);

        var overviewOut = new Option<string>("--out") { Description = "Folder to write levels-overview.md and its pictures to.", DefaultValueFactory = _ => "docs" };
        var overview = new Command("overview", "Write a sheet of every shipped level with its rating and a small picture of its board.");
        overview.Options.Add(overviewOut);
        overview.SetAction(parse => LevelOverview.Write(GameContent.DefaultLevelFolder, parse.GetValue(overviewOut)!, Console.Out, Console.Error));
        levels.Subcommands.Add(overview);
    }

    public static int Generate(GeneratorRequest request, string folder, TextWriter output, TextWriter errors)
    {
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            errors.WriteLine($"--out {folder}: cannot be used: {e.Message}");
            return 2;
        }

        // Each board is written as soon as it is found, so a long run stopped early keeps what it found.
        var written = 0;
        var boards = LevelGenerator.Generate(request, errors.WriteLine, (draft, rating) =>
        {
            written++;
            var file = Path.Combine(folder, string.Create(CultureInfo.InvariantCulture, $"gen-{request.Seed}-d{request.Difficulty}-{written:000}.json"));
            File.WriteAllText(file, draft.ToJson());
            output.WriteLine($"{Path.GetFileName(file)}: \"{draft.Name}\", {draft.Tracks.Count} sets, budget {draft.Tries}, shortest solution {rating.Shortest}, {rating.Describe()}");
        });

        if (boards.Count < request.Count)
        {
            errors.WriteLine($"Only {boards.Count.ToString(CultureInfo.InvariantCulture)} of {request.Count.ToString(CultureInfo.InvariantCulture)} boards found at difficulty {request.Difficulty.ToString(CultureInfo.InvariantCulture)}.");
            return 1;
        }

        return 0;
    }
}
