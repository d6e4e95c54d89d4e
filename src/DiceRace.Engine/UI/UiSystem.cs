using System.Numerics;
using DiceRace.Engine.Graphics;
using DiceRace.Engine.Input;
using DiceRace.Engine.Platform;

namespace DiceRace.Engine.UI;

/// The UI of one engine: its canvases, and the parts that lay them out, hit-test and dispatch the
/// pointer, keep the keyboard focus, and draw them.
public sealed class UiSystem
{
    internal readonly GameEngine engine;
    internal readonly ComponentList<Canvas> registered = new();
    internal readonly UiLayout layout;
    internal readonly UiHitTest hits;
    internal readonly KeyboardFocus focus;
    private readonly PointerDispatch pointer;
    private readonly UiDrawing drawing;

    internal UiSystem(GameEngine engine)
    {
        this.engine = engine;
        layout = new UiLayout(this);
        hits = new UiHitTest(this);
        focus = new KeyboardFocus(this);
        pointer = new PointerDispatch(this);
        drawing = new UiDrawing(this);
    }

    internal IPlatform Platform => engine.Platform;
    internal double Now => engine.Time.RealTime;
    /// The control that has the keyboard: a text field or a button (Tab and Shift+Tab move it).
    public Component? FocusedControl => focus.Control;
    /// The text field that has the keyboard, if the focus is on one.
    public TextInput? Focused => FocusedControl as TextInput;

    public void Focus(TextInput? input) => focus.Set(input);

    /// Gives the keyboard to a button: Enter or Space then clicks it.
    public void Focus(Button? button) => focus.Set(button);

    /// Every control the player could tap now, in drawing order: a field or interactable button,
    /// shown, whose centre no other element covers and no group makes inert.
    public List<Component> Reachable() => hits.Reachable();

    /// The control is shown, interactable and not covered at its centre: a tap there would reach it.
    public bool IsReachable(Component control) => hits.Reaches(control);

    /// Pixels per canvas unit for the canvas an element belongs to.
    public float ScaleOf(Component c)
    {
        for (var t = c.transform; t != null; t = t.parent)
            if (t.gameObject.GetComponent<Canvas>() is { } canvas) return canvas.scale;
        return 1f;
    }

    /// Where an element is on screen, in window pixels.
    public RectF ScreenRect(RectTransform rt) => rt.rect.Scaled(ScaleOf(rt));

    /// Something layout reads has changed on this object: the next pass lays its canvas out again.
    internal void Invalidate(GameObject go) => layout.Invalidate(go);

    /// Something the hit test reads changed (a graphic's or group's flags, a layout pass).
    internal void HitsChanged() => hits.Changed();

    internal void Layout(Vector2 screen) => layout.Layout(screen);

    internal void RelayoutSubtree(RectTransform rt) => layout.RelayoutSubtree(rt);

    /// The frame's pointer, then its keys; returns whether the UI took the press.
    internal bool DispatchPointer(InputState input)
    {
        var consumed = pointer.Dispatch(input);
        focus.Dispatch(input);
        return consumed;
    }

    internal void Collect(DrawList list) => drawing.Collect(list);

    /// Runs game code reached from the UI; what it throws is logged against the component.
    internal void Guard(Component c, Action a)
    {
        try { a(); }
        catch (Exception e) { engine.World.Report(c, e); }
    }
}
