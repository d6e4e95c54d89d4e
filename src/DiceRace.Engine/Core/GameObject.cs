namespace DiceRace.Engine;

/// What a system keeps on an object, told when the object is activated or deactivated, moves in
/// the hierarchy or is destroyed (the UI lays the element's canvas out again then).
internal interface ISystemState
{
    void Reshaped(GameObject go);
}

/// A scene object: name, tag, active flag, transform and components.
public sealed class GameObject
{
    private string nameField;
    private string tagField = "Untagged";

    /// Finds by name and tag look objects up in an index, so renaming and retagging keep it current.
    public string name
    {
        get => nameField;
        set
        {
            value ??= "";
            if (nameField == value) return;
            var old = nameField;
            nameField = value;
            Engine.World.Renamed(this, old);
        }
    }

    public string tag
    {
        get => tagField;
        set
        {
            value ??= "Untagged";
            if (tagField == value) return;
            var old = tagField;
            tagField = value;
            Engine.World.Retagged(this, old);
        }
    }
    public Transform transform { get; }
    public GameEngine Engine { get; }
    internal readonly List<Component> components = new();
    internal bool selfActive = true;
    internal bool destroyed;
    internal bool persistent;
    internal readonly long id;
    // What a system outside the core keeps per object (the UI its element's pieces); opaque here.
    internal ISystemState? systemState;

    public GameObject(string name = "GameObject") : this(GameEngine.Current, name) { }

    public GameObject(GameEngine engine, string name)
    {
        Engine = engine;
        nameField = name ?? "";
        transform = new Transform(this);
        id = engine.World.Register(this);
    }

    public bool activeSelf => selfActive;
    // Kept up to date on every activation, parenting and destroy: checked for every behaviour every frame.
    internal bool hierarchyActive = true;
    public bool activeInHierarchy => hierarchyActive;

    internal void RefreshHierarchy()
    {
        var parent = transform.parentT;
        var was = hierarchyActive;
        hierarchyActive = !destroyed && selfActive && (parent == null || parent.gameObject.hierarchyActive);
        if (was != hierarchyActive)
        {
            Engine.World.RefreshRunnable(this);
            Engine.World.FoundChanged();
        }
        foreach (var child in transform.children) child.gameObject.RefreshHierarchy();
    }
    public bool IsDestroyed => destroyed;

    public void SetActive(bool value)
    {
        if (selfActive == value || destroyed) return;
        var wasActive = activeInHierarchy;
        selfActive = value;
        systemState?.Reshaped(this);
        RefreshHierarchy();
        var nowActive = activeInHierarchy;
        if (wasActive && !nowActive) Engine.World.OnDeactivated(this);
        else if (!wasActive && nowActive) Engine.World.OnActivated(this);
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        Attach(c);
        return c;
    }

    internal void Attach(Component c)
    {
        c.gameObject = this;
        components.Add(c);
        Engine.World.OnComponentAdded(c);
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.destroyed) return t;
        return null;
    }

    public T GetRequired<T>() where T : class =>
        GetComponent<T>() ?? throw new InvalidOperationException($"'{name}' has no {typeof(T).Name}");

    public T[] GetComponents<T>() where T : class
    {
        var n = 0;
        foreach (var c in components)
            if (c is T && !c.destroyed) n++;
        if (n == 0) return [];
        var found = new T[n];
        n = 0;
        foreach (var c in components)
            if (c is T t && !c.destroyed) found[n++] = t;
        return found;
    }

    /// The same into a list of the caller's (emptied first), for code that asks often.
    public void GetComponents<T>(List<T> results) where T : class
    {
        results.Clear();
        foreach (var c in components)
            if (c is T t && !c.destroyed) results.Add(t);
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (includeInactive || activeInHierarchy)
        {
            var own = GetComponent<T>();
            if (own != null) return own;
        }
        foreach (var child in transform.children)
        {
            var found = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(this, list, includeInactive);
        return list.ToArray();

        static void Collect(GameObject go, List<T> list, bool includeInactive)
        {
            if (!includeInactive && !go.activeInHierarchy) return;
            foreach (var c in go.components)
                if (c is T t && !c.destroyed) list.Add(t);
            foreach (var child in go.transform.children) Collect(child.gameObject, list, includeInactive);
        }
    }

    public bool CompareTag(string t) => tag == t;

    /// Calls a method by name on every behaviour of this object (animation events use this).
    public void SendMessage(string method, int argument)
    {
        foreach (var c in components.ToArray())
        {
            if (c is not Behaviour b || c.destroyed) continue;
            var m = Engine.Methods.IntArg(b.GetType(), method);
            if (m != null) Engine.World.Guard(b, () => m.Invoke(b, [argument]));
        }
    }

    public override string ToString() => name;

    // Finds, as the game calls them: they search the engine running the current frame.
    public static GameObject? Find(string name) => GameEngine.Current.World.FindByName(name);
    /// Changes whenever a find could answer differently; what a find returned may be kept while it stays.
    public static int FindVersionOf(GameEngine engine) => engine.World.FindVersion;
    public static GameObject? FindWithTag(string tag) => GameEngine.Current.World.FindByTag(tag);
    public static GameObject[] FindGameObjectsWithTag(string tag) => GameEngine.Current.World.FindAllByTag(tag);
    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class => GameEngine.Current.World.FindFirst<T>(includeInactive);
    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class => GameEngine.Current.World.FindAll<T>(includeInactive);

    public static void Destroy(GameObject? go) { if (go != null) go.Engine.World.RequestDestroy(go); }
    public static void Destroy(Component? c) { if (c != null) c.gameObject.Engine.World.RequestDestroy(c); }
    public static void DontDestroyOnLoad(GameObject go) { go.transform.root.gameObject.persistent = true; }

    public static GameObject Instantiate(GameObject template, Transform? parent = null) => Cloner.Clone(template, parent);
}
