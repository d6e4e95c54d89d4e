using System.Numerics;
using DiceRace.Engine.Graphics;

namespace DiceRace.Engine.UI;

/// Lays out the canvases of one engine, each only when something its layout reads has changed, and
/// records in each canvas the elements that may take taps and its text fields.
internal sealed class UiLayout
{
    private readonly UiSystem ui;
    private List<Canvas> canvases = new(), gathered = new();
    private Vector2 laidScreen;
    // Canvases in a sorted list at most this long are checked for order before sorting; longer ones are sorted.
    private const int ShortList = 16;

    public UiLayout(UiSystem ui) => this.ui = ui;

    /// The shown root canvases, back to front, as of the last pass.
    public List<Canvas> Canvases => canvases;

    /// Something layout reads has changed on this object: the next pass lays its canvas out again.
    public void Invalidate(GameObject go)
    {
        ui.HitsChanged();
        var t = go.transform;
        while (t.parentT != null) t = t.parentT;
        if (t.gameObject.GetComponent<Canvas>() is { } canvas) canvas.dirty = true;
    }

    /// Lays out the canvases in which something changed since their last pass; the others keep
    /// their rects, and their text fields still follow the caret and typing.
    public void Layout(Vector2 screen)
    {
        GatherCanvases();
        var resized = screen != laidScreen;
        laidScreen = screen;
        foreach (var canvas in canvases)
        {
            if (!resized && !canvas.dirty)
            {
                foreach (var (field, rt, scale) in canvas.inputs) SyncInput(field, rt.rect, scale, laidOut: false);
                continue;
            }
            canvas.dirty = false;
            ui.HitsChanged();
            canvas.hits.Clear();
            canvas.inputs.Clear();
            canvas.Fit(screen);
            var root = canvas.gameObject.GetComponent<RectTransform>();
            var rect = new RectF(0, 0, screen.X / canvas.scale, screen.Y / canvas.scale);
            if (root != null) root.rect = rect;
            LayoutChildren(canvas.transform, rect, canvas.scale, canvas);
        }
    }

    public void RelayoutSubtree(RectTransform rt)
    {
        var parentRect = rt.transform.parent?.gameObject.GetComponent<RectTransform>()?.rect ?? rt.rect;
        if (!rt.placedByLayout && rt.gameObject.GetComponent<Canvas>() == null) rt.rect = rt.Compute(parentRect);
        rt.gameObject.GetComponent<LayoutGroup>()?.Arrange(rt, ui);
        LayoutChildren(rt.transform, rt.rect, ui.ScaleOf(rt), null);
        // The frame's pass lays the whole canvas out again, so its tree stays as it always was.
        Invalidate(rt.gameObject);
    }

    private void GatherCanvases()
    {
        gathered.Clear();
        foreach (var c in ui.registered.Live)
        {
            var go = c.gameObject;
            if (!c.destroyed && !go.destroyed && go.transform.parent == null && go.activeSelf) gathered.Add(c);
        }
        // A short list already in order would be left as it is by the sort (insertion sort), so
        // that is skipped; a longer one is sorted as before, its sort not being stable.
        if (gathered.Count > ShortList || !InOrder(gathered)) gathered.Sort(static (a, b) => a.sortingOrder.CompareTo(b.sortingOrder));
        if (!Same(gathered, canvases)) ui.HitsChanged();
        (canvases, gathered) = (gathered, canvases);
    }

    private static bool Same(List<Canvas> a, List<Canvas> b)
    {
        if (a.Count != b.Count) return false;
        for (var i = 0; i < a.Count; i++)
            if (a[i] != b[i]) return false;
        return true;
    }

    private static bool InOrder(List<Canvas> list)
    {
        for (var i = 1; i < list.Count; i++)
            if (list[i - 1].sortingOrder > list[i].sortingOrder) return false;
        return true;
    }

    /// Lays out the children of a node; a canvas given records in it the elements that may take taps.
    private void LayoutChildren(Transform node, RectF rect, float scale, Canvas? record)
    {
        var self = node.gameObject;
        var selfUi = UiElement.Of(self);
        var group = selfUi?.layout;
        var selfRt = selfUi?.rect;
        if (group != null && selfRt != null) group.Arrange(selfRt, ui);
        foreach (var child in node.children)
        {
            var go = child.gameObject;
            if (!go.activeSelf) continue;
            var element = UiElement.Of(go);
            var rt = element?.rect;
            if (rt == null) continue;
            if (rt.placedByLayout) rt.placedByLayout = false;
            else rt.rect = rt.Compute(rect);
            if (element!.input is { } field)
            {
                SyncInput(field, rt.rect, scale, laidOut: true);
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

    private void SyncInput(TextInput field, RectF rect, float scale, bool laidOut) =>
        TextFieldDisplay.Sync(field, rect, scale, laidOut, ui.Platform, ui.Focused == field, ui.Now);
}
