/*
 * Tests the component that moves an object along a list of waypoints, stepping a headless clock
 * one fixed frame at a time. Track builds the scene: a path whose waypoints are child objects, and
 * a follower on a separate root object. A test sets the follower's speed, direction and start
 * index, calls StartMove, runs frames, and compares the position with the distance that speed
 * times frame time gives. PointAt works out that position independently from the waypoint list.
 * Speeds are chosen so that a frame covers a simple distance, for example 42 units a second is 0.7
 * a frame.
 */
using System.Numerics;
using RailPark.Engine.Core;
using RailPark.Engine.Hosting;
using RailPark.Engine.Paths;

namespace RailPark.Engine.Tests.Paths;

public class PathFollowerTests
{
    private const float Frame = HeadlessHost.FrameTime;

    /// <summary>A loaded scene with one path and one follower on its own object.</summary>
    private sealed class Track : EmptyStage
    {
        /// <summary>
        /// Called without points it gives a path with no waypoints, which the last test relies on.
        /// </summary>
        public Track(params Vector3[] points)
            : base("Track")
        {
            var scene = Scene;
            var pathObj = scene.CreateRoot("Path");
            Path = pathObj.AddComponent<WaypointPath>();
            for (var i = 0; i < points.Length; i++)
            {
                var wp = new GameObject("W" + i, pathObj.Transform).Transform;
                wp.Position = points[i];
                Path.Waypoints.Add(wp);
            }

            Follower = scene.CreateRoot("Engine").AddComponent<PathFollower>();
            Follower.Path = Path;
        }

        public WaypointPath Path { get; }

        public PathFollower Follower { get; }

        public Transform Body => Follower.Transform;
    }

    /// <summary>
    /// Waypoints one unit apart along +x, so the x coordinate of a waypoint is also its index.
    /// </summary>
    private static Vector3[] Line(int count) => Enumerable.Range(0, count).Select(i => new Vector3(i, 0f, 0f)).ToArray();

    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, was {actual}");

    /// <summary>The point at distance <paramref name="s"/> along the polyline.</summary>
    private static Vector3 PointAt(Vector3[] points, float s)
    {
        // Uses up whole legs until the remaining distance fits into one. On Line(3) with s = 1.5
        // the first leg leaves 0.5, which gives x = 1.5; a distance beyond the end gives the last
        // point.
        for (var i = 1; i < points.Length; i++)
        {
            var leg = Vector3.Distance(points[i - 1], points[i]);
            if (s <= leg)
            {
                // Two equal waypoints make a leg of length zero, and dividing by it would turn the
                // position into NaN.
                return leg == 0f ? points[i] : Vector3.Lerp(points[i - 1], points[i], s / leg);
            }

            s -= leg;
        }

        return points[^1];
    }

    [Fact]
    public void Keeps_a_constant_speed_through_sharp_corners_and_stops_on_the_last_waypoint()
    {
        // Besides sharp turns the path has a repeated waypoint, then a leg of about 0.5 units,
        // shorter than the 0.7 covered in a frame. One frame may therefore have to cross more than
        // one waypoint.
        Vector3[] points =
        [
            new(0f, 0f, 0f), new(1f, 0f, 0f), new(1f, 0f, 1f), new(0.2f, 0f, 0.1f), new(0.2f, 0f, 2f),
            new(0.2f, 0f, 2f), new(0.25f, 0.5f, 2f), new(-1f, 0.5f, 2f),
        ];
        using var track = new Track(points);
        var total = 0f;
        for (var i = 1; i < points.Length; i++)
        {
            total += Vector3.Distance(points[i - 1], points[i]);
        }

        var f = track.Follower;
        f.Speed = 42f;
        f.StartMove();
        Near(points[0], track.Body.Position);

        var frames = 0;
        while (f.IsMoving)
        {
            track.Frames(1);
            frames++;
            // Compared with the distance from the start and not with the previous frame, so any
            // length lost or gained at a corner would show from then on.
            Near(PointAt(points, f.Speed * Frame * frames), track.Body.Position);
            Assert.True(frames < 1000);
        }

        // The legs add up to about 6.86 units; divided by 0.7 that is 9.8, so the run ends in the
        // tenth frame.
        Assert.Equal((int)MathF.Ceiling(total / (f.Speed * Frame)), frames);
        // An exact comparison: the last step must land on the waypoint itself and not merely near
        // it or past it.
        Assert.Equal(points[^1], track.Body.Position);
        Assert.Equal(points.Length - 1, f.CurrentPoint);
        Near(-Vector3.UnitX, track.Body.Forward);

        track.Frames(10);
        Assert.Equal(points[^1], track.Body.Position);
    }

