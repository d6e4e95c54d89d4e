using System.Numerics;
using DiceRace.Engine.Graphics;

namespace DiceRace.Engine.UI;

/// The root of a UI tree. Its units are those of the reference resolution, scaled to fit the window.
public sealed class Canvas : Component
{
    internal override void Register()
    {
        gameObject.Engine.Ui.registered.Add(this);
        UiElement.Refresh(gameObject);
    }

    internal override void Unregister()
    {
        gameObject.Engine.Ui.registered.Remove();
        UiElement.Refresh(gameObject);
    }

    private Vector2 referenceResolutionField = new(600, 1000);
    private int sortingOrderField;

    public Vector2 referenceResolution { get => referenceResolutionField; set => UiElement.Set(this, ref referenceResolutionField, value); }
    public int sortingOrder { get => sortingOrderField; set => UiElement.Set(this, ref sortingOrderField, value); }

    /// Pixels per canvas unit in the current window.
    public float scale { get; internal set; } = 1f;

    internal readonly record struct Hit(RectF Pixels, GameObject Target);

    // What its last layout pass found; the canvas is laid out again only once something in it changed.
    internal bool dirty = true;
    // Elements that may take taps, in drawing order (whether one does now is read at the tap), and text fields.
    internal List<Hit> hits = new();
    internal List<(TextInput field, RectTransform rect, float scale)> inputs = new();

    protected override void OnCloned()
    {
        dirty = true;
        hits = new();
        inputs = new();
    }

    internal void Fit(Vector2 screen) => scale = ScaleFor(screen, referenceResolution);

    /// Pixels per canvas unit of a canvas with this reference resolution in a window of this size:
    /// the reference box fits inside the window, so nothing designed for it falls off screen.
    public static float ScaleFor(Vector2 screen, Vector2 reference) =>
        MathF.Max(0.1f, MathF.Min(screen.X / reference.X, screen.Y / reference.Y));
}

/// Fades and blocks a UI subtree.
public sealed class CanvasGroup : Component
{
    internal override void Register() => UiElement.Refresh(gameObject);
    internal override void Unregister() => UiElement.Refresh(gameObject);

    public float alpha = 1f;
    public bool interactable { get => interactableField; set => UiElement.SetHit(this, ref interactableField, value); }
    public bool blocksRaycasts { get => blocksRaycastsField; set => UiElement.SetHit(this, ref blocksRaycastsField, value); }
    private bool interactableField = true, blocksRaycastsField = true;
}
