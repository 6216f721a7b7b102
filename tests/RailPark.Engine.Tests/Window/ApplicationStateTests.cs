/*
 * Checks that the application state raises its event only when the state really changes, starting
 * from the foreground.
 */
using RailPark.Engine.Hosting;

namespace RailPark.Engine.Tests.Window;

public class ApplicationStateTests
{
    [Fact]
    public void Reports_each_change_once_and_starts_in_the_foreground()
    {
        using var context = new EngineContext();
        var app = context.Application;
        var seen = new List<AppForegroundState>();
        app.StateChanged += seen.Add;
        Assert.True(app.IsForeground);

        // Repeats the starting state, so no event may follow: the four calls here give just two
        // entries in the list.
        app.SetState(AppForegroundState.Foreground);
        app.SetState(AppForegroundState.Background);
        app.SetState(AppForegroundState.Background);
        Assert.False(app.IsForeground);
        app.SetState(AppForegroundState.Foreground);

        Assert.Equal([AppForegroundState.Background, AppForegroundState.Foreground], seen);
        Assert.True(app.IsForeground);
    }
}
