using System.Diagnostics;

namespace DiceRace.Art;

/// Finds a system font that has the letters the game shows ("•", "ë", "ç"): fontconfig first,
/// then the usual places per system. Null means the engine's built-in font.
public static class FontLocator
{
    public static (string? regular, string? bold) Find()
    {
        var regular = FromFontconfig("sans-serif:style=Book") ?? FirstExisting(RegularPaths);
        var bold = FromFontconfig("sans-serif:style=Bold") ?? FirstExisting(BoldPaths);
        return (regular, bold ?? regular);
    }

    /// A font with the CJK ideographs, kana and hangul, for the letters of names the system font
    /// lacks: whatever fontconfig lists with them, else a known file (Debian's fonts-droid-fallback).
    /// Null when there is none; such letters then show as "?".
    public static string? FindWide() =>
        FromFontconfigList(":charset=4e00 3042 ac00") ?? FirstExisting(WidePaths);

    private static readonly string[] WidePaths =
    [
        "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf",
        "/usr/share/fonts/truetype/droid/DroidSansFallback.ttf",
        "/usr/share/fonts/google-droid-sans-fonts/DroidSansFallbackFull.ttf",
        "/Library/Fonts/Arial Unicode.ttf",
        "/System/Library/Fonts/Supplemental/Arial Unicode.ttf",
    ];

    private static readonly string[] RegularPaths =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        "/usr/share/fonts/noto/NotoSans-Regular.ttf",
        "/System/Library/Fonts/Supplemental/Arial.ttf",
        "/Library/Fonts/Arial.ttf",
        @"C:\Windows\Fonts\segoeui.ttf",
        @"C:\Windows\Fonts\arial.ttf",
    ];

    private static readonly string[] BoldPaths =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf",
        "/usr/share/fonts/noto/NotoSans-Bold.ttf",
        "/System/Library/Fonts/Supplemental/Arial Bold.ttf",
        "/Library/Fonts/Arial Bold.ttf",
        @"C:\Windows\Fonts\segoeuib.ttf",
        @"C:\Windows\Fonts\arialbd.ttf",
    ];

    private static string? FirstExisting(IEnumerable<string> paths) => paths.FirstOrDefault(File.Exists);

    private static string? FromFontconfig(string pattern) =>
        Run("fc-match", "--format=%{file}", pattern + ":charset=2022 eb e7")?.Trim() is { } file && Outline(file) ? file : null;

    // Collections (.ttc, as most CJK packages ship) cannot be read, so the first single file wins.
    private static string? FromFontconfigList(string pattern) =>
        Run("fc-list", "--format=%{file}\n", pattern)?.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Order(StringComparer.Ordinal).FirstOrDefault(Outline);

    // Raylib reads TrueType and OpenType outlines, not bitmap or collection files.
    private static bool Outline(string file) =>
        file.Length > 0 && File.Exists(file) && (file.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || file.EndsWith(".otf", StringComparison.OrdinalIgnoreCase));

    private static string? Run(string tool, params string[] args)
    {
        if (OperatingSystem.IsWindows()) return null;
        try
        {
            var psi = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in args) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi);
            if (p == null) return null;
            var output = p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(3000)) { p.Kill(); return null; }
            return output;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null; // no fontconfig on this system
        }
    }
}
