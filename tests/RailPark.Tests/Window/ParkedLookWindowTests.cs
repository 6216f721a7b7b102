using System.Globalization;
using System.Numerics;
using RailPark.Engine.Rendering;
using RailPark.Game;
using RailPark.Tests.Shared;

namespace RailPark.Tests.Window;

/// <summary>A parked train reads at a glance in a 540x960 window: its hole's rim lights in its colour.</summary>
public class ParkedLookWindowTests
{
    private const int Width = 540;
    private const int Height = 960;
    private const float Scale = Width / 1080f;

    [GameWindowFact]
    public void A_parked_trains_hole_lights_in_its_colour_where_a_standing_trains_hole_does_not()
    {
        // Points round the rim of set 0's hole, just outside its pit, where the camera of level 7 shows them.
        Vector2[] rim;
        Vector2 hole;
        Color glow;
        using (var game = new GameHarness(testingLevel: 6))
        {
            game.Step();
            var end = game.Set(0).path![game.Set(0).path!.Count - 1].Position;
            rim = Enumerable.Range(0, 12).Select(k =>
            {
                var a = k * MathF.Tau / 12f;
                return Canvas(end + new Vector3(MathF.Cos(a) * 0.55f, 0f, MathF.Sin(a) * 0.55f));
            }).ToArray();
            hole = Canvas(end);
            glow = Color.Lerp(TrainPalette.Assign([.. game.Content.Levels[6].Sets.Select(s => s.Color)])[0].Color, Color.White, 0.35f);
        }

        var dir = Path.Combine(Path.GetTempPath(), "railpark-parked-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var standing = Path.Combine(dir, "standing.png");
            var parked = Path.Combine(dir, "parked.png");
            var script = Path.Combine(dir, "script.txt");
            File.WriteAllText(script, string.Create(CultureInfo.InvariantCulture, $"at 0.5 screenshot {standing}\nat 0.6 touch 0\nat 3.5 screenshot {parked}\nat 3.7 quit\n"));
            (int Code, string Output) run;
            // A window this tall is made smaller on a smaller screen: such a screen gets a display of its own.
            using (var display = TestDisplay.Fitting(Width, Height))
            using (DisplayLock.Acquire())
            {
                run = GameProcess.RunOn(display, "play", "--level", "6", "--frames", "600", "--seed", "3", "--size", $"{Width}x{Height}", "--script", script, "--data-dir", Path.Combine(dir, "data"), "--verbose");
            }

            Assert.True(run.Code == 0, run.Output);
            Assert.Contains("Balls In Holes: 1", run.Output, StringComparison.Ordinal);

            // Round the rim: the lit colour once parked (where neither the train nor the tag covers it), never before.
            var litParked = rim.Count(p => Lit(GameProcess.Pixel(parked, p * Scale), glow));
            var litStanding = rim.Count(p => Lit(GameProcess.Pixel(standing, p * Scale), glow));
            Assert.True(litParked >= 6, $"{litParked} of {rim.Length} rim points lit in {glow} once parked");
            Assert.True(litStanding == 0, $"{litStanding} rim points lit before the train parked");

            // The hole's region as a whole looks clearly different.
            var diff = 0.0;
            var samples = 0;
            for (var dy = -30; dy <= 30; dy += 3)
            {
                for (var dx = -30; dx <= 30; dx += 3)
                {
                    var at = (hole * Scale) + new Vector2(dx, dy);
                    var a = GameProcess.Pixel(standing, at);
                    var b = GameProcess.Pixel(parked, at);
                    diff += (Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B)) / 3.0;
                    samples++;
                }
            }

            Assert.True(diff / samples > 40, $"the hole's region differs by {diff / samples:0.0} a channel on average");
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

    private static bool Lit((int R, int G, int B) c, Color glow) =>
        Math.Abs(c.R - (glow.R * 255f)) < 28 && Math.Abs(c.G - (glow.G * 255f)) < 28 && Math.Abs(c.B - (glow.B * 255f)) < 28;
}
