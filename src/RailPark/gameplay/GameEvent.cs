using System.Collections.Immutable;

namespace RailPark.Game;

/// <summary>
/// An ordered subscriber list. Subscribing appends, unsubscribing removes the last occurrence; both
/// build a new immutable list and swap it in with a compare-and-swap, so a raise works on the list it
/// took and a callback subscribed during a raise is first called by the next raise. Callbacks run on
/// the raiser's stack in subscription order.
/// </summary>
public sealed class GameEvent<T>
{
    private ImmutableArray<Action<T>> subscribers = ImmutableArray<Action<T>>.Empty;
    private readonly bool forgetDead;

    /// <param name="forgetDead">Drop callbacks whose component has been destroyed (for lists that outlive scenes).</param>
    public GameEvent(bool forgetDead = false) => this.forgetDead = forgetDead;

    public int Count => subscribers.Length;

    public ImmutableArray<Action<T>> Subscribers => subscribers;

    public void Subscribe(Action<T> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        ImmutableInterlocked.Update(ref subscribers, (list, cb) => (forgetDead ? Live(list) : list).Add(cb), callback);
    }

    public void Unsubscribe(Action<T> callback)
    {
        ImmutableInterlocked.Update(ref subscribers, static (list, cb) =>
        {
            var i = list.LastIndexOf(cb);
            return i < 0 ? list : list.RemoveAt(i);
        }, callback);
    }

    public void Raise(T payload)
    {
        var list = subscribers;
        if (list.IsEmpty)
        {
            return;
        }

        var sawDead = false;
        foreach (var cb in list)
        {
            if (forgetDead && IsDead(cb))
            {
                sawDead = true;
                continue;
            }

            cb(payload);
        }

        if (sawDead)
        {
            ImmutableInterlocked.Update(ref subscribers, static list => Live(list));
        }
    }

    internal static bool IsDead(Delegate cb) => cb.Target is Component c && !c.IsAlive;

    private static ImmutableArray<Action<T>> Live(ImmutableArray<Action<T>> list)
    {
        foreach (var cb in list)
        {
            if (IsDead(cb))
            {
                return list.RemoveAll(static x => IsDead(x));
            }
        }

        return list;
    }
}

/// <summary>An ordered subscriber list of callbacks without argument; see <see cref="GameEvent{T}"/>.</summary>
public sealed class GameEvent
{
    private ImmutableArray<Action> subscribers = ImmutableArray<Action>.Empty;
    private readonly bool forgetDead;

    public GameEvent(bool forgetDead = false) => this.forgetDead = forgetDead;

    public int Count => subscribers.Length;

    public void Subscribe(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        ImmutableInterlocked.Update(ref subscribers, (list, cb) => (forgetDead ? list.RemoveAll(static x => GameEvent<int>.IsDead(x)) : list).Add(cb), callback);
    }

    public void Unsubscribe(Action callback)
    {
        ImmutableInterlocked.Update(ref subscribers, static (list, cb) =>
        {
            var i = list.LastIndexOf(cb);
            return i < 0 ? list : list.RemoveAt(i);
        }, callback);
    }

    public void Raise()
    {
        foreach (var cb in subscribers)
        {
            if (forgetDead && GameEvent<int>.IsDead(cb))
            {
                continue;
            }

            cb();
        }
    }
}
