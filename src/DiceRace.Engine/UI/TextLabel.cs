using System.Globalization;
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
    /// Keeps the text on one line and cuts what would run past the width, ending it with "…"
    /// (names of any length). After shrinking, when both are on.
    public bool overflowEllipsis;
    public TextAlign alignment = TextAlign.Center;
    public float lineSpacing = 1.15f;
    public Color shadowColor = Color.clear;

    public TextLabel() => raycastTarget = false;

    private LaidText? cache;
    private LayoutKey cacheKey;

    /// Everything that shapes the laid-out text; the rect's height matters only when shrinking to fit.
    private readonly record struct LayoutKey(string Text, float Width, float Height, float Scale, float FontSize,
        bool Bold, bool RichText, bool Wrap, bool ShrinkToFit, bool OverflowEllipsis, float LineSpacing, int TextVersion);

    internal override void Draw(DrawList list, RectF px, float scale, float alpha, UiSystem ui)
    {
        var laid = Lay(ui, px.width, scale);
        foreach (var piece in laid.Pieces)
        {
            var (x0, y0) = Origin(laid, px, piece.Line);
            // An inline colour replaces the label's colour; the label's alpha still fades it.
            var c = (piece.Color ?? color).WithAlpha((piece.Color?.a ?? 1f) * color.a * alpha);
            var at = new Vector2(x0 + piece.X, y0 + piece.Y);
            if (shadowColor.a > 0)
                list.Text(piece.Text, at + new Vector2(0, MathF.Max(1, piece.Size * 0.06f)), piece.Size, shadowColor.WithAlpha(shadowColor.a * alpha), piece.Bold);
            list.Text(piece.Text, at, piece.Size, c, piece.Bold);
        }
    }

    /// Where a laid-out line starts, by the label's alignment.
    private (float x, float y) Origin(LaidText laid, RectF px, int line)
    {
        var v = (int)alignment / 3;
        var h = (int)alignment % 3;
        var y0 = v == 0 ? px.y : v == 1 ? px.y + (px.height - laid.Height) / 2 : px.yMax - laid.Height;
        var lineW = line < laid.LineWidths.Length ? laid.LineWidths[line] : 0;
        var x0 = h == 0 ? px.x : h == 1 ? px.x + (px.width - lineW) / 2 : px.xMax - lineW;
        return (x0, y0);
    }

    /// Where characters [from, to) of a one-line label without tags are drawn, in window pixels
    /// (a text field's selection).
    internal RectF SpanPixels(RectF px, float scale, UiSystem ui, int from, int to)
    {
        var laid = Lay(ui, px.width, scale);
        var (x0, y0) = Origin(laid, px, 0);
        var size = laid.Pieces.Length > 0 ? laid.Pieces[0].Size : fontSize * scale;
        from = Math.Clamp(from, 0, text.Length);
        to = Math.Clamp(to, from, text.Length);
        var start = ui.Platform.MeasureText(text[..from], size, bold).X;
        var end = ui.Platform.MeasureText(text[..to], size, bold).X;
        return new RectF(x0 + start, y0, end - start, MathF.Max(laid.Height, size));
    }

    /// The text laid out in lines for a width in pixels; reused while nothing changed.
    internal LaidText Lay(UiSystem ui, float widthPx, float scale)
    {
        var heightPx = shrinkToFit ? rectTransform.rect.height * scale : 0;
        var key = new LayoutKey(text, widthPx, heightPx, scale, fontSize, bold, richText, wrap, shrinkToFit, overflowEllipsis, lineSpacing, ui.Platform.TextVersion);
        if (cache != null && key == cacheKey) return cache;
        var size = fontSize;
        var runs = RichText.Parse(text, richText);
        var maxWidth = wrap && !overflowEllipsis ? widthPx : float.MaxValue;
        LaidText laid;
        while (true)
        {
            laid = TextLayout.Layout(ui.Platform, runs, size * scale, bold, maxWidth, lineSpacing, scale);
            if (!shrinkToFit || size <= fontSize / 2 || laid.Fits(widthPx, heightPx)) break;
            size *= 0.9f;
        }
        if (overflowEllipsis && !laid.FitsWidth(widthPx)) laid = Cut(ui, runs, size * scale, widthPx, scale);
        cacheKey = key;
        return cache = laid;
    }

    /// The longest start of the text that fits with "…" after it. Cuts fall between whole letters
    /// (a letter with its accents, a surrogate pair), never inside one.
    private LaidText Cut(UiSystem ui, List<TextRun> runs, float sizePx, float widthPx, float scale)
    {
        var plain = string.Concat(runs.Select(r => r.Text));
        var ends = new List<int>();
        for (var i = 0; i < plain.Length;)
        {
            i += StringInfo.GetNextTextElementLength(plain.AsSpan(i));
            ends.Add(i);
        }
        LaidText Keeping(int letters) =>
            TextLayout.Layout(ui.Platform, Shortened(runs, letters == 0 ? 0 : ends[letters - 1]), sizePx, bold, float.MaxValue, lineSpacing, scale);
        // Fewer letters never make the line wider, so search for the most that fit.
        int lo = 0, hi = ends.Count - 1;
        while (lo < hi)
        {
            var mid = (lo + hi + 1) / 2;
            if (Keeping(mid).FitsWidth(widthPx)) lo = mid; else hi = mid - 1;
        }
        return Keeping(lo);
    }

    /// The runs cut after <paramref name="chars"/> characters, trailing spaces dropped, "…" added in the last run's look.
    private static List<TextRun> Shortened(List<TextRun> runs, int chars)
    {
        var kept = new List<TextRun>();
        foreach (var r in runs)
        {
            if (chars <= 0) break;
            kept.Add(r.Text.Length <= chars ? r : r with { Text = r.Text[..chars] });
            chars -= r.Text.Length;
        }
        while (kept.Count > 0 && kept[^1].Text.TrimEnd() is var t && t.Length < kept[^1].Text.Length)
        {
            if (t.Length > 0) { kept[^1] = kept[^1] with { Text = t }; break; }
            kept.RemoveAt(kept.Count - 1);
        }
        var look = kept.Count > 0 ? kept[^1] : runs.Count > 0 ? runs[0] : new TextRun("", null, null, false);
        kept.Add(look with { Text = "…" });
        return kept;
    }

    protected override void OnCloned() => cache = null;
}
