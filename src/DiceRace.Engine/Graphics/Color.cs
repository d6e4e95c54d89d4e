/*
 * Holds a colour as four floats, with operations to tint, blend and read colours from text.
 * Operators and Lerp work on components as given, without clamping; Bitmap.Pack clamps when a
 * colour becomes bytes. TryParse turns hex digits or a name into byte values and passes them
 * through FromBytes, which scales 0 to 255 down to 0 to 1.
 */
using System.Globalization;

namespace DiceRace.Engine.Graphics;

/// RGBA with components from 0 to 1.
public readonly record struct Color(float r, float g, float b, float a = 1f)
{
    public static readonly Color white = new(1, 1, 1);
    public static readonly Color black = new(0, 0, 0);
    public static readonly Color red = new(1, 0, 0);
    public static readonly Color green = new(0, 1, 0);
    public static readonly Color blue = new(0, 0, 1);
    public static readonly Color yellow = new(1, 235f / 255f, 4f / 255f);
    public static readonly Color clear = new(0, 0, 0, 0);

    public Color WithAlpha(float alpha) => this with { a = alpha };
    /// <summary>
    /// Tints component by component, alpha included, so multiplying by white changes nothing.
    /// </summary>
    public static Color operator *(Color x, Color y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);

    /// <summary>
    /// A t outside 0 to 1 goes past the end colours, since t is used as given.
    /// </summary>
    public static Color Lerp(Color x, Color y, float t) =>
        new(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t);

    public static Color FromBytes(int r, int g, int b, int a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// "#RRGGBB", "#RRGGBBAA" or a colour name as rich text uses them.
    public static bool TryParse(string text, out Color color)
    {
        // Set first so that each failing return leaves the caller with white.
        color = white;
        text = text.Trim().Trim('"');
        if (text.StartsWith('#'))
        {
            var hex = text[1..];
            if ((hex.Length != 6 && hex.Length != 8) || !uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v)) return false;
            // Six digits carry no alpha, so they move up a byte and get full alpha: FF8000 becomes
            // FF8000FF, read below as 255, 128, 0, 255.
            if (hex.Length == 6) v = (v << 8) | 0xFF;
            color = FromBytes((int)(v >> 24) & 0xFF, (int)(v >> 16) & 0xFF, (int)(v >> 8) & 0xFF, (int)v & 0xFF);
            return true;
        }
        switch (text.ToLowerInvariant())
        {
            case "red": color = FromBytes(255, 0, 0); return true;
            // Darker than the static green field, which equals "lime" here.
            case "green": color = FromBytes(0, 128, 0); return true;
            case "lime": color = FromBytes(0, 255, 0); return true;
            case "blue": color = FromBytes(0, 0, 255); return true;
            case "yellow": color = FromBytes(255, 255, 0); return true;
            case "white": color = white; return true;
            case "black": color = black; return true;
            case "orange": color = FromBytes(255, 165, 0); return true;
            case "purple": color = FromBytes(160, 32, 240); return true;
            case "grey": case "gray": color = FromBytes(128, 128, 128); return true;
            case "cyan": case "aqua": color = FromBytes(0, 255, 255); return true;
            case "magenta": color = FromBytes(255, 0, 255); return true;
            default: return false;
        }
    }
}
