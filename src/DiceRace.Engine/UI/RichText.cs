using System.Globalization;
using DiceRace.Engine.Graphics;

namespace DiceRace.Engine.UI;

/// A stretch of text with one look.
public readonly record struct TextRun(string Text, Color? Color, float? Size, bool Bold);

/// Splits text with &lt;color=…&gt;, &lt;size=N&gt; and &lt;b&gt; tags into runs. Unknown or broken
/// tags are shown as written, so a stray "&lt;" in a name cannot swallow text.
public static class RichText
{
    public static List<TextRun> Parse(string text, bool rich = true)
    {
        var runs = new List<TextRun>();
        if (!rich) { runs.Add(new TextRun(text, null, null, false)); return runs; }
        var colors = new Stack<Color>();
        var sizes = new Stack<float>();
        var bold = 0;
        var sb = new System.Text.StringBuilder();
        var i = 0;
        while (i < text.Length)
        {
            if (string.CompareOrdinal(text, i, NoParse, 0, NoParse.Length) == 0)
            {
                // Literal text, tags and all, up to the closing tag.
                var end = text.IndexOf(NoParseEnd, i + NoParse.Length, StringComparison.Ordinal);
                var stop = end < 0 ? text.Length : end;
                sb.Append(text, i + NoParse.Length, stop - i - NoParse.Length);
                i = end < 0 ? text.Length : end + NoParseEnd.Length;
                continue;
            }
            if (text[i] == '<')
            {
                var close = text.IndexOf('>', i + 1);
                if (close > i && TryTag(text.AsSpan(i + 1, close - i - 1), colors, sizes, ref bold, out var changed))
                {
                    if (changed) Flush();
                    i = close + 1;
                    continue;
                }
            }
            sb.Append(text[i++]);
        }
        Flush();
        return runs;

        void Flush()
        {
            if (sb.Length == 0) return;
            runs.Add(new TextRun(sb.ToString(), colors.Count > 0 ? colors.Peek() : null, sizes.Count > 0 ? sizes.Peek() : null, bold > 0));
            sb.Clear();
        }

        bool TryTag(ReadOnlySpan<char> tag, Stack<Color> colors, Stack<float> sizes, ref int bold, out bool changed)
        {
            changed = true;
            var t = tag.ToString();
            if (t == "b") { Flush(); bold++; return true; }
            if (t == "/b") { Flush(); if (bold > 0) bold--; return true; }
            if (t == "/color") { Flush(); if (colors.Count > 0) colors.Pop(); return true; }
            if (t == "/size") { Flush(); if (sizes.Count > 0) sizes.Pop(); return true; }
            if (t.StartsWith("color=", StringComparison.Ordinal) && Color.TryParse(t[6..], out var c)) { Flush(); colors.Push(c); return true; }
            if (t.StartsWith("size=", StringComparison.Ordinal) &&
                float.TryParse(t[5..].TrimEnd('%'), NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s > 0) { Flush(); sizes.Push(s); return true; }
            changed = false;
            return false;
        }
    }

    private const string NoParse = "<noparse>", NoParseEnd = "</noparse>";

    /// Text typed by a player, to be shown as written inside rich text: every "<" is literal.
    public static string Escape(string text) => text.Replace("<", NoParse + "<" + NoParseEnd, StringComparison.Ordinal);
}
