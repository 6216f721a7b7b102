namespace RailPark.Game;

/// <summary>What one touch does: the train runs to its other end, it is turned back (the board stays as it was, the try is spent), or it meets a hurdle and the level fails.</summary>
public enum TouchOutcome : byte
{
    Moves,
    Bounces,
    Fails,
}

/// <summary>
/// The checker's model of a board: its states, numbered from 0 (every train at its start), and what a
/// touch on each train does in each of them. A state stands for which trains are parked and, on boards
/// whose pieces remember something (a lever's side, a gate opened for good), what they remember, so two
/// states may park the same trains. A touch that <see cref="TouchOutcome.Moves"/> leads to
/// <see cref="Next"/>; one that bounces leaves the state as it was; one that fails ends the level.
/// </summary>
public sealed class LevelMoves
{
    private readonly int trains;
    private readonly TouchOutcome[] outcomes;
    private readonly int[]? next;
    private readonly int[]? parked;

    /// <summary>The plain model: state s has bit i set while train i is parked, so there are 2^n states and a run of train i flips bit i.</summary>
    public LevelMoves(int trains, TouchOutcome[] table)
    {
        if (table.Length != (1 << trains) * trains)
        {
            throw new ArgumentException($"a plain model of {trains} trains has {(1 << trains) * trains} entries, not {table.Length}", nameof(table));
        }

        this.trains = trains;
        outcomes = table;
        StateCount = 1 << trains;
    }

    /// <summary>
    /// A model of numbered states: <paramref name="parkedTrains"/>[s] is the mask of trains parked in
    /// state s, and entry s * trains + i of <paramref name="table"/> and <paramref name="nextStates"/> is
    /// what a touch on train i does in state s and the state it leads to (s itself unless it moves).
    /// </summary>
    public LevelMoves(int trains, int[] parkedTrains, TouchOutcome[] table, int[] nextStates)
    {
        if (table.Length != parkedTrains.Length * trains || nextStates.Length != table.Length || parkedTrains.Length == 0)
        {
            throw new ArgumentException($"a model of {parkedTrains.Length} states and {trains} trains needs {parkedTrains.Length * trains} outcomes and next states", nameof(table));
        }

        this.trains = trains;
        outcomes = table;
        next = nextStates;
        parked = parkedTrains;
        StateCount = parkedTrains.Length;
    }

    public int Trains => trains;

    /// <summary>How many states the model numbers; state 0 is the start.</summary>
    public int StateCount { get; }

    /// <summary>The mask with every train parked.</summary>
    public int AllParked => (1 << trains) - 1;

    /// <summary>Whether the model tracks more than which trains are parked.</summary>
    public bool HasMemory => parked is not null;

    public TouchOutcome Touch(int state, int train) => outcomes[(state * trains) + train];

    /// <summary>The state after a touch on <paramref name="train"/>: where its run leads when it moves, else the same state.</summary>
    public int Next(int state, int train) => next is null
        ? outcomes[(state * trains) + train] == TouchOutcome.Moves ? state ^ (1 << train) : state
        : next[(state * trains) + train];

    /// <summary>The mask of trains parked in a state (bit i: train i).</summary>
    public int Parked(int state) => parked is null ? state : parked[state];

    /// <summary>Whether every train is parked in a state: the level is passed there.</summary>
    public bool IsWon(int state) => Parked(state) == AllParked;

    /// <summary>The first state (lowest number) in which exactly these trains are parked, or -1.</summary>
    public int StateOf(int parkedMask)
    {
        if (parked is null)
        {
            return parkedMask >= 0 && parkedMask < StateCount ? parkedMask : -1;
        }

        return Array.IndexOf(parked, parkedMask);
    }
}

/// <summary>The shortest winning order of touches found for a level, or none.</summary>
public sealed record LevelSolution(IReadOnlyList<int> Touches)
{
    public int Length => Touches.Count;
}

