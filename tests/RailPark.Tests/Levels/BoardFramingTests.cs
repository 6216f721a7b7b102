/*
 * Checks the framing that chooses a camera pose so a level's board shows between the HUD rows.
 * Levels come from small JSON fragments, from the shipped files or from a running game;
 * BoardFraming.Frame turns a level or its parts into a pose, and the tests project parts or points
 * through that pose. The results are compared with HudLayout's rectangles, with a real engine
 * Camera, or with the table point they started from. Table points are (x, y) with y up the table,
 * and become world points with z = -y, so the player's side is at +z.
 */
using System.Numerics;
using RailPark.Engine;
using RailPark.Engine.Rendering;
using RailPark.Engine.Scenes;
using RailPark.Engine.UI;
using RailPark.Game;

namespace RailPark.Tests.Levels;

public class BoardFramingTests
{
    /// <summary>
    /// Wraps the fragment in a fixed header and sends it through the real loader, so the fragment
    /// must hold valid "sets" and must not end in a comma. The header's fov of 25 is the one the
    /// tests pass to Frame.
    /// </summary>
    private static LevelData Level(string tracksAndProps) => LevelLoader.Parse(
        "{ \"format\": 1, \"name\": \"T\", \"tries\": 9, \"camera\": { \"orthoSize\": 8, \"fov\": 25 }, " + tracksAndProps + " }", "t.json");

    /// <summary>
    /// The two tracks span x from -4 to 4 and y from -6.5 to 6.5, and the props sit inside that
    /// span, so the tracks alone set its extent.
    /// </summary>
    private const string FullReach =
        "\"sets\": [ { \"color\": \"#E53935\", \"track\": [[-4, -6.5], [-4, -4.5], [-4, 6.5], [4, 6.5]] }, { \"color\": \"#1E88E5\", \"track\": [[4, -6.5], [4, -4.5], [4, 4]] } ], " +
        "\"props\": [ { \"type\": \"gate\", \"at\": [-4, 5], \"size\": [1.4, 0.3] }, { \"type\": \"cash\", \"at\": [2, -6.5], \"cash\": 5 } ]";

    /// <summary>Boards of several shapes: a lone short track, a wide one, a tall one, one off to a side, and one at the full reach of a shipped board.</summary>
    public static TheoryData<string, string> Boards => new()
    {
        { "small", "\"sets\": [ { \"color\": \"#E53935\", \"track\": [[0, -2], [0, 0], [0, 1]] } ]" },
        { "wide", "\"sets\": [ { \"color\": \"#E53935\", \"track\": [[-6, -1], [-4, -1], [6, -1]] }, { \"color\": \"#1E88E5\", \"track\": [[6, 1], [4, 1], [-6, 1]] } ]" },
        { "tall", "\"sets\": [ { \"color\": \"#E53935\", \"track\": [[0, -9], [0, -7], [0, 9]] } ]" },
        { "aside", "\"sets\": [ { \"color\": \"#E53935\", \"track\": [[5, 2], [5, 4], [5, 8]] } ]" },
        { "full reach", FullReach },
    };

