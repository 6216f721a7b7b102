namespace RailPark.Engine.Core;

/// <summary>
/// A number that changes whenever anything a search of the object tree reads may have changed: a child
/// added or removed, a component added, removed or destroyed, an object activated, deactivated or
/// destroyed, an object moved to another scene, a scene loaded or unloaded. A search that remembers
/// its answer with this number can hand the same answer out again while the number stands.
/// <para>
/// Each context keeps its own number for the objects of its scenes (a context runs on one thread at a
/// time, and games side by side leave each other's numbers alone); objects in no scene (templates)
/// share one number, changed atomically.
/// </para>
/// </summary>
internal sealed class TreeVersion
{
    private readonly bool shared;
    private long value;

    private TreeVersion(bool shared) => this.shared = shared;

    /// <summary>The number of the objects in no scene.</summary>
    public static TreeVersion Dormant { get; } = new(shared: true);

    public long Value => shared ? Volatile.Read(ref value) : value;

    public static TreeVersion ForContext() => new(shared: false);

    /// <summary>The number that covers an object: its scene's context's, or the one of objects in no scene.</summary>
    public static TreeVersion Of(GameObject obj) => obj.Transform.Root.GameObject.OwnScene?.Context.Trees ?? Dormant;

    public static void Changed(GameObject obj) => Of(obj).Changed();

    public void Changed()
    {
        if (shared)
        {
            Interlocked.Increment(ref value);
        }
        else
        {
            value++;
        }
    }
}
