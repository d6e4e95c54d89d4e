using System.Globalization;
using System.Numerics;
using DiceRace.Engine.Graphics;
using DiceRace.Engine.Input;
using DiceRace.Engine.Platform;

namespace DiceRace.Engine.UI;

/// Lays out, draws and dispatches input for every canvas of one engine.
public sealed class UiSystem
{
    private readonly GameEngine engine;
    internal readonly ComponentList<Canvas> registered = new();
    private readonly List<Canvas> canvases = new();
    private Vector2 laidScreen;
    private Button? pressedButton;
    private Button? hoveredButton;
    private double caretBlinkStart;

    internal UiSystem(GameEngine engine) => this.engine = engine;

    internal IPlatform Platform => engine.Platform;
    /// The control that has the keyboard: a text field or a button (Tab and Shift+Tab move it).
    public Component? FocusedControl { get; private set; }
    /// The text field that has the keyboard, if the focus is on one.
    public TextInput? Focused => FocusedControl as TextInput;

    /// Something layout reads has changed on this object: the next pass lays its canvas out again.
    internal void Invalidate(GameObject go)
    {
        var t = go.transform;
        while (t.parentT != null) t = t.parentT;
        if (t.gameObject.GetComponent<Canvas>() is { } canvas) canvas.dirty = true;
    }

    public void Focus(TextInput? input) => FocusOn(input);

    /// Gives the keyboard to a button: Enter or Space then clicks it.
    public void Focus(Button? button) => FocusOn(button);

    private void FocusOn(Component? control)
    {
        if (FocusedControl == control) return;
        var old = Focused;
        FocusedControl = control;
        caretBlinkStart = engine.Time.RealTime;
        if (old != null) Guard(old, () => old.onEndEdit.Invoke(old.text));
        if (control is TextInput input) input.MoveCaret(input.text.Length);
    }

    /// Pixels per canvas unit for the canvas an element belongs to.
    public float ScaleOf(Component c)
    {
        for (var t = c.transform; t != null; t = t.parent)
            if (t.gameObject.GetComponent<Canvas>() is { } canvas) return canvas.scale;
        return 1f;
    }

    /// Where an element is on screen, in window pixels.
    public RectF ScreenRect(RectTransform rt) => rt.rect.Scaled(ScaleOf(rt));

    private void GatherCanvases()
    {
        canvases.Clear();
        foreach (var c in registered.Live)
        {
            var go = c.gameObject;
            if (!c.destroyed && !go.destroyed && go.transform.parent == null && go.activeSelf) canvases.Add(c);
        }
        canvases.Sort(static (a, b) => a.sortingOrder.CompareTo(b.sortingOrder));
    }

    /// Lays out the canvases in which something changed since their last pass; the others keep
    /// their rects, and their text fields still follow the caret and typing.
    internal void Layout(Vector2 screen)
    {
        GatherCanvases();
        var resized = screen != laidScreen;
        laidScreen = screen;
        foreach (var canvas in canvases)
        {
            if (!resized && !canvas.dirty)
            {
                foreach (var (field, rt, scale) in canvas.inputs) SyncInput(field, rt.rect, scale);
                continue;
            }
            canvas.dirty = false;
            canvas.hits.Clear();
            canvas.inputs.Clear();
            canvas.Fit(screen);
            var root = canvas.gameObject.GetComponent<RectTransform>();
            var rect = new RectF(0, 0, screen.X / canvas.scale, screen.Y / canvas.scale);
            if (root != null) root.rect = rect;
            LayoutChildren(canvas.transform, rect, canvas.scale, canvas);
        }
    }

    internal void RelayoutSubtree(RectTransform rt)
    {
        var parentRect = rt.transform.parent?.gameObject.GetComponent<RectTransform>()?.rect ?? rt.rect;
        if (!rt.placedByLayout && rt.gameObject.GetComponent<Canvas>() == null) rt.rect = rt.Compute(parentRect);
        rt.gameObject.GetComponent<LayoutGroup>()?.Arrange(rt, this);
        LayoutChildren(rt.transform, rt.rect, ScaleOf(rt), null);
        // The frame's pass lays the whole canvas out again, so its tree stays as it always was.
        Invalidate(rt.gameObject);
    }

