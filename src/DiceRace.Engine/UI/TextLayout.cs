/*
 * Turns styled runs into positioned pieces, one per word or space, for TextLabel to draw. Layout
 * first walks the runs left to right, giving each piece an X and a line number, while NewLine
 * closes lines and records their width and height. A second pass sets Y, since a line's height is
 * known only once its tallest piece is in. Positions are relative to the text block; TextLabel
 * adds the alignment offset.
 */
using DiceRace.Engine.Graphics;
using DiceRace.Engine.Platform;

namespace DiceRace.Engine.UI;

internal readonly record struct TextPiece(string Text, float X, float Y, float Size, Color? Color, bool Bold, int Line);

internal sealed record LaidText(TextPiece[] Pieces, float[] LineWidths, float Height)
{
    /// <summary>
    /// Half a pixel of overflow is tolerated: 100.4 fits a width of 100, 100.6 does not.
    /// </summary>
    public bool Fits(float width, float height) => FitsWidth(width) && Height <= height + 0.5f;

    public bool FitsWidth(float width)
    {
        foreach (var w in LineWidths) if (w > width + 0.5f) return false;
        return true;
    }
}

/// Word wrapping over runs of different looks.
internal static class TextLayout
{
    public static LaidText Layout(IPlatform platform, List<TextRun> runs, float basePx, bool baseBold, float maxWidth, float lineSpacing, float scale)
    {
        var pieces = new List<TextPiece>();
        var widths = new List<float>();
        var lineHeights = new List<float>();
        // Starting at basePx gives a blank line its height, and smaller runs never lower it.
        float x = 0, lineH = basePx;
        var line = 0;
        var lineStart = 0;

        foreach (var run in runs)
        {
            // A tag's size is still unscaled, while basePx is already in pixels.
            var size = run.Size is { } s ? s * scale : basePx;
            var bold = run.Bold || baseBold;
            var parts = run.Text.Split('\n');
            for (var p = 0; p < parts.Length; p++)
            {
                if (p > 0) NewLine();
                foreach (var word in SplitKeepingSpaces(parts[p]))
                {
                    var w = platform.MeasureText(word, size, bold).X;
                    // A word wider than maxWidth stays whole and overflows; the x > 0 test avoids
                    // an empty line before it.
                    if (x > 0 && x + w > maxWidth && !string.IsNullOrWhiteSpace(word)) NewLine();
                    if (x == 0 && string.IsNullOrWhiteSpace(word) && pieces.Count > lineStart) continue;
                    pieces.Add(new TextPiece(word, x, 0, size, run.Color, bold, line));
                    x += w;
                    lineH = MathF.Max(lineH, size);
                }
            }
        }
        NewLine();

        // Second pass: place lines vertically now that their heights are known.
        var ys = new float[lineHeights.Count];
        float y = 0;
        // The last line adds no spacing: two lines of 20 at 1.15 start at 0 and 23, total 43.
        for (var i = 0; i < lineHeights.Count; i++) { ys[i] = y; y += lineHeights[i] * (i == lineHeights.Count - 1 ? 1 : lineSpacing); }
        var placed = new TextPiece[pieces.Count];
        for (var i = 0; i < pieces.Count; i++)
        {
            var pc = pieces[i];
            // Smaller pieces sit lower in a mixed line: size 20 in a line of 30 moves down 8.
            placed[i] = pc with { Y = ys[pc.Line] + (lineHeights[pc.Line] - pc.Size) * 0.8f };
        }
        return new LaidText(placed, widths.ToArray(), y);

        void NewLine()
        {
            // Trailing spaces do not count towards a line's width.
            var w = x;
            for (var i = pieces.Count - 1; i >= lineStart && string.IsNullOrWhiteSpace(pieces[i].Text); i--)
                w -= platform.MeasureText(pieces[i].Text, pieces[i].Size, pieces[i].Bold).X;
            widths.Add(MathF.Max(0, w));
            lineHeights.Add(lineH);
            line++;
            lineStart = pieces.Count;
            x = 0;
            lineH = basePx;
        }
    }

    /// <summary>
    /// Each space is its own piece, so "a b" gives "a", " ", "b"; an empty string gives none.
    /// </summary>
    private static IEnumerable<string> SplitKeepingSpaces(string s)
    {
        var start = 0;
        for (var i = 0; i < s.Length; i++)
        {
            if (s[i] != ' ') continue;
            if (i > start) yield return s[start..i];
            yield return " ";
            start = i + 1;
        }
        if (start < s.Length) yield return s[start..];
    }
}
