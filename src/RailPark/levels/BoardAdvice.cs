using System.Runtime.CompilerServices;

namespace RailPark.Game;

/// <summary>
/// What the checker can tell a player about a board: the fewest touches that pass it from the start,
/// and from any set of parked trains how many touches are still needed and which train to touch next on
/// a shortest winning line. Every game-side use of the checker goes through here.
/// </summary>
public sealed class BoardAdvice
{
    /// <summary>Distance marking a state from which no touches lead to a pass.</summary>
    public const int NoWin = int.MaxValue;

    private static readonly ConditionalWeakTable<LevelData, Task<BoardAdvice>> Known = [];

    private readonly LevelMoves? moves;
    private readonly int[] toGoal;
    private readonly int[] stateOfParked;

    private BoardAdvice(LevelMoves? moves)
    {
        this.moves = moves;
        if (moves is null)
        {
            toGoal = [];
            stateOfParked = [];
            return;
        }

        // Breadth-first from the won states over the touches turned round: toGoal[s] is the fewest touches from s.
        var states = moves.StateCount;
        var into = new List<int>[states];
        for (var s = 0; s < states; s++)
        {
            for (var i = 0; i < moves.Trains; i++)
            {
                if (moves.Touch(s, i) == TouchOutcome.Moves)
                {
                    (into[moves.Next(s, i)] ??= []).Add(s);
                }
            }
        }

        toGoal = new int[states];
        Array.Fill(toGoal, NoWin);
        var queue = new Queue<int>();
        for (var s = 0; s < states; s++)
        {
            if (moves.IsWon(s))
            {
                toGoal[s] = 0;
                queue.Enqueue(s);
            }
        }

        while (queue.Count > 0)
        {
            var s = queue.Dequeue();
            if (into[s] is not { } from)
            {
                continue;
            }

            foreach (var p in from)
            {
                if (toGoal[p] == NoWin)
                {
                    toGoal[p] = toGoal[s] + 1;
                    queue.Enqueue(p);
                }
            }
        }

        // The board tells which trains are parked, not what its pieces remember: a set of parked trains
        // stands for the first state with them that play from the start reaches.
        stateOfParked = new int[1 << moves.Trains];
        Array.Fill(stateOfParked, -1);
        var seen = new bool[states];
        seen[0] = true;
        queue.Enqueue(0);
        while (queue.Count > 0)
        {
            var s = queue.Dequeue();
            if (stateOfParked[moves.Parked(s)] < 0)
            {
                stateOfParked[moves.Parked(s)] = s;
            }

            for (var i = 0; i < moves.Trains; i++)
            {
                var n = moves.Next(s, i);
                if (moves.Touch(s, i) == TouchOutcome.Moves && !seen[n])
                {
                    seen[n] = true;
                    queue.Enqueue(n);
                }
            }
        }
    }

    /// <summary>The fewest touches that pass the board from its start; null when the checker finds no way.</summary>
    public int? Fewest => moves is not null && toGoal[0] != NoWin ? toGoal[0] : null;

    /// <summary>The trains of the board the advice was worked out for.</summary>
    public int Trains => moves?.Trains ?? 0;

    /// <summary>
    /// The advice for a level, worked out once on the thread pool and kept with the level's data (games
    /// side by side share it). Ask early; the answer is usually there before a player needs it.
    /// </summary>
    public static Task<BoardAdvice> For(LevelData level)
    {
        ArgumentNullException.ThrowIfNull(level);
        return Known.GetValue(level, l => Task.Run(() => Work(l)));
    }

    /// <summary>The fewest touches from a set of parked trains (bit i: train i); <see cref="NoWin"/> when none lead to a pass.</summary>
    public int Distance(int parked) => StateOf(parked) is var s and >= 0 ? toGoal[s] : NoWin;

    /// <summary>The model's state for a set of parked trains; -1 when play from the start never parks just those.</summary>
    private int StateOf(int parked) => parked >= 0 && parked < stateOfParked.Length ? stateOfParked[parked] : -1;

    /// <summary>
    /// The train to touch next on a shortest winning line from a state, when that line fits in the tries
    /// left (a state that is already a pass needs none); null when no win is left.
    /// </summary>
    public int? NextTouch(int parked, int triesLeft)
    {
        var state = StateOf(parked);
        var d = state >= 0 ? toGoal[state] : NoWin;
        if (moves is null || d == NoWin || d == 0 || d > triesLeft)
        {
            return null;
        }

        for (var i = 0; i < moves.Trains; i++)
        {
            if (moves.Touch(state, i) == TouchOutcome.Moves && toGoal[moves.Next(state, i)] == d - 1)
            {
                return i;
            }
        }

        return null;
    }

    /// <summary>
    /// Touches of a parked train (sending it back out) on a shortest winning line from the start: a board
    /// that cannot be won without one asks the player to back a train out. 0 when there is no win.
    /// </summary>
    public int BackOuts()
    {
        if (moves is null || toGoal[0] == NoWin)
        {
            return 0;
        }

        var backOuts = 0;
        var state = 0;
        while (toGoal[state] > 0)
        {
            for (var i = 0; i < moves.Trains; i++)
            {
                var next = moves.Next(state, i);
                if (moves.Touch(state, i) == TouchOutcome.Moves && toGoal[next] == toGoal[state] - 1)
                {
                    if ((moves.Parked(state) & (1 << i)) != 0)
                    {
                        backOuts++;
                    }

                    state = next;
                    break;
                }
            }
        }

        return backOuts;
    }

    /// <summary>The advice of a model made elsewhere (a test's small model).</summary>
    internal static BoardAdvice Of(LevelMoves? moves) => new(moves);

    private static BoardAdvice Work(LevelData level)
    {
        try
        {
            return new BoardAdvice(level.Sets.Count <= LevelSolver.MaxSets ? LevelSolver.Moves(level) : null);
        }
        catch (ArgumentException)
        {
            return new BoardAdvice(null);
        }
    }
}
