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

    private BoardAdvice(LevelMoves? moves)
    {
        this.moves = moves;
        if (moves is null)
        {
            toGoal = [];
            return;
        }

        // Breadth-first from the goal over the touches turned round: toGoal[s] is the fewest touches from s.
        var states = 1 << moves.Trains;
        var into = new List<int>[states];
        for (var s = 0; s < states; s++)
        {
            for (var i = 0; i < moves.Trains; i++)
            {
                if (moves.Touch(s, i) == TouchOutcome.Moves)
                {
                    var next = s ^ (1 << i);
                    (into[next] ??= []).Add(s);
                }
            }
        }

        toGoal = new int[states];
        Array.Fill(toGoal, NoWin);
        toGoal[moves.Goal] = 0;
        var queue = new Queue<int>();
        queue.Enqueue(moves.Goal);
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
    }

    /// <summary>The fewest touches that pass the board from its start; null when the checker finds no way.</summary>
    public int? Fewest => Distance(0) is var d and not NoWin ? d : null;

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

    /// <summary>The fewest touches from a state (bit i set: train i parked); <see cref="NoWin"/> when none lead to a pass.</summary>
    public int Distance(int parked) => parked >= 0 && parked < toGoal.Length ? toGoal[parked] : NoWin;

    /// <summary>
    /// The train to touch next on a shortest winning line from a state, when that line fits in the tries
    /// left (a state that is already a pass needs none); null when no win is left.
    /// </summary>
    public int? NextTouch(int parked, int triesLeft)
    {
        var d = Distance(parked);
        if (moves is null || d == NoWin || d == 0 || d > triesLeft)
        {
            return null;
        }

        for (var i = 0; i < moves.Trains; i++)
        {
            if (moves.Touch(parked, i) == TouchOutcome.Moves && Distance(parked ^ (1 << i)) == d - 1)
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
        var backOuts = 0;
        var state = 0;
        while (NextTouch(state, int.MaxValue) is int touch)
        {
            if ((state & (1 << touch)) != 0)
            {
                backOuts++;
            }

            state ^= 1 << touch;
        }

        return backOuts;
    }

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
