using System.Collections.Concurrent;
using System.Reflection;
using System.Text.Json;

namespace DiceRace.Engine.Network;

/// The network views of the current scene by id, and how a remote call reaches its receivers.
internal sealed class ViewRegistry
{
    private readonly GameEngine engine;
    private readonly Dictionary<int, NetworkView> views = new();
    private int generation = -1;
    private int nextId;

    public ViewRegistry(GameEngine engine) => this.engine = engine;

    /// Called when a view is added to an object, in creation order.
    public void Assign(NetworkView view)
    {
        Refresh();
        view.ViewId = ++nextId;
        views[view.ViewId] = view;
    }

    public NetworkView? Find(int viewId)
    {
        Refresh();
        if (!views.TryGetValue(viewId, out var v)) return null;
        if (v.IsLive) return v;
        views.Remove(viewId);
        return null;
    }

    // A new scene starts numbering again; views of the old one are gone.
    private void Refresh()
    {
        if (generation == engine.Scenes.Generation) return;
        generation = engine.Scenes.Generation;
        views.Clear();
        nextId = 0;
    }

    /// Runs a call on every behaviour of the view's object that has a [RemoteCall] method of that
    /// name; arguments that fit no receiver are dropped with a warning.
    public void Run(NetworkView view, string method, IReadOnlyList<object?> args, RemoteCallInfo info)
    {
        var found = false;
        // Not copied: components a call adds are not its receivers, and one destroyed by a receiver
        // (a scene loaded at once) ends the walk.
        var components = view.gameObject.components;
        for (int i = 0, n = components.Count; i < n && i < components.Count; i++)
        {
            var c = components[i];
            if (c is not Behaviour b || b.destroyed || Lookup(b.GetType(), method) is not { } r) continue;
            found = true;
            if (!r.Fits(args))
            {
                engine.Log.Warning($"Remote call {method}({string.Join(", ", args.Select(WireValues.Describe))}) for view {view.ViewId} does not fit {b.GetType().Name}.{method}; dropped.");
                continue;
            }
            // A receiver written as a routine runs up to its first wait now, like any routine.
            try
            {
                if (r.Invoke(b, args, info) is System.Collections.IEnumerator routine) b.StartRoutine(routine);
            }
            catch (Exception e) { engine.World.Report(b, e); }
        }
        if (!found) engine.Log.Warning($"Remote call '{method}' for view {view.ViewId} ('{view.gameObject.name}'): no [RemoteCall] method of that name; dropped.");
    }

    /// A method name from the wire, as the string first read for it: the names are few and come
    /// with every call, so each is read from the wire once.
    public string MethodName(JsonElement name)
    {
        foreach (var known in methodNames)
            if (name.ValueEquals(known)) return known;
        var read = name.GetString() ?? "";
        if (methodNames.Count < MethodNamesKept) methodNames.Add(read);
        return read;
    }

    private const int MethodNamesKept = 64;
    private readonly List<string> methodNames = new();

    // Receivers depend on the type alone, so every engine of the process shares them. Keyed by
    // reference types only: the framework's precompiled code serves them, none is compiled in a match.
    private static readonly ConcurrentDictionary<Type, ConcurrentDictionary<string, Receiver?>> Receivers = new();

    private static Receiver? Lookup(Type type, string method)
    {
        var ofType = Receivers.TryGetValue(type, out var known) ? known : Receivers.GetOrAdd(type, static _ => new ConcurrentDictionary<string, Receiver?>(StringComparer.Ordinal));
        return ofType.TryGetValue(method, out var receiver) ? receiver : ofType.GetOrAdd(method, Find(type, method));
    }

    private static Receiver? Find(Type type, string method)
    {
        var m = type.GetMethods(BindingFlags.Public | BindingFlags.Instance)
            .FirstOrDefault(x => x.Name == method && x.IsDefined(typeof(RemoteCallAttribute), true));
        return m == null ? null : new Receiver(m);
    }

    private sealed class Receiver
    {
        private readonly MethodInvoker invoker;
        private readonly Type[] types;
        private readonly bool wantsInfo;
        // The boxed RemoteCallInfo per sender, for the first actor numbers of a room (a race between
        // engines only boxes the same value twice).
        private readonly object?[] infos = new object?[64];

#pragma warning disable CA1859 // The box is what is kept: the invoker takes objects.
        private object Info(int sender) =>
            (uint)sender < (uint)infos.Length ? infos[sender] ??= new RemoteCallInfo(sender) : new RemoteCallInfo(sender);
#pragma warning restore CA1859

        public Receiver(MethodInfo method)
        {
            invoker = MethodInvoker.Create(method);
            var ps = method.GetParameters().Select(p => p.ParameterType).ToArray();
            wantsInfo = ps.Length > 0 && ps[^1] == typeof(RemoteCallInfo);
            types = wantsInfo ? ps[..^1] : ps;
        }

        public bool Fits(IReadOnlyList<object?> args)
        {
            if (args.Count != types.Length) return false;
            for (var i = 0; i < types.Length; i++)
                if (args[i] == null || args[i]!.GetType() != types[i]) return false;
            return true;
        }

        public object? Invoke(Behaviour target, IReadOnlyList<object?> args, RemoteCallInfo info)
        {
            var n = types.Length + (wantsInfo ? 1 : 0);
            if (n > 4) return invoker.Invoke(target, Bound(args, info));
            object? Arg(int i) => i < types.Length ? args[i] : i == types.Length && wantsInfo ? Info(info.Sender) : null;
            return n switch
            {
                0 => invoker.Invoke(target),
                1 => invoker.Invoke(target, Arg(0)),
                2 => invoker.Invoke(target, Arg(0), Arg(1)),
                3 => invoker.Invoke(target, Arg(0), Arg(1), Arg(2)),
                _ => invoker.Invoke(target, Arg(0), Arg(1), Arg(2), Arg(3)),
            };
        }

        private object?[] Bound(IReadOnlyList<object?> args, RemoteCallInfo info)
        {
            var bound = new object?[types.Length + (wantsInfo ? 1 : 0)];
            for (var i = 0; i < types.Length; i++) bound[i] = args[i];
            if (wantsInfo) bound[^1] = info;
            return bound;
        }
    }
}
