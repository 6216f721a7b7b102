/*
 * Checks that component searches below an object stay correct when the tree changes between two
 * identical searches. Build fills a Board with a small tree of numbered Markers while TestWorld is
 * being constructed, Apply makes one named change to it, and Ids turns a search into a list of
 * numbers to compare. In the table-driven test the order matters: searches run before the change,
 * so an answer kept from them would show up as a wrong result afterwards. The other tests cover an
 * ancestor being switched off and searches for different types taking turns.
 */
using RailPark.Engine.Core;
using RailPark.Engine.Scenes;

namespace RailPark.Engine.Tests.Core;

/// <summary>
/// A search of the tree asked again gives the answer of a fresh walk, whatever changed in between: the
/// answers kept between searches never outlive a change.
/// </summary>
public class TreeSearchTests
{
    private sealed class Marker : Behaviour
    {
        public int Id { get; set; }
    }

    private sealed class Other : Behaviour;

    /// <summary>Root → A (1) → A1 (2); Root → B, inactive (3); a template outside the scene (9).</summary>
    private sealed class Board
    {
        /// <summary>
        /// Empty until Build has run, so a test may read these only once its TestWorld exists.
        /// </summary>
        public GameObject Root = null!, A = null!, A1 = null!, B = null!, Template = null!;
    }

    /// <summary>
    /// The numbers are compared in order, and a parent comes before its children: 5 sits on A1 and
    /// follows 2, while 3 on B comes after everything below A.
    /// </summary>
    public static TheoryData<string, int[], int[]> Changes => new()
    {
        // name, Markers found from the root afterwards (active only), then including inactive ones
        { "nothing", [1, 2], [1, 2, 3] },
        { "component added", [1, 2, 5], [1, 2, 5, 3] },
        { "component destroyed", [2], [2, 3] },
        { "child added", [1, 2, 6], [1, 2, 6, 3] },
        { "child moved under the inactive one", [1], [1, 3, 2] },
        { "child deactivated", [1], [1, 2, 3] },
        { "inactive child activated", [1, 2, 3], [1, 2, 3] },
        { "object destroyed", [1], [1, 3] },
        { "copy of a template added", [1, 2, 9], [1, 2, 9, 3] },
        { "other kind of component added", [1, 2], [1, 2, 3] },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_search_asked_again_after_a_change_sees_the_change(string change, int[] active, int[] all)
    {
        var board = new Board();
        using var w = new TestWorld(scene => Build(scene, board));
        w.Step();

        // Ask twice first, so that any kept answer is in place before the change.
        for (var i = 0; i < 2; i++)
        {
            Assert.Equal([1, 2], Ids(board.Root, includeInactive: false));
            Assert.Equal([1, 2, 3], Ids(board.Root, includeInactive: true));
        }

        Apply(change, board);
        w.Step();

        Assert.Equal(active, Ids(board.Root, includeInactive: false));
        Assert.Equal(all, Ids(board.Root, includeInactive: true));
        // The list starts with a Marker that belongs to no object. Finding 0 still in front shows
        // that this overload appends to the caller's list and does not clear it.
        var list = new List<Marker> { new() { Id = 0 } };
        board.Root.GetComponentsInChildren(false, list);
        Assert.Equal([0, .. active], list.Select(m => m.Id));
    }

    [Fact]
    public void A_search_below_an_object_sees_an_ancestor_deactivated()
    {
        var board = new Board();
        using var w = new TestWorld(scene => Build(scene, board));
        Assert.Equal([1, 2], Ids(board.A, includeInactive: false));
        // Only Root is switched off; A itself is untouched, so the search from A has to take the
        // objects above it into account.
        board.Root.SetActive(false);
        Assert.Empty(Ids(board.A, includeInactive: false));
        Assert.Equal([1, 2], Ids(board.A, includeInactive: true));
        board.Root.SetActive(true);
        Assert.Equal([1, 2], Ids(board.A, includeInactive: false));
    }

    [Fact]
    public void Searches_for_different_kinds_keep_their_own_answers()
    {
        var board = new Board();
        using var w = new TestWorld(scene => Build(scene, board));
        board.A1.AddComponent<Other>();
        for (var i = 0; i < 3; i++)
        {
            Assert.Equal([1, 2], Ids(board.Root, includeInactive: false));
            Assert.Single(board.Root.GetComponentsInChildren<Other>());
            // Four are the three Markers plus the Other on A1; the Marker on the template lies
            // outside the tree and is not counted.
            Assert.Equal(4, board.Root.GetComponentsInChildren<Behaviour>(includeInactive: true).Count);
        }
    }

    private static void Build(Scene scene, Board b)
    {
        b.Root = scene.CreateRoot("Root");
        b.A = new GameObject("A", b.Root.Transform);
        b.A.AddComponent<Marker>().Id = 1;
        b.A1 = new GameObject("A1", b.A.Transform);
        b.A1.AddComponent<Marker>().Id = 2;
        b.B = new GameObject("B", b.Root.Transform);
        b.B.AddComponent<Marker>().Id = 3;
        b.B.SetActive(false);
        // Made without a parent, so 9 can only appear in a search once a copy has been placed
        // under A.
        b.Template = new GameObject("Template");
        b.Template.AddComponent<Marker>().Id = 9;
    }

    private static void Apply(string change, Board b)
    {
        switch (change)
        {
            case "nothing":
                break;
            case "component added":
                b.A1.AddComponent<Marker>().Id = 5;
                break;
            case "component destroyed":
                GameObject.Destroy(b.A.GetComponent<Marker>()!);
                break;
            case "child added":
                new GameObject("A2", b.A.Transform).AddComponent<Marker>().Id = 6;
                break;
            case "child moved under the inactive one":
                // Marker 2 now comes after 3, giving 1, 3, 2, and drops out of the active search
                // because B is inactive.
                b.A1.Transform.SetParent(b.B.Transform);
                break;
            case "child deactivated":
                b.A1.SetActive(false);
                break;
            case "inactive child activated":
                b.B.SetActive(true);
                break;
            case "object destroyed":
                GameObject.Destroy(b.A1);
                break;
            case "copy of a template added":
                GameObject.Instantiate(b.Template, b.A.Transform);
                break;
            case "other kind of component added":
                b.A.AddComponent<Other>();
                break;
            default:
                // A row whose name has no case here fails loudly and cannot pass as a change that
                // did nothing.
                throw new ArgumentException(change);
        }
    }

    private static int[] Ids(GameObject root, bool includeInactive) =>
        [.. root.GetComponentsInChildren<Marker>(includeInactive).Select(m => m.Id)];
}
