namespace DiceRace.Engine;

/// Anything attached to a scene object.
public abstract class Component
{
    public GameObject gameObject { get; internal set; } = null!;
    public Transform transform => gameObject.transform;
    public string name => gameObject.name;
    public string tag => gameObject.tag;
    internal bool destroyed;
    internal long order;

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public bool CompareTag(string t) => gameObject.tag == t;

    /// After a clone copied every field, a component deep-copies the collections it owns here.
    protected virtual void OnCloned() { }

    internal void NotifyCloned() => OnCloned();

    /// Joins the systems that run this kind of component (drawing, layout, animation). The core calls
    /// it when the component is added and knows nothing of those systems.
    internal virtual void Register() { }

    /// Leaves them again; called after the component was removed from its object.
    internal virtual void Unregister() { }

    internal Component ShallowCopy() => (Component)MemberwiseClone();
}

