/*
 * Follows a touch from the press to its effects: the charge of one try, the command to the train,
 * the HUD text and the failure when no tries remain. Tests press trains through the harness, then
 * read the input's count, the hub's events and the log lines. Several set NumberOfTries directly
 * to reach the last try or an empty budget without playing up to it.
 */
using RailPark.Game;

namespace RailPark.Tests.Gameplay;

public class TouchRoadTests
{
    [Fact]
    public void A_touch_charges_and_shows_the_try_before_the_train_is_told_to_move()
    {
        using var game = new GameHarness(storedLevel: 0);
        game.Step();
        // Listening begins after the first frame, because that frame announces the starting budget
        // and the list should hold only what the touch causes.
        var order = new List<string>();
        game.Hub.OnTriesChanged += t => order.Add("tries " + t + (game.Ball(0).IsMoving ? " moving" : " standing"));
        game.Hub.OnBallHit += b => order.Add("hit");
        // A named function rather than a lambda, so that the very same handler can be taken off
        // again. The event is static and outlives the harness; left attached, the handler would
        // also run for games of later tests.
        void Start(Ball b) => order.Add("start");
        GameController.OnStartButtonPressed += Start;
        try
        {
            game.Touch(0);
        }
        finally
        {
            GameController.OnStartButtonPressed -= Start;
        }

        // The HUD hears the new count while the train still stands; the command to move comes after.
        Assert.Equal(["tries 2 standing", "start", "hit"], order);
        Assert.True(game.Ball(0).IsMoving);
        Assert.Equal("2", game.Hud.TriesText!.Value);
        var hitAt = game.Lines.ToList().IndexOf("Hit ball Call");
        Assert.True(hitAt >= 0 && game.Lines[hitAt + 1] == "OnStartButtonPressed", string.Join('|', game.Lines));
    }

    [Fact]
    public void The_first_frame_announces_the_starting_budget()
    {
        using var game = new GameHarness(storedLevel: 6);
        // The budget is in place before any frame has run; the step is needed only for the HUD to
        // show it.
        Assert.Equal(game.Content.Levels[6].Tries, game.Input.NumberOfTries);
        game.Step();
        Assert.Equal(game.Content.Levels[6].Tries.ToString(System.Globalization.CultureInfo.InvariantCulture), game.Hud.TriesText!.Value);
    }

    [Fact]
    public void Touches_on_a_moving_train_or_on_empty_board_cost_nothing()
    {
        using var game = new GameHarness(storedLevel: 1);
        game.Step();
        game.Host.Press(new System.Numerics.Vector2(60, 1300)); // bare table
        game.Step(2);
        // The level starts with 4 tries and the press on the table took none. Of the three touches
        // that follow, only the first finds a standing train, which leaves 3 and a single hit
        // line.
        Assert.Equal(4, game.Input.NumberOfTries);
        game.Touch(0);
        game.Step(10);
        game.Touch(0); // it is under way
        game.Step(10);
        game.Touch(0);
        Assert.Equal(3, game.Input.NumberOfTries);
        Assert.Equal(1, game.CountLines("Hit ball Call"));
    }

    [Fact]
    public void A_touch_with_no_tries_left_fails_the_level_with_the_out_of_moves_panel()
    {
        using var game = new GameHarness(storedLevel: 1);
        game.Step();
        game.Input.NumberOfTries = 0;
        var fails = 0;
        game.Hub.OnMissionFail += () => fails++;
        game.Touch(0);

        // The failure is raised at once and the train stays put, while the panel comes later:
        // still hidden after 0.15 s, shown by 0.25 s.
        Assert.Equal(1, fails);
        Assert.False(game.Ball(0).IsMoving);
        Assert.Equal(0, game.Input.NumberOfTries);
        Assert.False(game.Input.Enabled);
        game.RunFor(0.15f);
        Assert.False(game.Hud.LevelFailPanel_OutOfMoves!.ActiveSelf);
        game.RunFor(0.1f);
        Assert.True(game.Hud.LevelFailPanel_OutOfMoves!.ActiveSelf);
        Assert.False(game.Hud.LevelFailPanel!.ActiveSelf);

        // Input stays off: a further touch does nothing.
        game.Touch(1);
        Assert.Equal(1, fails);
    }

    [Fact]
    public void With_one_try_left_a_touch_moves_the_train_and_the_level_can_still_pass_at_zero()
    {
        using var game = new GameHarness(storedLevel: 0);
        game.Step();
        game.Input.NumberOfTries = 1;
        game.Touch(0);
        // Reaching zero is not a failure in itself. Only a touch made with nothing left fails, so
        // the last paid run may finish and pass.
        Assert.Equal(0, game.Input.NumberOfTries);
        Assert.True(game.Ball(0).IsMoving);
        game.WaitUntilStill();
        Assert.Equal(1, game.Level.ballsInHoles);
        Assert.Contains("Balls In Holes: 1", game.Lines);
        // Input goes off on a pass too, not only on a failure.
        Assert.False(game.Input.Enabled);
    }

    [Fact]
    public void A_continue_after_an_ad_switches_input_on_and_grants_five_or_two_tries()
    {
        using var game = new GameHarness(storedLevel: 1);
        game.Step();
        game.Input.NumberOfTries = 0;
        game.Touch(0); // fails
        var shown = new List<int>();
        // Subscribed after the failing touch, so the list holds just the two grants.
        game.Hub.OnTriesChanged += shown.Add;

        // The first reward takes the count from 0 to 5 and turns input back on; the second, given
        // while 5 are left, adds 2 and makes 7.
        game.Manager.GiveRewardOnAdWatch();
        Assert.True(game.Input.Enabled);
        Assert.Equal(5, game.Input.NumberOfTries);

        game.Manager.GiveRewardOnAdWatch();
        Assert.Equal(7, game.Input.NumberOfTries);
        Assert.Equal([5, 7], shown);
        // A continue restores the means to play but does not replay the failed touch, so the train
        // still waits.
        Assert.False(game.Ball(0).IsMoving || game.Ball(0).InHole);
    }
}
