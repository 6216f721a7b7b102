/*
 * Covers how objects are found, destroyed, copied and carried across scene loads. Marker and Other
 * are empty behaviours used as search targets, with Marker's Id telling which object a lookup
 * reached. Tests that need frames or a live scene build a TestWorld, and since destruction and
 * scene changes are deferred, they assert once before Step and again after it. The copy test
 * instead builds its template outside a scene, where it stays dormant, and instantiates it into a
 * live one.
 */
using System.Numerics;
using RailPark.Engine.Core;

namespace RailPark.Engine.Tests.Core;

public class ObjectModelTests
{
    private sealed class Marker : Behaviour
    {
        public int Id { get; set; }
    }

    private sealed class Other : Behaviour;

    [Fact]
    public void Lookups_search_self_ancestors_and_descendants_in_depth_first_order()
    {
        GameObject a = null!, b = null!, b1 = null!, c = null!;
        using var w = new TestWorld(scene =>
        {
            a = scene.CreateRoot("A");
            a.AddComponent<Marker>().Id = 1;
            b = new GameObject("B", a.Transform);
            b1 = new GameObject("B1", b.Transform);
            b1.AddComponent<Marker>().Id = 3;
            c = new GameObject("C", a.Transform);
            c.AddComponent<Marker>().Id = 4;
            // B gets its Marker last, after B1 and C, so the result 1, 2, 3, 4 can come from tree
            // order but not from the order in which components were added.
            b.AddComponent<Marker>().Id = 2;
        });

        // B1 has its own Marker, and both upward and downward lookups test the starting object
        // first, so 3 comes back here and not B's 2.
        Assert.Equal(3, b1.GetComponentInParent<Marker>()!.Id);
        Assert.Equal(2, b.GetComponentInParent<Marker>()!.Id);
        Assert.Equal(1, a.GetComponentInChildren<Marker>()!.Id);
        Assert.Equal([1, 2, 3, 4], a.GetComponentsInChildren<Marker>().Select(x => x.Id));
        Assert.Null(a.GetComponentInChildren<Other>());
        // The path is relative to a and leaves out a's own name; a step that matches no child
        // gives null.
        Assert.Same(b1, a.Find("B/B1"));
        Assert.Null(a.Find("B/Nope"));
    }

    [Fact]
    public void Inactive_objects_are_found_only_when_asked_for()
    {
        GameObject root = null!, hidden = null!, below = null!;
        using var w = new TestWorld(scene =>
        {
            root = scene.CreateRoot("Root");
            hidden = new GameObject("Hidden", root.Transform);
            // Below keeps its own active flag but is inactive through its parent, so ActiveSelf
            // and ActiveInHierarchy differ.
            hidden.SetActive(false);
            below = new GameObject("Below", hidden.Transform);
            below.AddComponent<Marker>().Id = 7;
        });

        Assert.False(below.ActiveInHierarchy);
        Assert.True(below.ActiveSelf);
        Assert.Null(root.GetComponentInChildren<Marker>());
        Assert.Equal(7, root.GetComponentInChildren<Marker>(includeInactive: true)!.Id);
        Assert.Empty(root.GetComponentsInChildren<Marker>());
        Assert.Single(root.GetComponentsInChildren<Marker>(includeInactive: true));
        // The Marker sits on Below itself, yet the upward lookup skips it because the object is
        // inactive in the hierarchy.
        Assert.Null(below.GetComponentInParent<Marker>());
    }

    [Fact]
    public void A_destroyed_object_and_its_components_are_not_live_after_the_frame()
    {
        GameObject target = null!;
        Marker marker = null!;
        using var w = new TestWorld(scene =>
        {
            target = scene.CreateRoot("Target");
            marker = target.AddComponent<Marker>();
            new GameObject("Child", target.Transform).AddComponent<Other>();
        });
        // Fetched while the tree is still whole, so that the child's component can be checked
        // after its parent is gone.
        var child = target.Transform.GetChild(0).GameObject.GetComponent<Other>()!;

        GameObject.Destroy(target);
        Assert.True(marker.IsAlive); // destruction happens at the end of the frame
        w.Step();
        Assert.False(marker.IsAlive);
        Assert.False(child.IsAlive);
        Assert.False(GameObject.IsLive(target));
        Assert.DoesNotContain(target, w.Scene.Roots);
    }

