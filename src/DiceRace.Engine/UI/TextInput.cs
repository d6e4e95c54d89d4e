using DiceRace.Engine.Graphics;

namespace DiceRace.Engine.UI;

/// A one-line text field: tap to focus, type, backspace, paste, select all; optionally masked.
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
    /// Raised when Enter is pressed in the field, before it loses focus: a form's submit.
    public UiEvent<string> onSubmit = new();

    public int caret { get; internal set; }
    /// Where the selection starts; the caret is its other end. Equal to the caret when nothing is selected.
    private int anchor;
    public int selectionStart => Math.Min(anchor, caret);
    public int selectionEnd => Math.Max(anchor, caret);
    public bool hasSelection => anchor != caret;
    /// The first character the field shows; a text wider than the field scrolls with the caret.
    internal int shownFrom;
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
        return characterLimit > 0 && v.Length > characterLimit ? v[..characterLimit] : v;
    }

    /// Typing replaces what is selected.
    internal void Insert(string s)
    {
        s = s.Replace("\r", "").Replace("\n", "").Replace("\t", "");
        if (s.Length == 0) return;
        var kept = value.Length - (selectionEnd - selectionStart);
        var room = characterLimit > 0 ? characterLimit - kept : s.Length;
        if (room <= 0) return;
        if (s.Length > room) s = s[..room];
        var at = selectionStart;
        value = value.Remove(at, selectionEnd - at).Insert(at, s);
        anchor = caret = at + s.Length;
        onValueChanged.Invoke(value);
    }

    internal void Backspace()
    {
        if (hasSelection) { DeleteSelection(); return; }
        if (caret == 0) return;
        value = value.Remove(caret - 1, 1);
        anchor = --caret;
        onValueChanged.Invoke(value);
    }

    internal void DeleteForward()
    {
        if (hasSelection) { DeleteSelection(); return; }
        if (caret >= value.Length) return;
        value = value.Remove(caret, 1);
        onValueChanged.Invoke(value);
    }

    private void DeleteSelection()
    {
        var at = selectionStart;
        value = value.Remove(at, selectionEnd - at);
        anchor = caret = at;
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
