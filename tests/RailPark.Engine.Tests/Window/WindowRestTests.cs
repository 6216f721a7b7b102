using System.Globalization;
using System.Text.RegularExpressions;
using RailPark.Tests.Shared;

namespace RailPark.Engine.Tests.Window;

/// <summary>
/// The window host left alone: a still scene stops being drawn, a delayed call still fires on time in a
/// handful of frames, anything that moves is drawn every frame, and a frame in which only the UI changed
/// over the still scene (drawn from the kept scene) shows what drawing it all would have shown.
/// </summary>
[Collection(WindowCollection.Name)]
public partial class WindowRestTests
{
    [GeneratedRegex(@"still drawn (\d+) of (\d+)")]
    private static partial Regex Still();

    [GeneratedRegex(@"call at ([\d.]+) after (\d+) frames")]
    private static partial Regex Call();

    [GeneratedRegex(@"moving drawn (\d+) of (\d+)")]
    private static partial Regex Moving();

    private static (int A, int B) Pair(Regex r, string said)
    {
        var m = r.Match(said);
        Assert.True(m.Success, said);
        return (int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture));
    }

    [DisplayFact]
    public void A_still_window_stops_drawing_keeps_time_and_shows_the_same_pixels_as_one_that_draws_every_frame()
    {
        var resting = WindowProbe.TempPng("rest-resting");
        var drawing = WindowProbe.TempPng("rest-drawing");
        // A display of its own: another test's window opening beside it would take the focus and make it draw.
        using var display = TestDisplay.OfSize(640, 600);
        string[] restingArgs = ["rest", "resting", resting], drawingArgs = ["rest", "drawing", drawing];
        var saidResting = WindowProbe.Finish(WindowProbe.Start(display, restingArgs), restingArgs);
        var saidDrawing = WindowProbe.Finish(WindowProbe.Start(display, drawingArgs), drawingArgs);

        var (drawnStill, framesStill) = Pair(Still(), saidResting);
        Assert.Equal(40, framesStill);
        Assert.InRange(drawnStill, 1, 4);
        Assert.Equal((40, 40), Pair(Still(), saidDrawing));

        var call = Call().Match(saidResting);
        Assert.True(call.Success, saidResting);
        Assert.Equal(1.0, double.Parse(call.Groups[1].Value, CultureInfo.InvariantCulture), 2);
        Assert.InRange(int.Parse(call.Groups[2].Value, CultureInfo.InvariantCulture), 1, 10);

        var (drawnMoving, framesMoving) = Pair(Moving(), saidResting);
        Assert.Equal(framesMoving, drawnMoving);

        using var a = Picture.Load(resting);
        using var b = Picture.Load(drawing);
        Assert.Equal((b.Width, b.Height), (a.Width, a.Height));
        var differing = 0;
        for (var y = 0; y < a.Height; y += 2)
        {
            for (var x = 0; x < a.Width; x += 2)
            {
                var (r1, g1, b1) = a.Around(x, y);
                var (r2, g2, b2) = b.Around(x, y);
                if (MathF.Abs(r1 - r2) + MathF.Abs(g1 - g2) + MathF.Abs(b1 - b2) > 12f)
                {
                    differing++;
                }
            }
        }

        Assert.True(differing == 0, $"{differing} sampled pixels differ between {resting} and {drawing}");
        File.Delete(resting);
        File.Delete(drawing);
    }
}