    /// <summary>
    /// Fitting inside the area is not enough, as a tiny board would pass too. The test therefore
    /// also demands that the board touches the area's limits in one direction, or that the zoom can
    /// go no closer.
    /// </summary>
    [Theory]
    [MemberData(nameof(Boards))]
    public void A_board_fills_the_space_between_the_hud_rows_as_far_as_the_zoom_allows(string shape, string json)
    {
        var level = Level(json);
        var parts = BoardFraming.PartsOf(level);
        // Both projections are framed from the same parts, since perspective makes the near end of
        // a board show larger than the far end.
        foreach (var orthographic in new[] { true, false })
        {
            // The parts are framed here without a level, so the field of view has to be given by
            // hand.
            var pose = BoardFraming.Frame(parts, orthographic, 25f);
            // The smallest corner and the largest corner over the parts give the rectangle around
            // the whole board. Aggregate has no seed and would throw on a board without parts.
            var union = parts.Select(p => BoardFraming.Shown(p, pose)).Aggregate((a, b) => UiRect.FromMinMax(Vector2.Min(a.Min, b.Min), Vector2.Max(a.Max, b.Max)));
            var area = HudLayout.BoardArea;
            var view = orthographic ? "orthographic" : "perspective";
            // Half a canvas pixel of slack on each side absorbs rounding in the projection.
            Assert.True(union.Left >= area.Left - 0.5f && union.Right <= area.Right + 0.5f && union.Top >= area.Top - 0.5f && union.Bottom <= area.Bottom + 0.5f,
                $"{shape}, {view}: the board shows at {union}, outside {area}");
            // The same board must also pass the check that reports hidden parts, so Frame and
            // Problem cannot drift apart unnoticed.
            Assert.Null(BoardFraming.Problem(level));

            // Either the board spans the area one way, edge to edge, centred the other way, or it is at the closest zoom.
            var fillsWidth = union.Width >= area.Width - 1f && MathF.Abs(union.Center.Y - area.Center.Y) < 1f;
            // A tall board is limited by the area's height and leaves room at the sides, so there
            // its centre is checked across. The width case above is the mirror of this.
            var fillsHeight = union.Height >= area.Height - 1f && MathF.Abs(union.Center.X - area.Center.X) < 1f;
            // The orthographic size is half the view's height in world units, so half the
            // reference height divided by the most pixels per unit is the smallest size allowed.
            // The perspective pose is judged by the same figure.
            var closest = pose.OrthographicSize <= (Camera.ReferenceHeight / 2f / BoardFraming.MostPixelsPerUnit) + 0.01f;
            Assert.True(fillsWidth || fillsHeight || closest, $"{shape}, {view}: the board shows at {union} in {area}, size {pose.OrthographicSize}");
        }
    }

    /// <summary>
    /// The pose does its own projection without an engine. If it differed from the Camera's, boards
    /// would be framed for a view the player never sees.
    /// </summary>
    [Fact]
    public void The_framing_projects_as_the_engine_camera_does_so_touches_land_where_the_board_shows()
    {
        var level = Level(FullReach);
        foreach (var orthographic in new[] { true, false })
        {
            // This overload takes the level itself, where the test above passes its parts.
            var pose = BoardFraming.Frame(level, orthographic, 25f);
            using var context = new EngineContext();
            // The camera is built in a scene callback that runs on loading. Its projection and
            // field of view match those the pose was computed for, as a pose framed for one
            // projection does not fit the other.
            context.Scenes.Register(new SceneDefinition("Camera", scene =>
            {
                var camera = scene.CreateRoot("Camera").AddComponent<Camera>();
                camera.Orthographic = orthographic;
                camera.FieldOfView = 25f;
                pose.ApplyTo(camera);
            }));
            // Camera.Main is read only after the load, when the camera exists.
            context.Scenes.LoadSceneNow(0);
            var cam = Camera.Main!;
            // Two points near opposite corners and one near the middle, at heights 0, 1 and 0.2,
            // so an error in height or depth shows as well as one across the table.
            foreach (var world in new[] { new Vector3(-4f, 0f, 6.5f), new Vector3(4f, 1f, -6.5f), new Vector3(0.5f, 0.2f, 1f) })
            {
                var p = cam.WorldToScreenPoint(world);
                Assert.Equal(new Vector2(p.X, p.Y), pose.WorldToCanvas(world), new Vector2Comparer(0.5f));

                // The ray back through that pixel passes the point, so a press there reaches what is drawn there.
                var ray = cam.ScreenPointToRay(new Vector2(p.X, p.Y));
                // Projects the offset from the ray's origin onto its direction, which gives the
                // distance to the nearest point on the ray. This holds only for a direction of
                // unit length.
                var along = Vector3.Dot(world - ray.Origin, ray.Direction);
                Assert.True(Vector3.Distance(ray.Origin + (ray.Direction * along), world) < 0.01f, $"the ray through {p} misses {world}");
            }

            // Seen from the player's side, looking down at the table at the set elevation.
            var down = MathF.Asin(-cam.Transform.Forward.Y) * 180f / MathF.PI;
            // Forward is a unit vector, so the arcsine of its downward part is the angle below the
            // horizon: a Y of -0.5 would give 30 degrees.
            Assert.Equal(BoardFraming.Elevation, down, 0.01f);
            Assert.True(cam.Transform.Forward.Z < 0f && cam.Transform.Position.Z > 0f, "the camera should look from the player's side (+z) up the table");
        }
    }

