using System.Numerics;
using Raylib_cs;

namespace DiceRace.Engine.Desktop;

/// The regular and bold system fonts, each holding the letters the game's texts need, with the
/// built-in font for what they lack (and for everything when no system font was found).
internal sealed class RaylibFonts : IDisposable
{
    private readonly FontFace? regular, bold;
    private readonly Font builtIn;
    private readonly HashSet<int> builtInHas = new();
    private readonly Func<int, bool> fallbackHas;


    public unsafe RaylibFonts(string? regularPath, string? boldPath)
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

    /// Loads the letters that were first seen while drawing; true when the atlases changed, so
    /// drawings kept from earlier frames must be made again.
    public bool LoadPending()
    {
        var changed = false;
        foreach (var f in new[] { regular, bold })
            if (f is { HasPending: true }) { f.Load(); changed = true; }
        return changed;
    }

    public void Draw(string text, Vector2 at, float size, bool isBold, Raylib_cs.Color color)
    {
        if (Face(isBold) is { } face) face.Draw(text, at, size, color, builtIn, fallbackHas);
        else Raylib.DrawTextEx(builtIn, text, at, size, size * 0.02f, color);
    }

    public Vector2 Measure(string text, float size, bool isBold) =>
        Face(isBold) is { } face ? face.Measure(text, size, builtIn, fallbackHas) : Raylib.MeasureTextEx(builtIn, text, size, size * 0.02f);

    public void Dispose()
    {
        regular?.Dispose();
        bold?.Dispose();
    }
}
