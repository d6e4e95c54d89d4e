using System.Numerics;
using Raylib_cs;

namespace DiceRace.Engine.Desktop;

/// One font file at a small and a large atlas size, holding the letters asked for so far. New
/// letters are rasterised and packed on a worker thread while the frames go on with the atlases
/// they have (the letters not yet in them drawn by the fallback font); the finished atlases are
/// put in place at the start of a later frame, where only the texture upload is left to do.
internal sealed class FontFace : IDisposable
{
    private readonly byte[] file;
    private readonly GlyphCoverage coverage;
    private Font small, large;
    private Task<Baked[]>? building;
    public const int Small = 32, Large = 72;
    private const int Padding = 4;

    /// Reads the file and starts making the first atlases, on worker threads: no window is needed
    /// for that, so it runs while the window opens.
    public static Start Begin(string path, IEnumerable<int> initial)
    {
        var file = File.ReadAllBytes(path);
        var coverage = new GlyphCoverage(initial);
        var batch = coverage.TakeBatch();
        return new Start(file, coverage, Task.Run(() => Bake(file, batch)));
    }

    public sealed record Start(byte[] File, GlyphCoverage Coverage, Task<Baked[]> First);

    /// Puts the first atlases in place (the window is open now); the first frame needs them.
    public FontFace(Start start)
    {
        file = start.File;
        coverage = start.Coverage;
        Install(start.First.GetAwaiter().GetResult());
    }

    public bool Usable => small.GlyphCount > 0;

    /// Puts atlases finished since the last call in place, and starts a build for letters that
    /// came up meanwhile; true when the atlases changed.
    public bool Update()
    {
        var changed = false;
        if (building is { IsCompleted: true } done)
        {
            building = null;
            // A build that failed leaves the letters it had out; they are drawn by the fallback.
            if (done.IsCompletedSuccessfully) changed = Install(done.Result);
            else coverage.Installed(false);
        }
        if (building == null && coverage.HasPending)
        {
            var batch = coverage.TakeBatch();
            building = Task.Run(() => Bake(file, batch));
        }
        return changed;
    }

    /// Waits for a build under way (tests and shutdown).
    public void Settle()
    {
        try { building?.Wait(); } catch (AggregateException) { }
        Update();
    }

    /// The CPU half of loading a font: glyph bitmaps and the packed atlas image for both sizes at
    /// once, no GL calls.
    private static Baked[] Bake(byte[] file, int[] codepoints)
    {
        var large = Task.Run(() => BakeAt(file, Large, codepoints));
        var small = BakeAt(file, Small, codepoints);
        return [small, large.GetAwaiter().GetResult()];
    }

    private static unsafe Baked BakeAt(byte[] file, int size, int[] codepoints)
    {
        fixed (byte* data = file)
        fixed (int* cps = codepoints)
        {
            var glyphs = Raylib.LoadFontData(data, file.Length, size, cps, codepoints.Length, FontType.Default);
            Rectangle* recs = null;
            var atlas = glyphs == null ? default : Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, Padding, 0);
            // The mipmaps too: made by the GL driver on the frame they cost more than everything else here.
            if (glyphs != null) Raylib.ImageMipmaps(ref atlas);
            return new Baked(size, codepoints.Length, glyphs, recs, atlas);
        }
    }

    /// The GL half: uploads the atlases and swaps them in. Text already drawn keeps its pixels (the
    /// retained frame holds them), so the old atlases can go at once.
    private unsafe bool Install(Baked[] baked)
    {
        if (baked.Any(b => b.Glyphs == null))
        {
            foreach (var b in baked) b.Free();
            coverage.Installed(false);
            return false;
        }
        var fonts = baked.Select(b => b.Upload()).ToArray();
        if (small.GlyphCount > 0) Raylib.UnloadFont(small);
        if (large.GlyphCount > 0) Raylib.UnloadFont(large);
        small = fonts[0];
        large = fonts[1];
        coverage.Installed(true);
        // A codepoint the file has no glyph for comes back empty: no advance and no pixels.
        for (var i = 0; i < small.GlyphCount; i++)
        {
            var g = small.Glyphs[i];
            if (g.AdvanceX == 0 && g.Image.Width == 0) coverage.Lacks(g.Value);
        }
        return true;
    }

    internal readonly unsafe struct Baked(int size, int count, GlyphInfo* glyphs, Rectangle* recs, Image atlas)
    {
        public readonly int Size = size;
        public readonly int Count = count;
        public readonly GlyphInfo* Glyphs = glyphs;
        public readonly Rectangle* Recs = recs;
        public readonly Image Atlas = atlas;

        public Font Upload()
        {
            var font = new Font { BaseSize = Size, GlyphCount = Count, GlyphPadding = Padding, Glyphs = Glyphs, Recs = Recs };
            font.Texture = Raylib.LoadTextureFromImage(Atlas);
            Raylib.UnloadImage(Atlas);
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
            return font;
        }

        public void Free()
        {
            if (Glyphs != null) Raylib.UnloadFontData(Glyphs, Count);
            if (Recs != null) Raylib.MemFree(Recs);
            if (Atlas.Data != null) Raylib.UnloadImage(Atlas);
        }
    }

    private Font Pick(float size) => size <= Small * 1.1f ? small : large;

    private static float Spacing(float size) => size * 0.02f;

    /// Measures with the atlases in place; letters they lack are noted for the next build and
    /// measured meanwhile as the fallback draws them.
    public Vector2 Measure(string text, float size, Font fallback, Func<int, bool> fallbackHas)
    {
        coverage.Want(text);
        var font = Pick(size);
        if (coverage.Covers(text)) return Raylib.MeasureTextEx(font, text, size, Spacing(size));
        var width = 0f;
        var pieces = coverage.Split(text, fallbackHas);
        foreach (var (piece, useFallback) in pieces)
            width += Raylib.MeasureTextEx(useFallback ? fallback : font, piece, size, Spacing(size)).X;
        return new Vector2(width + Spacing(size) * Math.Max(0, pieces.Count - 1), size);
    }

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
        try { building?.Wait(); } catch (AggregateException) { }
        if (building is { IsCompletedSuccessfully: true } done)
            foreach (var b in done.Result) b.Free();
        if (small.GlyphCount > 0) Raylib.UnloadFont(small);
        if (large.GlyphCount > 0) Raylib.UnloadFont(large);
    }
}
