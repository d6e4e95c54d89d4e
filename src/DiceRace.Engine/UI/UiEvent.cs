namespace DiceRace.Engine.UI;

/// A list of callbacks fired in the order they were added.
public sealed class UiEvent
{
    private List<Action> listeners = new();
    // The listeners as an invocation sees them (one added or removed meanwhile changes only the
    // next), copied again only after a change.
    private Action[]? snapshot;

    public void AddListener(Action a)
    {
        listeners.Add(a);
        snapshot = null;
    }

    public void RemoveListener(Action a)
    {
        listeners.Remove(a);
        snapshot = null;
    }

    public void RemoveAllListeners()
    {
        listeners.Clear();
        snapshot = null;
    }

    public int Count => listeners.Count;

    public void Invoke()
    {
        foreach (var a in snapshot ??= listeners.ToArray()) a();
    }

    public UiEvent Copy() => new() { listeners = new List<Action>(listeners) };
}

public sealed class UiEvent<T>
{
    private List<Action<T>> listeners = new();

    public void AddListener(Action<T> a) => listeners.Add(a);
    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke(T value)
    {
        foreach (var a in listeners.ToArray()) a(value);
    }

    public UiEvent<T> Copy() => new() { listeners = new List<Action<T>>(listeners) };
}