/// <summary>
/// Finds the shortest sequence of touches that parks every train, playing one train at a time (each
/// run finishes before the next touch). A run is clear when the whole track of the moving train keeps
/// away from every piece of every standing train, with a margin for trailing pieces that cut corners.
/// A run that is not clear ends in a hit, which turns the train back the way it came (a run out of the
/// start back to the start, a run out of the hole back into the hole): it costs a try and leaves the
/// board as it was, so the search never takes it. The state
/// is which trains are parked, so a breadth-first search over at most 2^n states gives the shortest
/// solution. The answer is conservative: a level it solves can be solved on the board this way.
/// <para>
/// Props: a run whose track comes near a hurdle is never taken (it fails the level), and a level
/// whose hurdle touches a waiting train cannot be solved. Gates are open half the time, so a run
/// through a gate counts as clear: the player waits for the gate to open. A pad's block stops every
/// run through it unless a parked train rests on the pad (its front engine on the pad, the only way
/// the checker trusts a pad to stay pressed), and no run may cross a pressed pad, since a train leaving
/// the pad raises the block again. Walls, cash givers and arrows are scenery.
/// </para>
/// </summary>
public static class LevelSolver
{
    /// <summary>Levels with more sets than this are not searched.</summary>
    public const int MaxSets = 16;

    private const float SampleStep = 0.1f;

    public static LevelSolution? Solve(LevelData level)
    {
        var moves = Moves(level);
        return moves is null ? null : Solve(moves);
    }

    /// <summary>The shortest winning order of touches from a state of the model (the start unless given); null when no win remains.</summary>
    public static LevelSolution? Solve(LevelMoves moves, int from = 0)
    {
        var n = moves.Trains;
        var previous = new int[moves.StateCount];
        var touched = new int[moves.StateCount];
        Array.Fill(previous, -1);
        previous[from] = from;
        var queue = new Queue<int>();
        queue.Enqueue(from);
        while (queue.Count > 0)
        {
            var state = queue.Dequeue();
            if (moves.IsWon(state))
            {
                var touches = new List<int>();
                for (var s = state; s != from; s = previous[s])
                {
                    touches.Add(touched[s]);
                }

                touches.Reverse();
                return new LevelSolution(touches);
            }

            for (var i = 0; i < n; i++)
            {
                if (moves.Touch(state, i) != TouchOutcome.Moves)
                {
                    continue;
                }

                var next = moves.Next(state, i);
                if (previous[next] < 0)
                {
                    previous[next] = state;
                    touched[next] = i;
                    queue.Enqueue(next);
                }
            }
        }

        return null;
    }

