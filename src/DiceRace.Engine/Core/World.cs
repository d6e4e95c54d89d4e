using DiceRace.Engine.Animation;

namespace DiceRace.Engine;

/// Every live object and behaviour of one engine, in creation order, and their lifecycle.
internal sealed class World
{
    private readonly GameEngine engine;
    internal readonly List<GameObject> objects = new();
    // The behaviours the frame updates, in creation order: started, active and enabled, of a type with
    // an update of its own. One leaving is only unflagged (and dropped at the next frame's pass), one
    // joining waits in joining until then, so changes cost nothing in the pass itself.
    private Behaviour[] runList = new Behaviour[64];
    private Behaviour[] runSpare = new Behaviour[64];
    private int runCount;
    // About how many entries of the run list no longer run. They are skipped in the pass and dropped
    // only once they are many: behaviours that sleep and wake often would otherwise cost a copy of
    // the whole list at every change.
    private int runStale;
    // A few joining behaviours are inserted in place; more are merged in one pass over the list.
    private const int InsertLimit = 8;
    private readonly List<Behaviour> joining = new();
    private static readonly Comparison<Behaviour> ByOrder = static (a, b) => a.order.CompareTo(b.order);
    // Per engine, like its method cache: nothing in the engine is process-wide.
    private readonly Dictionary<Type, bool> hasUpdate = new();
    private readonly List<Behaviour> pendingStarts = new();
    private readonly List<Behaviour> pendingCreates = new();
    private readonly List<GameObject> destroyQueue = new();
    private readonly List<Component> componentDestroyQueue = new();
    internal readonly ComponentList<Animator> animators = new();
    // Kept by type so per-frame passes need not walk every object.
    private long nextId;
    private long nextOrder;
    private int deferCreates;
    private bool dirty;

    public World(GameEngine engine) => this.engine = engine;

    public IReadOnlyList<GameObject> Objects => objects;

    /// Changes whenever a find could answer differently: an object made, destroyed, renamed,
    /// retagged, activated or deactivated in its hierarchy, a component added or removed. What was
    /// found by name, tag or type may be kept while it stays the same.
    public int FindVersion { get; private set; }

    internal void FoundChanged() => FindVersion++;

    public long Register(GameObject go)
    {
        FindVersion++;
        objects.Add(go);
        var id = nextId++;
        // The id is not stored yet when this runs; index with the one about to be given.
        Index(byName, go.name, go, id);
        Index(byTag, go.tag, go, id);
        return id;
    }

    // Objects by name and by tag, each list in creation order, for finds that run every frame.
    private readonly Dictionary<string, List<GameObject>> byName = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<GameObject>> byTag = new(StringComparer.Ordinal);
    // The same lists by the very string a find was called with: the game finds by constants, so
    // this skips hashing the text. Emptied whenever a key leaves the index, and when it grows large.
    // Sized for the names a scene's code finds by, so the first finds in its frames do not grow them.
    private readonly Dictionary<string, List<GameObject>> byNameSeen = new(256, ReferenceEqualityComparer.Instance);
    private readonly Dictionary<string, List<GameObject>> byTagSeen = new(64, ReferenceEqualityComparer.Instance);

    private static void Index(Dictionary<string, List<GameObject>> index, string key, GameObject go, long id)
    {
        if (!index.TryGetValue(key, out var list)) index[key] = list = new List<GameObject>(1);
        var at = list.Count;
        while (at > 0 && list[at - 1].id > id) at--;
        list.Insert(at, go);
    }

    private void Unindex(Dictionary<string, List<GameObject>> index, string key, GameObject go)
    {
        if (!index.TryGetValue(key, out var list)) return;
        list.Remove(go);
        if (list.Count > 0) return;
        index.Remove(key);
        (index == byName ? byNameSeen : byTagSeen).Clear();
    }

    internal void Renamed(GameObject go, string old)
    {
        FindVersion++;
        if (go.destroyed) return;
        Unindex(byName, old, go);
        Index(byName, go.name, go, go.id);
    }

    internal void Retagged(GameObject go, string old)
    {
        FindVersion++;
        if (go.destroyed) return;
        Unindex(byTag, old, go);
        Index(byTag, go.tag, go, go.id);
    }

    /// While a scene is built, created hooks wait until every object of it exists and is configured.
    public void BeginDeferCreates() => deferCreates++;

    public void EndDeferCreates()
    {
        if (--deferCreates > 0) return;
        // Hooks may create more objects; those run their hooks at once.
        var batch = pendingCreates.ToArray();
        pendingCreates.Clear();
        foreach (var b in batch) TryCreate(b);
    }

    public void OnComponentAdded(Component c)
    {
        FindVersion++;
        c.order = nextOrder++;
        c.Register();
        if (c is not Behaviour b) return;
        var type = b.GetType();
        if (!hasUpdate.TryGetValue(type, out var updates)) hasUpdate[type] = updates = OverridesUpdate(type);
        b.updates = updates;
        if (deferCreates > 0) pendingCreates.Add(b);
        else TryCreate(b);
    }

