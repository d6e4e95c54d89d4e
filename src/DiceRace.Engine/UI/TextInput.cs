using DiceRace.Engine.Graphics;
using DiceRace.Engine.Input;

namespace DiceRace.Engine.UI;

/// A one-line text field: tap to focus, type, backspace, paste, select all; optionally masked.
/// The field owns its editing: the UI hands it the frame's keys while it has the keyboard.
public sealed class TextInput : Component
{
    internal override void Register() => UiElement.Refresh(gameObject);
    internal override void Unregister() => UiElement.Refresh(gameObject);

    private string value = "";
    public string placeholder = "";
    public bool password;
    public int characterLimit = 128;
    public TextLabel? textComponent;
    public TextLabel? placeholderComponent;
    public bool interactable = true;
    /// The outline drawn round the field while it has the keyboard, so a keyboard user sees where they are.
    public Color focusRingColor = new(0.45f, 0.72f, 1f, 0.95f);
    public float focusRingWidth = 3;
    public Color selectionColor = new(0.35f, 0.6f, 1f, 0.45f);
    /// Raised on every edit, with the new text.
    public UiEvent<string> onValueChanged = new();
    /// Raised when the field loses focus or Enter is pressed.
    public UiEvent<string> onEndEdit = new();
    /// Raised when Enter is pressed in the field, once it has given the keyboard up (so a form may
    /// pass it to its next field): a form's submit.
    public UiEvent<string> onSubmit = new();

    public int caret { get; internal set; }
    /// Where the selection starts; the caret is its other end. Equal to the caret when nothing is selected.
    private int anchor;
    public int selectionStart => Math.Min(anchor, caret);
    public int selectionEnd => Math.Max(anchor, caret);
    public bool hasSelection => anchor != caret;
    /// The first character the field shows; a text wider than the field scrolls with the caret.
    internal int shownFrom;
    /// When the caret last moved or the field got the keyboard: the blink starts over, so the caret is seen.
    internal double caretSince;
    // What the last sync of the shown text read and wrote; an unfocused field with all of it
    // unchanged shows the same text, so its sync is skipped.
    internal (string text, bool password, int caret, int shownFrom, RectF rect, float scale, float fontSize, bool bold, int textVersion, string? shown) synced;
    public bool isFocused => gameObject.Engine.Ui.Focused == this;

    public string text
    {
        get => value;
        set
        {
            var v = Limit(value ?? "");
            if (v == this.value) return;
            this.value = v;
            anchor = caret = v.Length;
            onValueChanged.Invoke(v);
        }
    }

    /// What the field shows: the text, or a dot per character when masked.
    public string DisplayText => password ? new string('•', value.Length) : value;

    private string Limit(string v)
    {
        v = v.Replace("\r", "").Replace("\n", "");
        return characterLimit > 0 ? TextElements.Cut(v, characterLimit) : v;
    }

    /// This frame's keys, while the field has the keyboard. Enter submits the field and gives the
    /// keyboard up; a key used here is taken from the input.
    internal void Edit(InputState input)
    {
        if (input.GetKey(Key.Control) && input.GetKeyDown(Key.A)) SelectAll();
        if (input.Typed.Length > 0) Insert(input.Typed);
        if (input.Pasted != null) Insert(input.Pasted);
        if (input.GetKeyDown(Key.Backspace)) Backspace();
        if (input.GetKeyDown(Key.Delete)) DeleteForward();
        // With a selection the arrows go to its ends, as in any text field.
        if (input.GetKeyDown(Key.Left)) MoveCaret(hasSelection ? selectionStart : TextElements.Before(value, caret));
        if (input.GetKeyDown(Key.Right)) MoveCaret(hasSelection ? selectionEnd : TextElements.After(value, caret));
        if (input.GetKeyDown(Key.Home)) MoveCaret(0);
        if (input.GetKeyDown(Key.End)) MoveCaret(value.Length);
        if (input.Typed.Length > 0 || input.AnyKeyPressed) caretSince = gameObject.Engine.Time.RealTime;
        if (input.GetKeyDown(Key.Enter))
        {
            input.Consume(Key.Enter);
            gameObject.Engine.Ui.focus.Set(null);
            onSubmit.Invoke(value);
        }
    }

    /// Typing replaces what is selected; what does not fit under the limit is dropped in whole letters.
    internal void Insert(string s)
    {
        s = s.Replace("\r", "").Replace("\n", "").Replace("\t", "");
        if (s.Length == 0) return;
        var kept = value.Length - (selectionEnd - selectionStart);
        if (characterLimit > 0) s = TextElements.Cut(s, characterLimit - kept);
        if (s.Length == 0) return;
        Replace(selectionStart, selectionEnd, s);
    }

    internal void Backspace()
    {
        if (hasSelection) Replace(selectionStart, selectionEnd, "");
        else if (caret > 0) Replace(TextElements.Before(value, caret), caret, "");
    }

    internal void DeleteForward()
    {
        if (hasSelection) Replace(selectionStart, selectionEnd, "");
        else if (caret < value.Length) Replace(caret, TextElements.After(value, caret), "");
    }

    /// Puts <paramref name="s"/> in place of [from, to) and the caret after it.
    private void Replace(int from, int to, string s)
    {
        value = value.Remove(from, to - from).Insert(from, s);
        anchor = caret = from + s.Length;
        onValueChanged.Invoke(value);
    }

    /// Moving the caret drops the selection.
    internal void MoveCaret(int to) => anchor = caret = Math.Clamp(to, 0, value.Length);

    public void SelectAll()
    {
        anchor = 0;
        caret = value.Length;
    }

    protected override void OnCloned()
    {
        onValueChanged = onValueChanged.Copy();
        onEndEdit = onEndEdit.Copy();
        onSubmit = onSubmit.Copy();
    }
}
