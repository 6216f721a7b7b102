using System.Numerics;
using RailPark.Engine.Raylib;
using RailPark.Game;
using RailPark.Tests.Shared;

namespace RailPark.Tests.Window;

/// <summary>A fact that needs a display and ImageMagick; without them it is reported as skipped, with the reason.</summary>
[AttributeUsage(AttributeTargets.Method)]
[Xunit.Sdk.XunitTestCaseDiscoverer("RailPark.Tests.Shared.SkipReasonFactDiscoverer", "RailPark.Tests")]
public sealed class GameWindowFactAttribute : FactAttribute
{
    public GameWindowFactAttribute()
    {
        if (!WindowHost.DisplayAvailable)
        {
            Skip = "No display (DISPLAY is not set): window tests run under a desktop session or xvfb-run, as .ci/run does.";
        }
        else if (!(Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => File.Exists(Path.Combine(d, "convert"))))
        {
            Skip = "ImageMagick's convert is not installed (apt-get install imagemagick; .ci/run installs it).";
        }
    }
}

/// <summary>The real game in a real window: a scripted run is played, screenshot and looked at pixel by pixel.</summary>
public class GameWindowTests
{
    [GameWindowFact]
    public void The_board_draws_the_train_the_table_and_the_hud_and_a_touch_through_the_window_passes_the_level()
    {
        var dir = Path.Combine(Path.GetTempPath(), "railpark-window-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var board = Path.Combine(dir, "board.png");
            var passed = Path.Combine(dir, "passed.png");
            var script = Path.Combine(dir, "script.txt");
            // The pass brings up the stand-in interstitial; its close button (top right) is pressed once it shows.
            File.WriteAllText(script, $"at 0.4 screenshot {board}\nat 0.6 touch 0\nat 9.5 click 970 90\nat 10.5 screenshot {passed}\nat 11 quit\n");
            (int Code, string Output) run;
            // A 540x960 window is made smaller on a smaller screen: such a screen gets a display of its own.
            using (var display = TestDisplay.Fitting(540, 960))
            using (DisplayLock.Acquire())
            {
                run = RunGame(display, dir, script);
            }

            var (code, output) = run;
            Assert.True(code == 0, output);
            Assert.Contains("Hit ball Call", output, StringComparison.Ordinal);
            Assert.Contains("Balls In Holes: 1", output, StringComparison.Ordinal);

            // The window is 540x960: half the 1080x1920 canvas, no bars.
            var car = Project(new Vector3(0f, 0.2f, 4.6f));
            var (r, g, b) = Pixel(board, car / 2f);
            Assert.True(r > 150 && g < 110 && b < 110, $"the red train should show at {car / 2f}, got {r},{g},{b}");
            var table = Pixel(board, new Vector2(450, 500));
            Assert.True(table.G > table.R && table.G > table.B, $"the green table should show, got {table}");
            var pill = Pixel(board, new Vector2(40, 40));
            Assert.True(pill.R < 90 && pill.G < 90 && pill.B < 90, $"the tries pill should show, got {pill}");

            var card = Pixel(passed, new Vector2(270, 330));
            Assert.True(card.R > 200 && card.G > 200 && card.B > 200, $"the pass panel should show, got {card}");
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [GameWindowFact]
    public void A_start_that_cannot_be_set_up_says_why_and_opens_no_window()
    {
        var dir = Path.Combine(Path.GetTempPath(), "railpark-window-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            // The window keeps its placement in the data folder as it closes: no file, no window.
            var data = Path.Combine(dir, "data");
            var (code, output) = GameProcess.Run("--level", "420", "--data-dir", data);
            Assert.True(code == 2, output);
            Assert.Contains("--level 420 is not a level of this build", output, StringComparison.Ordinal);
            Assert.False(File.Exists(Path.Combine(data, DesktopFiles.PlacementFileName)), "no window should have opened");

            var notAFolder = Path.Combine(dir, "file");
            File.WriteAllText(notAFolder, "");
            (code, output) = GameProcess.Run("--data-dir", notAFolder);
            Assert.True(code == 2, output);
            Assert.Contains("cannot be used", output, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>Where the game's camera, framed on the first level, shows a world point on the 1080x1920 canvas.</summary>
    private static Vector2 Project(Vector3 world) =>
        BoardFraming.Frame(GameHarness.ShippedContent.Levels[0], orthographic: true, GameHarness.ShippedContent.Levels[0].CameraFov).WorldToCanvas(world);

    private static (int Code, string Output) RunGame(TestDisplay display, string dataDir, string script) =>
        // The size is asked for: on a first start with none, a screen smaller than 540x960 gets a smaller window.
        GameProcess.RunOn(display, "play", "--level", "0", "--frames", "900", "--size", "540x960", "--seed", "3", "--script", script, "--data-dir", Path.Combine(dataDir, "data"), "--verbose");

    private static (int R, int G, int B) Pixel(string png, Vector2 at) => GameProcess.Pixel(png, at);
}