    private void TryCreate(Behaviour b)
    {
        if (b.destroyed || !b.gameObject.activeInHierarchy) return;
        if (!b.created)
        {
            b.created = true;
            Guard(b, static x => x.RunCreate());
        }
        QueueStart(b);
    }

    private void QueueStart(Behaviour b)
    {
        if (b.started || b.startQueued || b.destroyed || !b.enabled) return;
        b.startQueued = true;
        pendingStarts.Add(b);
    }

    public void OnBehaviourEnabled(Behaviour b)
    {
        if (b.enabled && b.gameObject.activeInHierarchy) QueueStart(b);
        RefreshRunnable(b);
    }

    /// Keeps the run list in step with a behaviour's started, enabled, active and destroyed flags.
    internal void RefreshRunnable(Behaviour b)
    {
        var now = b.updates && b.started && b.isActiveAndEnabled;
        if (now == b.runnable) return;
        b.runnable = now;
        if (!now)
        {
            if (b.listed) runStale++;
        }
        else if (!b.listed)
        {
            b.listed = true;
            joining.Add(b);
        }
        else if (runStale > 0) runStale--;
    }

    internal void RefreshRunnable(GameObject go)
    {
        foreach (var c in go.components)
            if (c is Behaviour b) RefreshRunnable(b);
    }

    public void OnActivated(GameObject go)
    {
        // Walked over copies (a create may add components or children), kept for the next activation.
        var components = Copy(spareComponents, go.components);
        foreach (var c in components)
            if (c is Behaviour b) TryCreate(b);
        Return(spareComponents, components);
        var children = Copy(spareChildren, go.transform.children);
        foreach (var child in children)
            if (child.gameObject.activeSelf) OnActivated(child.gameObject);
        Return(spareChildren, children);
    }

    private readonly Stack<List<Component>> spareComponents = new();
    private readonly Stack<List<Transform>> spareChildren = new();

    private static List<T> Copy<T>(Stack<List<T>> spare, List<T> from)
    {
        var list = spare.Count > 0 ? spare.Pop() : new List<T>(from.Count);
        list.AddRange(from);
        return list;
    }

    private static void Return<T>(Stack<List<T>> spare, List<T> list)
    {
        list.Clear();
        spare.Push(list);
    }

    public void OnDeactivated(GameObject go)
    {
        foreach (var c in go.components)
            if (c is Behaviour b) engine.Scheduler.StopAll(b);
        foreach (var child in go.transform.children) OnDeactivated(child.gameObject);
    }

    public void RunPendingStarts()
    {
        // Starts queued by other starts run in the same pass, as they would before their first update.
        for (var i = 0; i < pendingStarts.Count; i++)
        {
            var b = pendingStarts[i];
            b.startQueued = false;
            if (b.started || !b.isActiveAndEnabled) continue;
            b.started = true;
            RefreshRunnable(b);
            Guard(b, static x => x.RunStart());
        }
        pendingStarts.Clear();
    }

    private static bool OverridesUpdate(Type type) =>
        type.GetMethod("OnUpdate", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic, Type.EmptyTypes)?.DeclaringType != typeof(Behaviour);

    public void RunUpdates()
    {
        if (joining.Count > InsertLimit || runStale > runCount / 4 + InsertLimit) RebuildRunList();
        else if (joining.Count > 0) InsertJoining();
        // Behaviours that join during this pass wait until next frame; those that leave are skipped at once.
        var list = runList;
        var count = runCount;
        var i = 0;
        while (i < count)
        {
            try
            {
                for (; i < count; i++)
                {
                    var b = list[i];
                    if (b.runnable) b.RunUpdate();
                }
            }
            catch (Exception e)
            {
                Report(list[i], e);
                i++;
            }
        }
    }

    // Each joining behaviour put in its place by creation order, the list shifted up behind it.
    private void InsertJoining()
    {
        if (joining.Count > 1) joining.Sort(ByOrder);
        foreach (var b in joining)
        {
            if (!b.runnable)
            {
                b.listed = false;
                continue;
            }
            if (runList.Length == runCount) Array.Resize(ref runList, runCount * 2);
            int lo = 0, hi = runCount;
            while (lo < hi)
            {
                var mid = (lo + hi) >>> 1;
                if (runList[mid].order < b.order) lo = mid + 1;
                else hi = mid;
            }
            Array.Copy(runList, lo, runList, lo + 1, runCount - lo);
            runList[lo] = b;
            runCount++;
        }
        joining.Clear();
    }

