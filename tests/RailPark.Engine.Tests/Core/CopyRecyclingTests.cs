/*
 * Checks that a destroyed copy of a template object is handed out again by the next Instantiate
 * and can't be told from one made anew. Most cases follow one path: build a template, open a
 * TestWorld, instantiate, destroy, step the world so the destruction is carried out, then
 * instantiate again and compare object identity and state. Effect builds the usual template, whose
 * Spark behaviours record their steps in a shared journal. Other cases cover copies that must not
 * be reused, spares made ahead of need, and the demand that warmed-up copying allocates nothing.
 */
using System.Numerics;
using RailPark.Engine.Core;
using RailPark.Engine.Rendering;
using RailPark.Tests.Shared;

namespace RailPark.Engine.Tests.Core;

public class CopyRecyclingTests
{
    /// <summary>A recyclable behaviour with a setting, some play state and a journal of its steps.</summary>
    private sealed class Spark : Behaviour, IResettableCopy
    {
        /// <summary>
        /// A setting: tests overwrite it on a live copy to see that reuse brings back the
        /// template's value.
        /// </summary>
        public float Power { get; set; } = 1f;

        /// <summary>
        /// Play state: it grows by one per Update, so a count carried over from an earlier life
        /// would show.
        /// </summary>
        public int Frames { get; private set; }

        // A delegate, which a copy shares with its template (a list would be copied).
        public Action<string>? Note { get; set; }

        /// <summary>
        /// With a null Note the argument isn't evaluated either, so the joined string is never
        /// built; the allocation tests rely on that.
        /// </summary>
        protected override void Awake() => Note?.Invoke(Name + ".Awake");

        protected override void OnEnable() => Note?.Invoke(Name + ".OnEnable");

        protected override void Start() => Note?.Invoke(Name + ".Start");

        protected override void Update() => Frames++;

        protected override void OnDestroy() => Note?.Invoke(Name + ".OnDestroy");

        /// <summary>
        /// Copies the template's values over whatever the last life left behind. A property added
        /// to Spark must be copied here too, or a recycled copy would keep its old value and differ
        /// from a fresh one.
        /// </summary>
        void IResettableCopy.ResetToTemplate(Component original)
        {
            var t = (Spark)original;
            Power = t.Power;
            Frames = t.Frames;
            Note = t.Note;
        }
    }

    /// <summary>A behaviour that cannot be reset.</summary>
    private sealed class Plain : Behaviour;

    /// <summary>
    /// Builds a two-level template: a root Spark with the default power 1 and a "Glow" child with
    /// power 3, raised by 0.5. The child's values differ from the defaults, so a reset to defaults
    /// instead of to the template would be noticed. A null journal leaves Note unset.
    /// </summary>
    private static GameObject Effect(List<string>? journal)
    {
        Action<string>? note = journal is null ? null : journal.Add;
        var root = new GameObject("Effect") { RecycleCopies = true, Tag = "Fx", Layer = 3 };
        root.AddComponent<Spark>().Note = note;
        var child = new GameObject("Glow", root.Transform);
        child.Transform.LocalPosition = new Vector3(0, 0.5f, 0);
        var glow = child.AddComponent<Spark>();
        glow.Note = note;
        glow.Power = 3f;
        return root;
    }

    [Fact]
    public void A_destroyed_copy_comes_back_as_a_fresh_copy_of_its_template_and_runs_its_steps_again()
    {
        var journal = new List<string>();
        var template = Effect(journal);
        using var w = new TestWorld(scene => scene.CreateRoot("Board"));
        var first = GameObject.Instantiate(template, new Vector3(1, 0, 0), Quaternion.Identity);
        w.Step(3);

        // Play state a fresh copy would not have.
        var glow = first.Find("Glow")!;
        glow.GetComponent<Spark>()!.Power = 9f;
        glow.GetComponent<Spark>()!.Enabled = false;
        glow.SetActive(false);
        glow.Transform.LocalPosition = new Vector3(5, 5, 5);
        first.Name = "Renamed";
        // Every change above is made before this, so the spare goes back disabled, moved and
        // renamed, and reuse has to undo all of it.
        GameObject.Destroy(first);
        w.Step();
        Assert.True(first.IsDestroyed);
        // Drops the first life's lines, OnDestroy included, so the journal compared below holds
        // only what happens from the next Instantiate on.
        journal.Clear();

        var second = GameObject.Instantiate(template, new Vector3(-2, 0, 4), Quaternion.Identity);
        // Made while the only spare is in use, so it is a new object and serves as the yardstick
        // for the recycled one.
        var fresh = GameObject.Instantiate(template, new Vector3(-2, 0, 4), Quaternion.Identity);

        Assert.Same(first, second);
        Assert.NotSame(first, fresh); // the only spare is taken
        Assert.True(second.IsAlive && second.ActiveInHierarchy);
        Assert.Same(w.Scene, second.Scene);
        Assert.Equal(("Effect", "Fx", 3), (second.Name, second.Tag, second.Layer));
        Assert.Equal(new Vector3(-2, 0, 4), second.Transform.Position);
        var secondGlow = second.Find("Glow")!;
        Assert.True(secondGlow.ActiveInHierarchy);
        Assert.Equal(new Vector3(0, 0.5f, 0), secondGlow.Transform.LocalPosition);
        Assert.True(secondGlow.GetComponent<Spark>()!.Enabled);
        CopyStateChecks.AssertSameState(fresh.GetComponent<Spark>()!, second.GetComponent<Spark>()!);
        CopyStateChecks.AssertSameState(fresh.Find("Glow")!.GetComponent<Spark>()!, secondGlow.GetComponent<Spark>()!);

        w.Step(2);
        // Two steps give two updates; a count left from the first life would make this larger.
        Assert.Equal(2, second.GetComponent<Spark>()!.Frames);
        // Awake and OnEnable run inside each Instantiate, parent before child, so the recycled
        // copy's four lines precede the new copy's four. The Start lines come only with the next
        // step, in the same order.
        Assert.Equal(
            ["Effect.Awake", "Effect.OnEnable", "Glow.Awake", "Glow.OnEnable", "Effect.Awake", "Effect.OnEnable", "Glow.Awake", "Glow.OnEnable", "Effect.Start", "Glow.Start", "Effect.Start", "Glow.Start"],
            journal);
    }

