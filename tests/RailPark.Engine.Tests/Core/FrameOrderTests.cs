using System.Collections;
using System.Numerics;
using RailPark.Engine.Core;
using RailPark.Engine.Hosting;
using RailPark.Engine.Paths;
using RailPark.Engine.Physics;
using RailPark.Engine.Rendering;
using RailPark.Engine.Scenes;
using RailPark.Engine.Tweening;
using RailPark.Engine.UI;

namespace RailPark.Engine.Tests.Core;

/// <summary>
/// One frame in which every stage of the loop has something to do, journalled as it happens, against the
/// order the loop documents. Swapping any two stages changes the journal: each stage either writes an
/// entry of its own or leaves a trace (a moved follower, a contact) that a later stage reads.
/// </summary>
public sealed class FrameOrderTests
{
    private static readonly Vector2 ButtonAt = new(540, 960);

    /// <summary>Journals the steps of one object, and what it sees of the follower, under a label.</summary>
    private sealed class Probe : Behaviour
    {
        public List<string> Journal { get; set; } = [];

        public string Label { get; set; } = "";

        public bool Armed { get; set; }

        public Action? OnArmedUpdate { get; set; }

        protected override void Awake() => Journal.Add(Label + " created");

        public bool RecordsStart { get; set; }

        protected override void Start()
        {
            if (RecordsStart)
            {
                Journal.Add(Label + " first frame");
            }
        }

        protected override void Update()
        {
            if (Armed)
            {
                Journal.Add(Label + " update");
                OnArmedUpdate?.Invoke();
            }
        }

        protected override void OnTriggerEnter(Collider other) => Journal.Add($"{Label} contact {other.Name}");

        protected override void OnDestroy() => Journal.Add(Label + " destroyed");

        public IEnumerator OneFrameLater()
        {
            yield return null;
            Journal.Add(Label + " routine");
        }

        public void Delayed() => Journal.Add(Label + " delayed call");
    }

    [Fact]
    public void One_frame_runs_its_stages_in_the_documented_order()
    {
        var journal = new List<string>();
        var context = new EngineContext();
        using var host = new HeadlessHost(context);
        Probe keeper = null!;
        PathFollower follower = null!;
        Button button = null!;

        context.Scenes.Register(new SceneDefinition("First", scene =>
        {
            var canvas = UiFactory.CreateCanvas(scene, "Canvas");
            button = UiFactory.CreateButton(canvas.Transform, "Button", Vector2.Zero, new Vector2(300, 200), Color.White);
            button.OnClick.AddListener(() => journal.Add("input: button pressed"));
        }));
        context.Scenes.Register(new SceneDefinition("Second", scene =>
        {
            var p = scene.CreateRoot("Loaded").AddComponent<Probe>();
            p.Journal = journal;
            p.Label = "load:";
        }));
        context.Scenes.LoadSceneNow(0);

        // The survivor of the load carries everything that is not the load itself.
        var root = new GameObject("Keeper");
        GameObject.DontDestroyOnLoad(root);
        keeper = root.AddComponent<Probe>();
        keeper.Journal = journal;
        keeper.Label = "keeper";

        // A follower one step short of a trigger zone, and a path for it.
        var pathObj = new GameObject("Path");
        GameObject.DontDestroyOnLoad(pathObj);
        var path = pathObj.AddComponent<WaypointPath>();
        foreach (var x in new[] { 0f, 100f })
        {
            var w = new GameObject("W", pathObj.Transform).Transform;
            w.Position = new Vector3(x, 0f, 0f);
            path.Waypoints.Add(w);
        }

        var runner = new GameObject("Runner");
        GameObject.DontDestroyOnLoad(runner);
        follower = runner.AddComponent<PathFollower>();
        follower.Path = path;
        follower.Speed = 0f;
        var body = runner.AddComponent<SphereCollider>();
        body.Radius = 0.1f;
        body.IsTrigger = true;

        var zone = new GameObject("Zone");
        GameObject.DontDestroyOnLoad(zone);
        zone.Transform.Position = new Vector3(1.5f, 0f, 0f);
        var zoneBox = zone.AddComponent<BoxCollider>();
        zoneBox.Size = new Vector3(1f, 1f, 1f);
        zoneBox.IsTrigger = true;
        zone.AddComponent<Probe>().Label = "physics:";
        zone.GetComponent<Probe>()!.Journal = journal;

        // Settle: everything created and started, the follower running (standing still) from waypoint 0.
        follower.StartMove();
        host.Step(2);

        // The frame before: the pointer goes down on the button; the next scene, a first-frame object,
        // a routine, a delayed call, a tween and the follower's step are all set up to come due next frame.
        context.Input.SetFrame(ButtonAt, ButtonAt, true, true, false, 0f);
        host.Loop.RunFrame(HeadlessHost.FrameTime);
        context.Scenes.LoadScene(1);
        var late = new GameObject("Late");
        GameObject.DontDestroyOnLoad(late);
        var starter = late.AddComponent<Probe>();
        starter.Journal = journal;
        starter.Label = "first-frame:";
        starter.RecordsStart = true;
        keeper.StartCoroutine(keeper.OneFrameLater());
        keeper.Invoke(nameof(Probe.Delayed), 0f);
        var tweened = new GameObject("Tweened");
        GameObject.DontDestroyOnLoad(tweened);
        var startX = follower.Transform.Position.X;
        tweened.Transform.TweenMove(Vector3.One, 10f).OnUpdate(() =>
            journal.Add(follower.Transform.Position.X > startX ? "tween: after the follower moved" : "tween: before the follower moved"));
        follower.Speed = 90f; // 1.5 units in one frame of 1/60 s: into the zone this frame
        var doomed = new GameObject("Doomed");
        GameObject.DontDestroyOnLoad(doomed);
        var victim = doomed.AddComponent<Probe>();
        victim.Journal = journal;
        victim.Label = "end:";
        keeper.Armed = true;
        keeper.Label = "update:";
        keeper.OnArmedUpdate = () => GameObject.Destroy(doomed);
        journal.Clear();

        context.Input.SetFrame(ButtonAt, ButtonAt, false, false, true, 0f);
        host.Loop.RunFrame(HeadlessHost.FrameTime, () => journal.Add("render"));

        Assert.Equal(
            [
                "input: button pressed",
                "load: created",
                "first-frame: first frame",
                "update: update",
                "update: routine",
                "update: delayed call",
                "tween: before the follower moved",
                "physics: contact Runner",
                "render",
                "end: destroyed",
            ],
            journal);
    }
}
