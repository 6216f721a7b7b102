namespace RailPark.Engine;

/// <summary>
/// A value that each running game keeps for itself: a static field of this type reads and writes the
/// value of the engine context current on the calling thread, so the game's singletons and class-level
/// events, though reached through static names, belong to one game and two games in one process never
/// see each other's. With no context current the value reads as the default and writes are dropped
/// (nothing is running that could use it).
/// <para>
/// A read or a write after the first allocates nothing: each context holds one array of slots, and a
/// local's slot number is fixed when it is made.
/// </para>
/// </summary>
public sealed class ContextLocal<T>
{
    private readonly Func<T>? create;

    /// <param name="create">Makes a context's first value when one is read before any is written (for example an event list); without it the first value is the default.</param>
    public ContextLocal(Func<T>? create = null)
    {
        Slot = ContextSlots.Allocate();
        this.create = create;
    }

    internal int Slot { get; }

    /// <summary>The value of the current context (the default when no context is current).</summary>
    public T Value
    {
        get
        {
            var context = EngineContext.CurrentOrNull;
            if (context is null)
            {
                return create is null ? default! : create();
            }

            return Box(context).Value;
        }

        set
        {
            if (EngineContext.CurrentOrNull is { } context)
            {
                Box(context).Value = value;
            }
        }
    }

    /// <summary>The value that a given context holds, whichever context is current.</summary>
    public T Of(EngineContext context) => Box(context).Value;

    private Holder Box(EngineContext context)
    {
        if (context.Slots.Get(Slot) is Holder holder)
        {
            return holder;
        }

        holder = new Holder { Value = create is null ? default! : create() };
        context.Slots.Set(Slot, holder);
        return holder;
    }

    private sealed class Holder
    {
        public T Value = default!;
    }
}

/// <summary>The slots of one context for its <see cref="ContextLocal{T}"/> values.</summary>
public sealed class ContextSlots
{
    private static int next;

    private object?[] values = new object?[16];

    internal static int Allocate() => Interlocked.Increment(ref next) - 1;

    internal object? Get(int slot) => slot < values.Length ? values[slot] : null;

    internal void Set(int slot, object? value)
    {
        if (slot >= values.Length)
        {
            Array.Resize(ref values, Math.Max(slot + 1, values.Length * 2));
        }

        values[slot] = value;
    }
}
