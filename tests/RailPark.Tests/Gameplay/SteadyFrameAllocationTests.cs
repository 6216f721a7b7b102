using RailPark.Engine.Core;
using RailPark.Engine.Logging;
using RailPark.Engine.Rendering;
using RailPark.Game;
using RailPark.Tests.Shared;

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

    /// <summary>A game on one level, read from a level file written into the folder.</summary>
    private static GameHarness OneLevelGame(string folder, string json)
    {
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "01-level.json"), json);
        return new GameHarness(content: GameContent.Load(folder, new DeviceLog()));
    }

    /// <summary>A game on one level of three lanes whose trains never meet.</summary>
    private static GameHarness LanesGame(string folder) => OneLevelGame(folder, Lanes);

    private const string Cross = """
            {
              "format": 1, "name": "Cross", "tries": 40, "camera": { "orthoSize": 8, "fov": 60 },
              "sets": [
                { "color": "#E69F00", "track": [[-6, 0], [-4, 0], [6, 0]] },
                { "color": "#56B4E9", "track": [[0, -6], [0, -4], [0, 6]] }
              ]
            }
            """;

    /// <summary>Both trains sent together: they meet in the middle, each shows a hit and goes back to its start.</summary>
    private static (long Bytes, GameObject[] Effects) Collide(GameHarness game)
    {
        game.Log.Clear(); // the test's own sink keeps its room
        var effects = new List<GameObject>(8); // made before the count starts, and walked without an enumerator
        long bytes = 0;
        void Step()
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            game.Step();
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
        }

        // The frames count, not the test's presses (finding a train to press on is the test's own work).
        Assert.True(game.Host.PressObject(PlayRunner.TrainOfSet(0)!));
        Step();
        Assert.True(game.Host.PressObject(PlayRunner.TrainOfSet(1)!));
        for (var i = 0; i < 8 * 60; i++)
        {
            Step();
            var roots = game.Context.Scenes.ActiveScene!.Roots;
            for (var k = 0; k < roots.Count; k++)
            {
                if (roots[k].Name == "Hit Effect" && !effects.Contains(roots[k]))
                {
                    effects.Add(roots[k]);
                }
            }
        }

        return (bytes, [.. effects]);
    }

    [Fact]
    public void Trains_that_meet_show_their_hits_with_recycled_effects_and_allocate_nothing_after_a_warm_up()
    {
        var folder = Path.Combine(Path.GetTempPath(), "railpark-alloc-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var game = OneLevelGame(folder, Cross);
            game.Step(10);
            var (_, first) = Collide(game);
            _ = Collide(game);
            var (bytes, effects) = Collide(game);

            // As below: the runtime may allocate once on this thread mid-run (other tests of the process
            // loading types and code at the same time); a fault of the game's allocates every round, so
            // one more round decides.
            if (bytes != 0)
            {
                (bytes, effects) = Collide(game);
            }

            Assert.False(game.Ball(0).InHole || game.Ball(1).InHole);
            Assert.Equal(2, first.Length);
            Assert.Equal(2, effects.Length);
            Assert.Subset(first.ToHashSet(), effects.ToHashSet()); // the same objects, back for the new hits
            Assert.All(effects, e => Assert.True(e.IsDestroyed, "each effect is gone half a second after it appeared"));
            Assert.Equal(0, bytes);

            // A recycled effect is what a fresh copy of the template would be.
            var template = game.Manager.Train_HitParticle!;
            var recycled = GameObject.Instantiate(template);
            var other = GameObject.Instantiate(template);
            var fresh = GameObject.Instantiate(template); // both spares taken
            Assert.Equal(first.ToHashSet(), new HashSet<GameObject> { recycled, other });
            Assert.DoesNotContain(fresh, first);
            CopyStateChecks.AssertSameState(fresh.GetComponent<HitShake>()!, recycled.GetComponent<HitShake>()!);
            var freshBursts = fresh.GetComponentsInChildren<ParticleBurst>();
            var recycledBursts = recycled.GetComponentsInChildren<ParticleBurst>();
            Assert.Equal(freshBursts.Count, recycledBursts.Count);
            for (var i = 0; i < freshBursts.Count; i++)
            {
                CopyStateChecks.AssertSameState(freshBursts[i], recycledBursts[i], "particles");
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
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
