namespace RailPark.Engine.Core;

/// <summary>
/// The last few answers of one object's <see cref="GameObject.GetComponentsInChildren{T}(bool, List{T})"/>,
/// one per asked type and flag, each with the tree version it was found at. Buffers are reused, so asking
/// again and again allocates nothing once the answers have been kept.
/// </summary>
internal struct ChildQueries
{
    private const int Slots = 4;

    private Entry[]? entries;
    private int next;

    public readonly Entry? Find(Type type, bool includeInactive)
    {
        if (entries is null)
        {
            return null;
        }

        foreach (var e in entries)
        {
            if (e is not null && e.Type == type && e.IncludeInactive == includeInactive)
            {
                return e;
            }
        }

        return null;
    }

    public void Keep<T>(Type type, bool includeInactive, TreeVersion source, long version, List<T> results, int start) where T : class
    {
        var e = Find(type, includeInactive);
        if (e is null)
        {
            entries ??= new Entry[Slots];
            e = entries[next] ??= new Entry();
            next = (next + 1) % Slots;
            e.Type = type;
            e.IncludeInactive = includeInactive;
        }

        var count = results.Count - start;
        if (e.Items is not T[] items || items.Length < count)
        {
            items = new T[Math.Max(count, e.Items is T[] old ? old.Length * 2 : 0)];
            e.Items = items;
        }
        else if (e.Count > count)
        {
            // Let go of the references of a longer earlier answer.
            Array.Clear(items, count, e.Count - count);
        }

        results.CopyTo(start, items, 0, count);

        e.Count = count;
        e.Source = source;
        e.Version = version;
    }

    internal sealed class Entry
    {
        public Type? Type;
        public bool IncludeInactive;
        public TreeVersion? Source;
        public long Version = -1;
        /// <summary>A T[] of the asked type.</summary>
        public Array Items = Array.Empty<object>();
        public int Count;
    }
}
