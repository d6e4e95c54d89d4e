using System.Reflection;
using System.Text.Json;

namespace DiceRace.Engine.Network;

/// The network views of the current scene by id, and how a remote call reaches its receivers.
internal sealed class ViewRegistry
{
    private readonly GameEngine engine;
    private readonly Dictionary<int, NetworkView> views = new();
    private readonly Dictionary<(Type, string), Receiver?> receivers = new();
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
            if (!r.TryBind(args, info, out var bound))
            {
                engine.Log.Warning($"Remote call {method}({string.Join(", ", args.Select(WireValues.Describe))}) for view {view.ViewId} does not fit {b.GetType().Name}.{method}; dropped.");
                continue;
            }
            // A receiver written as a routine runs up to its first wait now, like any routine.
            engine.World.Guard(b, () =>
            {
                if (r.Method.Invoke(b, bound) is System.Collections.IEnumerator routine) b.StartRoutine(routine);
            });
        }
        if (!found) engine.Log.Warning($"Remote call '{method}' for view {view.ViewId} ('{view.gameObject.name}'): no [RemoteCall] method of that name; dropped.");
    }

    private Receiver? Lookup(Type type, string method)
    {
        if (receivers.TryGetValue((type, method), out var known)) return known;
        var m = type.GetMethods(BindingFlags.Public | BindingFlags.Instance)
            .FirstOrDefault(x => x.Name == method && x.IsDefined(typeof(RemoteCallAttribute), true));
        var made = m == null ? null : new Receiver(m);
        receivers[(type, method)] = made;
        return made;
    }

    private sealed class Receiver
    {
        public readonly MethodInfo Method;
        private readonly Type[] types;
        private readonly bool wantsInfo;

        public Receiver(MethodInfo method)
        {
            Method = method;
            var ps = method.GetParameters().Select(p => p.ParameterType).ToArray();
            wantsInfo = ps.Length > 0 && ps[^1] == typeof(RemoteCallInfo);
            types = wantsInfo ? ps[..^1] : ps;
        }

        public bool TryBind(IReadOnlyList<object?> args, RemoteCallInfo info, out object?[] bound)
        {
            bound = new object?[types.Length + (wantsInfo ? 1 : 0)];
            if (args.Count != types.Length) return false;
            for (var i = 0; i < types.Length; i++)
            {
                if (args[i] == null || args[i]!.GetType() != types[i]) return false;
                bound[i] = args[i];
            }
            if (wantsInfo) bound[^1] = info;
            return true;
        }
    }
}
