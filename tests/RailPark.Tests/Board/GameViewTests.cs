/*
 * Checks the camera's framing of the shipped levels and the lens of a running game. The first test
 * needs no scene: it loads each level file, asks BoardFraming for a pose and projects points
 * through it. The second starts a game and reads the main camera.
 */
using System.Numerics;
using RailPark.Game;

namespace RailPark.Tests.Board;

/// <summary>The view the game plays in: a narrow perspective lens on every shipped level.</summary>
public class GameViewTests
{
    [Fact]
    public void Every_shipped_level_frames_between_the_hud_rows_in_the_games_lens_with_trains_at_least_about_60_px_long()
    {
        foreach (var file in LevelLoader.LevelFiles(GameContent.DefaultLevelFolder))
        {
            var level = LevelLoader.LoadFile(file);
            var name = Path.GetFileName(file);
            // A level may ask for a narrower lens than the game's, but a wider one is cut down to
            // GamePlayScene.FieldOfView.
            var fov = Math.Min(level.CameraFov, GamePlayScene.FieldOfView);
            Assert.InRange(fov, 10, 30);
            var pose = BoardFraming.Frame(level, orthographic: false, fov);
            Assert.False(pose.Orthographic);
            foreach (var part in BoardFraming.PartsOf(level))
            {
                // CoveredBy gives null for a part in clear view and otherwise what hides it, which
                // the message prints.
                Assert.True(BoardFraming.CoveredBy(part, pose) is null, $"{name}: {part.Name} lies {BoardFraming.CoveredBy(part, pose)}");
            }

            // Centre to centre of the end engines; the bodies add half a piece at each end.
            foreach (var set in level.Sets)
            {
                // A vector of one train length, pointing from the second track point back through
                // the first, where the train stands at the start.
                var back = Vector2.Normalize(set.Track[0] - set.Track[1]) * TrainGeometry.Length;
                var length = Vector2.Distance(pose.WorldToCanvas(SetData.ToWorld(set.Track[1])), pose.WorldToCanvas(SetData.ToWorld(set.Track[1] + back)));
                // Canvas units are halved to get pixels of the 540x960 window, so 100 units on the
                // canvas are the least that pass.
                Assert.True(length / 2f >= 50f, $"{name}: a train shows {length / 2f:0} px long in a 540x960 window");
            }
        }
    }

    [Fact]
    public void The_game_plays_in_perspective_through_its_narrow_lens()
    {
        using var game = new GameHarness(storedLevel: 9);
        game.Step();
        var camera = RailPark.Engine.Rendering.Camera.Main!;
        Assert.False(camera.Orthographic);
        Assert.Equal(GamePlayScene.FieldOfView, camera.FieldOfView);
    }
}
