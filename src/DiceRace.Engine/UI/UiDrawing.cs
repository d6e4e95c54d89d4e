using DiceRace.Engine.Graphics;

namespace DiceRace.Engine.UI;

/// Draws the canvases back to front: each element's graphics (a button's target tinted for its
/// look), faded by its groups, and the focus ring and selection of the control that has the keyboard.
internal sealed class UiDrawing
{
    private const float SelectionRadius = 3;
    // Below this a group's fade leaves nothing to see, so its subtree is not drawn.
    private const float Invisible = 0.001f;
    private readonly UiSystem ui;

    public UiDrawing(UiSystem ui) => this.ui = ui;

    public void Collect(DrawList list)
    {
        foreach (var canvas in ui.layout.Canvases)
            if (!canvas.destroyed && canvas.gameObject.activeSelf) Draw(list, canvas.transform, canvas.scale, 1f);
    }

    private void Draw(DrawList list, Transform node, float scale, float alpha)
    {
        var go = node.gameObject;
        var element = UiElement.Of(go);
        var rt = element?.rect;
        if (element?.group is { } cg) alpha *= cg.alpha;
        if (rt != null && alpha > Invisible)
        {
            var px = rt.rect.Scaled(scale);
            var button = element!.button;
            foreach (var c in go.components)
            {
                if (c is not Graphic { enabled: true } g) continue;
                if (button != null && button.targetGraphic == g)
                {
                    var saved = g.color;
                    g.color = saved * button.CurrentTint;
                    g.Draw(list, px, scale, alpha, ui);
                    g.color = saved;
                }
                else g.Draw(list, px, scale, alpha, ui);
            }
            var focused = ui.FocusedControl;
            if (element.input is { } field && focused == field) DrawFocus(list, field, px, scale, alpha);
            else if (button != null && focused == button) DrawRing(list, go, button.focusRingColor, button.focusRingWidth, px, scale, alpha);
        }
        foreach (var child in node.children)
            if (child.gameObject.activeSelf) Draw(list, child, scale, alpha);
    }

    /// The focus ring round the field and, behind its text, the selection.
    private void DrawFocus(DrawList list, TextInput field, RectF px, float scale, float alpha)
    {
        if (field.hasSelection && field.textComponent is { } label && label.gameObject.activeInHierarchy && UiElement.Of(label.gameObject)?.rect is { } lrt)
        {
            var span = label.SpanPixels(lrt.rect.Scaled(scale), scale, ui, field.selectionStart - field.shownFrom, field.selectionEnd - field.shownFrom);
            list.Rect(span, field.selectionColor.WithAlpha(field.selectionColor.a * alpha), SelectionRadius * scale);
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
}