    [Fact]
    public void Faces_the_next_waypoint_with_world_up()
    {
        using var track = new Track(new Vector3(0f, 0f, 0f), new Vector3(0f, 0f, 1f), new Vector3(3f, 0f, 1f));
        var f = track.Follower;
        f.Speed = 30f;
        f.StartMove();
        Near(Vector3.UnitZ, track.Body.Forward);

        // Three frames at 0.5 make 1.5 units: one along +z to the corner and half a unit along +x.
        track.Frames(3);
        Near(new Vector3(0.5f, 0f, 1f), track.Body.Position);
        Near(Vector3.UnitX, track.Body.Forward);
        Near(Vector3.UnitY, track.Body.Up);
    }

    [Fact]
    public void Moving_to_the_path_first_goes_straight_to_the_start_waypoint_and_reports_it_on_the_way()
    {
        using var track = new Track(Line(5));
        var f = track.Follower;
        track.Body.Position = new Vector3(2f, 0f, -3.1f);
        f.Speed = 48f;
        f.MoveToPath = true;
        f.StartPoint = 2;
        f.CurrentPoint = 2;
        f.StartMove();

        // 0.8 units a frame: 3.1 to waypoint 2, then 1 per leg.
        track.Frames(3);
        Near(new Vector3(2f, 0f, -0.7f), track.Body.Position);
        Near(Vector3.UnitZ, track.Body.Forward);
        Assert.Equal(2, f.CurrentPoint);

        // The fourth frame makes 3.2 units in all. 3.1 reach waypoint 2 and the remaining 0.1 is
        // carried into the next leg, hence x = 2.1.
        track.Frames(1);
        Near(new Vector3(2.1f, 0f, 0f), track.Body.Position);
        Near(Vector3.UnitX, track.Body.Forward);
        Assert.Equal(2, f.CurrentPoint);
        Assert.Equal(3, f.TargetPoint);

        // At x = 2.9 waypoint 3 is still ahead, so the current one stays 2 until the next frame
        // passes it.
        track.Frames(1);
        Assert.Equal(2, f.CurrentPoint);
        track.Frames(1);
        Near(new Vector3(3.7f, 0f, 0f), track.Body.Position);
        Assert.Equal(3, f.CurrentPoint);

        track.Frames(1);
        Assert.False(f.IsMoving);
        Assert.Equal(new Vector3(4f, 0f, 0f), track.Body.Position);
        Assert.Equal(4, f.CurrentPoint);
    }

    [Fact]
    public void Without_moving_to_the_path_the_object_is_put_on_the_start_waypoint()
    {
        using var track = new Track(Line(4));
        track.Body.Position = new Vector3(9f, 9f, 9f);
        track.Follower.StartPoint = 1;
        track.Follower.StartMove();
        Assert.Equal(new Vector3(1f, 0f, 0f), track.Body.Position);
        Assert.Equal(1, track.Follower.CurrentPoint);
        Assert.Equal(2, track.Follower.TargetPoint);
    }

    [Fact]
    public void A_reverse_follower_runs_back_to_waypoint_zero()
    {
        using var track = new Track(Line(5));
        var f = track.Follower;
        f.Reverse = true;
        // 0.9 units a frame from x = 4 gives 3.1, 2.2, 1.3, 0.4 and then the end. The reported
        // index is the last waypoint passed, so it is still 4 after the first frame.
        f.Speed = 54f;
        f.StartPoint = 4;
        f.StartMove();

        var reported = new List<int>();
        for (var i = 0; i < 5; i++)
        {
            track.Frames(1);
            reported.Add(f.CurrentPoint);
        }

        Assert.Equal(new[] { 4, 3, 2, 1, 0 }, reported);
        Assert.False(f.IsMoving);
        Assert.Equal(Vector3.Zero, track.Body.Position);
        Near(-Vector3.UnitX, track.Body.Forward);
    }

    [Fact]
    public void Stop_halts_at_once_and_a_new_start_after_a_hit_runs_back_from_one_waypoint_earlier()
    {
        using var track = new Track(Line(6));
        var front = track.Follower;
        front.Speed = 42f;
        front.MoveToPath = true;
        front.StartPoint = 2;
        front.StartMove();

        // 0.7 units a frame from waypoint 0: 4.9 units after seven frames.
        track.Frames(7);
        Assert.Equal(4, front.CurrentPoint);
        front.Stop();
        var at = track.Body.Position;
        Near(new Vector3(4.9f, 0f, 0f), at);
        track.Frames(20);
        Assert.False(front.IsMoving);
        Assert.Equal(at, track.Body.Position);

        front.Reverse = true;
        // Waypoint 3 lies behind the object at x = 4.9. As MoveToPath is still on, the object
        // travels there from where it stands and is not placed on it.
        front.StartPoint = front.CurrentPoint - 1;
        front.StartMove();
        track.Frames(1);
        // Already 3 at x = 4.2: on the way to the start waypoint the follower reports that
        // waypoint, before reaching it.
        Assert.Equal(3, front.CurrentPoint);
        Near(new Vector3(4.2f, 0f, 0f), track.Body.Position);
        Near(-Vector3.UnitX, track.Body.Forward);
        track.Frames(20);
        Assert.False(front.IsMoving);
        Assert.Equal(Vector3.Zero, track.Body.Position);
        Assert.Equal(0, front.CurrentPoint);
    }

