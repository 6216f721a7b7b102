/*
 * Follows the light of each hole through parking and leaving on a level of three trains, checking
 * that just the parked train's light is on.
 */
using RailPark.Game;

namespace RailPark.Tests.Board;

public class ParkedGlowTests
{
    [Fact]
    public void A_holes_light_comes_on_when_its_train_parks_and_goes_off_when_it_leaves()
    {
        using var game = new GameHarness(storedLevel: 6);
        game.Step();
        var glows = Enumerable.Range(0, 3).Select(i => game.Ball(i).GetComponent<TrainLook>()!.ParkedGlow!).ToArray();
        Assert.All(glows, g => Assert.False(g.ActiveInHierarchy));

        game.Play([1]);
        Assert.True(game.Ball(1).InHole);
        Assert.Equal([false, true, false], glows.Select(g => g.ActiveInHierarchy));
        // By the time Play returns, the light must have reached its full scale, not merely be
        // switched on.
        Assert.Equal(1f, glows[1].Transform.LocalScale.X, 3);

        // Touching a parked train sends it back out.
        game.Play([1]);
        Assert.False(game.Ball(1).InHole);
        Assert.All(glows, g => Assert.False(g.ActiveInHierarchy));
    }
}
