using System.Numerics;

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

    internal void Fit(Vector2 screen)
    {
        // Fit the reference box inside the window, so nothing designed for it falls off screen.
        scale = MathF.Max(0.1f, MathF.Min(screen.X / referenceResolution.X, screen.Y / referenceResolution.Y));
    }
}

/// Fades and blocks a UI subtree.
public sealed class CanvasGroup : Component
{
    internal override void Register() => UiElement.Refresh(gameObject);
    internal override void Unregister() => UiElement.Refresh(gameObject);

    public float alpha = 1f;
    public bool interactable = true;
    public bool blocksRaycasts = true;
}
