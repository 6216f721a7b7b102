/*
 * Registers three subcommands on the command it is given and does the file work behind board
 * generation. For "generate", the action checks the option values, packs them into a request, lets
 * WithShippedLevels add the puzzles and names already in use, and hands the result to Generate,
 * which saves boards as the generator reports them. The other two subcommands pass the shipped
 * level folder, or the files in it, on to their own writers. "generate" ends with 0 when enough
 * boards were found, 1 when there were too few, and 2 for bad option values or an unusable folder.
 */
using System.CommandLine;
using System.Globalization;

namespace RailPark.Game;

/// <summary>The author's level commands: "levels generate", "levels overview" and "levels figures".</summary>
public static class LevelCommands
{
    public static void AddTo(Command levels)
    {
        var seed = new Option<ulong>("--seed") { Description = "Seed of the candidate boards; the same seed gives the same files.", Required = true };
        var count = new Option<int>("--count") { Description = "Boards to write.", DefaultValueFactory = _ => 10 };
        var difficulty = new Option<int>("--difficulty") { Description = "The difficulty (1 to 10) every board must rate at.", Required = true };
        var output = new Option<string>("--out") { Description = "Folder to write the level files to.", Required = true };
        // Nullable, so that leaving it out stays distinct from a number: null passes the range
        // check in the action and enters the request as it is.
        var trains = new Option<int?>("--trains") { Description = "Trains per board (1 to 7); by default chosen from the difficulty." };
        var slack = new Option<int>("--slack") { Description = "Tries over the shortest solution the boards are rated with.", DefaultValueFactory = _ => 1 };
        var backOuts = new Option<int>("--back-outs") { Description = "The fewest back-outs a board's shortest solution must take." };
        // The names come from the prop kinds with CanPlace, in PlaceOrder, as they do in the error
        // message further down, so a new placeable kind shows up in both. Several names may follow
        // a single --props.
        var props = new Option<string[]>("--props") { Description = "Props the boards carry: " + string.Join(", ", PropKind.All.Where(k => k.CanPlace).OrderBy(k => k.PlaceOrder).Select(k => k.Type)) + ".", AllowMultipleArgumentsPerToken = true };
        var maxSolutions = new Option<long>("--max-solutions") { Description = "The most shortest solutions a board may have (a board that more orders win is loose).", DefaultValueFactory = _ => 24 };
        var maxOrderShare = new Option<double>("--max-order-share") { Description = "The largest share (0 to 1) of the orders touching every train once that may pass a board.", DefaultValueFactory = _ => 1 };
        var reverseFails = new Option<bool>("--reverse-fails") { Description = "Touching the trains once each in reverse file order must fail too." };
        var giveUp = new Option<int>("--give-up") { Description = "Seconds with no new board found after which the run gives up.", DefaultValueFactory = _ => 50 };
        var generate = new Command("generate", "Write candidate boards that the checker proved winnable and rated at the asked difficulty.");
        // An option becomes part of the command only through this array, so a new one must be
        // listed here as well as read in the action.
        foreach (var o in new Option[] { seed, count, difficulty, output, trains, slack, backOuts, props, maxSolutions, maxOrderShare, reverseFails, giveUp })
        {
            generate.Options.Add(o);
        }

        generate.SetAction(parse =>
        {
            var d = parse.GetValue(difficulty);
            var n = parse.GetValue(count);
            var t = parse.GetValue(trains);
            var chosenProps = parse.GetValue(props) ?? [];
            var share = parse.GetValue(maxOrderShare);
            // Runs before any folder or file is touched. A null t matches neither pattern, so an
            // absent --trains passes. The share test is a negated range because NaN fails every
            // comparison: written as "below 0 or above 1" it would let NaN through. The upper
            // limit of 86,400 seconds is one day.
            if (d is < 1 or > 10 || n < 1 || t is < 1 or > 7 || parse.GetValue(slack) < 0 || chosenProps.Any(p => PropKind.OfType(p) is not { CanPlace: true })
                || parse.GetValue(maxSolutions) < 1 || !(share is >= 0 and <= 1) || parse.GetValue(giveUp) is < 1 or > 86_400)
            {
                // The last kind is split off so that the message reads as a sentence: kinds a, b
                // and c come out as "a, b or c".
                var placeable = PropKind.All.Where(k => k.CanPlace).OrderBy(k => k.PlaceOrder).Select(k => k.Type).ToArray();
                Console.Error.WriteLine($"--difficulty must be 1 to 10, --count at least 1, --trains 1 to 7, --slack 0 or more, --props {string.Join(", ", placeable[..^1])} or {placeable[^1]}, --max-solutions at least 1, --max-order-share 0 to 1, --give-up 1 to 86400.");
                return 2;
            }

            // The prop names become a set here, so naming one twice has no further effect.
            var request = new GeneratorRequest(parse.GetValue(seed), n, d)
            {
                Trains = t,
                Slack = parse.GetValue(slack),
                MinBackOuts = parse.GetValue(backOuts),
                Props = chosenProps.ToHashSet(),
                MaxSolutions = parse.GetValue(maxSolutions),
                MaxOrderShare = share,
                ReverseFails = parse.GetValue(reverseFails),
                GiveUpAfter = TimeSpan.FromSeconds(parse.GetValue(giveUp)),
            };
            // The shipped puzzles and names have to be added before this call, because Generate
            // doesn't look at the shipped levels itself.
            return Generate(WithShippedLevels(request), parse.GetValue(output)!, Console.Out, Console.Error);
        });
        levels.Subcommands.Add(generate);

        var overviewOut = new Option<string>("--out") { Description = "Folder to write levels-overview.md and its pictures to.", DefaultValueFactory = _ => "docs" };
        var overview = new Command("overview", "Write a sheet of every shipped level with its rating and a small picture of its board.");
        overview.Options.Add(overviewOut);
        overview.SetAction(parse => LevelOverview.Write(GameContent.DefaultLevelFolder, parse.GetValue(overviewOut)!, Console.Out, Console.Error));
        levels.Subcommands.Add(overview);

        var figures = new Command("figures", "Print how the shipped levels play as a whole: orders that pass them, and the spread of difficulties and shortest solutions per stretch of 25 levels.");
        figures.SetAction(_ => LevelFigures.Write(LevelLoader.LevelFiles(GameContent.DefaultLevelFolder), Console.Out, Console.Error));
        levels.Subcommands.Add(figures);
    }