    /// <summary>
    /// What a touch on each train does in each state of the board (bit i set: train i parked); null when
    /// a waiting train already touches a hurdle, so the level cannot be played at all.
    /// </summary>
    public static LevelMoves? Moves(LevelData level)
    {
        var n = level.Sets.Count;
        if (n > MaxSets)
        {
            throw new ArgumentException($"{level.Source}: {n} sets; the checker searches at most {MaxSets}.", nameof(level));
        }

        var tracks = level.Sets.Select(s => Sample(s.Track)).ToArray();
        var atStart = level.Sets.Select(s => StartFootprint(s.Track)).ToArray();
        var parked = level.Sets.Select(s => ParkedFootprint(s.Track)).ToArray();
        var threshold = TrainGeometry.ContactDistance + TrainGeometry.ClearanceMargin;

        // clear[i, j, p]: train i can run while train j stands at its start (p = 0) or parked (p = 1).
        var clear = new bool[n, n, 2];
        for (var i = 0; i < n; i++)
        {
            for (var j = 0; j < n; j++)
            {
                if (i == j)
                {
                    continue;
                }

                clear[i, j, 0] = MinDistance(tracks[i], atStart[j]) > threshold;
                clear[i, j, 1] = MinDistance(tracks[i], parked[j]) > threshold;
            }
        }

        // Hurdles: runs that would touch one are never taken.
        var reach = TrainGeometry.CarRadius + TrainGeometry.ClearanceMargin;
        var hurdles = level.Props.Where(p => p.Kind == PropKind.Hurdle).Select(p => p.Area).ToArray();
        if (atStart.Any(f => hurdles.Any(h => f.Any(q => h.DistanceTo(q) <= reach))))
        {
            return null;
        }

        var mayRun = tracks.Select(t => !hurdles.Any(h => t.Any(q => h.DistanceTo(q) <= reach))).ToArray();

        // Pads: blocked[i, k] when train i's track meets the block of pad k; offPad[i, k] when it
        // keeps off the pad; pressedBy[k] the trains whose parked front engine rests on the pad.
        var pads = level.Props.Where(p => p.Kind == PropKind.Pad).ToArray();
        var blocked = new bool[n, pads.Length];
        var offPad = new bool[n, pads.Length];
        var pressedBy = new int[pads.Length];
        for (var k = 0; k < pads.Length; k++)
        {
            for (var i = 0; i < n; i++)
            {
                blocked[i, k] = tracks[i].Any(q => pads[k].Block.DistanceTo(q) <= reach);
                offPad[i, k] = tracks[i].All(q => pads[k].Area.DistanceTo(q) > reach);
                if (pads[k].Area.Contains(level.Sets[i].Track[^1]))
                {
                    pressedBy[k] |= 1 << i;
                }
            }
        }

        var table = new TouchOutcome[(1 << n) * n];
        for (var state = 0; state < 1 << n; state++)
        {
            for (var i = 0; i < n; i++)
            {
                var free = true;
                for (var j = 0; j < n && free; j++)
                {
                    if (j != i)
                    {
                        free = clear[i, j, (state >> j) & 1];
                    }
                }

                table[(state * n) + i] = !mayRun[i] ? TouchOutcome.Fails
                    : free && PadsLetThrough(i, state) ? TouchOutcome.Moves
                    : TouchOutcome.Bounces;
            }
        }

        return new LevelMoves(n, table);

        bool PadsLetThrough(int i, int state)
        {
            for (var k = 0; k < pads.Length; k++)
            {
                var pressed = (pressedBy[k] & state & ~(1 << i)) != 0;
                // A run over a pressed pad would raise the block behind it; a run into a raised block bounces.
                if ((pressed && !offPad[i, k]) || (blocked[i, k] && !pressed))
                {
                    return false;
                }
            }

            return true;
        }
    }

    /// <summary>Points every 0.1 along the whole track, waypoint 0 to the last.</summary>
    internal static List<Vector2> Sample(IReadOnlyList<Vector2> track)
    {
        var points = new List<Vector2>();
        for (var i = 1; i < track.Count; i++)
        {
            var a = track[i - 1];
            var b = track[i];
            var steps = Math.Max(1, (int)MathF.Ceiling(Vector2.Distance(a, b) / SampleStep));
            for (var k = 0; k < steps; k++)
            {
                points.Add(Vector2.Lerp(a, b, k / (float)steps));
            }
        }

        points.Add(track[^1]);
        return points;
    }

    /// <summary>Where a waiting train may stand: the whole first segment (after a reverse run it rests nearer waypoint 0).</summary>
    internal static List<Vector2> StartFootprint(IReadOnlyList<Vector2> track) => Sample([track[0], track[1]]);

    /// <summary>Where a parked train stands: the last train-length of the track.</summary>
    internal static List<Vector2> ParkedFootprint(IReadOnlyList<Vector2> track)
    {
        var points = new List<Vector2>();
        var remaining = TrainGeometry.Length + 0.1f;
        for (var i = track.Count - 1; i > 0 && remaining > 0; i--)
        {
            var a = track[i];
            var b = track[i - 1];
            var length = Vector2.Distance(a, b);
            var take = Math.Min(length, remaining);
            var steps = Math.Max(1, (int)MathF.Ceiling(take / SampleStep));
            for (var k = 0; k <= steps; k++)
            {
                points.Add(Vector2.Lerp(a, b, take / length * (k / (float)steps)));
            }

            remaining -= take;
        }

        return points;
    }

    private static float MinDistance(List<Vector2> a, List<Vector2> b)
    {
        var best = float.MaxValue;
        foreach (var p in a)
        {
            foreach (var q in b)
            {
                var d = Vector2.DistanceSquared(p, q);
                if (d < best)
                {
                    best = d;
                }
            }
        }

        return MathF.Sqrt(best);
    }
}