    // The runnable ones kept in place, the joining ones merged in by creation order.
    private void RebuildRunList()
    {
        if (joining.Count > 1) joining.Sort(ByOrder);
        var needed = runCount + joining.Count;
        if (runSpare.Length < needed) runSpare = new Behaviour[Math.Max(needed, runSpare.Length * 2)];
        var to = runSpare;
        int n = 0, j = 0;
        for (var i = 0; i < runCount; i++)
        {
            var b = runList[i];
            while (j < joining.Count && joining[j].order < b.order) Join(joining[j++]);
            if (b.runnable) to[n++] = b;
            else b.listed = false;
        }
        while (j < joining.Count) Join(joining[j++]);
        Array.Clear(runList, 0, runCount);
        runSpare = runList;
        runList = to;
        runCount = n;
        joining.Clear();
        runStale = 0;

        void Join(Behaviour b)
        {
            if (b.runnable) to[n++] = b;
            else b.listed = false;
        }
    }

    public void AdvanceAnimators(float dt)
    {
        var live = animators.Live;
        for (var i = 0; i < live.Count; i++)
        {
            var a = live[i];
            if (!a.destroyed && a.gameObject.activeInHierarchy) a.Advance(dt);
        }
    }

    public void Guard(Behaviour b, Action action)
    {
        try { action(); }
        catch (Exception e) { Report(b, e); }
    }

    /// As Guard, for a hook that takes the behaviour (a static lambda: nothing is made per call).
    private void Guard(Behaviour b, Action<Behaviour> hook)
    {
        try { hook(b); }
        catch (Exception e) { Report(b, e); }
    }

    internal void Report(Component c, Exception e)
    {
        if (e is System.Reflection.TargetInvocationException { InnerException: { } inner }) e = inner;
        engine.Log.Error($"{c.GetType().Name} on '{c.gameObject.name}': {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
    }

    public void RequestDestroy(GameObject go)
    {
        if (go.destroyed) return;
        destroyQueue.Add(go);
    }

    public void RequestDestroy(Component c)
    {
        if (c.destroyed) return;
        componentDestroyQueue.Add(c);
    }

    public void ApplyDestroys()
    {
        if (destroyQueue.Count == 0 && componentDestroyQueue.Count == 0 && !dirty) return;
        dirty = false;
        while (destroyQueue.Count > 0 || componentDestroyQueue.Count > 0)
        {
            var gos = destroyQueue.ToArray();
            destroyQueue.Clear();
            foreach (var go in gos) DestroyNow(go);
            var cs = componentDestroyQueue.ToArray();
            componentDestroyQueue.Clear();
            foreach (var c in cs) DestroyComponent(c);
        }
        Compact();
    }

    /// Destroys an object and its children at once (scene unload uses this too).
    public void DestroyNow(GameObject go)
    {
        if (go.destroyed) return;
        FindVersion++;
        foreach (var child in go.transform.children.ToArray()) DestroyNow(child.gameObject);
        foreach (var c in go.components.ToArray()) DestroyComponent(c);
        go.destroyed = true;
        go.hierarchyActive = false;
        Unindex(byName, go.name, go);
        Unindex(byTag, go.tag, go);
        dirty = true;
        go.systemState?.Reshaped(go);
        go.transform.parentT?.children.Remove(go.transform);
        go.transform.parentT = null;
    }

    private void DestroyComponent(Component c)
    {
        if (c.destroyed) return;
        if (c is Behaviour b)
        {
            engine.Scheduler.StopAll(b);
            engine.Scheduler.CancelInvoke(b, null);
            if (b.created) Guard(b, static x => x.RunDestroyed());
        }
        c.destroyed = true;
        FindVersion++;
        if (c is Behaviour gone) RefreshRunnable(gone);
        var go = c.gameObject;
        go.components.Remove(c);
        c.Unregister();
        dirty = true;
    }

    private void Compact()
    {
        objects.RemoveAll(static o => o.destroyed);
    }

    public GameObject? FindByName(string name) => FirstActive(byName, byNameSeen, name);

    public GameObject? FindByTag(string tag) => FirstActive(byTag, byTagSeen, tag);

    private static GameObject? FirstActive(Dictionary<string, List<GameObject>> index, Dictionary<string, List<GameObject>> seen, string key)
    {
        if (!seen.TryGetValue(key, out var list))
        {
            if (!index.TryGetValue(key, out list)) return null;
            if (seen.Count >= 1024) seen.Clear();
            seen[key] = list;
        }
        foreach (var o in list)
            if (o.activeInHierarchy) return o;
        return null;
    }

    public GameObject[] FindAllByTag(string tag)
    {
        if (!byTag.TryGetValue(tag, out var all)) return [];
        var list = new List<GameObject>(all.Count);
        foreach (var o in all)
            if (o.activeInHierarchy) list.Add(o);
        return list.ToArray();
    }

    public T? FindFirst<T>(bool includeInactive) where T : class
    {
        foreach (var o in objects)
        {
            if (o.destroyed || (!includeInactive && !o.activeInHierarchy)) continue;
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public T[] FindAll<T>(bool includeInactive) where T : class
    {
        var list = new List<T>();
        foreach (var o in objects)
        {
            if (o.destroyed || (!includeInactive && !o.activeInHierarchy)) continue;
            foreach (var c in o.components)
                if (c is T t && !c.destroyed) list.Add(t);
        }
        return list.ToArray();
    }
}
