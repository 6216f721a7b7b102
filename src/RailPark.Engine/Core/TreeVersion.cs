namespace RailPark.Engine.Core;

/// <summary>
/// A number that changes whenever anything a search of the object tree reads may have changed: a child
/// added or removed, a component added, removed or destroyed, an object activated, deactivated or
/// destroyed, an object moved to another scene, a scene loaded or unloaded. A search that remembers
/// its answer with this number can hand the same answer out again while the number stands.
/// </summary>
internal static class TreeVersion
{
    private static long value;

    public static long Current => Volatile.Read(ref value);

    /// <summary>Games side by side in one process share the number; any change anywhere moves it on.</summary>
    public static void Changed() => Interlocked.Increment(ref value);
}
