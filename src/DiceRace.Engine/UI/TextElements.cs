using System.Globalization;

namespace DiceRace.Engine.UI;

/// Steps through a text by whole letters: a surrogate pair, or a letter with its accents, is one
/// step, so the caret, deletes and cuts never leave half a letter behind.
internal static class TextElements
{
    /// Where the letter starting at <paramref name="i"/> ends.
    public static int After(string s, int i) =>
        i >= s.Length ? s.Length : i + StringInfo.GetNextTextElementLength(s.AsSpan(i));

    /// Where the letter ending at <paramref name="i"/> starts.
    public static int Before(string s, int i)
    {
        var start = 0;
        for (var next = 0; next < i && next < s.Length; next = After(s, next)) start = next;
        return Math.Min(start, i);
    }

    /// The longest start of the text, in whole letters, that is at most <paramref name="max"/> characters long.
    public static string Cut(string s, int max)
    {
        if (s.Length <= max) return s;
        var end = 0;
        for (var next = After(s, 0); next <= max; next = After(s, next))
        {
            end = next;
            if (next >= s.Length) break;
        }
        return s[..end];
    }
}