    /// Lays out the children of a node; a canvas given records in it the elements that may take taps.
    private void LayoutChildren(Transform node, RectF rect, float scale, Canvas? record)
    {
        var self = node.gameObject;
        var selfUi = UiElement.Of(self);
        var group = selfUi?.layout;
        var selfRt = selfUi?.rect;
        if (group != null && selfRt != null) group.Arrange(selfRt, this);
        foreach (var child in node.children)
        {
            var go = child.gameObject;
            if (!go.activeSelf) continue;
            var ui = UiElement.Of(go);
            var rt = ui?.rect;
            if (rt == null) continue;
            if (rt.placedByLayout) rt.placedByLayout = false;
            else rt.rect = rt.Compute(rect);
            if (ui!.input is { } field)
            {
                SyncInput(field, rt.rect, scale);
                record?.inputs.Add((field, rt, scale));
            }
            if (record != null)
                foreach (var c in go.components)
                    if (c is Graphic or TextInput)
                    {
                        record.hits.Add(new Canvas.Hit(rt.rect.Scaled(scale), go));
                        break;
                    }
            LayoutChildren(child, rt.rect, scale, record);
        }
    }

    internal bool DispatchPointer(InputState input)
    {
        var over = TopHit(input.PointerPosition, out var overInteractable);
        var overButton = over != null ? FindUp<Button>(over) : null;
        if (hoveredButton != null) hoveredButton.hovered = false;
        hoveredButton = overButton;
        if (overButton != null) overButton.hovered = true;

        var consumed = false;
        if (input.PointerPressed)
        {
            if (over != null)
            {
                consumed = true;
                var button = overInteractable ? overButton : null;
                if (button is { interactable: true }) { pressedButton = button; button.pressed = true; }
                var field = FindUp<TextInput>(over);
                Focus(field is { interactable: true } && overInteractable ? field : null);
            }
            else
            {
                FocusOn(null);
                TapWorld(input.PointerPosition);
            }
        }
        if (input.PointerReleased && pressedButton != null)
        {
            var b = pressedButton;
            pressedButton = null;
            b.pressed = false;
            if (b == overButton && over != null && overInteractable && b.interactable && b.gameObject.activeInHierarchy)
                Guard(b, b.onClick.Invoke);
        }
        if (Focused != null) Type(Focused, input);
        DispatchKeys(input);
        return consumed;
    }

