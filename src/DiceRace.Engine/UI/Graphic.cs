using DiceRace.Engine.Graphics;

namespace DiceRace.Engine.UI;

/// Something drawn in a UI rectangle.
public abstract class Graphic : Component
{
    // Layout lists the elements with a graphic as the ones that may take taps.
    internal override void Register() => UiElement.Refresh(gameObject);
    internal override void Unregister() => UiElement.Refresh(gameObject);

    public Color color = Color.white;
    /// Whether taps stop here (and do not reach what lies below).
    public bool raycastTarget { get => raycastTargetField; set => UiElement.SetHit(this, ref raycastTargetField, value); }
    public bool enabled { get => enabledField; set => UiElement.SetHit(this, ref enabledField, value); }
    private bool raycastTargetField = true, enabledField = true;

    public RectTransform rectTransform => gameObject.GetRequired<RectTransform>();

    internal abstract void Draw(DrawList list, RectF pixels, float scale, float alpha, UiSystem ui);
}

/// A filled panel, optionally rounded and outlined, or a sprite stretched over the rectangle.
public sealed class Image : Graphic
{
    public Sprite? sprite;
    public float cornerRadius;
    public Color outlineColor = Color.clear;
    public float outlineWidth;
    public bool preserveAspect;

    internal override void Draw(DrawList list, RectF px, float scale, float alpha, UiSystem ui)
    {
        var c = color.WithAlpha(color.a * alpha);
        if (sprite != null)
        {
            var dest = px;
            if (preserveAspect)
            {
                var aspect = sprite.Bitmap.Width / (float)sprite.Bitmap.Height;
                var w = MathF.Min(px.width, px.height * aspect);
                var h = w / aspect;
                dest = new RectF(px.center.X - w / 2, px.center.Y - h / 2, w, h);
            }
            list.Image(sprite.Bitmap, dest, c);
        }
        else if (c.a > 0) list.Rect(px, c, cornerRadius * scale);
        if (outlineWidth > 0 && outlineColor.a > 0)
            list.Rect(px, outlineColor.WithAlpha(outlineColor.a * alpha), cornerRadius * scale, MathF.Max(1, outlineWidth * scale));
    }
}
