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
        if (e.Items.Length < count)
        {
            e.Items = new object[Math.Max(count, e.Items.Length * 2)];
        }
        else
        {
            // Let go of the references of a longer earlier answer.
            Array.Clear(e.Items, count, e.Count > count ? e.Count - count : 0);
        }

        for (var i = 0; i < count; i++)
        {
            e.Items[i] = results[start + i];
        }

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
        public object[] Items = [];
        public int Count;
    }
}
