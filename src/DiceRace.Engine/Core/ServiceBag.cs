namespace DiceRace.Engine;

/// Per-engine objects the game shares between its scenes (run options, clients), found by type,
/// and the game's class-wide instances, kept per engine so several engines can run in one process.
public sealed class ServiceBag
{
    private readonly Dictionary<Type, object> items = new();
    private readonly Dictionary<Type, object> instances = new();

    public void Set<T>(T value) where T : class => items[typeof(T)] = value;
    public T? Find<T>() where T : class => items.TryGetValue(typeof(T), out var v) ? (T)v : null;
    public T Get<T>() where T : class => Find<T>() ?? throw new InvalidOperationException($"No {typeof(T).Name} was set on this engine.");

    /// The T of this engine, made by <paramref name="make"/> on first use and kept.
    public T GetOrAdd<T>(Func<T> make) where T : class
    {
        if (Find<T>() is { } known) return known;
        var made = make();
        Set(made);
        return made;
    }

    /// The class-wide instance of T: the object that registered last (a later scene's replaces it).
    public T? Instance<T>() where T : class => instances.TryGetValue(typeof(T), out var v) ? (T)v : null;

    public void SetInstance<T>(T? value) where T : class
    {
        if (value == null) instances.Remove(typeof(T));
        else instances[typeof(T)] = value;
    }
}
