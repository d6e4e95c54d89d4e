namespace DiceRace.Engine;

/// The components of one kind that a system runs, in the order they registered. Removal only marks
/// the list; destroyed entries drop out the next time it is read, so a scene unload stays linear.
internal sealed class ComponentList<T> where T : Component
{
    private readonly List<T> items = new();
    private bool stale;

    public void Add(T item) => items.Add(item);

    public void Remove() => stale = true;

    public List<T> Live
    {
        get
        {
            if (stale)
            {
                items.RemoveAll(static x => x.destroyed);
                stale = false;
            }
            return items;
        }
    }
}
