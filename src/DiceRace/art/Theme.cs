/*
 * Fixed colours given as red, green and blue bytes, read straight from static fields by the code
 * that paints the screens.
 */
using DiceRace.Engine.Graphics;

namespace DiceRace.Art;

/// The game's colours, so every screen looks of one piece.
public static class Theme
{
    public static readonly Color Background = Color.FromBytes(22, 26, 38);
    public static readonly Color Surface = Color.FromBytes(36, 42, 60);
    public static readonly Color SurfaceRaised = Color.FromBytes(50, 58, 82);
    public static readonly Color Text = Color.FromBytes(240, 243, 250);
    public static readonly Color TextMuted = Color.FromBytes(160, 170, 195);
    public static readonly Color Accent = Color.FromBytes(255, 196, 61);
    /// <summary>
    /// Dark, to stay readable on the bright Accent: PrivateMatch paints a chosen button in Accent
    /// with this label colour, and the others in SurfaceRaised with Text.
    /// </summary>
    public static readonly Color AccentText = Color.FromBytes(35, 28, 10);

    public static readonly Color Blue = Color.FromBytes(52, 120, 246);
    public static readonly Color Red = Color.FromBytes(232, 64, 72);
    public static readonly Color Green = Color.FromBytes(46, 184, 92);
    public static readonly Color Yellow = Color.FromBytes(250, 200, 40);
}
