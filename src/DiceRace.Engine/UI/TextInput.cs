namespace DiceRace.Engine.UI;

/// A one-line text field: tap to focus, type, backspace, paste; optionally masked.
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
    /// Raised on every edit, with the new text.
    public UiEvent<string> onValueChanged = new();
    /// Raised when the field loses focus or Enter is pressed.
    public UiEvent<string> onEndEdit = new();
    /// Raised when Enter is pressed in the field, before it loses focus: a form's submit.
    public UiEvent<string> onSubmit = new();

    public int caret { get; internal set; }
    public bool isFocused => gameObject.Engine.Ui.Focused == this;

    public string text
    {
        get => value;
        set
        {
            var v = Limit(value ?? "");
            if (v == this.value) return;
            this.value = v;
            caret = v.Length;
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

    internal void Insert(string s)
    {
        s = s.Replace("\r", "").Replace("\n", "").Replace("\t", "");
        if (s.Length == 0) return;
        var room = characterLimit > 0 ? characterLimit - value.Length : s.Length;
        if (room <= 0) return;
        if (s.Length > room) s = s[..room];
        value = value.Insert(caret, s);
        caret += s.Length;
        onValueChanged.Invoke(value);
    }

    internal void Backspace()
    {
        if (caret == 0) return;
        value = value.Remove(caret - 1, 1);
        caret--;
        onValueChanged.Invoke(value);
    }

    internal void DeleteForward()
    {
        if (caret >= value.Length) return;
        value = value.Remove(caret, 1);
        onValueChanged.Invoke(value);
    }

    internal void MoveCaret(int to) => caret = Math.Clamp(to, 0, value.Length);

    public void ActivateInputField() => gameObject.Engine.Ui.Focus(this);

    protected override void OnCloned()
    {
        onValueChanged = onValueChanged.Copy();
        onEndEdit = onEndEdit.Copy();
        onSubmit = onSubmit.Copy();
    }
}
