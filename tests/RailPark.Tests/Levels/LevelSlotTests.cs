/*
 * Checks how a stored level number and a folder of level files decide which level is played. Some
 * tests start a GameHarness at a stored level, step it once so the level opens, then read the
 * manager, input and HUD. The folder tests write small JSON files to a temporary directory, load
 * them through GameContent.Load with a capturing log sink, and compare level names and error lines
 * with the slots expected.
 */
using RailPark.Engine.Logging;
using RailPark.Game;

namespace RailPark.Tests.Levels;

/// <summary>Which level a slot plays: stored progress out of range, broken files, and the board built only for the level played.</summary>
public class LevelSlotTests
{
    /// <summary>
    /// The doubled dollar sign makes single braces literal JSON, so only the double-braced name and
    /// tries are filled in.
    /// </summary>
    private static string LevelFile(string name, int tries) => $$"""
        { "format": 1, "name": "{{name}}", "tries": {{tries}}, "camera": { "orthoSize": 8 },
          "sets": [ { "color": "#E69F00", "track": [[0, -6], [0, -4], [0, 3]] } ] }
        """;

    [Theory]
    [InlineData(-5)]
    [InlineData(1000)]
    public void An_out_of_range_stored_level_plays_level_zero_with_its_tries_and_a_pass_leads_to_level_one(int stored)
    {
        using var game = new GameHarness(storedLevel: stored);
        game.Step();
        Assert.Equal(0, game.Manager.activeLevel);
        Assert.Equal(game.Content.Levels[0].Tries, game.Input.NumberOfTries);
        Assert.Equal(game.Content.Levels[0].Tries.ToString(System.Globalization.CultureInfo.InvariantCulture), game.Hud.TriesText!.Value);
        // One touch of set 0 is enough to pass level 0. Progress is then counted from the level
        // played: 1, not -4 or 1001.
        game.Play([0]);
        Assert.Equal(1, PP.CurrentLevelNumber);
    }

    [Fact]
    public void Only_the_board_of_the_level_played_is_built_and_every_level_keeps_its_object()
    {
        using var game = new GameHarness(storedLevel: 2);
        game.Step();
        Assert.Equal(game.Content.Levels.Count, game.Manager.Levels.Count);
        for (var i = 0; i < game.Manager.Levels.Count; i++)
        {
            var level = game.Manager.Levels[i];
            Assert.Equal(i == 2, level.GameObject.ActiveSelf);
            // Inactive objects are included in the search, so a board that was built but hidden
            // would still be counted and fail the expected 0.
            Assert.Equal(i == 2 ? game.Content.Levels[2].Sets.Count : 0, level.GetComponentsInChildren<Set>(includeInactive: true).Count);
        }
    }

    [Theory]
    [InlineData(1, "03.json")] // a broken file plays the next valid level in its slot
    [InlineData(3, "02.json")] // the last file, broken, plays the nearest valid one before it
    public void A_broken_level_file_is_replaced_in_its_slot_so_later_levels_keep_their_numbers(int broken, string standIn)
    {
        var folder = Directory.CreateTempSubdirectory("railpark-slots-");
        try
        {
            for (var i = 0; i < 4; i++)
            {
                // With broken = 1, file 02 is broken too, so slot 1 has to look past it to 03. The
                // names become L0, L3, L3, L3; with broken = 3 they are L0, L1, L2, L2.
                File.WriteAllText(Path.Combine(folder.FullName, $"0{i}.json"), i == broken || (broken == 1 && i == 2) ? "{ \"format\": 1 }" : LevelFile($"L{i}", 3 + i));
            }

            var sink = new CapturingLogSink();
            var log = new DeviceLog();
            log.AddSink(sink);
            var content = GameContent.Load(folder.FullName, log);

            Assert.Equal(4, content.Levels.Count);
            Assert.Equal(["L0", broken == 1 ? "L3" : "L1", broken == 1 ? "L3" : "L2", broken == 1 ? "L3" : "L2"], content.Levels.Select(l => l.Name));
            // Matching on the file name keeps the separate error for 02.json out of the count when
            // two files are broken.
            var error = Assert.Single(sink.Lines, l => l.Level == LogLevel.Error && l.Text.Contains($"0{broken}.json", StringComparison.Ordinal));
            Assert.Contains($"level {broken + 1} plays {standIn}", error.Text, StringComparison.Ordinal);

            // Stored progress 3 still opens the file 03.json, or what stands in its slot.
            using var game = new GameHarness(storedLevel: 3, content: content);
            game.Step();
            Assert.Equal(3, game.Manager.activeLevel);
            Assert.Equal(content.Levels[3].Tries, game.Input.NumberOfTries);
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    [Fact]
    public void A_folder_read_side_by_side_keeps_every_level_in_its_slot_and_the_rejections_in_file_order()
    {
        var folder = Directory.CreateTempSubdirectory("railpark-slots-");
        try
        {
            // Slots 3 and 4 are neighbours, so both play L5, while 39 has no later file and falls
            // back to L38.
            var broken = new HashSet<int> { 3, 4, 17, 28, 39 };
            for (var i = 0; i < 40; i++)
            {
                File.WriteAllText(Path.Combine(folder.FullName, $"{i:00}.json"), broken.Contains(i) ? "{ \"format\": 1 }" : LevelFile($"L{i}", 3 + i));
            }

            var sink = new CapturingLogSink();
            var log = new DeviceLog();
            log.AddSink(sink);
            var content = GameContent.Load(folder.FullName, log);

            // A broken slot plays the next valid file; the last one, broken, the nearest before it.
            string Plays(int i) => broken.Contains(i) ? (i == 39 ? "L38" : Plays(i + 1)) : $"L{i}";
            Assert.Equal(Enumerable.Range(0, 40).Select(Plays), content.Levels.Select(l => l.Name));
            Assert.Equal(
                broken.Order().Select(i => $"{i:00}.json"),
                sink.Lines.Where(l => l.Level == LogLevel.Error).Select(l => System.Text.RegularExpressions.Regex.Match(l.Text, @"\d\d\.json").Value));
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }
}
