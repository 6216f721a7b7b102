/*
 * Checks that a board's rails and sleepers are joined into few meshes and that meshes prepared
 * ahead are reused by the build. The tests find the renderers by the object names "Rails" and
 * "Sleepers" under the level. The largest board must be split to respect MeshData.MaxVertices,
 * while a shipped level needs one mesh of each sort.
 */
using RailPark.Engine.Rendering;
using RailPark.Game;

namespace RailPark.Tests.Board;

public class TrackMeshTests
{
    [Fact]
    public void The_rails_and_sleepers_of_a_level_are_a_few_meshes_even_on_the_largest_board_the_files_allow()
    {
        // The board goes through the normal parser, so it has to be one that the file limits
        // accept.
        var largest = LevelLoader.Parse(LargestBoard.Json(), "largest.json");
        using var game = new GameHarness(content: new GameContent([largest]));
        game.Step(2);

        var level = game.Level.GameObject;
        var rails = level.GetComponentsInChildren<MeshRenderer>().Where(r => r.GameObject.Name == "Rails").ToArray();
        var sleepers = level.GetComponentsInChildren<MeshRenderer>().Where(r => r.GameObject.Name == "Sleepers").ToArray();

        // Sixteen tracks of 255 segments: more vertices than one mesh holds, so a few meshes, each within the limit.
        Assert.InRange(rails.Length, 2, LevelLimits.MaxSets - 1);
        // At least two, because one mesh can't hold them, and fewer than one for each track, which
        // shows that tracks share meshes.
        Assert.InRange(sleepers.Length, 2, LevelLimits.MaxSets - 1);
        Assert.All(rails.Concat(sleepers), r => Assert.InRange(r.Mesh!.Data!.VertexCount, 1, MeshData.MaxVertices));
        Assert.All(rails.Concat(sleepers), r => Assert.True(r.Static));
    }

    [Fact]
    public void A_shipped_level_draws_all_its_rails_with_one_mesh_and_all_its_sleepers_with_another()
    {
        using var game = new GameHarness(storedLevel: 9);
        game.Step();
        var level = game.Level.GameObject;
        var rails = level.GetComponentsInChildren<MeshRenderer>().Where(r => r.GameObject.Name == "Rails").ToArray();
        var sleepers = level.GetComponentsInChildren<MeshRenderer>().Where(r => r.GameObject.Name == "Sleepers").ToArray();
        Assert.Single(rails);
        Assert.Single(sleepers);

        // Each segment of each track: two rails, each a top and two sides of two triangles.
        var segments = game.Content.Levels[9].Sets.Sum(s => s.Track.Count - 1);
        // Twelve triangles for each segment: 10 segments would give 120. A track of n points has n
        // - 1 segments.
        Assert.Equal(segments * 2 * 3 * 2, rails[0].Mesh!.Data!.TriangleCount);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(9)]
    public void The_meshes_made_ahead_for_a_board_are_the_ones_its_build_draws(int level)
    {
        // A look of its own, its meshes for the board made before the scene is built.
        var shipped = GameContent.LoadShipped(new RailPark.Engine.Logging.DeviceLog());
        var look = new BoardLook();
        // The meshes are prepared on the same BoardLook the game then receives, and before the
        // harness builds its scene. With another look, the build would make meshes of its own and
        // the check by reference would fail.
        var prepared = BoardBuilder.PrepareLook(shipped.Levels[level], level, look);
        using var game = new GameHarness(storedLevel: level, content: new GameContent(shipped.Levels, look));
        game.Step();

        // The table's mesh is taken from the manager and added to those found under the level, so
        // that the prepared table top is among the drawn ones.
        var drawn = game.Level.GameObject.GetComponentsInChildren<MeshRenderer>().Select(r => r.Mesh).Append(game.Manager.PlanesMeshRenderer!.Mesh).ToHashSet();
        Assert.All(prepared, m => Assert.Contains(m, drawn));
        // The count grows by one with each set: a board of four sets prepares seven meshes.
        Assert.Equal(shipped.Levels[level].Sets.Count + 3, prepared.Count);
    }
}

