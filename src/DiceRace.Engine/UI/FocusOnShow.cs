namespace DiceRace.Engine.UI;

/// Gives the keyboard to a screen each time it is shown: a form to the field that had it when the
/// form was last hidden (it comes back after an error where the player was), else to its first
/// field; a screen of buttons only to the button that had it. A screen shown with the focus
/// already inside keeps it.
public sealed class FocusOnShow : Behaviour
{
    private int lastFrame = -2;
    private Component? last;

    protected override void OnUpdate()
    {
        var ui = Engine.Ui;
        var frame = Engine.Time.FrameCount;
        // Updates stop while the screen is hidden: a gap means it was just shown.
        if (frame != lastFrame + 1 && !Inside(ui.FocusedControl)) Give(ui);
        lastFrame = frame;
        if (Inside(ui.FocusedControl)) last = ui.FocusedControl;
    }

    private void Give(UiSystem ui)
    {
        if (last is TextInput { destroyed: false, interactable: true } field && field.gameObject.activeInHierarchy) ui.Focus(field);
        else if (gameObject.GetComponentsInChildren<TextInput>(false).FirstOrDefault(f => f.interactable) is { } first) ui.Focus(first);
        else if (last is Button { destroyed: false, interactable: true } button && button.gameObject.activeInHierarchy) ui.Focus(button);
    }

    private bool Inside(Component? c)
    {
        for (var t = c?.transform; t != null; t = t.parent)
            if (t == transform) return true;
        return false;
    }
}