    /// <summary>
    /// Each name is matched as text in the test below; one that matches no branch would leave the
    /// copy reusable, and the test would fail.
    /// </summary>
    public static TheoryData<string> Unrecycled => ["no flag", "child added", "component removed", "component added", "not resettable", "template changed"];

    [Theory]
    [MemberData(nameof(Unrecycled))]
    public void A_copy_is_made_anew_when_the_template_does_not_recycle_or_the_shapes_differ(string change)
    {
        var template = Effect([]);
        // The flag and the Plain component are set before the first copy is made; the other cases
        // change the copy or the template afterwards.
        template.RecycleCopies = change != "no flag";
        if (change == "not resettable")
        {
            template.AddComponent<Plain>();
        }

        using var w = new TestWorld(scene => scene.CreateRoot("Board"));
        var first = GameObject.Instantiate(template);
        w.Step();
        switch (change)
        {
            case "child added":
                _ = new GameObject("Extra", first.Transform);
                break;
            case "component removed":
                GameObject.Destroy(first.Find("Glow")!.GetComponent<Spark>());
                break;
            case "component added":
                first.AddComponent<Spark>();
                break;
            case "template changed":
                _ = new GameObject("New part", template.Transform);
                break;
        }

        // Lets the removal of a component take effect before the copy itself is destroyed.
        w.Step();
        GameObject.Destroy(first);
        w.Step();
        var second = GameObject.Instantiate(template);

        Assert.NotSame(first, second);
        Assert.True(first.IsDestroyed);
        Assert.True(second.IsAlive && second.ActiveInHierarchy);
        // Tells the shapes apart: with "child added" the old copy has two children and the
        // template one; with "template changed" it is the other way round.
        Assert.Equal(template.Transform.ChildCount, second.Transform.ChildCount);
    }

    [Fact]
    public void A_delayed_destruction_asked_for_in_an_earlier_life_leaves_the_recycled_copy_alone()
    {
        var template = Effect([]);
        using var w = new TestWorld(scene => scene.CreateRoot("Board"));
        var first = GameObject.Instantiate(template);
        // Leaves a half-second request pending while the next line destroys the object at once;
        // the pending one falls due after about 30 steps, when the object is already living its
        // second life.
        GameObject.Destroy(first, 0.5f);
        GameObject.Destroy(first);
        w.Step();

        var second = GameObject.Instantiate(template);
        Assert.Same(first, second);
        w.Step(60); // a second at the headless host's sixty frames a second

        Assert.True(second.IsAlive);
        // A delay asked for in the current life must still work, so ignoring every delayed request
        // on a recycled object would fail here.
        GameObject.Destroy(second, 0.5f);
        w.Step(60);
        Assert.True(second.IsDestroyed);
    }

