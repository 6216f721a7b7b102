namespace RailPark.Engine.Core;

/// <summary>
/// The engine's registries (per-frame behaviours, path followers, collision shapes) are lists in which
/// an item knows its own slot: removing it leaves a hole (null) in O(1), safe even in the middle of a
/// pass over the list, and the holes are closed between passes.
/// </summary>
internal static class SlotList
{
    /// <summary>
    /// Closes the holes of <paramref name="list"/>, keeping the order of what is left and telling each
    /// item its new slot through <paramref name="setSlot"/> (a static lambda, so nothing is allocated).
    /// </summary>
    public static void Compact<T>(List<T?> list, ref int holes, Action<T, int> setSlot)
        where T : class
    {
        if (holes == 0)
        {
            return;
        }

        var w = 0;
        for (var r = 0; r < list.Count; r++)
        {
            var item = list[r];
            if (item is not null)
            {
                setSlot(item, w);
                list[w++] = item;
            }
        }

        list.RemoveRange(w, list.Count - w);
        holes = 0;
    }
}
