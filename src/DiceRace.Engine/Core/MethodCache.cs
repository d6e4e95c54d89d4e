using System.Collections.Concurrent;
using System.Reflection;

namespace DiceRace.Engine;

/// Method lookups by name for delayed calls and animation events, resolved once per type and name.
/// Delayed calls are bound once for the whole process, as a call that takes its behaviour, so a
/// new engine (a new game) arms them without binding anything again.
internal sealed class MethodCache
{
    private readonly Dictionary<(Type, string), MethodInfo?> intArg = new();
    private static readonly ConcurrentDictionary<(Type, string), Action<Behaviour>?> calls = new();
    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.FlattenHierarchy;

    public MethodInfo? IntArg(Type type, string name)
    {
        if (intArg.TryGetValue((type, name), out var m)) return m;
        return intArg[(type, name)] = Find(type, name, [typeof(int)]);
    }

    /// The method of that name with no arguments, as a call on a behaviour of the type; null if none.
    public static Action<Behaviour>? Call(Type type, string name) =>
        calls.TryGetValue((type, name), out var call) ? call : calls.GetOrAdd((type, name), static key => Bind(key.Item1, key.Item2));

    private static Action<Behaviour>? Bind(Type type, string name)
    {
        if (Find(type, name, Type.EmptyTypes) is not { } method) return null;
        var bind = typeof(MethodCache).GetMethod(nameof(BindTo), BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(type);
        return (Action<Behaviour>)bind.Invoke(null, [method])!;
    }

    private static Action<Behaviour> BindTo<T>(MethodInfo method) where T : Behaviour
    {
        var call = method.CreateDelegate<Action<T>>();
        return b => call((T)b);
    }

    private static MethodInfo? Find(Type type, string name, Type[] args)
    {
        MethodInfo? m = null;
        for (var t = type; t != null && m == null; t = t.BaseType)
            m = t.GetMethod(name, Flags | BindingFlags.DeclaredOnly, null, args, null);
        return m;
    }
}
