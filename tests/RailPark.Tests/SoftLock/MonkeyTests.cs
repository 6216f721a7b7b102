using RailPark.Diagnostics;
using RailPark.Game;

namespace RailPark.Tests.SoftLock;

public class MonkeyTests
{
    private static string Explain(MonkeyReport report) =>
        $"{report.Failure}\nlast actions:\n{string.Join("\n", report.LastActions)}";

    [Theory]
    [InlineData(11, null)] // normal progress from a stored level drawn from the seed
    [InlineData(12, 7)] // testing mode on "Back It Out", where trains meet most
    public void A_seeded_random_player_over_every_screen_finds_no_fault(int seed, int? testingLevel)
    {
        using var monkey = new Monkey(seed, testingLevel);
        var report = monkey.Run(2500);
        Assert.True(report.Passed, Explain(report));
        Assert.Equal(2500, report.Actions);
        Assert.Equal(0, report.Stuck);

        // It did get around: trains were sent, attempts ended and ads were shown.
        Assert.True(report.CountedTouches > 50 && report.Fails + report.Passes > 5 && report.AdsShown > 5, report.ToString());
    }

    [Fact]
    public void The_same_seed_gives_the_same_run()
    {
        MonkeyReport RunOnce()
        {
            using var monkey = new Monkey(5);
            return monkey.Run(300);
        }

        var a = RunOnce();
        var b = RunOnce();
        Assert.Equal(a.Frames, b.Frames);
        Assert.Equal(a.CountedTouches, b.CountedTouches);
        Assert.Equal(a.LastActions, b.LastActions);
    }

    [Fact]
    public void A_board_whose_trains_all_say_they_are_under_way_but_none_moves_is_reported_stuck_with_the_last_actions()
    {
        using var monkey = new Monkey(3, testingLevel: 7);

        // Play until the board is in play with no panel over it, tries left and every train at rest, so
        // that nothing already under way ends the attempt once the trains are flagged.
        var played = 0;
        for (; played < 2000; played += 10)
        {
            Assert.True(monkey.Run(played + 10).Passed);
            monkey.Context.MakeCurrent();
            // Every train at its start, facing out, with tries for more than one touch: one resting at the end
            // of a run flagged as moving is brought to rest by its engine, and the board would not be stuck.
            if (ReferenceManager.instance is { IsAlive: true, Input_Manager: { IsActiveAndEnabled: true, NumberOfTries: > 1 }, Level_Manager: { } m } && PanelStack.Topmost is null
                && m.Levels[m.activeLevel].Set.All(s => s.ball is { IsMoving: false, InHole: false, HeadingBack: false }))
            {
                break;
            }
        }

        // Force the soft-lock: every train flagged as moving, no follower running.
        var manager = ReferenceManager.instance!.Level_Manager!;
        foreach (var set in manager.Levels[manager.activeLevel].Set)
        {
            set.ball!.IsMoving = true;
            foreach (var follower in set.ball.GetComponentsInChildren<RailPark.Engine.Paths.PathFollower>())
            {
                follower.Stop();
            }
        }

        var report = monkey.Run(played + 3000);
        Assert.False(report.Passed);
        Assert.Equal(1, report.Stuck);
        Assert.Contains("set 0 moving True", report.Failure);
        Assert.Equal(Monkey.Remembered, report.LastActions.Count);
    }
}