    [Fact]
    public void Copying_and_destroying_a_recycled_effect_over_and_over_allocates_nothing_once_warm()
    {
        var template = Effect(null); // no journal: its lines would allocate
        var bursts = new GameObject("Burst", template.Transform);
        bursts.AddComponent<ParticleBurst>().Count = 30;
        using var w = new TestWorld(scene => scene.CreateRoot("Board"));

        // One round overlaps three copies: they are made at steps 0, 4 and 8 and last 0.2 seconds,
        // about 12 steps, so they go near steps 12, 16 and 20. The 20 steps after the loop bring
        // the round to step 32, when all are spares again.
        void Round()
        {
            for (var i = 0; i < 3; i++)
            {
                var copy = GameObject.Instantiate(template, new Vector3(i, 0, 0), Quaternion.Identity);
                GameObject.Destroy(copy, 0.2f);
                w.Step(4);
            }

            w.Step(20);
        }

        // The warm-up rounds create the spares and run the code paths once, so that the ten
        // measured rounds only reuse them.
        Round();
        Round();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 10; i++)
        {
            Round();
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void Spares_kept_ahead_wait_without_running_and_come_out_as_fresh_copies()
    {
        var journal = new List<string>();
        var template = Effect(journal);
        using var w = new TestWorld(scene => scene.CreateRoot("Board"));
        GameObject.KeepSpareCopies(template, 2);
        w.Step(2);
        Assert.Empty(journal); // nothing in a waiting spare runs

        var first = GameObject.Instantiate(template, new Vector3(1, 0, 0), Quaternion.Identity);
        var second = GameObject.Instantiate(template, new Vector3(2, 0, 0), Quaternion.Identity);
        // The third copy exceeds the two spares, so it is made anew and is what the spares are
        // compared with.
        var fresh = GameObject.Instantiate(template, new Vector3(3, 0, 0), Quaternion.Identity);
        w.Step();

        Assert.Equal(3, new[] { first, second, fresh }.Distinct().Count());
        foreach (var spare in new[] { first, second })
        {
            Assert.True(spare.IsAlive && spare.ActiveInHierarchy);
            Assert.Same(w.Scene, spare.Scene);
            Assert.Equal(("Effect", "Fx", 3), (spare.Name, spare.Tag, spare.Layer));
            CopyStateChecks.AssertSameState(fresh.GetComponent<Spark>()!, spare.GetComponent<Spark>()!);
            CopyStateChecks.AssertSameState(fresh.Find("Glow")!.GetComponent<Spark>()!, spare.Find("Glow")!.GetComponent<Spark>()!);
        }

        // The copy's position (2, 0, 0) plus the child's own offset of 0.5 upwards.
        Assert.Equal(new Vector3(2, 0.5f, 0), second.Find("Glow")!.Transform.Position);
        // One start for each of the three copies: waiting added none, and coming out of waiting
        // doesn't skip it.
        Assert.Equal(3, journal.Count(j => j == "Effect.Start"));
        Assert.Equal(3, journal.Count(j => j == "Glow.Start"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void With_spares_kept_ahead_even_the_first_copies_alive_at_once_allocate_nothing(bool destroyedLater)
    {
        using var w = new TestWorld(scene => scene.CreateRoot("Board"));

        // Holds all the copies alive together, then lets them go together. Half a second is about
        // 30 steps, so 40 see the delayed destructions through; an immediate one needs a single
        // step.
        void AllAtOnce(GameObject template, GameObject[] copies)
        {
            for (var i = 0; i < copies.Length; i++)
            {
                copies[i] = GameObject.Instantiate(template, new Vector3(i, 0, 0), Quaternion.Identity);
            }

            w.Step(2);
            foreach (var copy in copies)
            {
                if (destroyedLater)
                {
                    // As a hit's sparks go: gone half a second later.
                    GameObject.Destroy(copy, 0.5f);
                }
                else
                {
                    GameObject.Destroy(copy);
                }
            }

            w.Step(destroyedLater ? 40 : 1);
        }

        // Another template of the same shape warms the code paths, one copy at a time: more copies made,
        // started and waiting to go at once than ever before must not grow the engine's queues either.
        var warm = Effect(null);
        GameObject.KeepSpareCopies(warm, 1);
        AllAtOnce(warm, new GameObject[1]);

        // The array and the template are made, and the spares laid in, before the byte count is
        // read, so only instantiating, stepping and destroying are measured.
        var copies = new GameObject[12];
        var template = Effect(null);
        GameObject.KeepSpareCopies(template, copies.Length);
        var before = GC.GetAllocatedBytesForCurrentThread();
        AllAtOnce(template, copies);

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void A_recycled_burst_is_the_burst_a_fresh_copy_would_be()
    {
        var template = new GameObject("Sparks") { RecycleCopies = true };
        var burst = template.AddComponent<ParticleBurst>();
        burst.Count = 20;
        burst.Color = new Color(0.2f, 0.4f, 0.6f);
        burst.Speed = 3f;
        burst.Lifetime = 0.4f;
        burst.Size = 0.3f;
        burst.Gravity = 2f;
        burst.Random = new Timing.RandomSource(7);
        using var w = new TestWorld(scene => scene.CreateRoot("Board"));
        var first = GameObject.Instantiate(template);
        w.Step(3);
        // Alters the live copy so that a recycled burst keeping its own settings would come back
        // with 8 particles instead of 20.
        first.GetComponent<ParticleBurst>()!.Count = 8;
        first.GetComponent<ParticleBurst>()!.Speed = 1f;
        GameObject.Destroy(first);
        w.Step();

        var recycled = GameObject.Instantiate(template).GetComponent<ParticleBurst>()!;
        var fresh = GameObject.Instantiate(template).GetComponent<ParticleBurst>()!;

        Assert.Same(first, recycled.GameObject);
        CopyStateChecks.AssertSameState(fresh, recycled, "particles");
        Assert.Equal(20, recycled.Particles.Length); // played on creation, from the template's settings
        // No step has run since the copy came back, so an age above 0 could only be left from its
        // first life.
        Assert.All(recycled.Particles.ToArray(), p => Assert.Equal(0f, p.Age));
    }
}
