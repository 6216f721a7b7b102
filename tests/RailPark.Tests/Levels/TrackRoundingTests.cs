using System.Numerics;
using RailPark.Game;

namespace RailPark.Tests.Levels;

/// <summary>Corners are laid as arcs when a level is read, and the trains stay on those rails.</summary>
public class TrackRoundingTests
{
    /// <summary>How far off its track's centre line a piece of a standing train may stand: its centre stays over its rails.</summary>
    private const float OnRails = (BoardLook.RailGauge / 2f) + (BoardLook.RailWidth / 2f);

    /// <summary>On a curve with room for a full arc, the chain keeps much closer.</summary>
    private const float OnWideCurve = 0.06f;

    public static TheoryData<string, Vector2[]> Corners() => new()
    {
        { "a quarter turn to the left", [new(0, 0), new(0, 4), new(-4, 4)] },
        { "a quarter turn to the right", [new(0, 0), new(0, 4), new(4, 4)] },
        { "an eighth turn", [new(0, 0), new(0, 4), new(3, 7)] },
        { "three turns of a long track", [new(0, 0), new(0, 3), new(3, 3), new(3, 6), new(-1, 10)] },
        { "an eighth turn after a short first straight", [new(0, 0), new(0, 2), new(2, 4)] },
        { "corners that share a short straight", [new(0, 0), new(0, 3), new(1.4f, 3), new(1.4f, 6)] },
    };

    [Theory]
    [MemberData(nameof(Corners))]
    public void A_rounded_track_turns_smoothly_through_arcs_that_touch_its_straights(string what, Vector2[] track)
    {
        var (laid, indexOf) = TrackRounding.Round(track);

        // The ends and the waiting train's straight stay; every authored waypoint has one that stands for it.
        Assert.Equal(track[0], laid[0]);
        Assert.Equal(track[^1], laid[^1]);
        Assert.True(Vector2.Distance(laid[0], laid[1]) >= TrainGeometry.Length - 1e-4f, what);
        Assert.Equal(0, indexOf[0]);
        Assert.Equal(laid.Length - 1, indexOf[^1]);
        Assert.True(indexOf.Zip(indexOf.Skip(1)).All(p => p.First < p.Second), what);

        // No leg turns by more than a small step, and each laid waypoint is close to the authored track's line.
        for (var i = 1; i < laid.Length - 1; i++)
        {
            var a = Vector2.Normalize(laid[i] - laid[i - 1]);
            var b = Vector2.Normalize(laid[i + 1] - laid[i]);
            var turn = MathF.Acos(Math.Clamp(Vector2.Dot(a, b), -1f, 1f));
            Assert.True(turn <= TrackRounding.MaxStepTurn + 1e-3f, $"{what}: waypoint {i} turns by {turn * 180 / MathF.PI:0.0} degrees");
            Assert.True(Vector2.Distance(laid[i], laid[i - 1]) > 0.01f, $"{what}: waypoint {i} stands on the one before");
        }

        // Every arc lies inside its corner, no further from it than a radius would take it.
        foreach (var p in laid)
        {
            Assert.True(DistanceToTrack(p, track) <= TrackRounding.Radius * (MathF.Sqrt(2) - 1) + 1e-3f, $"{what}: {p} strays from the authored track");
        }

        // The arcs' corners are really rounded: the laid track does not pass through any turned waypoint.
        for (var i = 1; i < track.Length - 1; i++)
        {
            Assert.True(DistanceToTrack(track[i], laid) > 0.03f, $"{what}: corner {i} is still sharp");
        }
    }

    [Fact]
    public void A_quarter_turn_with_room_lies_on_a_circle_of_the_laying_radius()
    {
        var (laid, indexOf) = TrackRounding.Round([new(0, 0), new(0, 4), new(-4, 4)]);

        // The arc runs from one radius before the corner to one radius after it, round the centre (-1, 3).
        Assert.Equal(new Vector2(0, 4 - TrackRounding.Radius), laid[indexOf[1]]);
        var arc = laid.Skip(indexOf[1]).Take(laid.Length - indexOf[1] - 1).ToArray();
        Assert.Equal(5, arc.Length);
        Assert.All(arc, p => Assert.Equal(TrackRounding.Radius, Vector2.Distance(p, new Vector2(-1, 3)), 3));
        Assert.Equal(-1f, arc[^1].X, 3);
        Assert.Equal(4f, arc[^1].Y, 3);
    }

    public static TheoryData<string, Vector2[]> LeftAlone() => new()
    {
        { "a straight track", [new(0, 0), new(0, 2), new(0, 5)] },
        { "a first straight of just a train's length", [new(0, 0), new(0, TrainGeometry.Length), new(3, TrainGeometry.Length)] },
        { "a turn straight back", [new(0, 0), new(0, 3), new(0, 1)] },
        { "a quarter turn after a short first straight", [new(0, 0), new(0, 2), new(3, 2)] },
        { "a sharp turn into a short last leg", [new(0, 0), new(0, 3), new(0.6f, 2.8f)] },
    };

    [Theory]
    [MemberData(nameof(LeftAlone))]
    public void A_corner_with_no_turn_or_no_room_is_left_as_it_is(string what, Vector2[] track)
    {
        var (laid, indexOf) = TrackRounding.Round(track);
        Assert.True(track.SequenceEqual(laid), what);
        Assert.Equal([0, 1, 2], indexOf);
    }

