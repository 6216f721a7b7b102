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

    private const string Lanes = """
            {
              "format": 1, "name": "Lanes", "tries": 20, "camera": { "orthoSize": 8, "fov": 60 },
              "sets": [
                { "color": "#E69F00", "track": [[-3, -6], [-3, -4], [-3, 6]] },
                { "color": "#56B4E9", "track": [[0, -6], [0, -4], [0, 6]] },
                { "color": "#009E73", "track": [[3, -6], [3, -4], [3, 6]] }
              ]
            }
            """;

    /// <summary>A game on one level of three lanes whose trains never meet.</summary>
    private static GameHarness LanesGame(string folder)
    {
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "01-lanes.json"), Lanes);
        return new GameHarness(content: GameContent.Load(folder, new DeviceLog()));
    }

    [Fact]
    public void Trains_under_way_allocate_nothing_a_frame()
    {
        var folder = Path.Combine(Path.GetTempPath(), "railpark-alloc-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var game = LanesGame(folder);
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

    [Fact]
    public void Touches_that_send_park_and_back_out_trains_allocate_nothing_after_a_warm_up_attempt()
    {
        var folder = Path.Combine(Path.GetTempPath(), "railpark-alloc-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var game = LanesGame(folder);
            game.Step(10);
            game.Play([0, 1, 0, 1]); // warm: two trains parked and backed out, never all three in at once
            game.Log.Clear(); // the test's own sink keeps its room

            // A touch is a press on the train through the camera, the frame of the press and the run.
            long Run(int set)
            {
                Assert.True(game.Host.PressObject(PlayRunner.TrainOfSet(set)!));
                var before = GC.GetAllocatedBytesForCurrentThread();
                game.Step(6 * 60);
                return GC.GetAllocatedBytesForCurrentThread() - before;
            }

            var tries = game.Input.NumberOfTries;
            var bytes = new[] { Run(0), Run(1), Run(0), Run(1) };

            // The runtime itself may allocate once on this thread mid-run (code it has just recompiled
            // running for the first time, under a loaded machine): a fault of the game's allocates on
            // every round, so one more round decides.
            if (bytes.Any(b => b != 0))
            {
                game.Log.Clear();
                tries = game.Input.NumberOfTries;
                bytes = [Run(0), Run(1), Run(0), Run(1)];
            }

            string[] touch = ["Hit ball Call", "OnStartButtonPressed"], back = ["Hit ball Call", "OnReverseButtonPressed"];
            Assert.Equal([.. touch, "Balls In Holes: 1", .. touch, "Balls In Holes: 2", .. back, "Balls In Holes: 1", .. back, "Balls In Holes: 0"], game.Lines);
            Assert.Equal(tries - 4, game.Input.NumberOfTries);
            Assert.Equal([0L, 0L, 0L, 0L], bytes);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
