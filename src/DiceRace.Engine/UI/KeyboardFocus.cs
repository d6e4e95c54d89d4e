using DiceRace.Engine.Input;

namespace DiceRace.Engine.UI;

/// The control that has the keyboard. A focused field gets the frame's keys to edit itself;
/// Tab and Shift+Tab move the keyboard through the controls the player can reach now; Enter or
/// Space clicks a focused button. Keys used here are taken from the frame's input.
internal sealed class KeyboardFocus
{
    private readonly UiSystem ui;

    public KeyboardFocus(UiSystem ui) => this.ui = ui;

    public Component? Control { get; private set; }

    public void Set(Component? control)
    {
        if (Control == control) return;
        var old = Control as TextInput;
        Control = control;
        if (old != null) ui.Guard(old, () => old.onEndEdit.Invoke(old.text));
        if (control is TextInput input)
        {
            input.MoveCaret(input.text.Length);
            input.caretSince = ui.Now;
        }
    }

    public void Dispatch(InputState input)
    {
        if (Control is TextInput field) Edit(field, input);
        var tab = input.GetKeyDown(Key.Tab);
        var press = Control is Button && (input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Space));
        if (!tab && !press) return;
        ui.Layout(ui.Platform.ScreenSize);
        if (Control != null && !ui.hits.Reaches(Control)) Set(null);
        if (tab)
        {
            input.Consume(Key.Tab);
            Next(input.GetKey(Key.Shift) ? -1 : 1);
        }
        else if (Control is Button button)
        {
            input.Consume(Key.Enter);
            input.Consume(Key.Space);
            ui.Guard(button, button.Click);
        }
    }

    // Apart from Dispatch, whose every call would otherwise allocate this closure's captures.
    private void Edit(TextInput field, InputState input)
    {
        if (!field.gameObject.activeInHierarchy || field.destroyed) Set(null);
        else ui.Guard(field, () => field.Edit(input));
    }

    private void Next(int step)
    {
        var all = ui.hits.Reachable();
        if (all.Count == 0) { Set(null); return; }
        var i = Control != null ? all.IndexOf(Control) : -1;
        var next = i < 0 ? (step > 0 ? 0 : all.Count - 1) : ((i + step) % all.Count + all.Count) % all.Count;
        Set(all[next]);
    }
}
