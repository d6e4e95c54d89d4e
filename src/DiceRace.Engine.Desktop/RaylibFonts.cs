using System.Numerics;
using Raylib_cs;

namespace DiceRace.Engine.Desktop;

/// The regular and bold system fonts, each holding the letters the game's texts need; letters they
/// lack come from the wide font (one with the CJK ideographs, loaded on first need), then from the
/// built-in font (which also draws everything when no system font was found).
internal sealed class RaylibFonts : IDisposable
{
    private readonly FontFace? regular, bold;
    private readonly string? widePath;
    private FontFace? wide;
    private bool wideTried;
    private readonly Font builtIn;
    private readonly HashSet<int> builtInHas = new();
    private readonly Func<int, bool> fallbackHas;


    public unsafe RaylibFonts(string? regularPath, string? boldPath, string? widePath = null)
    {
        builtIn = Raylib.GetFontDefault();
        for (var i = 0; i < builtIn.GlyphCount; i++) builtInHas.Add(builtIn.Glyphs[i].Value);
        fallbackHas = builtInHas.Contains;
        if (regularPath != null && File.Exists(regularPath))
        {
            regular = new FontFace(regularPath, Initial());
            if (!regular.Usable) { regular.Dispose(); regular = null; }
        }
        if (regular != null)
        {
            bold = boldPath != null && File.Exists(boldPath) && boldPath != regularPath ? new FontFace(boldPath, Initial()) : null;
            if (bold is { Usable: false }) { bold.Dispose(); bold = null; }
            this.widePath = widePath != null && widePath != regularPath && File.Exists(widePath) ? widePath : null;
        }
    }

    /// What nearly every screen shows, loaded at start: ASCII, Latin-1 and Latin Extended-A, and the symbols the game uses.
    private static IEnumerable<int> Initial()
    {
        for (var c = 32; c < 127; c++) yield return c;
        for (var c = 160; c < 384; c++) yield return c;
        foreach (var c in new[] { 0x2022, 0x2026, 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2605, 0x2190, 0x2192, 0x00D7, 0x2713 }) yield return c;
    }

    private FontFace? Face(bool isBold) => isBold ? bold ?? regular : regular;

    private FontFace? Wide()
    {
        if (wideTried) return wide;
        wideTried = true;
        if (widePath == null) return null;
        wide = new FontFace(widePath, Enumerable.Range(32, 95));
        if (!wide.Usable) { wide.Dispose(); wide = null; }
        return wide;
    }

    /// Loads the letters that were first seen while drawing; true when the atlases changed, so
    /// drawings kept from earlier frames must be made again.
    public bool LoadPending()
    {
        var changed = false;
        foreach (var f in new[] { regular, bold, wide })
            if (f is { HasPending: true }) { f.Load(); changed = true; }
        return changed;
    }

    public void Draw(string text, Vector2 at, float size, bool isBold, Raylib_cs.Color color)
    {
        if (Face(isBold) is not { } face) { Raylib.DrawTextEx(builtIn, text, at, size, size * 0.02f, color); return; }
        if (face.Covers(text) || Wide() is not { } w) { face.Draw(text, at, size, color, builtIn, fallbackHas); return; }
        foreach (var (piece, fromWide) in Runs(face, w, text))
        {
            var f = fromWide ? w : face;
            f.Draw(piece, at, size, color, builtIn, fallbackHas);
            at.X += f.Measure(piece, size, builtIn, fallbackHas).X + size * 0.02f;
        }
    }

    public Vector2 Measure(string text, float size, bool isBold)
    {
        if (Face(isBold) is not { } face) return Raylib.MeasureTextEx(builtIn, text, size, size * 0.02f);
        var whole = face.Measure(text, size, builtIn, fallbackHas);
        if (face.Covers(text) || Wide() is not { } w) return whole;
        var width = 0f;
        var runs = Runs(face, w, text);
        foreach (var (piece, fromWide) in runs) width += (fromWide ? w : face).Measure(piece, size, builtIn, fallbackHas).X;
        return new Vector2(width + size * 0.02f * Math.Max(0, runs.Count - 1), size);
    }

    /// The text in runs for the system font and for the wide font: a letter goes to the wide font
    /// only when the system font lacks it and the wide font has it.
    private static List<(string text, bool wide)> Runs(FontFace face, FontFace wide, string text)
    {
        face.Prepare(text);
        wide.Prepare(text);
        var runs = new List<(string, bool)>();
        var sb = new System.Text.StringBuilder();
        var inWide = false;
        foreach (var rune in text.EnumerateRunes())
        {
            var useWide = !face.Has(rune.Value) && wide.Has(rune.Value);
            if (useWide != inWide && sb.Length > 0) { runs.Add((sb.ToString(), inWide)); sb.Clear(); }
            inWide = useWide;
            sb.Append(rune.ToString());
        }
        if (sb.Length > 0) runs.Add((sb.ToString(), inWide));
        return runs;
    }

    public void Dispose()
    {
        regular?.Dispose();
        bold?.Dispose();
        wide?.Dispose();
    }
}
