namespace Hillfire.Engine.UI;

/// <summary>
/// A list of listeners called in the order they were added. Serializable so that copying a widget with
/// <see cref="Object.Instantiate{T}(T)"/> gives the copy its own list (holding the same listeners), which it
/// can change without touching the original's.
/// </summary>
[Serializable]
public class UIEvent
{
    // Not readonly: the copier only fills fields it may write.
    private List<Action> listeners = new();

    public int listenerCount => listeners.Count;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        listeners.Add(listener);
    }

    public void RemoveListener(Action listener) => listeners.Remove(listener);

    public void RemoveAllListeners() => listeners.Clear();

    /// <summary>Calls every listener; listeners added or removed meanwhile take effect from the next call.</summary>
    public void Invoke()
    {
        if (listeners.Count == 0)
            return;
        foreach (var l in listeners.ToArray())
            l();
    }
}

/// <summary>A list of listeners taking one argument; see <see cref="UIEvent"/>.</summary>
[Serializable]
public class UIEvent<T>
{
    private List<Action<T>> listeners = new();

    public int listenerCount => listeners.Count;

    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        listeners.Add(listener);
    }

    public void RemoveListener(Action<T> listener) => listeners.Remove(listener);

    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke(T arg)
    {
        if (listeners.Count == 0)
            return;
        foreach (var l in listeners.ToArray())
            l(arg);
    }
}
