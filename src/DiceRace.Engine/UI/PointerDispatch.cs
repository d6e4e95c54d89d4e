using System.Numerics;
using DiceRace.Engine.Input;

namespace DiceRace.Engine.UI;

/// The pointer over the UI: which button it hovers, presses and clicks, which field a press
/// focuses; a press on no element goes to the world below.
internal sealed class PointerDispatch
{
    private readonly UiSystem ui;
    private Button? pressedButton;
    private Button? hoveredButton;
    // The hover is hit-tested again only when the pointer moved or something the test reads changed.
    private int hoverVersion = -1;
    private Vector2 hoverAt;
    private GameObject? hoverOver;
    private bool hoverInteractable;

    public PointerDispatch(UiSystem ui) => this.ui = ui;

    /// Returns whether the UI took the press.
    public bool Dispatch(InputState input)
    {
        if (input.PointerPressed || input.PointerReleased || input.PointerPosition != hoverAt || ui.hits.Version != hoverVersion)
        {
            hoverAt = input.PointerPosition;
            hoverVersion = ui.hits.Version;
            hoverOver = ui.hits.TopHit(hoverAt, out hoverInteractable);
            var now = hoverOver != null ? UiHitTest.FindUp<Button>(hoverOver) : null;
            if (hoveredButton != null) hoveredButton.hovered = false;
            hoveredButton = now;
            if (now != null) now.hovered = true;
        }
        var over = hoverOver;
        var overInteractable = hoverInteractable;
        var overButton = hoveredButton;

        var consumed = false;
        if (input.PointerPressed)
        {
            if (over != null)
            {
                consumed = true;
                var button = overInteractable ? overButton : null;
                if (button is { interactable: true }) { pressedButton = button; button.pressed = true; }
                var field = UiHitTest.FindUp<TextInput>(over);
                ui.focus.Set(field is { interactable: true } && overInteractable ? field : null);
            }
            else
            {
                ui.focus.Set(null);
                WorldTap.At(ui.engine, input.PointerPosition);
            }
        }
        if (input.PointerReleased && pressedButton != null)
        {
            var b = pressedButton;
            pressedButton = null;
            b.pressed = false;
            if (b == overButton && over != null && overInteractable && b.interactable && b.gameObject.activeInHierarchy)
                ui.Guard(b, b.onClick.Invoke);
        }
        return consumed;
    }
}
