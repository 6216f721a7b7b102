/*
 * Tests the parts that let a host sleep while nothing changes: the loop's report of when work is
 * next due, the pacer that turns it into a wake time, and the signature that tells whether the
 * picture differs. In the resting cycle a frame ends, SecondsUntilDue goes to FrameEnded, the
 * clock moves to WakeAt, and FrameTime gives the length of the next frame, run with Resting set.
 * Fixtures build on EmptyStage, whose Frames advances in steps of 1/60 s, while pacer tests pass
 * in made-up clock readings.
 */
using System.Collections;
using System.Numerics;
using RailPark.Engine.Core;
using RailPark.Engine.Hosting;
using RailPark.Engine.Paths;
using RailPark.Engine.Rendering;
using RailPark.Engine.Scenes;
using RailPark.Engine.Timing;
using RailPark.Engine.Tweening;
using RailPark.Engine.UI;

namespace RailPark.Engine.Tests.Hosting;

/// <summary>What tells a host that nothing moves and when the engine is next due.</summary>
public class RestTests
{
    private sealed class Waiter : Behaviour
    {
        public int Fired { get; private set; }

        /// <summary>
        /// NaN until the first call, so a check of the time fails if Fire has not run.
        /// </summary>
        public double FiredAt { get; private set; } = double.NaN;

        public void Fire()
        {
            Fired++;
            FiredAt = EngineContext.Current.Time.Now;
        }

        public IEnumerator Seconds(float s)
        {
            yield return new WaitForSeconds(s);
            Fire();
        }

        public IEnumerator Realtime(float s)
        {
            yield return new WaitForSecondsRealtime(s);
            Fire();
        }

        /// <summary>
        /// Has no end, so the routine is still waiting for its next frame whenever the loop is
        /// asked.
        /// </summary>
        public IEnumerator EveryFrame()
        {
            while (true)
            {
                yield return null;
            }
        }
    }

    /// <summary>
    /// Pairs a situation with the real seconds until the engine is due. Zero means the very next
    /// frame and infinity means nothing will come due by itself. An endless loop does not count as
    /// work to wake for, so it reports infinity alone and gives way to the delayed tween beside it.
    /// </summary>
    public static TheoryData<string, double> DueCases => new()
    {
        { "nothing", double.PositiveInfinity },
        { "running tween", 0 },
        { "tween delayed 1.5 s, 0.5 s on", 1.0 },
        { "endless loop alone", double.PositiveInfinity },
        { "endless loop beside a delayed tween", 1.0 },
        { "paused tween", double.PositiveInfinity },
        { "wait of 2 s at half speed", 4.0 },
        { "real-time wait of 3 s at half speed", 3.0 },
        { "wait while time stands still", double.PositiveInfinity },
        { "routine waiting a frame", 0 },
        { "invoke in 5 s", 5.0 },
        { "destroy in 2 s", 2.0 },
        { "follower on its way", 0 },
        { "follower at rest", double.PositiveInfinity },
        { "particles in the air", 0 },
        { "scene load asked for", 0 },
    };

