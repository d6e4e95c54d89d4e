namespace DiceRace.Engine.UI;

/// The UI pieces of one object, looked up on every element twice a frame and so kept with the object
/// instead of searched for. The UI components keep it current as they register and unregister.
internal sealed class UiElement : ISystemState
{
    public RectTransform? rect;
    public CanvasGroup? group;
    public LayoutGroup? layout;
    public Button? button;
    public TextInput? input;

    public static UiElement? Of(GameObject go) => go.systemState as UiElement;

    public void Reshaped(GameObject go) => go.Engine.Ui.Invalidate(go);

    /// Sets a field that layout reads; a real change has the element's canvas laid out again.
    public static void Set<T>(Component owner, ref T field, T value) where T : IEquatable<T>
    {
        if (field.Equals(value)) return;
        field = value;
        if (owner.gameObject is { } go) go.Engine.Ui.Invalidate(go);
    }

    /// Sets a field the pointer's hit test reads (not layout): the hover is found again next frame.
    public static void SetHit(Component owner, ref bool field, bool value)
    {
        if (field == value) return;
        field = value;
        if (owner.gameObject is { } go) go.Engine.Ui.HitsChanged();
    }

    public static void Refresh(GameObject go)
    {
        var e = Of(go);
        if (e == null) go.systemState = e = new UiElement();
        e.rect = go.GetComponent<RectTransform>();
        e.group = go.GetComponent<CanvasGroup>();
        e.layout = go.GetComponent<LayoutGroup>();
        e.button = go.GetComponent<Button>();
        e.input = go.GetComponent<TextInput>();
        go.Engine.Ui.Invalidate(go);
    }
}
