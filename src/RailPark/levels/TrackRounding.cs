namespace RailPark.Game;

/// <summary>
/// Lays a track's corners as arcs: each corner between two straights becomes a few waypoints on a
/// circle that touches both straights, so that a train's engine runs round it and the pieces that
/// trail it stay on the rails instead of cutting across. The ends of the track stay where they are, and
/// so does the straight the waiting train stands on: the first corner starts its arc no earlier than a
/// train's length after waypoint 0. A corner too gentle to matter, or with too little room for an arc
/// worth the name, stays as it is.
/// </summary>
public static class TrackRounding
{
    /// <summary>The radius a corner is laid with when its straights leave room for it.</summary>
    public const float Radius = 1.0f;

    /// <summary>The arc of a corner is cut into steps of at most this turn (radians), so a quarter turn takes four.</summary>
    public const float MaxStepTurn = MathF.PI / 8f;

    /// <summary>Straight kept before the hole, so the parked train's front engine comes in along the last straight.</summary>
    public const float HoleStraight = 0.5f;

    /// <summary>Corners that turn by less than this (radians) are kept as they are.</summary>
    public const float MinTurn = 0.02f;

    /// <summary>A corner whose straights leave room only for a tighter arc than this stays sharp: such an arc would not keep a train any nearer its rails, only lay many short legs.</summary>
    public const float MinRadius = 0.25f;

    /// <summary>
    /// The rounded track, and for every waypoint of the given track the index of the waypoint that
    /// stands for it in the rounded one: the waypoint itself, or the first waypoint of its corner's arc.
    /// </summary>
    public static (Vector2[] Track, int[] IndexOf) Round(IReadOnlyList<Vector2> track)
    {
        ArgumentNullException.ThrowIfNull(track);
        var n = track.Count;
        var indexOf = new int[n];
        if (n < 3)
        {
            for (var i = 0; i < n; i++)
            {
                indexOf[i] = i;
            }

            return (track.ToArray(), indexOf);
        }

        // How far each corner's arc reaches along its two straights: a straight between two corners is
        // shared half and half, the first straight keeps a train's length, the last one a bit before the hole.
        var tangent = new float[n];
        var turn = new float[n];
        for (var i = 1; i < n - 1; i++)
        {
            var into = Vector2.Normalize(track[i] - track[i - 1]);
            var outOf = Vector2.Normalize(track[i + 1] - track[i]);
            turn[i] = MathF.Acos(Math.Clamp(Vector2.Dot(into, outOf), -1f, 1f));
            if (turn[i] < MinTurn || turn[i] > MathF.PI - MinTurn)
            {
                continue;
            }

            var before = Vector2.Distance(track[i - 1], track[i]);
            var after = Vector2.Distance(track[i], track[i + 1]);
            var roomBefore = i == 1 ? before - TrainGeometry.Length : before / 2f;
            var roomAfter = i == n - 2 ? after - HoleStraight : after / 2f;
            var t = MathF.Min(Radius * MathF.Tan(turn[i] / 2f), MathF.Min(roomBefore, roomAfter));
            tangent[i] = t / MathF.Tan(turn[i] / 2f) >= MinRadius ? t : 0f;
        }

        var points = new List<Vector2>(n * 4) { track[0] };
        indexOf[0] = 0;
        for (var i = 1; i < n; i++)
        {
            if (i == n - 1 || tangent[i] == 0f)
            {
                Add(points, track[i]);
                indexOf[i] = points.Count - 1;
                continue;
            }

            var into = Vector2.Normalize(track[i] - track[i - 1]);
            var outOf = Vector2.Normalize(track[i + 1] - track[i]);
            var start = track[i] - (into * tangent[i]);
            var radius = tangent[i] / MathF.Tan(turn[i] / 2f);

            // The centre lies on the inside of the turn, square to the incoming straight.
            var left = new Vector2(-into.Y, into.X);
            var side = (into.X * outOf.Y) - (into.Y * outOf.X) >= 0f ? 1f : -1f;
            var centre = start + (left * side * radius);
            var steps = Math.Max(2, (int)MathF.Ceiling(turn[i] / MaxStepTurn));
            Add(points, start);
            indexOf[i] = points.Count - 1;
            var from = start - centre;
            for (var k = 1; k <= steps; k++)
            {
                var angle = side * turn[i] * k / steps;
                var (sin, cos) = MathF.SinCos(angle);
                Add(points, centre + new Vector2((from.X * cos) - (from.Y * sin), (from.X * sin) + (from.Y * cos)));
            }
        }

        return (points.ToArray(), indexOf);
    }

    // Two corners that share a straight half and half meet in one point: it is laid once.
    private static void Add(List<Vector2> points, Vector2 p)
    {
        if (points.Count == 0 || Vector2.DistanceSquared(points[^1], p) > 1e-6f)
        {
            points.Add(p);
        }
    }
}