    [Fact]
    public void Writing_the_current_waypoint_keeps_the_value_when_idle_and_heads_on_from_it_during_a_run()
    {
        using var track = new Track(Line(6));
        var f = track.Follower;
        // Index 7 lies beyond the last waypoint, 5; an idle follower keeps it as given, and the
        // run started below replaces it with 0.
        f.CurrentPoint = 7;
        Assert.Equal(7, f.CurrentPoint);

        f.Speed = 30f;
        f.StartMove();
        track.Frames(1);
        Assert.Equal(0, f.CurrentPoint);

        // The object is only at x = 0.5 here. Writing the index changes which waypoint it heads
        // for next, so the target becomes 4.
        f.CurrentPoint = 3;
        Assert.Equal(4, f.TargetPoint);
        track.Frames(60);
        Assert.Equal(new Vector3(5f, 0f, 0f), track.Body.Position);
        Assert.Equal(5, f.CurrentPoint);
    }

    /// <summary>
    /// The first two rows are clamped to the end the follower would run towards, so there is
    /// nothing left to travel and no run begins. The other two are clamped to the opposite end and
    /// run the whole path.
    /// </summary>
    [Theory]
    [InlineData(99, false, 4, false)]
    [InlineData(-5, true, 0, false)]
    [InlineData(99, true, 4, true)]
    [InlineData(-5, false, 0, true)]
    public void A_start_index_outside_the_path_is_clamped_into_it(int start, bool reverse, int placedAt, bool runs)
    {
        using var track = new Track(Line(5));
        var f = track.Follower;
        f.StartPoint = start;
        f.Reverse = reverse;
        f.StartMove();

        Assert.Equal(new Vector3(placedAt, 0f, 0f), track.Body.Position);
        Assert.Equal(placedAt, f.CurrentPoint);
        Assert.Equal(runs, f.IsMoving);
        track.Frames(120);
        // Holds for all rows: those that did not run were placed on this end to begin with.
        Assert.Equal(new Vector3(reverse ? 0f : 4f, 0f, 0f), track.Body.Position);
    }

    [Fact]
    public void Follows_world_positions_under_moved_parents_and_moves_nothing_but_its_own_object()
    {
        using var track = new Track(new Vector3(0f, 0f, 0f), new Vector3(0f, 0f, 2f));
        track.Path.Transform.LocalPosition = new Vector3(5f, 0f, 0f);
        var carrier = track.Context.Scenes.ActiveScene!.CreateRoot("Train").Transform;
        // The carrier is both shifted and turned, so a follower that wrote its result as a local
        // position or rotation would end up elsewhere and facing another way.
        carrier.LocalPosition = new Vector3(-3f, 1f, 0f);
        carrier.LocalRotation = MathUtil.Euler(0f, 90f, 0f);
        track.Body.SetParent(carrier);
        var f = track.Follower;
        f.Speed = 60f;
        f.StartMove();
        track.Frames(1);

        Near(new Vector3(5f, 0f, 1f), track.Body.Position);
        Near(Vector3.UnitZ, track.Body.Forward);
        Assert.Equal(new Vector3(-3f, 1f, 0f), carrier.Position);
        // Waypoint 1 shows the path's shift of 5 and nothing more, so the run has not moved the
        // path either.
        Assert.Equal(new Vector3(5f, 0f, 2f), track.Path[1].Position);
    }

    [Fact]
    public void A_disabled_follower_holds_its_run_until_enabled_again()
    {
        using var track = new Track(Line(3));
        var f = track.Follower;
        f.Speed = 6f;
        f.StartMove();
        track.Frames(5);
        f.Enabled = false;
        // Disabling takes the follower out of the context's collection, yet its progress must
        // survive for the run to go on later.
        Assert.Equal(0, track.Context.Followers.Count);
        // At 0.1 units a frame these thirty frames would carry it past the end at x = 2 if it
        // still moved.
        track.Frames(30);
        Near(new Vector3(0.5f, 0f, 0f), track.Body.Position);

        f.Enabled = true;
        track.Frames(5);
        Near(new Vector3(1f, 0f, 0f), track.Body.Position);
        Assert.True(f.IsMoving);
    }

    [Fact]
    public void Without_a_path_nothing_moves()
    {
        using var track = new Track();
        track.Follower.StartMove();
        Assert.False(track.Follower.IsMoving);
        // Covers a missing path as well as the empty one above; StartMove must accept both without
        // throwing or moving the object.
        track.Follower.Path = null;
        track.Follower.StartMove();
        track.Frames(3);
        Assert.Equal(Vector3.Zero, track.Body.Position);
    }
}
