using System.Numerics;
using Raylib_cs;

namespace DiceRace.Engine.Desktop;

/// The regular and bold system fonts, each holding the letters the game's texts need; letters they
/// lack come from the wide font (one with the CJK ideographs, loaded on a worker at first need),
/// then from the built-in font (which also draws everything when no system font was found).
internal sealed class RaylibFonts : IDisposable
{
    private readonly FontFace? regular, bold;
    private string? widePath;
    private Task<FontFace.Start>? wideStarting;
    private FontFace? wide;
    private readonly Font builtIn;
    private readonly HashSet<int> builtInHas = new();
    private readonly Func<int, bool> fallbackHas;

    /// Starts reading the fonts and making their first atlases as soon as their paths are known;
    /// the window can open meanwhile.
    public static Task<(FontFace.Start? Regular, FontFace.Start? Bold, string? Wide)> Begin(Task<(string? Regular, string? Bold, string? Wide)> paths) =>
        paths.ContinueWith(found =>
        {
#pragma warning disable RS0030 // A continuation: the task has finished.
            var (regularPath, boldPath, widePath) = found.GetAwaiter().GetResult();
#pragma warning restore RS0030
            if (regularPath == null || !File.Exists(regularPath)) return ((FontFace.Start?)null, (FontFace.Start?)null, (string?)null);
            var bold = boldPath != null && File.Exists(boldPath) && boldPath != regularPath ? FontFace.Begin(boldPath, Initial()) : null;
            var wide = widePath != null && widePath != regularPath && File.Exists(widePath) ? widePath : null;
            return (FontFace.Begin(regularPath, Initial()), bold, wide);
        }, TaskScheduler.Default);

    public unsafe RaylibFonts((FontFace.Start? Regular, FontFace.Start? Bold, string? Wide) started)
    {
        builtIn = Raylib.GetFontDefault();
        for (var i = 0; i < builtIn.GlyphCount; i++) builtInHas.Add(builtIn.Glyphs[i].Value);
        fallbackHas = builtInHas.Contains;
        if (started.Regular != null)
        {
            regular = new FontFace(started.Regular);
            if (!regular.Usable) { regular.Dispose(); regular = null; }
        }
        if (regular == null) return;
        if (started.Bold != null)
        {
            bold = new FontFace(started.Bold);
            if (!bold.Usable) { bold.Dispose(); bold = null; }
        }
        widePath = started.Wide;
    }

    /// What nearly every screen shows, loaded at start: ASCII, Latin-1 and Latin Extended-A, and the symbols the game uses.
    private static IEnumerable<int> Initial()
    {
        for (var c = 32; c < 127; c++) yield return c;
        for (var c = 160; c < 384; c++) yield return c;
        foreach (var c in new[] { 0x2022, 0x2026, 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2605, 0x2190, 0x2192, 0x00D7, 0x2713 }) yield return c;
    }

    private FontFace? Face(bool isBold) => isBold ? bold ?? regular : regular;

    /// The wide font once it is in use; the first call starts reading it on a worker.
    private FontFace? Wide()
    {
        if (wide == null && widePath is { } path) wideStarting ??= Task.Run(() => FontFace.Begin(path, Enumerable.Range(32, 95)));
        return wide;
    }

    /// Puts in place the atlases built since the last frame and starts building the letters first
    /// seen since; true when the atlases changed, so drawings and layouts made with the old ones
    /// must be made again.
    public bool Update()
    {
        var changed = regular?.Update() == true;
        if (bold?.Update() == true) changed = true;
#pragma warning disable RS0030 // Read only once the task has finished: nothing waits.
        if (wideStarting is { IsCompleted: true } starting && (starting.IsFaulted || starting.Result.First.IsCompleted))
#pragma warning restore RS0030
        {
            wideStarting = null;
            // A wide font that cannot be read leaves its letters to the built-in font.
#pragma warning disable RS0030 // Read only once the task has finished: nothing waits.
            wide = starting.IsCompletedSuccessfully ? new FontFace(starting.Result) : null;
#pragma warning restore RS0030
            if (wide is { Usable: false }) { wide.Dispose(); wide = null; }
            if (wide == null) widePath = null;
            else changed = true;
        }
        if (wide?.Update() == true) changed = true;
        if (changed) Version++;
        return changed;
    }

    /// Counts the atlas changes: text measured before a change is measured again.
    public int Version { get; private set; }

    public void Draw(string text, Vector2 at, float size, bool isBold, Raylib_cs.Color color)
    {
        if (Face(isBold) is not { } face) { Raylib.DrawTextEx(builtIn, text, at, size, size * 0.02f, color); return; }
        if (!face.LacksAny(text) || Wide() is not { } w) { face.Draw(text, at, size, color, builtIn, fallbackHas); return; }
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
        if (!face.LacksAny(text) || Wide() is not { } w) return whole;
        var width = 0f;
        var runs = Runs(face, w, text);
        foreach (var (piece, fromWide) in runs) width += (fromWide ? w : face).Measure(piece, size, builtIn, fallbackHas).X;
        return new Vector2(width + size * 0.02f * Math.Max(0, runs.Count - 1), size);
    }

    /// The text in runs for the system font and for the wide font: a letter goes to the wide font
    /// only when the system font lacks it and the wide font has it.
    private static List<(string text, bool wide)> Runs(FontFace face, FontFace wide, string text)
    {
        wide.Want(text);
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
