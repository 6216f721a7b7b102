/*
 * Checks the order and number of lifecycle calls that components receive on load, activation,
 * destruction, spawning and reload, and that toggling or destroying a warm tree allocates nothing.
 * The builder lambda given to TestWorld fills scene 0, which the constructor loads at once, so
 * wake-up calls are already journalled before the first Step. The order tests share one list
 * between the test and its Recorder components and compare it whole, so a missing, extra or
 * misplaced call fails. The allocation tests count OnEnable calls with Quiet instead, and do their
 * work once before measuring it.
 */
using RailPark.Engine.Core;
using RailPark.Engine.Scenes;

namespace RailPark.Engine.Tests.Core;

public class LifecycleTests
{
    [ExecutionOrder(-100)]
    private sealed class Early : Recorder;

    [Fact]
    public void Creation_runs_at_load_then_first_frame_then_per_frame_steps()
    {
        var journal = new List<string>();
        using var w = new TestWorld(scene =>
        {
            // Awake does not run inside AddComponent while the builder is running, which is why
            // Label and Journal can be set afterwards. Otherwise the first entries would go to the
            // component's own default list.
            var a = scene.CreateRoot("A").AddComponent<Recorder>();
            a.Label = "a";
            a.Journal = journal;
            var b = scene.CreateRoot("B").AddComponent<Recorder>();
            b.Label = "b";
            b.Journal = journal;
        });

        Assert.Equal(["a.Awake", "a.OnEnable", "b.Awake", "b.OnEnable"], journal);
        journal.Clear();
        // Both components get Start before either gets Update, so a frame is grouped by step and
        // not by object.
        w.Step();
        Assert.Equal(["a.Start", "b.Start", "a.Update", "b.Update"], journal);
        journal.Clear();
        w.Step();
        Assert.Equal(["a.Update", "b.Update"], journal);
    }

    [Fact]
    public void Execution_order_puts_a_component_first_among_the_creation_steps_of_a_load()
    {
        var journal = new List<string>();
        using var w = new TestWorld(scene =>
        {
            var late = scene.CreateRoot("Late").AddComponent<Recorder>();
            late.Label = "late";
            late.Journal = journal;
            // Early is added second, so creation order alone would journal "late" first; the
            // negative order value moves it ahead.
            var early = scene.CreateRoot("Early").AddComponent<Early>();
            early.Label = "early";
            early.Journal = journal;
        });

        Assert.Equal(["early.Awake", "early.OnEnable", "late.Awake", "late.OnEnable"], journal);
    }

    [Fact]
    public void Activating_an_object_wakes_its_subtree_at_once_and_deactivating_stops_updates()
    {
        var journal = new List<string>();
        GameObject level = null!;
        using var w = new TestWorld(scene =>
        {
            level = scene.CreateRoot("Level");
            // Level is off before Piece is added, so the load leaves Piece asleep and the journal
            // empty.
            level.SetActive(false);
            var r = new GameObject("Piece", level.Transform).AddComponent<Recorder>();
            r.Label = "p";
            r.Journal = journal;
        });

        Assert.Empty(journal);
        level.SetActive(true);
        Assert.Equal(["p.Awake", "p.OnEnable"], journal);
        w.Step();
        level.SetActive(false);
        w.Step();
        Assert.Equal(["p.Awake", "p.OnEnable", "p.Start", "p.Update", "p.OnDisable"], journal);
        journal.Clear();
        level.SetActive(true);
        Assert.Equal(["p.OnEnable"], journal); // woken once only
    }

    [Fact]
    public void A_disabled_behaviour_gets_no_per_frame_steps_and_starts_when_enabled()
    {
        var journal = new List<string>();
        Recorder r = null!;
        using var w = new TestWorld(scene =>
        {
            r = scene.CreateRoot("A").AddComponent<Recorder>();
            r.Journal = journal;
            r.Label = "r";
            // Disabling holds back OnEnable, Start and Update but not Awake, so "r.Awake" is
            // journalled even so.
            r.Enabled = false;
        });

        w.Step(2);
        Assert.Equal(["r.Awake"], journal);
        r.Enabled = true;
        w.Step();
        Assert.Equal(["r.Awake", "r.OnEnable", "r.Start", "r.Update"], journal);
    }

    [Fact]
    public void Destroying_calls_disable_and_destroy_once_and_stops_updates()
    {
        var journal = new List<string>();
        GameObject o = null!;
        using var w = new TestWorld(scene =>
        {
            o = scene.CreateRoot("A");
            var r = o.AddComponent<Recorder>();
            r.Journal = journal;
            r.Label = "r";
        });
        w.Step();
        journal.Clear();
        // Teardown waits for the end of the frame, so the first of the three frames still gives
        // one Update. The repeated call adds no second OnDisable or OnDestroy.
        GameObject.Destroy(o);
        GameObject.Destroy(o);
        w.Step(3);
        Assert.Equal(["r.Update", "r.OnDisable", "r.OnDestroy"], journal);
        Assert.Equal(0, w.Context.Lifecycle.UpdateCount);
    }

    private sealed class Spawner : Behaviour
    {
        public List<string> Journal { get; set; } = [];

        protected override void Start()
        {
            // Without a parent the new object is in no scene, so its Recorder sleeps while Journal
            // and Label are set. SetParent has to come last, because joining the live tree sets
            // off Awake and OnEnable, which use both.
            var go = new GameObject("Spawned");
            var child = go.AddComponent<Recorder>();
            child.Journal = Journal;
            child.Label = "s";
            go.Transform.SetParent(Transform, worldPositionStays: false);
        }
    }

