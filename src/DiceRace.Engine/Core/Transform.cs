/*
 * Holds each object's offset, scale and z rotation relative to its parent, plus the parent and
 * child links of the scene tree. World values are not stored: every read climbs the parent chain,
 * so a moved parent shows in its descendants at once. Relinking goes through SetParent, which
 * keeps both ends of the link in step and passes activity changes on to the World.
 */
using System.Numerics;

namespace DiceRace.Engine;

/// Placement of an object and its place in the hierarchy. Rotation is about the screen's z axis only.
public sealed class Transform
{
    public GameObject gameObject { get; }
    internal Transform? parentT;
    internal readonly List<Transform> children = new();

    public Vector3 localPosition;
    public Vector3 localScale = Vector3.One;
    /// Degrees about z, counter-clockwise.
    public float localRotation;

    internal Transform(GameObject go) => gameObject = go;

    public Transform? parent
    {
        get => parentT;
        set => SetParent(value, true);
    }

    public Transform root => parentT == null ? this : parentT.root;
    public int childCount => children.Count;
    public Transform GetChild(int index) => children[index];
    public IReadOnlyList<Transform> Children => children;

    public Vector3 position
    {
        get => parentT == null ? localPosition : parentT.TransformPoint(localPosition);
        set => localPosition = parentT == null ? value : parentT.InverseTransformPoint(value);
    }

    public Vector3 lossyScale => parentT == null ? localScale : parentT.lossyScale * localScale;

    public float rotation => parentT == null ? localRotation : parentT.rotation + localRotation;

    /// <summary>
    /// Scales, rotates, then translates, and hands the result to the parent. With scale 2, rotation
    /// 90 and localPosition (5,0,0), local (1,0,0) becomes (2,0,0), then (0,2,0), then (5,2,0).
    /// </summary>
    public Vector3 TransformPoint(Vector3 local)
    {
        var s = local * localScale;
        var r = Rotate(new Vector2(s.X, s.Y), localRotation);
        var p = new Vector3(r.X, r.Y, s.Z) + localPosition;
        return parentT == null ? p : parentT.TransformPoint(p);
    }

    /// <summary>
    /// Undoes TransformPoint in reverse, outermost ancestor first.
    /// </summary>
    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var p = parentT == null ? world : parentT.InverseTransformPoint(world);
        p -= localPosition;
        var r = Rotate(new Vector2(p.X, p.Y), -localRotation);
        // An axis with zero scale cannot be inverted, so it gives 0 instead of infinity or NaN.
        return new Vector3(
            localScale.X == 0 ? 0 : r.X / localScale.X,
            localScale.Y == 0 ? 0 : r.Y / localScale.Y,
            localScale.Z == 0 ? 0 : p.Z / localScale.Z);
    }

    private static Vector2 Rotate(Vector2 v, float degrees)
    {
        if (degrees == 0) return v;
        var a = degrees * MathF.PI / 180f;
        var (sin, cos) = MathF.SinCos(a);
        return new Vector2(v.X * cos - v.Y * sin, v.X * sin + v.Y * cos);
    }

    /// <summary>
    /// A null parent makes this a root; otherwise it becomes the last child. Only localPosition is
    /// adjusted to hold the world position; localRotation and localScale stay as they were.
    /// </summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parentT) return;
        for (var p = newParent; p != null; p = p.parentT)
            if (p == this) throw new InvalidOperationException("An object cannot be its own ancestor.");
        var wasActive = gameObject.activeInHierarchy;
        // Must be read before relinking, while the old parent chain still applies.
        var world = position;
        // Told where it leaves and where it arrives.
        gameObject.systemState?.Reshaped(gameObject);
        parentT?.children.Remove(this);
        parentT = newParent;
        newParent?.children.Add(this);
        gameObject.systemState?.Reshaped(gameObject);
        if (worldPositionStays) position = world;
        // Recomputes the cached active flags of the whole subtree, which the comparison below
        // relies on.
        gameObject.RefreshHierarchy();
        var nowActive = gameObject.activeInHierarchy;
        if (wasActive && !nowActive) gameObject.Engine.World.OnDeactivated(gameObject);
        else if (!wasActive && nowActive) gameObject.Engine.World.OnActivated(gameObject);
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    private void SetSiblingIndex(int index)
    {
        if (parentT == null) return;
        var list = parentT.children;
        list.Remove(this);
        // Clamped after the removal, so list.Count here means last place.
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        gameObject.systemState?.Reshaped(gameObject);
    }

    /// <summary>
    /// Searches direct children only, inactive ones included; the first match in sibling order
    /// wins.
    /// </summary>
    public Transform? Find(string childName)
    {
        foreach (var c in children)
            if (c.gameObject.name == childName) return c;
        return null;
    }

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
}