    [Theory]
    [MemberData(nameof(DueCases))]
    public void The_engine_reports_when_it_next_has_something_to_do(string name, double expected)
    {
        using var stage = new EmptyStage();
        // Takes index 1, after the stage's own scene at 0, so that the scene load case has
        // something to ask for.
        stage.Context.Scenes.Register(new SceneDefinition("Other", _ => { }));
        var obj = stage.Scene.CreateRoot("Obj");
        var waiter = obj.AddComponent<Waiter>();
        var time = stage.Context.Time;
        switch (name)
        {
            case "running tween":
                obj.Transform.TweenLocalMoveX(3f, 1f);
                break;
            case "tween delayed 1.5 s, 0.5 s on":
                obj.Transform.TweenLocalMoveX(3f, 1f).SetDelay(1.5f);
                // 30 frames use up 0.5 s of the 1.5 s delay, leaving 1.0.
                stage.Frames(30);
                break;
            case "endless loop alone":
                obj.Transform.TweenLocalMoveX(3f, 1f).SetLoops(-1, LoopType.Yoyo);
                stage.Frames(10);
                break;
            case "endless loop beside a delayed tween":
                obj.Transform.TweenLocalMoveX(3f, 1f).SetLoops(-1, LoopType.Yoyo);
                stage.Scene.CreateRoot("Other").Transform.TweenLocalMoveX(1f, 1f).SetDelay(1f);
                break;
            case "paused tween":
                obj.Transform.TweenLocalMoveX(3f, 1f).Pause();
                break;
            case "wait of 2 s at half speed":
                // At half speed 2 s of game time take 2 / 0.5 = 4 real seconds. The real-time wait
                // below ignores the scale and stays at 3.
                time.TimeScale = 0.5f;
                waiter.StartCoroutine(waiter.Seconds(2f));
                break;
            case "real-time wait of 3 s at half speed":
                time.TimeScale = 0.5f;
                waiter.StartCoroutine(waiter.Realtime(3f));
                break;
            case "wait while time stands still":
                // With a scale of 0 game time does not advance, so the 1 s wait has no real moment
                // at which it ends.
                time.TimeScale = 0f;
                waiter.StartCoroutine(waiter.Seconds(1f));
                break;
            case "routine waiting a frame":
                waiter.StartCoroutine(waiter.EveryFrame());
                break;
            case "invoke in 5 s":
                waiter.Invoke(nameof(Waiter.Fire), 5f);
                break;
            case "destroy in 2 s":
                GameObject.Destroy(stage.Scene.CreateRoot("Doomed"), 2f);
                break;
            case "follower on its way":
            case "follower at rest":
                var follower = Track(stage, obj);
                if (name == "follower on its way")
                {
                    follower.StartMove();
                }

                break;
            case "particles in the air":
                stage.Scene.CreateRoot("Sparks").AddComponent<ParticleBurst>().Play();
                break;
            case "scene load asked for":
                stage.Context.Scenes.LoadScene(1);
                break;
        }

        // Read before the extra frame below, which would take 1/60 s off: 5.0 would become about
        // 4.983 and miss the three-decimal check.
        var due = stage.Host.Loop.SecondsUntilDue();

        // Something moves every frame only where it is due now and is not a routine or a load merely
        // polling (which move nothing by themselves); a tween counts once it has started.
        stage.Frames(1);
        var moves = name is "running tween" or "follower on its way" or "particles in the air";
        // When this fails, the loop reported the opposite of what was expected, which is why the
        // message prints !moves.
        Assert.True(moves == stage.Host.Loop.AnythingMoves(), $"{name}: moves {!moves}");
        if (double.IsPositiveInfinity(expected))
        {
            Assert.True(double.IsPositiveInfinity(due), $"{name}: {due}");
        }
        else
        {
            Assert.Equal(expected, due, 3);
        }
    }

    /// <summary>
    /// Lays a straight path of two waypoints, at x = 0 and x = 10, and returns a follower that has
    /// not been started. The caller decides whether it moves.
    /// </summary>
    private static PathFollower Track(EmptyStage stage, GameObject obj)
    {
        var path = stage.Scene.CreateRoot("Path").AddComponent<WaypointPath>();
        for (var i = 0; i < 2; i++)
        {
            var wp = stage.Scene.CreateRoot("Waypoint");
            wp.Transform.Position = new Vector3(i * 10f, 0f, 0f);
            path.Waypoints.Add(wp.Transform);
        }

        var f = obj.AddComponent<PathFollower>();
        f.Path = path;
        return f;
    }

    /// <summary>Runs a resting host on a made-up clock: each frame shows nothing new, and the next starts when the pacer wakes.</summary>
    private static int RestUntil(EmptyStage stage, FramePacer pacer, Func<bool> done, double limitSeconds)
    {
        // The starting value is arbitrary, because the pacer works with differences and its first
        // frame time is 0.
        var now = 100.0;
        var frames = 0;
        stage.Host.Loop.RunFrame(pacer.FrameTime(now));
        pacer.FrameEnded(drew: true, stage.Host.Loop.SecondsUntilDue());
        // The time limit stops the loop if the awaited event does not come, so the test fails on
        // an assertion rather than hanging.
        while (!done() && stage.Context.Time.UnscaledNow < limitSeconds + 1.0)
        {
            pacer.FrameEnded(drew: false, stage.Host.Loop.SecondsUntilDue());
            // WakeAt is NaN when the pacer asks for no wait; the clock then moves on by one frame
            // interval.
            now = double.IsNaN(pacer.WakeAt) ? now + pacer.FrameInterval : pacer.WakeAt;
            // Resting covers just the frame that follows a rest and is cleared afterwards, so
            // later frames advance endless loops again.
            stage.Host.Loop.Resting = pacer.Rested;
            stage.Host.Loop.RunFrame(pacer.FrameTime(now));
            stage.Host.Loop.Resting = false;
            frames++;
        }

        return frames;
    }

