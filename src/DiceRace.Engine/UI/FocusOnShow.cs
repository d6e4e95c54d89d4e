namespace DiceRace.Engine.UI;

/// Gives the keyboard to a screen each time it is shown: a form to the field that had it when the
/// form was last hidden (it comes back after an error where the player was), else to its first
/// field; a screen of buttons only to the button that had it. A screen shown with the focus
/// already inside keeps it, and one shown under a dialog waits until the dialog is gone.
public sealed class FocusOnShow : Behaviour
{
    private int lastFrame = -2;
    private bool waiting;
    private Component? last;

    protected override void OnUpdate()
    {
        var ui = Engine.Ui;
        var frame = Engine.Time.FrameCount;
        // Updates stop while the screen is hidden: a gap means it was just shown.
        if (frame != lastFrame + 1) waiting = true;
        lastFrame = frame;
        if (Inside(ui.FocusedControl)) waiting = false;
        // The target must be where a tap would reach it; a fresh screen is reachable after its first layout.
        else if (waiting && Target() is { } target && ui.IsReachable(target))
        {
            waiting = false;
            if (target is TextInput field) ui.Focus(field);
            else ui.Focus((Button)target);
        }
        if (Inside(ui.FocusedControl)) last = ui.FocusedControl;
    }

    private Component? Target()
    {
        if (last is TextInput { destroyed: false, interactable: true } field && field.gameObject.activeInHierarchy) return field;
        if (gameObject.GetComponentsInChildren<TextInput>(false).FirstOrDefault(f => f.interactable) is { } first) return first;
        return last is Button { destroyed: false, interactable: true } button && button.gameObject.activeInHierarchy ? button : null;
    }

    private bool Inside(Component? c)
    {
        for (var t = c?.transform; t != null; t = t.parent)
            if (t == transform) return true;
        return false;
    }
}
