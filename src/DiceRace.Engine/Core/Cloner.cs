/*
 * Clones a template in two passes over one map from each original to its copy. CopyTree builds the
 * whole tree and fills the map with game objects, transforms and components; Remap then rewrites
 * component fields that hold a mapped original. Remapping waits for the full tree because a field
 * may point to something copied later. The world defers creates meanwhile, and the finally block
 * ends that even when copying throws.
 */
using System.Reflection;

namespace DiceRace.Engine;

/// Copies an object with its children and components. References that pointed inside the template
/// point inside the copy; references to anything else stay as they were.
internal static class Cloner
{
    public static GameObject Clone(GameObject template, Transform? parent)
    {
        var engine = template.Engine;
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        engine.World.BeginDeferCreates();
        try
        {
            var copy = CopyTree(engine, template, map);
            copy.RefreshHierarchy();
            foreach (var (from, to) in map)
                if (from is Component && to is Component c) Remap(c, map);
            if (parent != null) copy.transform.SetParent(parent, false);
            // Comes last, so a component is notified with its fields remapped and its parent set.
            foreach (var to in map.Values)
                if (to is Component c) c.NotifyCloned();
            return copy;
        }
        finally
        {
            engine.World.EndDeferCreates();
        }
    }

    private static GameObject CopyTree(GameEngine engine, GameObject source, Dictionary<object, object> map)
    {
        var go = new GameObject(engine, source.name) { tag = source.tag };
        go.selfActive = source.selfActive;
        map[source] = go;
        map[source.transform] = go.transform;
        go.transform.localPosition = source.transform.localPosition;
        go.transform.localScale = source.transform.localScale;
        go.transform.localRotation = source.transform.localRotation;
        foreach (var c in source.components)
        {
            var copy = c.ShallowCopy();
            copy.destroyed = false;
            // The shallow copy brings the template's lifecycle flags and routine list along, so
            // they are cleared before the copy is attached.
            if (copy is Behaviour b) b.ResetLifecycle();
            map[c] = copy;
            go.Attach(copy);
        }
        foreach (var child in source.transform.children)
        {
            var childCopy = CopyTree(engine, child.gameObject, map);
            // Parent and child are linked directly here; Clone refreshes the hierarchy once from
            // the root when the tree is complete.
            childCopy.transform.parentT = go.transform;
            go.transform.children.Add(childCopy.transform);
        }
        return go;
    }

    private static void Remap(Component target, Dictionary<object, object> map)
    {
        // Reflection does not return a base class's private fields, so each level is visited in
        // turn, up to but not including Component.
        for (var t = target.GetType(); t != null && t != typeof(Component); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.FieldType.IsValueType || f.FieldType == typeof(string)) continue;
                var value = f.GetValue(target);
                // Only the field's own value is looked up; elements inside a list or array are not
                // searched.
                if (value != null && map.TryGetValue(value, out var mapped)) f.SetValue(target, mapped);
            }
        }
    }
}