    [Fact]
    public void Delayed_destruction_waits_for_scaled_time()
    {
        GameObject target = null!;
        using var w = new TestWorld(scene => target = scene.CreateRoot("Target"));
        GameObject.Destroy(target, 0.5f);
        // 0.45 s falls short of the 0.5 s delay; the further 0.1 s brings the total to 0.55 s and
        // passes it.
        w.Host.RunFor(0.45f);
        Assert.True(target.IsAlive);
        w.Host.RunFor(0.1f);
        Assert.False(target.IsAlive);
    }

    /// <summary>
    /// Holds the kinds of value a copy must treat differently: references inside the tree, a
    /// reference outside it, a list mixing both, a nested plain object and a number.
    /// </summary>
    private sealed class Linker : Behaviour
    {
        public GameObject? Inside { get; set; }
        public Marker? InsideComponent { get; set; }
        public GameObject? Outside { get; set; }
        public List<Transform> Points { get; set; } = [];
        public Pair Info { get; set; } = new();
        public int Value { get; set; }
    }

    [Serializable]
    private sealed class Pair
    {
        public GameObject? Part { get; set; }
    }

    [Fact]
    public void Instantiate_copies_the_tree_and_points_inner_references_into_the_copy()
    {
        // Built before any TestWorld exists, so the template belongs to no scene and its
        // components do not wake.
        var template = new GameObject("Train");
        var piece = new GameObject("Piece", template.Transform);
        piece.Transform.LocalPosition = new Vector3(1, 2, 3);
        var marker = piece.AddComponent<Marker>();
        var outside = new GameObject("Outside");
        var linker = template.AddComponent<Linker>();
        linker.Inside = piece;
        linker.InsideComponent = marker;
        linker.Outside = outside;
        linker.Points = [piece.Transform, outside.Transform];
        linker.Info = new Pair { Part = piece };
        linker.Value = 42;

        GameObject copy = null!;
        using var w = new TestWorld(scene => scene.CreateRoot("Parent"));
        var parent = w.Scene.Roots[0];
        // Placing the copy under a live parent is what makes it active, unlike its template.
        copy = GameObject.Instantiate(template, parent.Transform);

        var copiedLinker = copy.GetComponent<Linker>()!;
        var copiedPiece = copy.Find("Piece")!;
        Assert.NotSame(piece, copiedPiece);
        // References to objects within the template are redirected to their counterparts in the
        // copy, while the one to Outside is kept as it is.
        Assert.Same(copiedPiece, copiedLinker.Inside);
        Assert.Same(copiedPiece.GetComponent<Marker>(), copiedLinker.InsideComponent);
        Assert.Same(outside, copiedLinker.Outside);
        Assert.Same(copiedPiece.Transform, copiedLinker.Points[0]);
        Assert.Same(outside.Transform, copiedLinker.Points[1]);
        // The list and the Pair are new instances. Sharing them would let a change to the copy
        // alter the template, and would leave no way to redirect the entries they hold.
        Assert.NotSame(linker.Points, copiedLinker.Points);
        Assert.NotSame(linker.Info, copiedLinker.Info);
        Assert.Same(copiedPiece, copiedLinker.Info.Part);
        Assert.Equal(42, copiedLinker.Value);
        Assert.Equal(new Vector3(1, 2, 3), copiedPiece.Transform.LocalPosition);
        Assert.True(copiedLinker.IsAlive && copy.ActiveInHierarchy);
        Assert.False(template.ActiveInHierarchy); // the template stays dormant
    }

    [Fact]
    public void Survivors_of_a_scene_load_keep_living_while_the_old_scene_dies()
    {
        var loads = 0;
        using var w = new TestWorld(
            scene =>
            {
                loads++;
                scene.CreateRoot("Keeper").AddComponent<Marker>();
                scene.CreateRoot("Local").AddComponent<Other>();
            },
            scene => scene.CreateRoot("Second"));
        var keeper = w.Scene.Find("Keeper")!;
        var local = w.Scene.Find("Local")!.GetComponent<Other>()!;
        // Has to run before the next Step, since that is when the old scene's remaining objects
        // are destroyed.
        GameObject.DontDestroyOnLoad(keeper);

        w.Context.Scenes.LoadScene(1);
        Assert.True(local.IsAlive); // the load takes effect at the start of the next frame
        w.Step();
        Assert.Equal("Scene1", w.Scene.Name);
        Assert.False(local.IsAlive);
        Assert.True(keeper.GetComponent<Marker>()!.IsAlive);
        Assert.True(keeper.ActiveInHierarchy);
        // Scene 0's builder ran once, in the TestWorld constructor; going to scene 1 does not run
        // it again.
        Assert.Equal(1, loads);
    }
}