    [Fact]
    public void Every_shipped_level_frames_with_nothing_playable_under_the_hud_and_its_trains_legible()
    {
        var files = LevelLoader.LevelFiles(GameContent.DefaultLevelFolder);
        // An empty folder would let the loop below pass without checking a single level.
        Assert.NotEmpty(files);
        foreach (var file in files)
        {
            var level = LevelLoader.LoadFile(file);
            var name = Path.GetFileName(file);
            Assert.True(BoardFraming.Problem(level) is null, $"{name}: {BoardFraming.Problem(level)}");
            // Only the orthographic view is measured here, with the level's own field of view
            // passed along.
            var pose = BoardFraming.Frame(level, orthographic: true, level.CameraFov);
            foreach (var part in BoardFraming.PartsOf(level))
            {
                var shown = BoardFraming.Shown(part, pose);
                // Each part is held against each HUD rectangle, and the failure names the level,
                // the part and what covers it.
                foreach (var (cover, rect) in HudLayout.Covers)
                {
                    Assert.False(shown.Overlaps(rect), $"{name}: {part.Name} shows at {shown}, under {cover} at {rect}");
                }
            }

            // A standing train, front engine to rear engine, at least about 60 pixels long in a 540x960 window.
            foreach (var set in level.Sets)
            {
                // A standing train has its front at waypoint 1 and reaches back towards waypoint
                // 0, so its rear lies one train length from waypoint 1 in that direction.
                var back = Vector2.Normalize(set.Track[0] - set.Track[1]) * TrainGeometry.Length;
                var length = Vector2.Distance(pose.WorldToCanvas(SetData.ToWorld(set.Track[1])), pose.WorldToCanvas(SetData.ToWorld(set.Track[1] + back)));
                // The canvas is twice as large as a 540x960 window, so lengths are halved; the
                // limit of 50 is 100 canvas pixels.
                Assert.True(length / 2f >= 50f, $"{name}: a train shows {length / 2f:0} px long in a 540x960 window");
            }
        }
    }