    [Fact]
    public void An_object_made_during_a_frame_wakes_at_once_and_starts_next_frame()
    {
        var journal = new List<string>();
        using var w = new TestWorld(scene => scene.CreateRoot("Spawner").AddComponent<Spawner>().Journal = journal);
        w.Step();
        Assert.Equal(["s.Awake", "s.OnEnable"], journal);
        w.Step();
        Assert.Equal(["s.Awake", "s.OnEnable", "s.Start", "s.Update"], journal);
    }

    [Fact]
    public void A_thousand_reloads_leave_only_the_live_scene_registered()
    {
        using var w = new TestWorld(scene =>
        {
            for (var i = 0; i < 5; i++)
            {
                scene.CreateRoot("R" + i).AddComponent<Recorder>();
            }
        });
        for (var i = 0; i < 1000; i++)
        {
            // The request takes effect as the next frame begins, so it is paired with a Step.
            // LoadCount ends at 1001: one load by the TestWorld constructor plus 1000 here.
            // UpdateCount would grow by five per reload if old components stayed registered.
            w.Context.Scenes.LoadScene(0);
            w.Step();
        }

        Assert.Equal(5, w.Context.Lifecycle.UpdateCount);
        Assert.Equal(1001, w.Context.Scenes.LoadCount);
    }
}

public class ActivationAllocationTests
{
    private sealed class Quiet : Behaviour
    {
        public int Enables { get; private set; }

        protected override void OnEnable() => Enables++;
    }

    /// <summary>A parent with a nested tree of children, each with a behaviour, as a board's effects and props are.</summary>
    private static GameObject Tree(Scene scene)
    {
        // Yields seven behaviours: one on the root and two on each of three branches.
        var root = scene.CreateRoot("Effect");
        root.AddComponent<Quiet>();
        for (var i = 0; i < 3; i++)
        {
            var child = new GameObject("Child " + i, root.Transform);
            child.AddComponent<Quiet>();
            new GameObject("Grandchild", child.Transform).AddComponent<Quiet>();
        }

        return root;
    }

    [Fact]
    public void Turning_a_tree_off_and_on_and_gathering_its_components_costs_no_garbage_once_warm()
    {
        GameObject root = null!;
        using var w = new TestWorld(scene => root = Tree(scene));
        w.Step();
        var found = new List<Quiet>();
        void Cycle()
        {
            root.SetActive(false);
            root.SetActive(true);
            // Reusing the list means that, once grown, it holds the seven results without a new
            // array. The tree has no Camera, so the lookup below searches all of it and finds
            // nothing.
            found.Clear();
            root.GetComponentsInChildren(includeInactive: false, found);
            _ = root.GetComponentInChildren<Rendering.Camera>(includeInactive: true);
        }

        Cycle();
        // Counts the current thread alone, so tests running on other threads do not disturb the
        // difference.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 20; i++)
        {
            Cycle();
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(7, found.Count);
        // 22 is one OnEnable from the load, one from the warm-up cycle and 20 from the measured
        // loop.
        Assert.All(found, q => Assert.Equal(22, q.Enables));
    }

    [Fact]
    public void Destroying_a_tree_at_the_end_of_the_frame_costs_no_garbage_once_warm()
    {
        var trees = new List<GameObject>();
        using var w = new TestWorld(scene =>
        {
            for (var i = 0; i < 3; i++)
            {
                trees.Add(Tree(scene));
            }
        });
        w.Step();
        // The first tree absorbs one-time costs, the second is measured, and the third must
        // survive both removals.
        GameObject.Destroy(trees[0]);
        w.Step();

        var before = GC.GetAllocatedBytesForCurrentThread();
        GameObject.Destroy(trees[1]);
        w.Step();
        // Read before the assertions, so that nothing they allocate is counted.
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(trees[1].IsDestroyed);
        Assert.False(trees[2].IsDestroyed);
        Assert.Equal(0, allocated);
    }

    /// <summary>
    /// Switches off a second tree from inside the first one's deactivation, so one SetActive call
    /// runs nested in another.
    /// </summary>
    private sealed class Toggler : Behaviour
    {
        public GameObject? Other { get; set; }

        protected override void OnDisable() => Other?.SetActive(false);
    }

    [Fact]
    public void A_disable_step_that_turns_another_tree_off_leaves_both_trees_right()
    {
        GameObject a = null!, b = null!;
        using var w = new TestWorld(scene =>
        {
            a = Tree(scene);
            b = Tree(scene);
            // In depth-first order, index 4 is the grandchild under Child 1 (root 0, Child 0 and
            // its grandchild 1 and 2, Child 1 at 3), so b is switched off when a is only partly
            // done.
            a.GetComponentsInChildren<Quiet>()[4].GameObject.AddComponent<Toggler>().Other = b;
        });
        w.Step();
        a.SetActive(false);
        Assert.All(a.GetComponentsInChildren<Quiet>(includeInactive: true), q => Assert.False(q.IsActiveAndEnabled));
        Assert.All(b.GetComponentsInChildren<Quiet>(includeInactive: true), q => Assert.False(q.IsActiveAndEnabled));
        // Turning a on again gives its behaviours a second OnEnable. Nothing turns b back on, so
        // its count stays at the one from the load.
        a.SetActive(true);
        Assert.All(a.GetComponentsInChildren<Quiet>(), q => Assert.Equal(2, q.Enables));
        Assert.All(b.GetComponentsInChildren<Quiet>(includeInactive: true), q => Assert.Equal(1, q.Enables));
    }
}
