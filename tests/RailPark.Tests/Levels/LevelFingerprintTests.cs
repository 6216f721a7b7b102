/*
 * Checks that LevelFingerprint goes by how a board plays, as told by the touch table from
 * LevelSolver.Moves, and not by how it is drawn. Shipped boards are loaded, rearranged by Copy and
 * compared through Of. Hand-written LevelMoves tables cover states that differ in what they
 * remember. The last test runs LevelCheck on files in a temporary folder, where two equal
 * fingerprints become an error and exit code 1.
 */
using System.Numerics;
using RailPark.Game;

namespace RailPark.Tests.Levels;

/// <summary>The puzzle's fingerprint: the same for a board whatever its train order and geometry, different for another puzzle.</summary>
public class LevelFingerprintTests
{
    /// <summary>
    /// One letter per outcome lets the tables below be read in rows: a row is a state, its entries
    /// are trains 0, 1 and so on.
    /// </summary>
    private const TouchOutcome M = TouchOutcome.Moves;
    private const TouchOutcome B = TouchOutcome.Bounces;

    private static LevelData Shipped(string file) => LevelLoader.LoadFile(Path.Combine(GameContent.DefaultLevelFolder, file));

    private static string Of(LevelData level) => LevelFingerprint.Of(LevelSolver.Moves(level)!);

    /// <summary>The level with its sets in another order and every point turned by <paramref name="map"/>.</summary>
    private static LevelData Copy(LevelData level, int[] order, Func<Vector2, Vector2> map) => level with
    {
        Sets = [.. order.Select(k => level.Sets[k] with { Track = [.. level.Sets[k].Track.Select(map)] })],
        Props = [.. level.Props.Select(p => p with { Area = p.Area with { At = map(p.Area.At) }, Block = p.Block with { At = map(p.Block.At) } })],
    };

    /// <summary>
    /// Copy moves the points of a prop and leaves its other values alone, so a board added here
    /// must not have a prop that depends on a train's number.
    /// </summary>
    public static TheoryData<string> Boards() => ["07-in-order.json", "08-back-out.json", "10-rush-hour.json", "13-pressure-pad.json"];

    [Theory]
    [MemberData(nameof(Boards))]
    public void A_board_renumbered_mirrored_and_moved_keeps_its_fingerprint(string file)
    {
        var level = Shipped(file);
        var n = level.Sets.Count;
        var reversed = Enumerable.Range(0, n).Reverse().ToArray();
        // With three trains this gives 1, 2, 0: new set 0 is old set 1.
        var rotated = Enumerable.Range(0, n).Select(k => (k + 1) % n).ToArray();

        Assert.Equal(Of(level), Of(Copy(level, reversed, p => new Vector2(-p.X, p.Y))));
        // Flipping y and shrinking by a tenth changes the distances too, so equality here needs
        // the same touches to move and bounce, not the same lengths.
        Assert.Equal(Of(level), Of(Copy(level, rotated, p => new Vector2(p.X, -p.Y) * 0.9f)));
    }

    [Fact]
    public void Different_puzzles_have_different_fingerprints()
    {
        var files = new[] { "03-crossing.json", "06-blocked-exit.json", "07-in-order.json", "08-back-out.json", "10-rush-hour.json" };
        var prints = files.Select(f => Of(Shipped(f))).ToArray();
        Assert.Equal(prints.Length, prints.Distinct().Count());
        Assert.All(prints, p => Assert.Matches("^[0-9a-f]{16}$", p));
    }

    [Fact]
    public void A_numbered_model_whose_memory_changes_nothing_is_the_plain_puzzle_and_one_whose_memory_matters_is_not()
    {
        // Train 1 is held until train 0 has parked, in both: the plain table says so on its own.
        var plain = new LevelMoves(2, [M, B, M, M, M, M, M, M]);

        // The same, with a remembered flag that is set by train 0's first park and changes nothing.
        var idle = new LevelMoves(
            2,
            [0b00, 0b01, 0b00, 0b10, 0b11, 0b01],
            [M, B, /* 1 */ M, M, /* 2 */ M, B, /* 3 */ M, M, /* 4 */ M, M, /* 5 */ M, M],
            [1, 0, /* 1 */ 2, 4, /* 2 */ 5, 2, /* 3 */ 4, 2, /* 4 */ 3, 5, /* 5 */ 2, 4]);

        // Train 1 stays free once train 0 has parked: the puzzle changes.
        var forGood = new LevelMoves(
            2,
            [0b00, 0b01, 0b00, 0b10, 0b11],
            [M, B, /* 1 */ M, M, /* 2 */ M, M, /* 3 */ M, M, /* 4 */ M, M],
            [1, 0, /* 1 */ 2, 4, /* 2 */ 1, 3, /* 3 */ 4, 2, /* 4 */ 3, 1]);

        // In idle, states 0 and 2 both have nothing parked and hold train 1, and states 1 and 5
        // both have train 0 parked and lead to 2 and 4. Merging such twins leaves the four states
        // of the plain table.
        Assert.Equal(LevelFingerprint.Of(plain), LevelFingerprint.Of(idle));
        // In forGood, states 0 and 2 also share a parked mask, but train 1 bounces in 0 and moves
        // in 2, so they cannot be merged.
        Assert.NotEqual(LevelFingerprint.Of(plain), LevelFingerprint.Of(forGood));

        // Train 0 held instead of train 1: the same puzzle renumbered.
        Assert.Equal(LevelFingerprint.Of(plain), LevelFingerprint.Of(new LevelMoves(2, [B, M, M, M, M, M, M, M])));
    }

    [Fact]
    public void Levels_check_fails_on_two_files_of_one_puzzle_and_names_both()
    {
        var folder = Directory.CreateTempSubdirectory("railpark-print-");
        try
        {
            var original = Path.Combine(GameContent.DefaultLevelFolder, "08-back-out.json");
            var level = Shipped("08-back-out.json");
            var copy = Path.Combine(folder.FullName, "copy.json");
            var other = Path.Combine(folder.FullName, "other.json");
            // The copy differs from its source in name, colours, set order and the sign of x,
            // which leaves the puzzle as the only thing to match on.
            var mirrored = new LevelDraft(
                "Mirror",
                level.Tries,
                [.. LevelGenerator.Palette.Take(level.Sets.Count).Reverse()],
                [.. level.Sets.Reverse().Select(s => (IReadOnlyList<Vector2>)[.. s.Track.Select(p => new Vector2(-p.X, p.Y))])]);
            File.WriteAllText(copy, mirrored.ToJson());
            File.Copy(Path.Combine(GameContent.DefaultLevelFolder, "07-in-order.json"), other);

            var output = new StringWriter();
            var errors = new StringWriter();
            // The unrelated board stands between the two twins, so the match cannot come from
            // comparing neighbours. The later file is reported against the earlier one.
            Assert.Equal(1, LevelCheck.Run([original, other, copy], output, errors));
            Assert.Equal($"{copy}: the same puzzle as {original} (fingerprint {Of(level)})", errors.ToString().Trim());
            Assert.Contains($"fingerprint {Of(level)}", output.ToString(), StringComparison.Ordinal);

            Assert.Equal(0, LevelCheck.Run([original, other], TextWriter.Null, TextWriter.Null));
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }
}
