/*
 * Loads a regular and a bold font at two atlas sizes and draws and measures text with them. The
 * constructor fills four font slots, and Pick chooses one by text size and weight for both Draw
 * and Measure. When no regular font could be loaded, all four slots hold raylib's default font and
 * Dispose leaves them alone.
 */
using System.Numerics;
using Raylib_cs;

namespace DiceRace.Engine.Raylib;

/// The regular and bold fonts, each at a small and a large atlas size so text stays sharp.
internal sealed class RaylibFonts : IDisposable
{
    private readonly Font regularSmall, regularLarge, boldSmall, boldLarge;
    private readonly bool loaded;
    private const int Small = 32, Large = 72;

    public string Description { get; }

    public RaylibFonts(string? regular, string? bold)
    {
        var codepoints = Codepoints();
        if (regular != null && File.Exists(regular))
        {
            regularSmall = Load(regular, Small, codepoints);
            regularLarge = Load(regular, Large, codepoints);
            // A missing bold file falls back to the regular one, so bold text still draws, only
            // without the heavier weight.
            var b = bold != null && File.Exists(bold) ? bold : regular;
            boldSmall = Load(b, Small, codepoints);
            boldLarge = Load(b, Large, codepoints);
            loaded = regularSmall.GlyphCount > 0;
            Description = loaded ? regular : "built-in";
        }
        else Description = "built-in";
        if (!loaded)
        {
            regularSmall = regularLarge = boldSmall = boldLarge = Raylib_cs.Raylib.GetFontDefault();
        }
    }

    private static Font Load(string path, int size, int[] codepoints)
    {
        var f = Raylib_cs.Raylib.LoadFontEx(path, size, codepoints, codepoints.Length);
        // Trilinear filtering blends between mipmap levels, so they are generated first; the
        // texture goes by reference because its mipmap count is updated.
        Raylib_cs.Raylib.GenTextureMipmaps(ref f.Texture);
        Raylib_cs.Raylib.SetTextureFilter(f.Texture, TextureFilter.Trilinear);
        return f;
    }

    private static int[] Codepoints()
    {
        var list = new List<int>();
        // Printable ASCII, then Latin-1 and Latin Extended-A; the control codes 127 to 159 between
        // them are skipped.
        for (var c = 32; c < 127; c++) list.Add(c);
        for (var c = 160; c < 384; c++) list.Add(c);
        list.AddRange([0x2022, 0x2026, 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2605, 0x2190, 0x2192, 0x00D7, 0x2713]);
        return list.ToArray();
    }

    /// <summary>
    /// The small atlas serves sizes up to 35.2 (32 * 1.1): 35 uses it slightly enlarged, 36 shrinks
    /// the large one.
    /// </summary>
    private Font Pick(float size, bool bold) =>
        size <= Small * 1.1f ? (bold ? boldSmall : regularSmall) : (bold ? boldLarge : regularLarge);

    /// <summary>
    /// Draw and Measure share this so measured widths match what is drawn; size 50 gives a spacing
    /// of 1.
    /// </summary>
    private static float Spacing(float size) => size * 0.02f;

    public void Draw(string text, Vector2 at, float size, bool bold, Color color) =>
        Raylib_cs.Raylib.DrawTextEx(Pick(size, bold), text, at, size, Spacing(size), color);

    public Vector2 Measure(string text, float size, bool bold) =>
        Raylib_cs.Raylib.MeasureTextEx(Pick(size, bold), text, size, Spacing(size));

    public void Dispose()
    {
        if (!loaded) return;
        Raylib_cs.Raylib.UnloadFont(regularSmall);
        Raylib_cs.Raylib.UnloadFont(regularLarge);
        Raylib_cs.Raylib.UnloadFont(boldSmall);
        Raylib_cs.Raylib.UnloadFont(boldLarge);
    }
}
