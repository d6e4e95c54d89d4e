using System.Globalization;
using System.Text;

namespace DiceRace.Engine.Desktop;

/// Which letters one font's atlases hold. Texts ask for theirs as they are measured or drawn; the
/// new ones wait as one batch until atlases for them are built, and what the font file turns out
/// to lack is remembered so it is never asked for again.
internal sealed class GlyphCoverage
{
    private readonly HashSet<int> loaded = new();
    private readonly HashSet<int> lacking = new();
    private readonly HashSet<int> pending = new();
    // In the atlases being built: neither shown yet nor to be asked for again.
    private readonly HashSet<int> building = new();

    /// Letters of the alphabetic scripts come with the rest of their block of 128, so a name
    /// typed letter by letter costs one load rather than one per letter. Ideographs come one by one.
    private const int BlockedBelow = 0x2E80, Block = 128;

    public GlyphCoverage(IEnumerable<int> initial) => pending.UnionWith(initial);

    public bool HasPending => pending.Count > 0;

    /// Notes the codepoints of <paramref name="text"/> that were never asked for.
    public void Want(string text)
    {
        foreach (var rune in text.EnumerateRunes())
        {
            var cp = rune.Value;
            if (Known(cp)) continue;
            if (cp >= BlockedBelow) { pending.Add(cp); continue; }
            for (var c = cp / Block * Block; c < (cp / Block + 1) * Block; c++)
                if (!Known(c) && !char.IsControl((char)c) && !IsSurrogate(c)) pending.Add(c);
        }
    }

    private bool Known(int cp) => loaded.Contains(cp) || lacking.Contains(cp) || pending.Contains(cp) || building.Contains(cp);

    /// The waiting batch, for atlases of its own; it counts as being built from here on.
    public int[] TakeBatch()
    {
        building.UnionWith(pending);
        pending.Clear();
        return building.Order().ToArray();
    }

    /// The atlases built from the last batch are in place; when the build failed its letters count
    /// as lacking (the fallback shows them) rather than being built again and again.
    public void Installed(bool done)
    {
        (done ? loaded : lacking).UnionWith(building);
        building.Clear();
    }

    /// The font file has no glyph for this codepoint (found after loading).
    public void Lacks(int codepoint)
    {
        loaded.Remove(codepoint);
        lacking.Add(codepoint);
    }

    public bool Has(int codepoint) => loaded.Contains(codepoint);

    public bool LacksAny(string text)
    {
        if (lacking.Count == 0) return false;
        foreach (var rune in text.EnumerateRunes())
            if (lacking.Contains(rune.Value)) return true;
        return false;
    }

    /// The text in pieces for the font (false) and for the fallback font (true). A letter neither
    /// has shows as "?", except marks and format characters, which take no room and are left out.
    public List<(string text, bool fallback)> Split(string text, Func<int, bool> fallbackHas)
    {
        var pieces = new List<(string, bool)>();
        var sb = new StringBuilder();
        var inFallback = false;
        foreach (var rune in text.EnumerateRunes())
        {
            var cp = rune.Value;
            bool fallback;
            string shown;
            if (loaded.Contains(cp)) { fallback = false; shown = rune.ToString(); }
            else if (fallbackHas(cp)) { fallback = true; shown = rune.ToString(); }
            else if (TakesNoRoom(rune)) continue;
            else { fallback = false; shown = "?"; }
            if (fallback != inFallback && sb.Length > 0) { pieces.Add((sb.ToString(), inFallback)); sb.Clear(); }
            inFallback = fallback;
            sb.Append(shown);
        }
        if (sb.Length > 0) pieces.Add((sb.ToString(), inFallback));
        return pieces;
    }

    /// True when every codepoint of the text is in the atlases (the common case: draw it whole).
    public bool Covers(string text)
    {
        foreach (var rune in text.EnumerateRunes())
            if (!loaded.Contains(rune.Value)) return false;
        return true;
    }

    private static bool TakesNoRoom(Rune r) => Rune.GetUnicodeCategory(r) is UnicodeCategory.NonSpacingMark
        or UnicodeCategory.EnclosingMark or UnicodeCategory.Format;

    private static bool IsSurrogate(int c) => c is >= 0xD800 and <= 0xDFFF;
}
