using System.Reflection;

namespace DiceRace.Engine;

/// Method lookups by name for delayed calls and animation events, resolved once per type and name.
internal sealed class MethodCache
{
    private readonly Dictionary<(Type, string), MethodInfo?> noArgs = new();
    private readonly Dictionary<(Type, string), MethodInfo?> intArg = new();
    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.FlattenHierarchy;

    public MethodInfo? NoArgs(Type type, string name) => Find(noArgs, type, name, Type.EmptyTypes);
    public MethodInfo? IntArg(Type type, string name) => Find(intArg, type, name, [typeof(int)]);

    private static MethodInfo? Find(Dictionary<(Type, string), MethodInfo?> cache, Type type, string name, Type[] args)
    {
        if (cache.TryGetValue((type, name), out var m)) return m;
        for (var t = type; t != null && m == null; t = t.BaseType)
            m = t.GetMethod(name, Flags | BindingFlags.DeclaredOnly, null, args, null);
        cache[(type, name)] = m;
        return m;
    }
}