    [Fact]
    public void A_resting_host_fires_a_call_delayed_by_5_s_on_time_in_few_frames()
    {
        using var stage = new EmptyStage();
        var waiter = stage.Scene.CreateRoot("Obj").AddComponent<Waiter>();
        var start = stage.Context.Time.Now;
        waiter.Invoke(nameof(Waiter.Fire), 5f);
        var pacer = new FramePacer(1.0 / 60.0, checkInterval: 0.2);

        // With rests capped at 0.2 s, 5 s take about 5 / 0.2 = 25 frames. The range below leaves
        // room for rounding at the ends.
        var frames = RestUntil(stage, pacer, () => waiter.Fired > 0, 10.0);

        Assert.Equal(1, waiter.Fired);
        Assert.Equal(5.0, waiter.FiredAt - start, 3);
        // 5 s in looks at most every 0.2 s, not 300 frames.
        Assert.InRange(frames, 20, 30);
    }

    [Fact]
    public void A_rest_is_capped_by_the_check_interval_and_its_time_given_in_full()
    {
        // The cap of 0.1 s is set below the check interval of 0.25 s, so a frame length of 0.25
        // shows that a rest is exempt from the cap.
        var pacer = new FramePacer(1.0 / 60.0, checkInterval: 0.25, maxFrameTime: 0.1f);
        // The first call has no earlier frame to measure from, so it gives 0.
        Assert.Equal(0f, pacer.FrameTime(10.0));
        // Nothing is due, so the check interval alone sets the wake time: 10.0 + 0.25.
        pacer.FrameEnded(drew: false, double.PositiveInfinity);
        Assert.True(pacer.Rested);
        Assert.Equal(10.25, pacer.WakeAt, 6);
        Assert.Equal(0.25f, pacer.FrameTime(10.25), 4);

        // Due sooner than the check: woken at the due time.
        pacer.FrameEnded(drew: false, 0.05);
        Assert.Equal(10.30, pacer.WakeAt, 6);

        // Awake (something under way) and not drawn: the next frame one interval on, held to the cap.
        pacer.FrameTime(10.30);
        pacer.FrameEnded(drew: false, 0.0);
        Assert.False(pacer.Rested);
        Assert.Equal(10.30 + (1.0 / 60.0), pacer.WakeAt, 6);
        // 0.7 s have passed since 10.30, but the pacer did not rest, so the cap holds the frame to
        // 0.1.
        Assert.Equal(0.1f, pacer.FrameTime(11.0), 4);

        // A drawn frame was paced by the window: no wait.
        pacer.FrameEnded(drew: true, 0.0);
        Assert.True(double.IsNaN(pacer.WakeAt));

        // Input during a rest: the frame runs at once with the time that passed.
        pacer.FrameTime(12.0);
        pacer.FrameEnded(drew: false, double.PositiveInfinity);
        pacer.Woken();
        Assert.True(double.IsNaN(pacer.WakeAt));
        Assert.Equal(0.05f, pacer.FrameTime(12.05), 4);
    }

    [Fact]
    public void An_endless_loop_holds_still_in_a_frame_after_a_rest_and_goes_on_from_there()
    {
        using var stage = new EmptyStage();
        var obj = stage.Scene.CreateRoot("Pulse");
        obj.Transform.TweenLocalMoveX(10f, 1f).SetLoops(-1, LoopType.Restart);
        stage.Frames(30);
        var x = obj.Transform.LocalPosition.X;
        Assert.Equal(5f, x, 2);

        stage.Host.Loop.Resting = true;
        // Run as an ordinary frame, these 0.2 s would carry the loop from 5 to 7.
        stage.Host.Loop.RunFrame(0.2f);
        stage.Host.Loop.Resting = false;
        Assert.Equal(x, obj.Transform.LocalPosition.X);

        // Six frames are 0.1 s, or one unit, which gives 6. Had the rest been made up for, x would
        // be 8.
        stage.Frames(6);
        Assert.Equal(6f, obj.Transform.LocalPosition.X, 2);
    }