    [Fact]
    public void A_board_too_large_to_frame_is_refused_naming_the_hidden_part_and_what_hides_it()
    {
        // A short track near the middle and a coin far up the table: at the farthest zoom the coin reaches the top row.
        var level = Level("\"sets\": [ { \"color\": \"#E53935\", \"track\": [[0, -2], [0, 0], [0, 2]] } ], \"props\": [ { \"type\": \"cash\", \"at\": [0, 30], \"cash\": 5 } ]");
        var problem = BoardFraming.Problem(level);
        Assert.NotNull(problem);
        Assert.StartsWith("prop 0 (cash) would lie under the LEVEL pill", problem, StringComparison.Ordinal);
        // The message must blame only the part that is covered. The track near the middle stays
        // visible and must not be named.
        Assert.DoesNotContain("set 0", problem, StringComparison.Ordinal);

        // A board too wide for the farthest zoom runs off the screen's sides.
        var wide = BoardFraming.Problem(Level("\"sets\": [ { \"color\": \"#E53935\", \"track\": [[-12, -2], [-12, 0], [12, 0]] } ]"));
        Assert.StartsWith("set 0's track would lie off the screen", wide, StringComparison.Ordinal);

        // A fresh name per run keeps tests running in parallel out of each other's folder.
        var dir = Path.Combine(Path.GetTempPath(), "railpark-framing-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var big = Path.Combine(dir, "big.json");
            File.WriteAllText(big, "{ \"format\": 1, \"name\": \"Big\", \"tries\": 9, \"camera\": { \"orthoSize\": 8, \"fov\": 25 }, \"sets\": [ { \"color\": \"#E53935\", \"track\": [[0, -2], [0, 0], [0, 2]] } ], \"props\": [ { \"type\": \"cash\", \"at\": [0, 30], \"cash\": 5 } ] }");
            var output = new StringWriter();
            var errors = new StringWriter();
            // The same board goes through the level checker as a file: it must return 1 and carry
            // the framing problem to the error writer, after the word invalid and the path.
            Assert.Equal(1, LevelCheck.Run([big], output, errors));
            Assert.Contains($"invalid {big}: prop 0 (cash) would lie under the LEVEL pill", errors.ToString(), StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void The_skin_ball_stands_clear_of_every_playable_part_of_the_level_being_played()
    {
        // The fixed corner it was built in lies off the screen on a narrow board and by a train's start on others.
        foreach (var index in Enumerable.Range(0, GameHarness.ShippedContent.Levels.Count))
        {
            // Runs the real game on each shipped level, because the ball's place is decided while
            // the game runs and not by the level file.
            using var game = new GameHarness(testingLevel: index);
            game.Step(2);
            var level = GameHarness.ShippedContent.Levels[index];
            // The pose is taken from the game's own camera after the steps, so the check covers
            // what is really on screen.
            var pose = CameraPose.Of(Camera.Main!);
            var ball = game.Context.Scenes.ActiveScene!.Roots.Single(r => r.Name == "Ball Model");
            var at = new Vector2(ball.Transform.Position.X, -ball.Transform.Position.Z);
            // Eight corners of a box around the ball, 0.8 wide and 0.86 high. Its top shows higher
            // on the canvas than its foot, so the foot alone would not prove that the ball is in
            // view.
            var box = new List<Vector3>();
            foreach (var c in new[] { new Vector2(-0.4f, -0.4f), new Vector2(0.4f, -0.4f), new Vector2(0.4f, 0.4f), new Vector2(-0.4f, 0.4f) })
            {
                box.Add(SetData.ToWorld(at + c));
                box.Add(SetData.ToWorld(at + c) + new Vector3(0, 0.86f, 0));
            }

            var shown = BoardFraming.Shown(new BoardPart("ball", box), pose);

            // On the table, the ball keeps off every track (and the train on it), hole and prop.
            const float ballRadius = 0.4f;
            for (var i = 0; i < level.Sets.Count; i++)
            {
                var track = level.Sets[i].Track;
                // A track of n waypoints has n - 1 legs, and each is tested as a segment, since a
                // ball can stand on a leg while far from both its ends.
                for (var k = 0; k + 1 < track.Count; k++)
                {
                    // The first leg reaches back to the buffer stop.
                    var from = k > 0 ? track[k] : track[0] - (Vector2.Normalize(track[1] - track[0]) * BoardBuilder.BufferGap);
                    // Distances are from the ball's centre, so its radius is added to half the
                    // track's width.
                    Assert.True(Distance(at, from, track[k + 1]) >= BoardFraming.TrackHalfWidth + ballRadius, $"{level.Name}: the skin ball at {at} stands on set {i}'s track");
                }

                Assert.True(Vector2.Distance(at, track[^1]) >= BoardFraming.HoleReach + ballRadius, $"{level.Name}: the skin ball at {at} stands on set {i}'s hole");
            }

            for (var j = 0; j < level.Props.Count; j++)
            {
                Assert.True(level.Props[j].Area.DistanceTo(at) >= ballRadius, $"{level.Name}: the skin ball at {at} stands on prop {j}");
            }

            // Both shapes are upright rectangles, so holding the two opposite corners means
            // holding the whole.
            Assert.True(HudLayout.BoardArea.Contains(shown.Min) && HudLayout.BoardArea.Contains(shown.Max), $"{level.Name}: the skin ball shows at {shown}, outside the board's area");
        }
    }

    /// <summary>
    /// Goes from table to canvas and back, which placing things by canvas position depends on.
    /// TableAt can return null, so the result is checked before its value is used.
    /// </summary>
    [Fact]
    public void A_canvas_pixel_maps_back_to_the_table_point_shown_there()
    {
        foreach (var orthographic in new[] { true, false })
        {
            var pose = BoardFraming.Frame(Level(FullReach), orthographic, 25f);
            foreach (var table in new[] { new Vector2(-4f, 6.5f), new Vector2(3f, -6f), new Vector2(0.2f, 0.3f) })
            {
                var back = pose.TableAt(pose.WorldToCanvas(SetData.ToWorld(table)));
                Assert.NotNull(back);
                Assert.True(Vector2.Distance(table, back.Value) < 0.01f, $"{table} came back as {back}");
            }
        }
    }

    /// <summary>
    /// Distance from p to the segment from a to b. The clamp keeps the nearest point between the
    /// ends: for p (1, 3), a (0, 0), b (0, 2), t is 6 / 4, cut to 1, so the distance is to (0, 2),
    /// about 1.41. The tiny floor avoids dividing by zero when a equals b.
    /// </summary>
    private static float Distance(Vector2 p, Vector2 a, Vector2 b)
    {
        var d = b - a;
        var t = Math.Clamp(Vector2.Dot(p - a, d) / MathF.Max(d.LengthSquared(), 1e-12f), 0f, 1f);
        return Vector2.Distance(p, a + (d * t));
    }

    private sealed class Vector2Comparer(float tolerance) : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= tolerance;

        /// <summary>
        /// Values within the tolerance count as equal and must share a hash code, which only a
        /// constant can promise here.
        /// </summary>
        public int GetHashCode(Vector2 v) => 0;
    }
}
