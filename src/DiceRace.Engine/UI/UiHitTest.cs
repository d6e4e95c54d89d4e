using System.Numerics;

namespace DiceRace.Engine.UI;

/// Finds what a tap at a point would reach, from the elements the last layout pass recorded.
/// What takes a tap (a graphic's flags, a group's) is read at the test, not at layout.
internal sealed class UiHitTest
{
    private readonly UiSystem ui;

    public UiHitTest(UiSystem ui) => this.ui = ui;

    /// Changes whenever something the test reads may have changed, so an answer can be kept until then.
    public int Version { get; private set; }

    public void Changed() => Version++;

    /// The topmost element under the point that takes taps now, and whether its groups let it be used.
    public GameObject? TopHit(Vector2 p, out bool interactable)
    {
        interactable = false;
        var canvases = ui.layout.Canvases;
        for (var k = canvases.Count - 1; k >= 0; k--)
        {
            var hits = canvases[k].hits;
            for (var i = hits.Count - 1; i >= 0; i--)
            {
                var go = hits[i].Target;
                if (!go.destroyed && go.activeInHierarchy && hits[i].Pixels.Contains(p) && TakesTaps(go, out interactable)) return go;
            }
        }
        interactable = false;
        return null;
    }

    /// A graphic that is a raycast target, or a text field, under no group that lets taps through.
    /// A group on the canvas's own object counts, as it does for the fade.
    private static bool TakesTaps(GameObject go, out bool interactable)
    {
        interactable = true;
        var target = false;
        foreach (var c in go.components)
            if (c is Graphic { raycastTarget: true, enabled: true } || c is TextInput) { target = true; break; }
        if (!target) return false;
        for (var t = go.transform; t != null; t = t.parent)
        {
            if (UiElement.Of(t.gameObject)?.group is not { } cg) continue;
            if (!cg.blocksRaycasts) return false;
            interactable &= cg.interactable;
        }
        return true;
    }

    /// The nearest <typeparamref name="T"/> on the element or its parents, within its canvas.
    public static T? FindUp<T>(GameObject go) where T : Component
    {
        for (var t = go.transform; t != null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c != null) return c;
            if (t.gameObject.GetComponent<Canvas>() != null) break;
        }
        return null;
    }

    /// Every control the player could tap now, in drawing order: a field or interactable button,
    /// shown, whose centre no other element covers and no group makes inert.
    public List<Component> Reachable()
    {
        var found = new List<Component>();
        foreach (var canvas in ui.layout.Canvases)
            foreach (var hit in canvas.hits)
                if (Control(hit.Target) is { } control && !found.Contains(control) && Reaches(control)) found.Add(control);
        return found;
    }

    private static Component? Control(GameObject go) =>
        go.GetComponent<TextInput>() is { } field ? field : go.GetComponent<Button>();

    /// The control is shown, interactable and not covered at its centre: a tap there would reach it.
    public bool Reaches(Component control)
    {
        if (control.destroyed || !control.gameObject.activeInHierarchy) return false;
        if (control is TextInput { interactable: false } || control is Button { interactable: false }) return false;
        if (UiElement.Of(control.gameObject)?.rect is not { } rt) return false;
        var over = TopHit(ui.ScreenRect(rt).center, out var interactable);
        return over != null && interactable && (FindUp<TextInput>(over) ?? (Component?)FindUp<Button>(over)) == control;
    }
}
