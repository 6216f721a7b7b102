using System.Numerics;
using RailPark.Engine.Rendering;

namespace RailPark.Tests.Board;

/// <summary>
/// A train left standing stands still: once its pieces have settled, no piece moves by as much as the grid
/// the window compares placements on, so a resting window need not draw the board again. (A chain of
/// followers may creep by rounding errors far below that; a piece that keeps moving visibly would keep
/// the window drawing, and the fan running, on a board nobody touches.)
/// </summary>
public class StandingStillTests
{
    public static TheoryData<int> EveryLevel() => [.. Enumerable.Range(0, GameHarness.ShippedContent.Levels.Count)];

    [Theory]
    [MemberData(nameof(EveryLevel))]
    public void Every_piece_of_a_standing_train_keeps_its_place(int index)
    {
        using var game = new GameHarness(storedLevel: index, prefs: GameHarness.SeeEveryCard);
        game.RunFor(1.5f);
        var sets = game.Content.Levels[index].Sets.Count;
        var before = Placements(game, sets);
        game.Step();
        var after = Placements(game, sets);

        Assert.True(before.Count > sets * 3, $"level {index + 1}: only {before.Count} drawn pieces found under {sets} trains");
        Assert.Equal(before.Count, after.Count);
        for (var i = 0; i < before.Count; i++)
        {
            var moved = Vector3.Distance(before[i].At.Translation, after[i].At.Translation);
            Assert.True(
                moved < 1f / FrameSignature.PlacementGrid,
                $"level {index + 1}: {before[i].Name} moved {moved} in a frame while its train stood");
        }
    }

    private static List<(string Name, Matrix4x4 At)> Placements(GameHarness game, int sets)
    {
        var all = new List<(string, Matrix4x4)>();
        for (var s = 0; s < sets; s++)
        {
            foreach (var r in game.Ball(s).GameObject.GetComponentsInChildren<MeshRenderer>())
            {
                all.Add(($"set {s} {r.GameObject.Name}", r.Transform.LocalToWorld));
            }
        }

        return all;
    }
}