    [Fact]
    public void A_level_file_reads_its_tracks_rounded_and_takes_its_reverse_index_to_the_rounded_track()
    {
        var level = LevelLoader.Parse("""
            { "format": 1, "name": "Round", "tries": 3, "camera": { "orthoSize": 8 },
              "sets": [
                { "color": "#E69F00", "track": [[0, 0], [0, 3], [3, 3], [3, 6]], "reversedPointIndex": 2 },
                { "color": "#56B4E9", "track": [[-2, 0], [-2, 3], [-4, 5]] }
              ] }
            """, "round");

        var set = level.Sets[0];
        var (laid, indexOf) = TrackRounding.Round([new(0, 0), new(0, 3), new(3, 3), new(3, 6)]);
        Assert.Equal(laid, set.Track);
        Assert.Equal(indexOf[2], set.ReversedPointIndex);
        Assert.True(set.Track[set.ReversedPointIndex].X < 3f && set.Track[set.ReversedPointIndex].Y == 3f, "the index stands for the start of the second corner's arc");

        // Without an index of its own, the reverse run starts from the last waypoint behind a parked train.
        var other = level.Sets[1];
        Assert.Equal(LevelLoader.DefaultReversedIndex(other.Track), other.ReversedPointIndex);
        Assert.True(other.Track.Count > 3);
    }

    public static TheoryData<int> EveryLevel() => [.. Enumerable.Range(0, GameHarness.ShippedContent.Levels.Count)];

    [Theory]
    [MemberData(nameof(EveryLevel))]
    public void Standing_trains_keep_every_piece_on_their_rails(int index)
    {
        // The checker's solution takes every train out and into its hole, some back out again: after
        // every run, each piece of every train stands on its own track.
        using var game = new GameHarness(storedLevel: index);
        game.Step();
        var level = game.Content.Levels[index];
        var solution = LevelSolver.Solve(level)!;
        var worst = (Distance: 0f, Where: "");
        foreach (var touch in solution.Touches.Prepend(-1))
        {
            if (touch >= 0)
            {
                var gates = game.Level.GetComponentsInChildren<StateChanger>();
                for (var frame = 0; frame < 1000 && gates.Any(g => g.currentState != StateChanger.Open || g.timer < StateChanger.Phase - 0.3f); frame++)
                {
                    game.Step();
                }

                game.Play([touch]);
            }

            for (var s = 0; s < level.Sets.Count; s++)
            {
                var tank = game.Ball(s).GetComponentInChildren<FullTank>()!;
                for (var p = 0; p < tank.partsInfo.Count; p++)
                {
                    var at = tank.partsInfo[p].part!.Transform.Position;
                    var off = DistanceToTrack(new Vector2(at.X, -at.Z), [.. level.Sets[s].Track]);
                    if (off > worst.Distance)
                    {
                        worst = (off, $"set {s} piece {p} after touch {touch}");
                    }
                }
            }
        }

        Assert.True(worst.Distance <= OnRails, $"level {index + 1}: {worst.Where} stands {worst.Distance:0.000} off its rails");
    }

    public static TheoryData<string, string> WideCurves() => new()
    {
        { "a quarter turn", "[[0, -6], [0, 0], [1.6, 0]]" },
        { "an eighth turn", "[[0, -6], [0, 0], [1.2, 1.2]]" },
        { "two quarter turns", "[[-2, -6], [-2, 0], [1, 0], [1, -1.6]]" },
    };

    [Theory]
    [MemberData(nameof(WideCurves))]
    public void A_train_parked_on_a_wide_curve_and_backed_out_stands_on_its_arc(string what, string track)
    {
        // The hole lies just past the curve, so the parked chain stands on the arc behind it; a second
        // train far off keeps the level from passing.
        var level = LevelLoader.Parse($$"""
            { "format": 1, "name": "Curve", "tries": 9, "camera": { "orthoSize": 8 },
              "sets": [ { "color": "#E69F00", "track": {{track}} }, { "color": "#56B4E9", "track": [[3.5, -6], [3.5, -3], [3.5, 5]] } ] }
            """, "curve");
        using var game = new GameHarness(content: new GameContent([level]));
        game.Step();
        var laid = level.Sets[0].Track.ToArray();
        game.Play([0]);
        Assert.True(game.Ball(0).InHole, what);
        var parked = Worst(game, laid);
        Assert.True(parked <= OnWideCurve, $"{what}: parked {parked:0.000} off its arc");
        game.Play([0]);
        Assert.False(game.Ball(0).InHole, what);
        var back = Worst(game, laid);
        Assert.True(back <= OnWideCurve, $"{what}: backed out {back:0.000} off its track");

        static float Worst(GameHarness game, Vector2[] laid) =>
            game.Ball(0).GetComponentInChildren<FullTank>()!.partsInfo
                .Select(p => p.part!.Transform.Position)
                .Max(at => DistanceToTrack(new Vector2(at.X, -at.Z), laid));
    }

    private static float DistanceToTrack(Vector2 p, Vector2[] track)
    {
        var best = float.MaxValue;
        for (var i = 1; i < track.Length; i++)
        {
            var a = track[i - 1];
            var ab = track[i] - a;
            var t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
            best = MathF.Min(best, Vector2.Distance(p, a + (ab * t)));
        }

        return best;
    }
}
