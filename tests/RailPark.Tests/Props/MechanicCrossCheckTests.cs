using RailPark.Game;

namespace RailPark.Tests.Props;

/// <summary>The checker's model of the board's mechanics against the board itself, touch by touch.</summary>
public class MechanicCrossCheckTests
{
    // Four trains side by side: a hold on set 0 (held by 1), a latch on set 1 (opened by 2), a signal on
    // set 2 (closed by 3), a lever thrown by set 0 that swaps a barrier on set 2 and one on set 3, and a
    // trap on set 3 (closed by 1).
    private static readonly LevelData Board = MechanicBoard.Level(
        string.Join(", ", MechanicBoard.Up("#D55E00", -3), MechanicBoard.Up("#0072B2", -1), MechanicBoard.Up("#F0E442", 1), MechanicBoard.Up("#009E73", 3)),
        """
        { "type": "hold", "at": [-3, 0], "train": 1 },
        { "type": "latch", "at": [-1, -1.5], "train": 2 },
        { "type": "signal", "at": [1, -1], "train": 3 },
        { "type": "lever", "at": [-2, 5], "train": 0, "open": { "at": [1, 1.5] }, "closed": { "at": [3, 0] } },
        { "type": "trap", "at": [3, -2.5], "train": 1 }
        """,
        tries: 30);

    public static TheoryData<string> Orders()
    {
        var orders = new TheoryData<string>
        {
            // A shortest solution; then a back-out of the holder that leaves set 0 turned back into
            // its hole on its way out (no throw of the lever), and the lever thrown back by a second park.
            "2 1 0 3",
            "2 1 0 1 0 3 2 0 0",
            "3 3 2 1 0 3 1 1 0",
            "3 2 1 0 3 3 1 2 0 2",
        };
        var random = new Random(16);
        for (var k = 0; k < 8; k++)
        {
            orders.Add(string.Join(' ', Enumerable.Range(0, 9).Select(_ => random.Next(4))));
        }

        return orders;
    }

    [Theory]
    [MemberData(nameof(Orders))]
    public void After_every_touch_the_board_parks_the_trains_the_checker_says(string order)
    {
        var moves = LevelSolver.Moves(Board)!;
        using var game = new GameHarness(content: new GameContent([Board]));
        game.Step();
        var state = 0;
        foreach (var touch in order.Split(' ').Select(int.Parse))
        {
            if (moves.IsWon(state))
            {
                break;
            }

            Assert.NotEqual(TouchOutcome.Fails, moves.Touch(state, touch));
            state = moves.Next(state, touch);
            game.Play([touch]);
            var parked = Enumerable.Range(0, 4).Where(i => game.Ball(i).InHole).Sum(i => 1 << i);
            Assert.True(parked == moves.Parked(state), $"after touching {touch} in '{order}': the board parks {Convert.ToString(parked, 2)}, the checker {Convert.ToString(moves.Parked(state), 2)}");
        }
    }
}
