using System.Numerics;
using System.Text;
using Raylib_cs;

namespace DiceRace.Engine.Desktop;

/// One font file at a small and a large atlas size. The letters loaded at start make the first
/// pair of atlases; each later batch of new letters (a block of an alphabet first seen) gets a pair
/// of its own, rasterised and packed on a worker thread while frames go on drawing those letters
/// with the fallback font, and uploaded at the start of a later frame, one atlas per frame. Old
/// letters are never rasterised or uploaded again.
internal sealed class FontFace : IDisposable
{
    private readonly byte[] file;
    private readonly GlyphCoverage coverage;
    private readonly List<(Font Small, Font Large)> atlases = new();
    // Which pair holds each loaded codepoint.
    private readonly Dictionary<int, int> atlasOf = new();
    private Task<Baked[]>? building;
    private Baked[]? arrived;
    private Font? stagedSmall;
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
#pragma warning disable RS0030 // The first frame needs these atlases; the window thread must upload them itself.
        var first = start.First.GetAwaiter().GetResult();
#pragma warning restore RS0030
        if (Complete(first)) Add(first[0].Upload(), first[1].Upload());
        else coverage.Installed(false);
    }

    public bool Usable => atlases.Count > 0;
    /// The atlases in use hold the codepoint (a letter the file lacks never is).
    public bool Has(int codepoint) => atlasOf.ContainsKey(codepoint);
    /// Some letter of the text is one the file turned out not to have.
    public bool LacksAny(string text) => coverage.LacksAny(text);
    /// Notes the text's letters for the next build, without drawing it.
    public void Want(string text) => coverage.Want(text);

    /// Uploads the next atlas of a finished build and, once both are up, puts them in use; starts
    /// a build for letters that came up meanwhile. True when the letters in use changed.
    public bool Update()
    {
        var changed = false;
        if (arrived == null && building is { IsCompleted: true } done)
        {
            building = null;
            // A build that failed leaves its letters to the fallback.
#pragma warning disable RS0030 // The build has finished: nothing waits.
            if (done.IsCompletedSuccessfully && Complete(done.Result)) arrived = done.Result;
#pragma warning restore RS0030
            else coverage.Installed(false);
        }
        else if (arrived != null)
        {
            if (stagedSmall == null) stagedSmall = arrived[0].Upload();
            else
            {
                Add(stagedSmall.Value, arrived[1].Upload());
                arrived = null;
                stagedSmall = null;
                changed = true;
            }
        }
        if (building == null && arrived == null && coverage.HasPending)
        {
            var batch = coverage.TakeBatch();
            building = Task.Run(() => Bake(file, batch));
        }
        return changed;
    }

    /// The CPU half of loading letters: glyph bitmaps, the packed atlas images and their mipmaps for
    /// both sizes at once, no GL calls.
    private static Baked[] Bake(byte[] file, int[] codepoints)
    {
        var large = Task.Run(() => BakeAt(file, Large, codepoints));
        var small = BakeAt(file, Small, codepoints);
#pragma warning disable RS0030 // A pool thread joining its own half of the build.
        return [small, large.GetAwaiter().GetResult()];
#pragma warning restore RS0030
    }

    internal static unsafe Baked BakeAt(byte[] file, int size, int[] codepoints)
    {
        fixed (byte* data = file)
        fixed (int* cps = codepoints)
        {
            var glyphs = Raylib.LoadFontData(data, file.Length, size, cps, codepoints.Length, FontType.Default);
            Rectangle* recs = null;
            var atlas = glyphs == null ? default : GlyphAtlas.Pack(glyphs, codepoints.Length, size, Padding, out recs);
            // The mipmaps too: made by the GL driver on the frame they cost more than everything else here.
            if (glyphs != null) Raylib.ImageMipmaps(ref atlas);
            return new Baked(size, codepoints.Length, glyphs, recs, atlas);
        }
    }

    private static unsafe bool Complete(Baked[] baked)
    {
        if (baked.All(b => b.Glyphs != null)) return true;
        foreach (var b in baked) b.Free();
        return false;
    }

    private unsafe void Add(Font newSmall, Font newLarge)
    {
        var index = atlases.Count;
        atlases.Add((newSmall, newLarge));
        coverage.Installed(true);
        for (var i = 0; i < newSmall.GlyphCount; i++)
        {
            var g = newSmall.Glyphs[i];
            // A codepoint the file has no glyph for comes back empty: no advance and no pixels.
            if (g.AdvanceX == 0 && g.Image.Width == 0) coverage.Lacks(g.Value);
            else atlasOf[g.Value] = index;
        }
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

    private Font Pick(int atlas, float size) => size <= Small * 1.1f ? atlases[atlas].Small : atlases[atlas].Large;

    private static float Spacing(float size) => size * 0.02f;

    /// The one atlas pair that holds every letter of the text, or -1 (the common case is the first).
    private int OnlyAtlas(string text)
    {
        var only = -1;
        foreach (var rune in text.EnumerateRunes())
        {
            if (!atlasOf.TryGetValue(rune.Value, out var at) || (only >= 0 && at != only)) return -1;
            only = at;
        }
        return only < 0 ? 0 : only;
    }

    /// The text in pieces, each with the font that draws it: an atlas pair, or the fallback for
    /// letters not loaded (yet). A "?" stands for a letter nobody has; it is in the first atlases.
    private List<(string Text, Font Font)> Pieces(string text, float size, Font fallback, Func<int, bool> fallbackHas)
    {
        var pieces = new List<(string, Font)>();
        var sb = new StringBuilder();
        foreach (var (part, useFallback) in coverage.Split(text, fallbackHas))
        {
            if (useFallback) { pieces.Add((part, fallback)); continue; }
            var current = -1;
            foreach (var rune in part.EnumerateRunes())
            {
                var at = atlasOf.GetValueOrDefault(rune.Value);
                if (at != current && sb.Length > 0) { pieces.Add((sb.ToString(), Pick(current, size))); sb.Clear(); }
                current = at;
                sb.Append(rune.ToString());
            }
            if (sb.Length > 0) { pieces.Add((sb.ToString(), Pick(current, size))); sb.Clear(); }
        }
        return pieces;
    }

    /// Measures with the atlases in use; letters they lack are noted for the next build and
    /// measured meanwhile as the fallback draws them.
    public Vector2 Measure(string text, float size, Font fallback, Func<int, bool> fallbackHas)
    {
        coverage.Want(text);
        var only = OnlyAtlas(text);
        if (only >= 0) return Raylib.MeasureTextEx(Pick(only, size), text, size, Spacing(size));
        var pieces = Pieces(text, size, fallback, fallbackHas);
        var width = 0f;
        foreach (var (piece, font) in pieces) width += Raylib.MeasureTextEx(font, piece, size, Spacing(size)).X;
        return new Vector2(width + Spacing(size) * Math.Max(0, pieces.Count - 1), size);
    }

    public void Draw(string text, Vector2 at, float size, Raylib_cs.Color color, Font fallback, Func<int, bool> fallbackHas)
    {
        coverage.Want(text);
        var only = OnlyAtlas(text);
        if (only >= 0) { Raylib.DrawTextEx(Pick(only, size), text, at, size, Spacing(size), color); return; }
        foreach (var (piece, font) in Pieces(text, size, fallback, fallbackHas))
        {
            Raylib.DrawTextEx(font, piece, at, size, Spacing(size), color);
            at.X += Raylib.MeasureTextEx(font, piece, size, Spacing(size)).X + Spacing(size);
        }
    }

    public void Dispose()
    {
#pragma warning disable RS0030 // Disposing with the window: a build still running must end before its memory is freed.
        try { building?.Wait(); } catch (AggregateException) { }
#pragma warning restore RS0030
        if (building is { IsCompletedSuccessfully: true } done)
#pragma warning disable RS0030 // The build has finished: nothing waits.
            foreach (var b in done.Result) b.Free();
#pragma warning restore RS0030
        if (arrived != null)
        {
            if (stagedSmall is { } staged) Raylib.UnloadFont(staged);
            else arrived[0].Free();
            arrived[1].Free();
        }
        foreach (var (s, l) in atlases)
        {
            Raylib.UnloadFont(s);
            Raylib.UnloadFont(l);
        }
    }
}
