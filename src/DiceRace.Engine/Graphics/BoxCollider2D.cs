using System.Numerics;

namespace DiceRace.Engine.Graphics;

/// A tappable box; a tap on it calls OnTap on the behaviours of its object.
public sealed class BoxCollider2D : Component
{
    public Vector2 size = Vector2.One;
    public Vector2 offset;
    public bool enabled = true;

    public Bounds bounds
    {
        get
        {
            var s = transform.lossyScale;
            var p = transform.position;
            return new Bounds(new Vector3(p.X + offset.X * s.X, p.Y + offset.Y * s.Y, p.Z),
                new Vector3(MathF.Abs(size.X * s.X), MathF.Abs(size.Y * s.Y), 0));
        }
    }

    public bool isTappable => enabled && !destroyed && gameObject.activeInHierarchy;
}
