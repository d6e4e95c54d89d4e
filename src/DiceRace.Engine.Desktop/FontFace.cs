using System.Numerics;
using Raylib_cs;

namespace DiceRace.Engine.Desktop;

/// One font file at a small and a large atlas size, holding the letters asked for so far and
/// loading the atlases again when new ones are asked for.
internal sealed class FontFace : IDisposable
{
    private readonly string path;
    private readonly GlyphCoverage coverage;
    private Font small, large;
    public const int Small = 32, Large = 72;

    public FontFace(string path, IEnumerable<int> initial)
    {
        this.path = path;
        coverage = new GlyphCoverage(initial);
        Load();
    }

    public bool Usable => small.GlyphCount > 0;
    public bool HasPending => coverage.HasPending;
    /// The atlases hold the codepoint (a letter the file lacks never is).
    public bool Has(int codepoint) => coverage.Has(codepoint);
    public bool Covers(string text) => coverage.Covers(text);

    /// Asks for the text's letters and loads those new to the atlases at once.
    public void Prepare(string text)
    {
        coverage.Want(text);
        if (coverage.HasPending) Load();
    }

    /// Loads both atlases with every letter asked for. Text already drawn keeps its pixels (the
    /// retained frame holds them), so the old atlases can go at once.
    public unsafe void Load()
    {
        var codepoints = coverage.TakeBatch();
        var newSmall = LoadAt(Small, codepoints);
        var newLarge = LoadAt(Large, codepoints);
        if (newSmall.GlyphCount == 0)
        {
            Raylib.UnloadFont(newSmall);
            Raylib.UnloadFont(newLarge);
            return;
        }
        if (small.GlyphCount > 0) Raylib.UnloadFont(small);
        if (large.GlyphCount > 0) Raylib.UnloadFont(large);
        small = newSmall;
        large = newLarge;
        // A codepoint the file has no glyph for comes back empty: no advance and no pixels.
        for (var i = 0; i < small.GlyphCount; i++)
        {
            var g = small.Glyphs[i];
            if (g.AdvanceX == 0 && g.Image.Width == 0) coverage.Lacks(g.Value);
        }
    }

    private Font LoadAt(int size, int[] codepoints)
    {
        var f = Raylib.LoadFontEx(path, size, codepoints, codepoints.Length);
        if (f.GlyphCount == 0) return f;
        Raylib.GenTextureMipmaps(ref f.Texture);
        Raylib.SetTextureFilter(f.Texture, TextureFilter.Trilinear);
        return f;
    }

    private Font Pick(float size) => size <= Small * 1.1f ? small : large;

    private static float Spacing(float size) => size * 0.02f;

    /// Measuring comes before drawing (layout), so new letters are loaded here, before anything uses them.
    public Vector2 Measure(string text, float size, Font fallback, Func<int, bool> fallbackHas)
    {
        coverage.Want(text);
        if (coverage.HasPending) Load();
        var font = Pick(size);
        if (coverage.Covers(text)) return Raylib.MeasureTextEx(font, text, size, Spacing(size));
        var width = 0f;
        var pieces = coverage.Split(text, fallbackHas);
        foreach (var (piece, useFallback) in pieces)
            width += Raylib.MeasureTextEx(useFallback ? fallback : font, piece, size, Spacing(size)).X;
        return new Vector2(width + Spacing(size) * Math.Max(0, pieces.Count - 1), size);
    }

    /// Letters never measured wait for the next frame's load (never in the middle of drawing).
    public void Draw(string text, Vector2 at, float size, Raylib_cs.Color color, Font fallback, Func<int, bool> fallbackHas)
    {
        coverage.Want(text);
        var font = Pick(size);
        if (coverage.Covers(text)) { Raylib.DrawTextEx(font, text, at, size, Spacing(size), color); return; }
        foreach (var (piece, useFallback) in coverage.Split(text, fallbackHas))
        {
            var f = useFallback ? fallback : font;
            Raylib.DrawTextEx(f, piece, at, size, Spacing(size), color);
            at.X += Raylib.MeasureTextEx(f, piece, size, Spacing(size)).X + Spacing(size);
        }
    }

    public void Dispose()
    {
        if (small.GlyphCount > 0) Raylib.UnloadFont(small);
        if (large.GlyphCount > 0) Raylib.UnloadFont(large);
    }
}