    /// <summary>The request with the shipped levels' puzzles and names taken, so that no board repeats one.</summary>
    public static GeneratorRequest WithShippedLevels(GeneratorRequest request, string? folder = null)
    {
        // Both sets start as copies of what the request already holds, so earlier entries are kept
        // and the caller's sets stay unchanged. Fingerprints compare exactly, names without regard
        // to case: "Loop" and "LOOP" count as the same name.
        var puzzles = new HashSet<string>(request.TakenPuzzles, StringComparer.Ordinal);
        var names = new HashSet<string>(request.TakenNames, StringComparer.OrdinalIgnoreCase);
        foreach (var file in LevelLoader.LevelFiles(folder ?? GameContent.DefaultLevelFolder))
        {
            try
            {
                var level = LevelLoader.LoadFile(file);
                // Added before the moves are worked out, so a level that yields no moves still
                // reserves its name, though it adds no fingerprint.
                names.Add(level.Name);
                if (LevelSolver.Moves(level) is { } moves)
                {
                    puzzles.Add(LevelFingerprint.Of(moves));
                }
            }
            catch (LevelFileException)
            {
                // A broken file takes no puzzle; "levels check" names it.
            }
        }

        return request with { TakenPuzzles = puzzles, TakenNames = names };
    }

    /// <summary>
    /// Saves the boards found for the request in the folder and returns the exit status. It uses
    /// the request as given, including its taken puzzles and names.
    /// </summary>
    public static int Generate(GeneratorRequest request, string folder, TextWriter output, TextWriter errors)
    {
        try
        {
            // An existing folder is accepted. Creating it ahead of the search makes an unusable
            // path fail at once, not after the first board has been found.
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            errors.WriteLine($"--out {folder}: cannot be used: {e.Message}");
            return 2;
        }

        // Each board is written as soon as it is found, so a long run stopped early keeps what it found.
        var written = 0;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // The generator's text callback is tied to errors, which leaves output with just one line
        // per saved board.
        var boards = LevelGenerator.Generate(request, errors.WriteLine, (draft, rating) =>
        {
            written++;
            // Numbered in the order the boards arrive: seed 7 at difficulty 3 gives
            // gen-7-d3-001.json, then gen-7-d3-002.json. A run with the same seed and difficulty
            // in the same folder reuses these names and overwrites the files.
            var file = Path.Combine(folder, string.Create(CultureInfo.InvariantCulture, $"gen-{request.Seed}-d{request.Difficulty}-{written:000}.json"));
            File.WriteAllText(file, draft.ToJson());
            output.WriteLine($"{Path.GetFileName(file)}: \"{draft.Name}\", {draft.Tracks.Count} sets, budget {draft.Tries}, shortest solution {rating.Shortest}, {rating.Describe()}");
        });

        // Asking for 10 boards and getting 7 returns 1, yet the files already written stay in the
        // folder.
        if (boards.Count < request.Count)
        {
            // The train count is mentioned only when the request fixed one.
            var trains = request.Trains is { } t ? string.Create(CultureInfo.InvariantCulture, $" with {t} trains") : "";
            errors.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Only {boards.Count} of {request.Count} boards found at difficulty {request.Difficulty}{trains} in {clock.Elapsed.TotalSeconds:0} s."));
            return 1;
        }

        return 0;
    }
}
