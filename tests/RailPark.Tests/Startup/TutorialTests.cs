/*
 * Checks the first-level hint: its two pictures alternate over time, and a touch that counts as a
 * try hides it. Each test starts a harness on a stored level, steps one frame so that the scene is
 * running, and then fetches the hint from the active scene. The hint's own active state and those
 * of its pictures are checked separately, since on later levels the hint is there with both
 * pictures off.
 */
using RailPark.Game;

namespace RailPark.Tests.Startup;

public class TutorialTests
{
    private static ForTutorial Hint(GameHarness game) => game.Context.Scenes.ActiveScene!.Find("Hint")!.GetComponent<ForTutorial>()!;

    [Fact]
    public void On_the_first_level_the_two_pictures_take_turns_every_two_seconds()
    {
        using var game = new GameHarness(storedLevel: 0);
        game.Step();
        var hint = Hint(game);
        Assert.True(hint.image1!.ActiveSelf && !hint.image2!.ActiveSelf);
        // Stops just short of the two-second change; the next 0.1 s crosses it, and two seconds
        // more cross the second change at about four.
        game.RunFor(1.95f);
        Assert.True(hint.image1.ActiveSelf);
        game.RunFor(0.1f);
        Assert.True(!hint.image1.ActiveSelf && hint.image2.ActiveSelf);
        game.RunFor(2f);
        Assert.True(hint.image1.ActiveSelf && !hint.image2.ActiveSelf);
    }

    [Fact]
    public void Only_a_counted_touch_hides_the_hint()
    {
        using var game = new GameHarness(storedLevel: 0);
        game.Step();
        var hint = Hint(game);
        game.Host.Press(new System.Numerics.Vector2(900, 1200)); // bare table
        game.Step(2);
        Assert.True(hint.GameObject.ActiveSelf);

        game.Input.NumberOfTries = 0; // a touch with no tries left fails the level instead
        game.Touch(0);
        Assert.True(hint.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_first_counted_touch_hides_the_hint_for_good()
    {
        using var game = new GameHarness(storedLevel: 0);
        game.Step();
        var hint = Hint(game);
        game.Touch(0);
        Assert.False(hint.GameObject.ActiveSelf);
        // Longer than two picture changes, so a timer still running would have had the chance to
        // bring the hint back.
        game.RunFor(5f);
        Assert.False(hint.GameObject.ActiveSelf);
    }

    [Fact]
    public void On_later_levels_nothing_alternates_and_the_first_touch_still_hides_the_hint()
    {
        using var game = new GameHarness(storedLevel: 3);
        game.Step();
        var hint = Hint(game);
        // Spans two changes of the first level's rhythm, so any alternation would have started by
        // now.
        game.RunFor(4.5f);
        Assert.False(hint.image1!.ActiveSelf || hint.image2!.ActiveSelf);
        game.Touch(0);
        Assert.False(hint.GameObject.ActiveSelf);
    }
}
