using System.Numerics;
using DiceRace.Engine.Graphics;

namespace DiceRace.Engine.UI;

/// Placement of a UI element inside its parent's rectangle. Canvas units, origin top-left, y down.
/// Anchors are fractions of the parent; equal anchors fix the size, apart anchors stretch it.
public sealed class RectTransform : Component
{
    internal override void Register() => UiElement.Refresh(gameObject);
    internal override void Unregister() => UiElement.Refresh(gameObject);

    private Vector2 anchorMinField = new(0.5f, 0.5f), anchorMaxField = new(0.5f, 0.5f), pivotField = new(0.5f, 0.5f);
    private Vector2 anchoredPositionField, sizeDeltaField = new(100, 100);

    // Setters tell the UI that the next layout pass has work to do.
    public Vector2 anchorMin { get => anchorMinField; set => UiElement.Set(this, ref anchorMinField, value); }
    public Vector2 anchorMax { get => anchorMaxField; set => UiElement.Set(this, ref anchorMaxField, value); }
    public Vector2 pivot { get => pivotField; set => UiElement.Set(this, ref pivotField, value); }
    public Vector2 anchoredPosition { get => anchoredPositionField; set => UiElement.Set(this, ref anchoredPositionField, value); }
    public Vector2 sizeDelta { get => sizeDeltaField; set => UiElement.Set(this, ref sizeDeltaField, value); }

    /// Where the element was laid out last, in canvas units.
    public RectF rect { get; internal set; }
    /// Set by a layout group that placed this element; it wins over the anchors.
    internal bool placedByLayout;

    internal RectF Compute(RectF parent)
    {
        var w = parent.width * (anchorMax.X - anchorMin.X) + sizeDelta.X;
        var h = parent.height * (anchorMax.Y - anchorMin.Y) + sizeDelta.Y;
        var ax = parent.x + parent.width * (anchorMin.X + (anchorMax.X - anchorMin.X) * pivot.X);
        var ay = parent.y + parent.height * (anchorMin.Y + (anchorMax.Y - anchorMin.Y) * pivot.Y);
        return new RectF(ax + anchoredPosition.X - pivot.X * w, ay + anchoredPosition.Y - pivot.Y * h, w, h);
    }

    /// Fills the parent, less the given margins.
    public RectTransform Stretch(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        pivot = new Vector2(0.5f, 0.5f);
        sizeDelta = new Vector2(-(left + right), -(top + bottom));
        anchoredPosition = new Vector2((left - right) / 2, (top - bottom) / 2);
        return this;
    }

    /// A fixed-size element whose pivot sits at the anchor point (fractions of the parent) plus an offset.
    public RectTransform Place(Vector2 anchor, Vector2 size, Vector2 offset = default, Vector2? pivotAt = null)
    {
        anchorMin = anchorMax = anchor;
        pivot = pivotAt ?? anchor;
        sizeDelta = size;
        anchoredPosition = offset;
        return this;
    }

    public float Width => rect.width;
    public float Height => rect.height;
}