    private sealed class SignatureStage : EmptyStage
    {
        public SignatureStage()
        {
            var cam = Scene.CreateRoot("Camera");
            cam.Tag = Camera.MainCameraTag;
            Camera = cam.AddComponent<Camera>();
            Cube = Scene.CreateRoot("Cube");
            var r = Cube.AddComponent<MeshRenderer>();
            r.Mesh = Mesh.Box(1f, 1f, 1f);
            r.Material = new Material("Red", new Color(1f, 0f, 0f));
            Renderer = r;
            var canvas = UiFactory.CreateCanvas(Scene, "Canvas");
            Label = UiFactory.CreateText(canvas.Transform, "Label", "3", Vector2.Zero, new Vector2(200, 80), 40f, Color.White);
            // Runs one frame so that the new objects have been through the loop before a signature
            // is taken.
            Frames(1);
        }

        public Camera Camera { get; }

        public GameObject Cube { get; }

        public MeshRenderer Renderer { get; }

        public Text Label { get; }

        /// <summary>
        /// Feeds the scene and then the UI into the signature and returns whether the result
        /// differs from its previous pass. The signature carries that earlier state, so the same
        /// instance must be passed in for the calls being compared.
        /// </summary>
        public bool Changed(FrameSignature s)
        {
            s.Begin();
            s.AddScene(Context);
            s.AddUi(Context.Ui.BuildDrawList());
            return s.End();
        }
    }

    public static TheoryData<string, bool> SignatureCases => new()
    {
        { "nothing", false },
        { "the same text made anew", false },
        { "a cube moved", true },
        { "a cube turned a little", true },
        { "a cube moved a thousandth of a pixel", true },
        { "a cube crept by rounding errors", false },
        { "a material's colour", true },
        { "a cube hidden", true },
        { "another mesh", true },
        { "the camera moved", true },
        { "a text's value", true },
        { "a text's colour", true },
        { "the background", true },
    };

    [Theory]
    [MemberData(nameof(SignatureCases))]
    public void A_frame_signature_changes_with_what_is_drawn_and_only_with_it(string name, bool changes)
    {
        using var stage = new SignatureStage();
        var s = new FrameSignature();
        // The first pass has nothing to match and counts as changed. The second shows that an
        // untouched stage is stable, so a later difference comes from the case itself.
        Assert.True(stage.Changed(s));
        Assert.False(stage.Changed(s));
        switch (name)
        {
            case "the same text made anew":
                // Makes a separate string object with equal characters, so text must be compared
                // by content.
                stage.Label.Value = string.Concat("", new string('3', 1));
                break;
            case "a cube moved":
                stage.Cube.Transform.LocalPosition = new Vector3(0f, 0f, 0.001f);
                break;
            // 1/40,000 of a unit at 40 pixels a unit is 0.001 pixel, which still has to count as a
            // change.
            case "a cube moved a thousandth of a pixel":
                // A unit of the board is some 40 pixels of a 540x960 window.
                stage.Cube.Transform.LocalPosition = new Vector3(0f, 0f, 1f / 40_000f);
                break;
            case "a cube crept by rounding errors":
                // These values are not zero, so an exact comparison would report a change. The
                // signature has to ignore a shift of 5e-12 yet notice the 2.5e-5 of the case
                // above.
                stage.Cube.Transform.LocalPosition = new Vector3(0f, 0f, 5e-12f);
                stage.Cube.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1e-9f);
                break;
            case "a cube turned a little":
                stage.Cube.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.01f);
                break;
            case "a material's colour":
                // The colour changes inside the same material object, so comparing references
                // would miss it.
                stage.Renderer.Material!.Color = new Color(1f, 0.5f, 0f);
                break;
            case "a cube hidden":
                stage.Cube.SetActive(false);
                break;
            case "another mesh":
                // The size is unchanged, yet a newly made box has to count as another mesh.
                stage.Renderer.Mesh = Mesh.Box(1f, 1f, 1f);
                break;
            case "the camera moved":
                stage.Camera.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
                break;
            case "a text's value":
                stage.Label.Value = "2";
                break;
            case "a text's colour":
                stage.Label.Color = new Color(1f, 1f, 0f);
                break;
            case "the background":
                stage.Camera.BackgroundColor = new Color(0f, 0f, 0f);
                break;
        }

        stage.Frames(1);
        Assert.Equal(changes, stage.Changed(s));
        // The pass above became the new basis for comparison, so a change is reported once and
        // then settles.
        Assert.False(stage.Changed(s));
    }
}
