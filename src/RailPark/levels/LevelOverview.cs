using System.Globalization;
using System.Text;

namespace RailPark.Game;

/// <summary>The "levels overview" command: a sheet of every level with its rating and a picture of its board.</summary>
public static class LevelOverview
{
    public const string SheetName = "levels-overview.md";

    public const string PictureFolder = "levels-overview";

    /// <summary>0 when the sheet is written, 1 when a level is broken or cannot be won, 2 when the folder cannot be written.</summary>
    public static int Write(string levelFolder, string outFolder, TextWriter output, TextWriter errors)
    {
        var files = LevelLoader.LevelFiles(levelFolder);
        if (files.Count == 0)
        {
            errors.WriteLine($"{levelFolder}: no level files");
            return 2;
        }

        var pictures = Path.Combine(outFolder, PictureFolder);
        try
        {
            Directory.CreateDirectory(pictures);
            foreach (var old in Directory.GetFiles(pictures, "*.png"))
            {
                File.Delete(old);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            errors.WriteLine($"--out {outFolder}: cannot be written: {e.Message}");
            return 2;
        }

        var sheet = new StringBuilder();
        sheet.AppendLine("# Levels");
        sheet.AppendLine();
        sheet.AppendLine("Every shipped level in the order of play, with its rating (see [levels.md](levels.md#rating)).");
        sheet.AppendLine("Written by `dotnet run --project src/RailPark -- levels overview --out docs`; do not edit by hand.");
        sheet.AppendLine("In the pictures the far end of the table is at the top; a thick bar is a train where it stands, a ring its hole;");
        sheet.AppendLine("red blocks are hurdles, grey bars gates, yellow squares pads with their dark block, white dots arrows.");
        sheet.AppendLine("Mechanics lists the board's props by kind and the back-outs its shortest solution takes.");
        sheet.AppendLine();
        sheet.AppendLine("| # | Board | Level | Trains | Mechanics | Budget | Shortest | Difficulty | Win chance | Greedy win | Shortest solutions | Back-outs | Dead ends |");
        sheet.AppendLine("|---:|---|---|---:|---|---:|---:|---:|---:|---:|---:|---:|---:|");
        var worst = 0;
        for (var i = 0; i < files.Count; i++)
        {
            var file = Path.GetFileName(files[i]);
            LevelData level;
            try
            {
                level = LevelLoader.LoadFile(files[i]);
            }
            catch (LevelFileException e)
            {
                errors.WriteLine("invalid " + e.Message);
                worst = 1;
                continue;
            }

            var rating = LevelRater.Rate(level);
            if (rating is null)
            {
                errors.WriteLine($"{file}: cannot be won");
                worst = 1;
                continue;
            }

            var picture = Path.ChangeExtension(file, ".png");
            File.WriteAllBytes(Path.Combine(pictures, picture), BoardPicture.Png(level));
            sheet.AppendLine(string.Create(
                CultureInfo.InvariantCulture,
                $"| {i + 1} | ![{level.Name}]({PictureFolder}/{picture}) | **{level.Name}**<br>`{file}` | {level.Sets.Count} | {Mechanics(level, rating)} | {level.Tries} | {rating.Shortest} | {rating.Difficulty} | {LevelRating.Percent(rating.WinChance)} % | {LevelRating.Percent(rating.GreedyWin)} % | {rating.ShortestSolutions} | {rating.BackOuts} | {rating.DeadEnds} |"));
        }

        File.WriteAllText(Path.Combine(outFolder, SheetName), sheet.ToString());
        output.WriteLine($"{Path.Combine(outFolder, SheetName)}: {files.Count.ToString(CultureInfo.InvariantCulture)} levels");
        return worst;
    }

    /// <summary>What the board asks of the player beyond plain runs: its props by kind (with how many), and the back-out when the shortest solution needs one.</summary>
    public static string Mechanics(LevelData level, LevelRating rating)
    {
        var parts = level.Props.GroupBy(p => p.Kind).Select(g =>
            g.Count().ToString(CultureInfo.InvariantCulture) + " " + g.Key.Type + (g.Count() == 1 ? "" : "s")).ToList();
        if (rating.BackOuts > 0)
        {
            parts.Add(rating.BackOuts == 1 ? "back-out" : rating.BackOuts.ToString(CultureInfo.InvariantCulture) + " back-outs");
        }

        return parts.Count == 0 ? "–" : string.Join(", ", parts);
    }
}
