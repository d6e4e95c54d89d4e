using DiceRace.Engine.Graphics;

namespace DiceRace.Engine.UI;

/// A clickable control. A click is a press and a release over the button while it is interactable.
public sealed class Button : Component
{
    internal override void Register() => UiElement.Refresh(gameObject);
    internal override void Unregister() => UiElement.Refresh(gameObject);

    public bool interactable = true;
    public Image? targetGraphic;
    public Color normalColor = Color.white;
    public Color highlightedColor = new(0.92f, 0.92f, 0.92f);
    public Color pressedColor = new(0.75f, 0.75f, 0.75f);
    public Color disabledColor = new(0.55f, 0.55f, 0.55f, 0.6f);
    public UiEvent onClick = new();
    /// The outline drawn round the button while it has the keyboard.
    public Color focusRingColor = new(0.45f, 0.72f, 1f, 1f);
    public float focusRingWidth = 4;

    /// The pointer is over the button, interactable or not (tooltips read this).
    public bool hovered { get; internal set; }
    internal bool pressed;

    /// The tint the target graphic gets for the button's current look.
    public Color CurrentTint =>
        !interactable ? disabledColor : pressed ? pressedColor : hovered ? highlightedColor : normalColor;

    /// Clicks the button as the player would; a button that is not interactable ignores it.
    public void Click()
    {
        if (!interactable || !gameObject.activeInHierarchy) return;
        onClick.Invoke();
    }

    protected override void OnCloned() => onClick = onClick.Copy();
}
