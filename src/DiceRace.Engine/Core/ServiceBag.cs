namespace DiceRace.Engine;

/// Per-engine objects the game shares between its scenes (run options, clients), found by type.
public sealed class ServiceBag
{
    private readonly Dictionary<Type, object> items = new();

    public void Set<T>(T value) where T : class => items[typeof(T)] = value;
    public T? Find<T>() where T : class => items.TryGetValue(typeof(T), out var v) ? (T)v : null;
    public T Get<T>() where T : class => Find<T>() ?? throw new InvalidOperationException($"No {typeof(T).Name} was set on this engine.");
}
