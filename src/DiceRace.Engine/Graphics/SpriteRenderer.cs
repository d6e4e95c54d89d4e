using System.Numerics;

namespace DiceRace.Engine.Graphics;

/// Draws a sprite centred on its object's position, scaled by the object's scale.
public sealed class SpriteRenderer : Component
{
    internal override void Register() => gameObject.Engine.Renderer.sprites.Add(this);
    internal override void Unregister() => gameObject.Engine.Renderer.sprites.Remove();

    public Sprite? sprite;
    public Color color = Color.white;
    public int sortingOrder;
    public bool enabled = true;
    public bool flipX;

    /// World box covered by the sprite; empty (zero size at the position) without a sprite.
    public Bounds bounds
    {
        get
        {
            var size = sprite?.Size ?? Vector2.Zero;
            var s = transform.lossyScale;
            return new Bounds(transform.position, new Vector3(MathF.Abs(size.X * s.X), MathF.Abs(size.Y * s.Y), 0));
        }
    }

    public bool isVisible => enabled && sprite != null && gameObject.activeInHierarchy && !destroyed;
}
