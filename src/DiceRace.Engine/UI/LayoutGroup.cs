/*
 * Stacks the active children of a UI element in a column or a row by writing their rects directly.
 * Arrange reads the group's own rect, so that must be laid out first. It works in two passes: the
 * first measures the children and sums their lengths, and the second places them, since alignment
 * needs the total before the first position is known. A LayoutElement on a child can replace its
 * length along the stack or take it out of the stack.
 */
using DiceRace.Engine.Graphics;

namespace DiceRace.Engine.UI;

/// Overrides for how a layout group sizes this element.
public sealed class LayoutElement : Component
{
    internal override void Register() => UiElement.Refresh(gameObject);
    internal override void Unregister() => UiElement.Refresh(gameObject);

    /// <summary>
    /// Negative means not set, so the group uses the child's sizeDelta; 0 is a real size.
    /// </summary>
    private float preferredWidthField = -1, preferredHeightField = -1;
    private bool ignoreLayoutField;

    public float preferredWidth { get => preferredWidthField; set => UiElement.Set(this, ref preferredWidthField, value); }
    public float preferredHeight { get => preferredHeightField; set => UiElement.Set(this, ref preferredHeightField, value); }
    public bool ignoreLayout { get => ignoreLayoutField; set => UiElement.Set(this, ref ignoreLayoutField, value); }
}

/// Stacks the active children one after another, in sibling order.
public sealed class LayoutGroup : Component
{
    internal override void Register() => UiElement.Refresh(gameObject);
    internal override void Unregister() => UiElement.Refresh(gameObject);

    private bool verticalField = true, stretchCrossField = true;
    private float spacingField, paddingLeftField, paddingTopField, paddingRightField, paddingBottomField, alignmentField;

    public bool vertical { get => verticalField; set => UiElement.Set(this, ref verticalField, value); }
    public float spacing { get => spacingField; set => UiElement.Set(this, ref spacingField, value); }
    public float paddingLeft { get => paddingLeftField; set => UiElement.Set(this, ref paddingLeftField, value); }
    public float paddingTop { get => paddingTopField; set => UiElement.Set(this, ref paddingTopField, value); }
    public float paddingRight { get => paddingRightField; set => UiElement.Set(this, ref paddingRightField, value); }
    public float paddingBottom { get => paddingBottomField; set => UiElement.Set(this, ref paddingBottomField, value); }
    /// Children take the group's full width (vertical) or height (horizontal).
    public bool stretchCross { get => stretchCrossField; set => UiElement.Set(this, ref stretchCrossField, value); }
    /// Where the stack sits when it is shorter than the group: 0 start, 0.5 middle, 1 end.
    public float alignment { get => alignmentField; set => UiElement.Set(this, ref alignmentField, value); }

    // Reused every frame so laying out allocates nothing.
    private List<(RectTransform rt, float main, float cross)> items = new();

    internal void Arrange(RectTransform self, UiSystem ui)
    {
        var r = self.rect;
        items.Clear();
        var total = 0f;
        foreach (var t in transform.children)
        {
            var go = t.gameObject;
            if (!go.activeSelf) continue;
            var rt = UiElement.Of(go)?.rect;
            if (rt == null) continue;
            var le = go.GetComponent<LayoutElement>();
            // An ignored child adds neither length nor spacing, and its rect is left as it was.
            if (le is { ignoreLayout: true }) continue;
            var main = vertical
                ? (le is { preferredHeight: >= 0 } ? le.preferredHeight : rt.sizeDelta.Y)
                : (le is { preferredWidth: >= 0 } ? le.preferredWidth : rt.sizeDelta.X);
            // The cross size comes from sizeDelta even if a LayoutElement is present, and matters
            // only when stretchCross is off.
            var cross = vertical ? rt.sizeDelta.X : rt.sizeDelta.Y;
            items.Add((rt, main, cross));
            total += main;
        }
        // Three items have two gaps; Max keeps an empty group from counting minus one.
        total += spacing * Math.Max(0, items.Count - 1);
        var avail = vertical ? r.height - paddingTop - paddingBottom : r.width - paddingLeft - paddingRight;
        // With height 300, top and bottom padding 10, and a total of 200, 80 is left over, so
        // alignment 0.5 starts the stack 40 below the padding. A stack that is too long has
        // nothing left over and runs past the far end.
        var pos = (vertical ? r.y + paddingTop : r.x + paddingLeft) + MathF.Max(0, avail - total) * alignment;
        var crossStart = vertical ? r.x + paddingLeft : r.y + paddingTop;
        var crossSize = vertical ? r.width - paddingLeft - paddingRight : r.height - paddingTop - paddingBottom;
        foreach (var (rt, main, cross) in items)
        {
            // An unstretched child is capped at the available size and centred: 120 in 200 leaves
            // 40 on each side.
            var c = stretchCross ? crossSize : MathF.Min(cross, crossSize);
            var cOff = crossStart + (crossSize - c) / 2;
            rt.rect = vertical ? new RectF(cOff, pos, c, main) : new RectF(pos, cOff, main, c);
            rt.placedByLayout = true;
            pos += main + spacing;
        }
        items.Clear();
    }

    /// <summary>
    /// The clone needs its own list, as Arrange clears and refills it.
    /// </summary>
    protected override void OnCloned() => items = new();
}

public static class LayoutRebuilder
{
    /// Lays the element and its children out now, rather than at the frame's layout pass.
    public static void ForceRebuildLayoutImmediate(RectTransform rect) => rect.gameObject.Engine.Ui.RelayoutSubtree(rect);
}
