using System.Globalization;
using System.Numerics;
using RailPark.Engine.Rendering;
using RailPark.Game;
using RailPark.Tests.Shared;

namespace RailPark.Tests.Window;

/// <summary>
/// The board in a real window, looked at where the camera shows chosen points: a car, a hole's centre
/// and a rail, and pressed in the gap between two cars. The window is 405x720, so that it fits a
/// 1024x768 screen.
/// </summary>
public class BoardWindowTests
{
    private const int Width = 405;
    private const int Height = 720;
    private const float Scale = Width / 1080f;

    [GameWindowFact]
    public void The_train_its_hole_and_its_rails_show_where_the_camera_puts_them_and_a_press_between_two_cars_sends_the_train()
    {
        // Where the camera of level 1 shows the points, on the 1080x1920 canvas.
        Vector2 car, hole, rail, gap;
        Color trainColor;
        using (var game = new GameHarness(testingLevel: 0))
        {
            game.Step();
            var train = game.Ball(0).GameObject;
            var car1 = train.Find("Car 1")!.Transform;
            var car2 = train.Find("Car 2")!.Transform;
            var front = train.Find("Front Engine")!.Transform;
            var end = game.Set(0).path![game.Set(0).path!.Count - 1].Position;
            var right = Vector3.Normalize(Vector3.Transform(Vector3.UnitX, front.Rotation));
            // The second car: the first one lies partly under the first-level hint's ring.
            car = Canvas(car2.Position + new Vector3(0, 0.43f, 0));
            hole = Canvas(end);
            rail = Canvas(Vector3.Lerp(front.Position, end, 0.5f) + (right * (BoardLook.RailGauge / 2f)) + new Vector3(0, BoardLook.RailHeight + 0.005f, 0));
            gap = Canvas(Vector3.Lerp(car1.Position, car2.Position, 0.5f) + new Vector3(0, 0.3f, 0));
            trainColor = TrainPalette.Assign([game.Content.Levels[0].Sets[0].Color])[0].Color;
        }

        var dir = Path.Combine(Path.GetTempPath(), "railpark-board-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var standing = Path.Combine(dir, "standing.png");
            var left = Path.Combine(dir, "left.png");
            var script = Path.Combine(dir, "script.txt");
            File.WriteAllText(script, string.Create(CultureInfo.InvariantCulture, $"at 0.5 screenshot {standing}\nat 0.7 click {gap.X:0} {gap.Y:0}\nat 1.6 screenshot {left}\nat 1.8 quit\n"));
            (int Code, string Output) run;
            using (DisplayLock.Acquire())
            {
                run = RunGame(dir, script);
            }

            Assert.True(run.Code == 0, run.Output);

            // The car's roof: the train's colour, a shade darker and lit; the hole's centre: the pit's
            // near black; the rail: light grey metal.
            AssertPixel(standing, car, c => Close(c, trainColor, 0.75f, 1.3f), $"the car in {trainColor}");
            AssertPixel(standing, hole, c => c.R < 45 && c.G < 45 && c.B < 50, "the dark pit");
            AssertPixel(standing, rail, c => c.R > 150 && c.G > 150 && c.B > 150 && Math.Max(c.R, Math.Max(c.G, c.B)) - Math.Min(c.R, Math.Min(c.G, c.B)) < 45, "a light rail");

            // The press between the cars sent the train: it charged a try and the car has left its place.
            Assert.Contains("Hit ball Call", run.Output, StringComparison.Ordinal);
            Assert.Contains("OnStartButtonPressed", run.Output, StringComparison.Ordinal);
            var (r, g, b) = Pixel(left, car * Scale);
            Assert.False(Close((r, g, b), trainColor, 0.75f, 1.3f), $"the car should have left {car * Scale}, still {r},{g},{b}");
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    private static Vector2 Canvas(Vector3 world)
    {
        var p = Camera.Main!.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>A pixel in the colour times a light between the two factors (each channel, with a little slack).</summary>
    private static bool Close((int R, int G, int B) c, Color expected, float darkest, float brightest)
    {
        bool Channel(int v, float e) => v >= (e * 255f * darkest) - 12 && v <= (e * 255f * brightest) + 12;
        return Channel(c.R, expected.R) && Channel(c.G, expected.G) && Channel(c.B, expected.B);
    }

    /// <summary>Some pixel within one of the canvas point's window pixel passes (the shapes are a few pixels wide).</summary>
    private static void AssertPixel(string png, Vector2 canvas, Func<(int R, int G, int B), bool> ok, string what)
    {
        var at = canvas * Scale;
        var seen = new List<string>();
        for (var dy = -1; dy <= 1; dy++)
        {
            for (var dx = -1; dx <= 1; dx++)
            {
                var c = Pixel(png, at + new Vector2(dx, dy));
                if (ok(c))
                {
                    return;
                }

                seen.Add($"{c.R},{c.G},{c.B}");
            }
        }

        Assert.Fail($"{what} should show at {at}; saw {string.Join(" ", seen)}");
    }

    private static (int Code, string Output) RunGame(string dir, string script) =>
        GameProcess.Run("play", "--level", "0", "--frames", "600", "--seed", "3", "--size", $"{Width}x{Height}", "--script", script, "--data-dir", Path.Combine(dir, "data"), "--verbose");

    private static (int R, int G, int B) Pixel(string png, Vector2 at) => GameProcess.Pixel(png, at);
}
