using RailPark.Engine.Logging;
using RailPark.Game;

namespace RailPark.Tests.Gameplay;

/// <summary>
/// A steady frame allocates nothing: an allocation count is deterministic, so this is a plain test, not a
/// timing. Warm-up frames come first, since first calls fill caches and the JIT's own tables.
/// </summary>
public class SteadyFrameAllocationTests
{
    private static long BytesOver(GameHarness game, int frames)
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        game.Step(frames);
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    [Fact]
    public void The_busiest_shipped_level_waiting_for_a_touch_allocates_nothing_a_frame()
    {
        var levels = GameHarness.ShippedContent.Levels;
        var busiest = Enumerable.Range(0, levels.Count).MaxBy(i => levels[i].Sets.Count);
        using var game = new GameHarness(storedLevel: busiest);
        game.Step(400); // every prop through a full cycle (gates turn every five seconds)

        Assert.Equal(0, BytesOver(game, 600));
    }

    [Fact]
    public void Trains_under_way_allocate_nothing_a_frame()
    {
        var folder = Path.Combine(Path.GetTempPath(), "railpark-alloc-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "01-lanes.json"), """
            {
              "format": 1, "name": "Lanes", "tries": 9, "camera": { "orthoSize": 8, "fov": 60 },
              "sets": [
                { "color": "#E69F00", "track": [[-3, -6], [-3, -4], [-3, 6]] },
                { "color": "#56B4E9", "track": [[0, -6], [0, -4], [0, 6]] },
                { "color": "#009E73", "track": [[3, -6], [3, -4], [3, 6]] }
              ]
            }
            """);
        try
        {
            using var game = new GameHarness(content: GameContent.Load(folder, new DeviceLog()));
            game.Step(10);
            game.Play([0, 0, 1, 1, 2, 2]); // warm: every train there and back once, never all parked
            game.Hub.HitBall(game.Ball(0));
            game.Hub.HitBall(game.Ball(1));
            game.Step(110); // every piece out of its start zone, the engines well short of the holes
            Assert.True(game.Ball(0).IsMoving && game.Ball(1).IsMoving);

            Assert.Equal(0, BytesOver(game, 60));
            Assert.True(game.Ball(0).IsMoving && game.Ball(1).IsMoving, "the frames measured must all be mid-run");
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
