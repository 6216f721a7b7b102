namespace RailPark.Tests.Window;

/// <summary>Which command lines hold Ctrl+C, a polite kill and a hang-up from the first line on, so a window start ends saved.</summary>
public class WindowStartSignalsTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(true, "--size", "400x600")]
    [InlineData(true, "--data-dir", "d", "--verbose")]
    [InlineData(true, "play", "--level", "0", "--frames", "3600")]
    [InlineData(true, "play", "--size", "bad")] // refused later, holding a signal only a moment
    // A headless run and the commands end on a signal as a process does by default (a headless hang-up
    // goes through the exit handlers); help and the desktop entry print and end.
    [InlineData(false, "play", "--headless", "--frames", "60")]
    [InlineData(false, "play", "--frames", "60", "--headless")]
    [InlineData(false, "levels", "check")]
    [InlineData(false, "--install-desktop-entry")]
    [InlineData(false, "--help")]
    [InlineData(false, "play", "-h")]
    public void Only_a_line_that_may_open_the_window_holds_the_quit_signals(bool holds, params string[] args)
    {
        Assert.Equal(holds, Program.MayOpenWindow(args));
    }
}
