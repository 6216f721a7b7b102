using RailPark.Engine.Raylib;

namespace RailPark.Engine.Tests.Window;

/// <summary>
/// The left button as the engine sees it, from Raylib's per-frame flags and the X server's press count.
/// Each frame is written as Raylib's flags ("p" pressed, "d" down, "r" released, "-" none) and the server
/// count; the result per frame is "D" went down, "H" held, "U" went up.
/// </summary>
public class MouseButtonTrackerTests
{
    [Theory]
    [InlineData("pd:- d:- d:- r:-", "DH H H U")] // no X server: Raylib alone
    [InlineData("pd:1 d:1 r:1 -:1", "DH H U .")] // a held click, both see it on the same frame
    [InlineData("-:1 -:1 -:1", "DH U .")] // press and release between two frames: supplied over two frames
    [InlineData("-:1 pd:1 d:1 r:1", "DH H H U")] // the server saw it one frame before Raylib: one press
    [InlineData("pd:0 d:1 r:1 -:1", "DH H U .")] // the server saw it after Raylib: one press
    [InlineData("-:2 -:2 -:2 -:2", "DH UDH U .")] // two instant clicks between two frames: both arrive
    public void Reports_each_click_once(string frames, string expected)
    {
        var tracker = new MouseButtonTracker();
        var got = new List<string>();
        foreach (var frame in frames.Split(' '))
        {
            var (flags, count) = (frame.Split(':')[0], frame.Split(':')[1]);
            long? server = count == "-" ? null : long.Parse(count, System.Globalization.CultureInfo.InvariantCulture);
            var (down, held, up) = tracker.Next(flags.Contains('p'), flags.Contains('d'), flags.Contains('r'), server, overWindow: true);
            var s = (up ? "U" : "") + (down ? "D" : "") + (held ? "H" : "");
            got.Add(s.Length == 0 ? "." : s);
        }

        Assert.Equal(expected, string.Join(' ', got));
    }

    [Fact]
    public void A_click_on_another_window_is_not_taken_now_or_later()
    {
        var tracker = new MouseButtonTracker();
        Assert.Equal((false, false, false), tracker.Next(false, false, false, 1, overWindow: false));
        Assert.Equal((false, false, false), tracker.Next(false, false, false, 1, overWindow: true));
    }
}
