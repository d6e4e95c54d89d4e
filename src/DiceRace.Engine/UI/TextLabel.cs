using System.Numerics;
using DiceRace.Engine.Graphics;

namespace DiceRace.Engine.UI;

public enum TextAlign { TopLeft, Top, TopRight, Left, Center, Right, BottomLeft, Bottom, BottomRight }

/// A text label that wraps inside its rectangle and understands colour, size and bold tags.
public sealed class TextLabel : Graphic
{
    public string text = "";
    public float fontSize = 24;
    public bool bold;
    public bool richText = true;
    public bool wrap = true;
    /// Shrinks the font (down to half) when the text would not fit.
    public bool shrinkToFit;
    public TextAlign alignment = TextAlign.Center;
    public float lineSpacing = 1.15f;
    public Color shadowColor = Color.clear;

    public TextLabel() => raycastTarget = false;

    private LaidText? cache;
    private LayoutKey cacheKey;

    /// Everything that shapes the laid-out text; the rect's height matters only when shrinking to fit.
    private readonly record struct LayoutKey(string Text, float Width, float Height, float Scale, float FontSize,
        bool Bold, bool RichText, bool Wrap, bool ShrinkToFit, float LineSpacing);

    internal override void Draw(DrawList list, RectF px, float scale, float alpha, UiSystem ui)
    {
        var laid = Lay(ui, px.width, scale);
        var totalH = laid.Height;
        var v = (int)alignment / 3;
        var h = (int)alignment % 3;
        var y0 = v == 0 ? px.y : v == 1 ? px.y + (px.height - totalH) / 2 : px.yMax - totalH;
        foreach (var piece in laid.Pieces)
        {
            var lineW = laid.LineWidths[piece.Line];
            var x0 = h == 0 ? px.x : h == 1 ? px.x + (px.width - lineW) / 2 : px.xMax - lineW;
            // An inline colour replaces the label's colour; the label's alpha still fades it.
            var c = (piece.Color ?? color).WithAlpha((piece.Color?.a ?? 1f) * color.a * alpha);
            var at = new Vector2(x0 + piece.X, y0 + piece.Y);
            if (shadowColor.a > 0)
                list.Text(piece.Text, at + new Vector2(0, MathF.Max(1, piece.Size * 0.06f)), piece.Size, shadowColor.WithAlpha(shadowColor.a * alpha), piece.Bold);
            list.Text(piece.Text, at, piece.Size, c, piece.Bold);
        }
    }

    /// The text laid out in lines for a width in pixels; reused while nothing changed.
    internal LaidText Lay(UiSystem ui, float widthPx, float scale)
    {
        var heightPx = shrinkToFit ? rectTransform.rect.height * scale : 0;
        var key = new LayoutKey(text, widthPx, heightPx, scale, fontSize, bold, richText, wrap, shrinkToFit, lineSpacing);
        if (cache != null && key == cacheKey) return cache;
        var size = fontSize;
        LaidText laid;
        while (true)
        {
            laid = TextLayout.Layout(ui.Platform, RichText.Parse(text, richText), size * scale, bold, wrap ? widthPx : float.MaxValue, lineSpacing, scale);
            if (!shrinkToFit || size <= fontSize / 2 || laid.Fits(widthPx, heightPx)) break;
            size *= 0.9f;
        }
        cacheKey = key;
        return cache = laid;
    }

    /// Height in canvas units that the text needs at the current width.
    public float PreferredHeight
    {
        get
        {
            var ui = gameObject.Engine.Ui;
            var s = ui.ScaleOf(this);
            return Lay(ui, rectTransform.rect.width * s, s).Height / s;
        }
    }

    protected override void OnCloned() => cache = null;
}
