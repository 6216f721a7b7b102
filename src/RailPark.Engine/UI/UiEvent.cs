namespace RailPark.Engine.UI;

/// <summary>
/// The listeners of a control's event, called in the order they were added. A listener added or removed
/// while the event runs takes effect from the next call. A copy of an object made with Instantiate gets
/// its own list holding the same listeners, so wire listeners that point into a copy after copying.
/// </summary>
[Serializable]
public sealed class UiEvent
{
    private readonly List<Action> listeners = [];
    private Action[]? snapshot;

    public int ListenerCount => listeners.Count;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        listeners.Add(listener);
        snapshot = null;
    }

    public void RemoveListener(Action listener)
    {
        if (listeners.Remove(listener))
        {
            snapshot = null;
        }
    }

    public void RemoveAllListeners()
    {
        listeners.Clear();
        snapshot = null;
    }

    public void Invoke()
    {
        var s = snapshot ??= [.. listeners];
        foreach (var a in s)
        {
            a();
        }
    }
}

/// <summary>The listeners of a control's event that carries a value (a slider's value, a toggle's state).</summary>
[Serializable]
public sealed class UiEvent<T>
{
    private readonly List<Action<T>> listeners = [];
    private Action<T>[]? snapshot;

    public int ListenerCount => listeners.Count;

    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        listeners.Add(listener);
        snapshot = null;
    }

    public void RemoveListener(Action<T> listener)
    {
        if (listeners.Remove(listener))
        {
            snapshot = null;
        }
    }

    public void RemoveAllListeners()
    {
        listeners.Clear();
        snapshot = null;
    }

    public void Invoke(T value)
    {
        var s = snapshot ??= [.. listeners];
        foreach (var a in s)
        {
            a(value);
        }
    }
}
