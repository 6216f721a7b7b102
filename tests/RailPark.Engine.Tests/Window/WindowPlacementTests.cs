using RailPark.Engine.Raylib;

namespace RailPark.Engine.Tests.Window;

public class WindowPlacementTests
{
    private static readonly ScreenArea Laptop = new(0, 0, 1024, 768);

    [Theory]
    // Inside: kept as it is.
    [InlineData(100, 50, 540, 700, 100, 50, 540, 700)]
    // Hanging over the right and bottom edges: moved in, size kept.
    [InlineData(900, 600, 540, 700, 484, 68, 540, 700)]
    // Left of and above the screen: moved in.
    [InlineData(-300, -40, 400, 600, 0, 0, 400, 600)]
    // Taller and wider than the screen: shrunk to it.
    [InlineData(10, 10, 3000, 2000, 0, 0, 1024, 768)]
    // Below the window's minimum: brought up to it.
    [InlineData(10, 10, 20, 30, 10, 10, WindowOptions.MinWidth, WindowOptions.MinHeight)]
    public void A_placement_is_clamped_so_the_whole_window_lies_on_the_screen(int x, int y, int w, int h, int ex, int ey, int ew, int eh)
    {
        var placed = new WindowPlacement(x, y, w, h, true).ClampTo(Laptop);
        Assert.Equal(new WindowPlacement(ex, ey, ew, eh, true), placed);
    }

    [Theory]
    // Fits: left where the window opens.
    [InlineData(0, 0, 1280, 1024, 540, 960, -1, -1, -1, -1)]
    [InlineData(0, 0, 1920, 1080, 540, 960, -1, -1, -1, -1)]
    // Too tall for a 1024x768 or 1366x768 screen: 90 % of its height, the same shape, centred.
    [InlineData(0, 0, 1024, 768, 540, 960, 318, 38, 388, 691)]
    [InlineData(0, 0, 1366, 768, 540, 960, 489, 38, 388, 691)]
    // A second monitor to the right: centred on that one.
    [InlineData(1920, 0, 1366, 768, 540, 960, 2409, 38, 388, 691)]
    // A landscape window on a narrow screen: limited by the width.
    [InlineData(0, 0, 800, 1280, 1200, 600, 40, 460, 720, 360)]
    public void A_first_window_too_big_for_its_screen_is_shrunk_onto_it_keeping_its_shape(
        int sx, int sy, int sw, int sh, int w, int h, int ex, int ey, int ew, int eh)
    {
        var placed = WindowPlacement.FirstOpening(w, h, new ScreenArea(sx, sy, sw, sh));
        if (ew < 0)
        {
            Assert.Null(placed);
            return;
        }

        Assert.Equal(new WindowPlacement(ex, ey, ew, eh, false), placed);
        Assert.InRange((double)ew / eh, ((double)w / h) - 0.01, ((double)w / h) + 0.01);
    }

    [Fact]
    public void A_window_opens_on_the_monitor_holding_its_middle_and_on_the_first_when_none_does()
    {
        var left = new ScreenArea(0, 0, 1920, 1080);
        var right = new ScreenArea(1920, 0, 1280, 1024);
        IReadOnlyList<ScreenArea> screens = [left, right];

        Assert.Equal(right, new WindowPlacement(2000, 100, 540, 960, false).ScreenFor(screens));
        Assert.Equal(left, new WindowPlacement(1600, 100, 540, 960, false).ScreenFor(screens));

        // The right monitor was unplugged since: the window comes back onto the one there is.
        var gone = new WindowPlacement(2400, 100, 540, 960, false);
        Assert.Equal(left, gone.ScreenFor([left]));
        Assert.Equal(new WindowPlacement(1380, 100, 540, 960, false), gone.ClampTo(gone.ScreenFor([left])!.Value));
        Assert.Null(gone.ScreenFor([]));
    }

    [Theory]
    [InlineData(16384, 16384, 1920, 1080, 1920, 1080)]
    [InlineData(540, 960, 1920, 1080, 540, 960)]
    [InlineData(540, 960, 1024, 768, 540, 768)]
    [InlineData(4000, 300, 1024, 768, 1024, 320)]
    [InlineData(540, 960, 100, 200, 100, 200)]
    public void A_window_is_asked_for_no_bigger_than_the_desktop(int w, int h, int dw, int dh, int ew, int eh)
    {
        Assert.Equal((ew, eh), DesktopSize.Fit(w, h, (dw, dh)));
        Assert.Equal((w, h), DesktopSize.Fit(w, h, null));
    }

    [Fact]
    public void A_placement_is_kept_in_its_file_and_a_missing_or_damaged_file_gives_none()
    {
        var dir = Path.Combine(Path.GetTempPath(), "railpark-placement-" + Guid.NewGuid().ToString("N"));
        var file = Path.Combine(dir, "window.json");
        try
        {
            Assert.Null(WindowPlacement.Load(file));
            var placement = new WindowPlacement(-1200, 40, 600, 900, true);
            Assert.True(placement.Save(file));
            Assert.Equal(placement, WindowPlacement.Load(file));
            Assert.Equal(["window.json"], Directory.GetFiles(dir).Select(Path.GetFileName));

            foreach (var damaged in new[] { "", "{", "[1,2]", "{\"x\": 1, \"y\": 2, \"width\": 0, \"height\": 5}", "{\"x\": \"a\", \"y\": 2, \"width\": 5, \"height\": 5}", "{\"x\": 1, \"y\": 2, \"width\": 99999, \"height\": 5}" })
            {
                File.WriteAllText(file, damaged);
                Assert.Null(WindowPlacement.Load(file));
            }
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Theory]
    [InlineData("fifo", "is a FIFO, not a regular file")]
    [InlineData("/dev/zero", "is a character device, not a regular file")]
    [InlineData("oversized", "over its cap of 65536 bytes")]
    public void An_odd_or_oversized_placement_file_is_never_read_and_never_written_over(string what, string reason)
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        using var folder = new Prefs.TempFolder();
        var file = folder.File("window.json");
        switch (what)
        {
            case "fifo":
                Assert.Equal(0, Logging.FileLogSinkTests.Mkfifo(file));
                break;
            case "oversized":
                File.WriteAllText(file, "{\"x\": 1, \"y\": 2, \"width\": 300, \"height\": 400" + new string(' ', 70_000) + "}");
                break;
            default:
                File.CreateSymbolicLink(file, what);
                break;
        }

        var told = new List<string>();
        Assert.Null(WindowPlacement.Load(file, told.Add));
        var line = Assert.Single(told);
        Assert.Contains(file, line, StringComparison.Ordinal);
        Assert.Contains(reason, line, StringComparison.Ordinal);

        // An oversized file is only a damaged one, written anew at closing; anything else stays as it is.
        Assert.Equal(what == "oversized", new WindowPlacement(1, 2, 300, 400, false).Save(file));
        Assert.Equal(["window.json"], folder.Entries());
    }
}
