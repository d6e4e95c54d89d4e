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


    /// Starts reading the fonts and making their first atlases as soon as their paths are known;
    /// the window can open meanwhile.
    public static Task<(FontFace.Start? Regular, FontFace.Start? Bold)> Begin(Task<(string? Regular, string? Bold)> paths) =>
        paths.ContinueWith(found =>
        {
            var (regularPath, boldPath) = found.GetAwaiter().GetResult();
            if (regularPath == null || !File.Exists(regularPath)) return ((FontFace.Start?)null, (FontFace.Start?)null);
            var bold = boldPath != null && File.Exists(boldPath) && boldPath != regularPath ? FontFace.Begin(boldPath, Initial()) : null;
            return (FontFace.Begin(regularPath, Initial()), bold);
        }, TaskScheduler.Default);

    public unsafe RaylibFonts((FontFace.Start? Regular, FontFace.Start? Bold) started)
    {
        builtIn = Raylib.GetFontDefault();
        for (var i = 0; i < builtIn.GlyphCount; i++) builtInHas.Add(builtIn.Glyphs[i].Value);
        fallbackHas = builtInHas.Contains;
        if (started.Regular != null)
        {
            regular = new FontFace(started.Regular);
            if (!regular.Usable) { regular.Dispose(); regular = null; }
        }
        if (regular != null && started.Bold != null)
        {
            bold = new FontFace(started.Bold);
            if (!bold.Usable) { bold.Dispose(); bold = null; }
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

    /// Puts in place the atlases built since the last frame and starts building the letters first
    /// seen since; true when the atlases changed, so drawings and layouts made with the old ones
    /// must be made again.
    public bool Update()
    {
        var changed = regular?.Update() == true;
        if (bold?.Update() == true) changed = true;
        if (changed) Version++;
        return changed;
    }

    /// Counts the atlas changes: text measured before a change is measured again.
    public int Version { get; private set; }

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
