/*
 * Runs the placement hook of each placeable prop kind on shipped boards and checks that the result
 * is a level the game can use. Place writes every accepted candidate out as JSON and reads it back
 * through LevelLoader, so a placement the loader refuses throws and fails the test. The tests then
 * question the reloaded levels through LevelSolver.
 */
using RailPark.Game;

namespace RailPark.Tests.Props;

/// <summary>What each kind's placement hook puts on a candidate board (here: the shipped boards' tracks).</summary>
public class PlacementTests
{
    public static TheoryData<string> Placeable() => [.. PropKind.All.Where(k => k.CanPlace).Select(k => k.Type)];

    /// <summary>
    /// Yields a pair only where the hook returns true, so there may be fewer than perBoard results
    /// for a board. The fixed seed is shared by all boards in turn, which keeps a run repeatable
    /// but makes each placement depend on the draws before it.
    /// </summary>
    private static IEnumerable<(LevelData Level, LevelData Placed)> Place(string type, int perBoard = 6)
    {
        var kind = PropKind.OfType(type)!;
        var random = new Random(7);
        foreach (var level in GameHarness.ShippedContent.Levels.Skip(14).Where(l => l.Props.Count == 0))
        {
            var tracks = level.Sets.Select(s => s.Track.ToArray()).ToArray();
            for (var k = 0; k < perBoard; k++)
            {
                var props = new List<PropDraft>();
                if (kind.Place(new PropPlacement(tracks, props, random.Next)))
                {
                    // Colours go back to the file's form as two hex digits per channel, so a red
                    // of 229 becomes E5.
                    var json = new LevelDraft(level.Name, level.Tries, [.. level.Sets.Select(s => $"#{s.Color.R8:X2}{s.Color.G8:X2}{s.Color.B8:X2}")], tracks) { Props = props }.ToJson();
                    yield return (level, LevelLoader.Parse(json, $"{type} on {level.Name}"));
                }
            }
        }
    }

    [Theory]
    [MemberData(nameof(Placeable))]
    public void A_placed_prop_makes_a_file_the_loader_reads_and_the_checker_models(string type)
    {
        var placed = Place(type).ToList();
        // Without a minimum count, a kind whose hook kept declining would pass the checks below on
        // an empty list.
        Assert.True(placed.Count >= 5, $"{type}: placed {placed.Count} times");
        Assert.All(placed, p =>
        {
            Assert.Equal(type, Assert.Single(p.Placed.Props).Kind.Type);
            Assert.NotNull(LevelSolver.Moves(p.Placed));
        });
    }

    [Fact]
    public void A_placed_hurdle_stands_beside_a_track_and_leaves_every_solution_as_it_was()
    {
        foreach (var (level, placed) in Place("hurdle"))
        {
            var hurdle = placed.Props[0].Area;
            // The distance is the smallest one from the hurdle to any sampled point of any track.
            Assert.InRange(placed.Sets.Min(s => LevelSolver.Sample(s.Track).Min(hurdle.DistanceTo)), 0.45f, 1.5f);
            Assert.Equal(LevelSolver.Solve(level)?.Touches, LevelSolver.Solve(placed)?.Touches);
        }
    }
}