    /// Tab and Shift+Tab move the keyboard through the fields and buttons the player can reach now;
    /// Enter or Space clicks the focused button. Keys used here are taken from the frame's input.
    private void DispatchKeys(InputState input)
    {
        var tab = input.GetKeyDown(Key.Tab);
        var press = FocusedControl is Button && (input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Space));
        if (!tab && !press) return;
        Layout(Platform.ScreenSize);
        if (FocusedControl != null && !Reachable(FocusedControl)) FocusOn(null);
        if (tab)
        {
            input.Consume(Key.Tab);
            FocusNext(input.GetKey(Key.Shift) ? -1 : 1);
        }
        else if (FocusedControl is Button button)
        {
            input.Consume(Key.Enter);
            input.Consume(Key.Space);
            Guard(button, button.Click);
        }
    }

    /// Every control the player could tap now, in drawing order: a field or interactable button,
    /// shown, whose centre no other element covers and no group makes inert.
    public List<Component> Reachable()
    {
        var found = new List<Component>();
        foreach (var canvas in canvases)
            foreach (var hit in canvas.hits)
                if (Control(hit.Target) is { } control && !found.Contains(control) && Reachable(control)) found.Add(control);
        return found;
    }

    private static Component? Control(GameObject go) =>
        go.GetComponent<TextInput>() is { } field ? field : go.GetComponent<Button>();

    /// The control is shown, interactable and not covered at its centre: a tap there would reach it.
    public bool IsReachable(Component control) => Reachable(control);

    private bool Reachable(Component control)
    {
        if (control.destroyed || !control.gameObject.activeInHierarchy) return false;
        if (control is TextInput { interactable: false } || control is Button { interactable: false }) return false;
        if (UiElement.Of(control.gameObject)?.rect is not { } rt) return false;
        var over = TopHit(ScreenRect(rt).center, out var interactable);
        return over != null && interactable && (FindUp<TextInput>(over) ?? (Component?)FindUp<Button>(over)) == control;
    }

    private void FocusNext(int step)
    {
        var all = Reachable();
        if (all.Count == 0) { FocusOn(null); return; }
        var i = FocusedControl != null ? all.IndexOf(FocusedControl) : -1;
        var next = i < 0 ? (step > 0 ? 0 : all.Count - 1) : ((i + step) % all.Count + all.Count) % all.Count;
        FocusOn(all[next]);
    }

    /// The topmost element under the point that takes taps now, and whether its groups let it be used.
    private GameObject? TopHit(Vector2 p, out bool interactable)
    {
        interactable = false;
        for (var k = canvases.Count - 1; k >= 0; k--)
        {
            var hits = canvases[k].hits;
            for (var i = hits.Count - 1; i >= 0; i--)
            {
                var go = hits[i].Target;
                if (!go.destroyed && go.activeInHierarchy && hits[i].Pixels.Contains(p) && TakesTaps(go, out interactable)) return go;
            }
        }
        return null;
    }

    /// A graphic that is a raycast target, or a text field, under no group that lets taps through.
    /// The canvas's own object is not asked, as layout never asked it.
    private static bool TakesTaps(GameObject go, out bool interactable)
    {
        interactable = true;
        var target = false;
        foreach (var c in go.components)
            if (c is Graphic { raycastTarget: true, enabled: true } || c is TextInput) { target = true; break; }
        if (!target) return false;
        for (var t = go.transform; t.parent != null; t = t.parent)
        {
            if (UiElement.Of(t.gameObject)?.group is not { } cg) continue;
            if (!cg.blocksRaycasts) return false;
            interactable &= cg.interactable;
        }
        return true;
    }

    private static T? FindUp<T>(GameObject go) where T : Component
    {
        for (var t = go.transform; t != null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c != null) return c;
            if (t.gameObject.GetComponent<Canvas>() != null) break;
        }
        return null;
    }

    private void Type(TextInput field, InputState input)
    {
        if (!field.gameObject.activeInHierarchy || field.destroyed) { FocusOn(null); return; }
        if (input.GetKey(Key.Control) && input.GetKeyDown(Key.A)) field.SelectAll();
        if (input.Typed.Length > 0) field.Insert(input.Typed);
        if (input.Pasted != null) field.Insert(input.Pasted);
        if (input.GetKeyDown(Key.Backspace)) field.Backspace();
        if (input.GetKeyDown(Key.Delete)) field.DeleteForward();
        // With a selection the arrows go to its ends, as in any text field.
        if (input.GetKeyDown(Key.Left)) field.MoveCaret(field.hasSelection ? field.selectionStart : field.caret - 1);
        if (input.GetKeyDown(Key.Right)) field.MoveCaret(field.hasSelection ? field.selectionEnd : field.caret + 1);
        if (input.GetKeyDown(Key.Home)) field.MoveCaret(0);
        if (input.GetKeyDown(Key.End)) field.MoveCaret(field.text.Length);
        if (input.GetKeyDown(Key.Enter))
        {
            input.Consume(Key.Enter);
            FocusOn(null);
            Guard(field, () => field.onSubmit.Invoke(field.text));
        }
        if (input.Typed.Length > 0 || input.AnyKeyPressed) caretBlinkStart = engine.Time.RealTime;
    }

    private void TapWorld(Vector2 pixel)
    {
        var cam = Camera.MainOf(engine);
        if (cam == null) return;
        var p = cam.ScreenToWorld(pixel, engine.Platform.ScreenSize);
        var world = new Vector2(p.X, p.Y);
        BoxCollider2D? best = null;
        var bestOrder = int.MinValue;
        foreach (var col in engine.World.FindAll<BoxCollider2D>(false))
        {
            if (!col.isTappable || !col.bounds.Contains(world)) continue;
            var order = col.gameObject.GetComponent<SpriteRenderer>()?.sortingOrder ?? 0;
            if (best == null || order >= bestOrder) { best = col; bestOrder = order; }
        }
        if (best == null) return;
        foreach (var c in best.gameObject.components.ToArray())
            if (c is Behaviour { isActiveAndEnabled: true } b) engine.World.Guard(b, b.RunTap);
    }

    private void Guard(Component c, Action a)
    {
        try { a(); }
        catch (Exception e) { engine.World.Report(c, e); }
    }

    internal void Collect(DrawList list)
    {
        foreach (var canvas in canvases)
            if (!canvas.destroyed && canvas.gameObject.activeSelf) Draw(list, canvas.transform, canvas.scale, 1f);
    }

    private void Draw(DrawList list, Transform node, float scale, float alpha)
    {
        var go = node.gameObject;
        var ui = UiElement.Of(go);
        var rt = ui?.rect;
        if (ui?.group is { } cg) alpha *= cg.alpha;
        if (rt != null && alpha > 0.001f)
        {
            var px = rt.rect.Scaled(scale);
            var button = ui!.button;
            foreach (var c in go.components)
            {
                if (c is not Graphic { enabled: true } g) continue;
                if (button != null && button.targetGraphic == g)
                {
                    var saved = g.color;
                    g.color = saved * button.CurrentTint;
                    g.Draw(list, px, scale, alpha, this);
                    g.color = saved;
                }
                else g.Draw(list, px, scale, alpha, this);
            }
            if (ui.input is { } field && Focused == field) DrawFocus(list, field, px, scale, alpha);
            else if (button != null && FocusedControl == button) DrawRing(list, go, button.focusRingColor, button.focusRingWidth, px, scale, alpha);
        }
        foreach (var child in node.children)
            if (child.gameObject.activeSelf) Draw(list, child, scale, alpha);
    }

    /// The part of a field's text it shows: a text longer than the field scrolls so that the caret
    /// stays in view, and is cut at the field's right edge. Cuts fall between whole letters.
    private (int from, int to) Window(TextInput input, string all, float width, float sizePx, bool bold)
    {
        var caret = Math.Min(input.caret, all.Length);
        bool Fits(int a, int b) => Platform.MeasureText(all[a..b] + "|", sizePx, bold).X <= width;
        var from = Math.Clamp(input.shownFrom, 0, caret);
        while (from < caret && !Fits(from, caret)) from += StringInfo.GetNextTextElementLength(all.AsSpan(from));
        // Text deleted at the end lets earlier text back in.
        while (from > 0 && Fits(Before(all, from), all.Length)) from = Before(all, from);
        var to = all.Length;
        while (to > caret && !Fits(from, to)) to = Before(all, to);
        return (from, to);
    }

    /// The start of the letter before <paramref name="i"/> (a surrogate pair or a letter with its marks is one).
    private static int Before(string s, int i)
    {
        i--;
        while (i > 0 && (char.IsLowSurrogate(s[i]) || CharUnicodeInfo.GetUnicodeCategory(s[i]) is UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark)) i--;
        return i;
    }

    /// The focus ring round the field and, behind its text, the selection.
    private void DrawFocus(DrawList list, TextInput field, RectF px, float scale, float alpha)
    {
        if (field.hasSelection && field.textComponent is { } label && label.gameObject.activeInHierarchy && UiElement.Of(label.gameObject)?.rect is { } lrt)
        {
            var span = label.SpanPixels(lrt.rect.Scaled(scale), scale, this, field.selectionStart - field.shownFrom, field.selectionEnd - field.shownFrom);
            list.Rect(span, field.selectionColor.WithAlpha(field.selectionColor.a * alpha), 3 * scale);
        }
        DrawRing(list, field.gameObject, field.focusRingColor, field.focusRingWidth, px, scale, alpha);
    }

    /// The outline round a control that has the keyboard, following its corners.
    private static void DrawRing(DrawList list, GameObject go, Color color, float width, RectF px, float scale, float alpha)
    {
        if (width <= 0 || color.a <= 0) return;
        var w = MathF.Max(1, width * scale);
        var ring = new RectF(px.x - w, px.y - w, px.width + 2 * w, px.height + 2 * w);
        var radius = (go.GetComponent<Image>()?.cornerRadius ?? 0) * scale;
        list.Rect(ring, color.WithAlpha(color.a * alpha), radius > 0 ? radius + w : 0, w);
    }

    private void SyncInput(TextInput input, RectF fieldRect, float scale)
    {
        var focused = Focused == input;
        var blinkOn = focused && ((engine.Time.RealTime - caretBlinkStart) % 1.0) < 0.55;
        if (input.textComponent is { } label)
        {
            var lrt = label.rectTransform;
            var width = (lrt.transform.parent == input.transform ? lrt.Compute(fieldRect) : lrt.rect).width * scale;
            var all = input.DisplayText;
            var (from, to) = Window(input, all, width, label.fontSize * scale, label.bold);
            input.shownFrom = from;
            var shown = all[from..to];
            // A selection is shown by its highlight instead of the caret.
            if (focused && !input.hasSelection) shown = shown.Insert(Math.Clamp(input.caret - from, 0, shown.Length), blinkOn ? "|" : " ");
            label.richText = false;
            label.text = shown;
        }
        if (input.placeholderComponent != null)
        {
            input.placeholderComponent.text = input.placeholder;
            // Shown while empty, focused or not: a form opens with its first field focused, and an
            // unnamed box there would leave the player guessing what it wants.
            input.placeholderComponent.enabled = input.text.Length == 0;
        }
    }
}
