namespace DiceRace.Engine.UI;

/// The UI pieces of one object, looked up on every element twice a frame and so kept with the object
/// instead of searched for. The UI components keep it current as they register and unregister.
internal sealed class UiElement
{
    public RectTransform? rect;
    public CanvasGroup? group;
    public LayoutGroup? layout;
    public Button? button;
    public TextInput? input;

    public static UiElement? Of(GameObject go) => go.systemState as UiElement;

    public static void Refresh(GameObject go)
    {
        var e = Of(go);
        if (e == null) go.systemState = e = new UiElement();
        e.rect = go.GetComponent<RectTransform>();
        e.group = go.GetComponent<CanvasGroup>();
        e.layout = go.GetComponent<LayoutGroup>();
        e.button = go.GetComponent<Button>();
        e.input = go.GetComponent<TextInput>();
    }
}
