/*
 * Draws the pictures of the board screens once, in the constructor, and keeps them as sprites.
 * Each goes through Icons.Make, which supplies the bitmap and runs the drawing method on it;
 * medals, crown and portraits are layered from Paint shapes, back to front.
 */
using System.Numerics;
using DiceRace.Engine.Graphics;

namespace DiceRace.Art;

/// Portraits, place badges, the winner's crown and the control icons of the board screens.
public sealed class HudArt
{
    public readonly Sprite Gold, Silver, Bronze, Crown, Bomb, Portal, Hand;
    private readonly Sprite[] portraits = new Sprite[4];

    /// <summary>
    /// Takes ids 1 to 4, in the order of the hues given to the constructor.
    /// </summary>
    public Sprite Portrait(int id) => portraits[id - 1];

    public HudArt(Color[] hues)
    {
        Gold = Medal("gold", Color.FromBytes(250, 200, 40), 1);
        Silver = Medal("silver", Color.FromBytes(200, 205, 215), 2);
        Bronze = Medal("bronze", Color.FromBytes(205, 125, 60), 3);
        Crown = Icons.Make("crown", 96, DrawCrown);
        Bomb = Icons.Make("bomb", 64, b => Icons.DrawBomb(b, new Vector2(30, 38), 20));
        Portal = Icons.Make("portal", 64, b => Icons.DrawPortal(b, new Vector2(32, 32), 28));
        // The seven corners trace a white arrow pointing down, with its tip at (24, 44).
        Hand = Icons.Make("hint", 48, b => Paint.Polygon(b, [new(24, 44), new(6, 14), new(18, 14), new(18, 3), new(30, 3), new(30, 14), new(42, 14)], Color.white));
        // The lambda captures the loop variable itself, which works because Make calls it before i
        // changes. Run after the loop, it would read hues[4].
        for (var i = 0; i < 4; i++) portraits[i] = Icons.Make($"portrait {i + 1}", 96, b => DrawPortrait(b, hues[i]));
    }

    /// A round medal on a ribbon with as many stars as the place needs to be told apart.
    private static Sprite Medal(string name, Color metal, int place) => Icons.Make(name, 64, b =>
    {
        Paint.Polygon(b, [new(18, 0), new(30, 0), new(36, 24), new(24, 24)], Color.FromBytes(60, 110, 220));
        Paint.Polygon(b, [new(34, 0), new(46, 0), new(40, 24), new(28, 24)], Color.FromBytes(220, 60, 70));
        var c = new Vector2(32, 40);
        Paint.Circle(b, c, 22, Paint.Darker(metal, 0.7f));
        Paint.Circle(b, c, 18, metal);
        for (var k = 0; k < place; k++)
        {
            // Centres the row of stars on the medal, 11 pixels apart: three stars stand at x = 21,
            // 32 and 43, a single one at 32.
            var x = c.X + (k - (place - 1) / 2f) * 11;
            Paint.Polygon(b, Paint.Star(new Vector2(x, c.Y), place == 1 ? 11 : 6.5f, place == 1 ? 4.5f : 2.7f), Color.white);
        }
    });

    private static void DrawCrown(Bitmap b)
    {
        var gold = Color.FromBytes(250, 200, 40);
        // The dark outline comes first and the smaller gold shape over it, which leaves a dark
        // rim.
        Paint.Polygon(b, [new(10, 78), new(6, 26), new(30, 50), new(48, 16), new(66, 50), new(90, 26), new(86, 78)], Paint.Darker(gold, 0.75f));
        Paint.Polygon(b, [new(15, 74), new(12, 36), new(31, 56), new(48, 26), new(65, 56), new(84, 36), new(81, 74)], gold);
        foreach (var p in new Vector2[] { new(6, 24), new(48, 14), new(90, 24) }) Paint.Circle(b, p, 6, Color.FromBytes(255, 240, 160));
        Paint.Circle(b, new Vector2(48, 64), 6, Color.FromBytes(220, 50, 70));
    }

    private static void DrawPortrait(Bitmap b, Color hue)
    {
        var c = new Vector2(48, 48);
        Paint.Circle(b, c, 46, Color.white);
        Paint.Circle(b, c, 42, hue);
        Paint.Circle(b, c + new Vector2(0, -10), 16, Color.white.WithAlpha(0.95f));
        // The larger of two distances is negative only inside both shapes, so this is the shoulder
        // circle cut off by the coloured disc. Uncut, the circle would run down to y = 118, past
        // the 96-pixel bitmap.
        Paint.Shape(b, p => MathF.Max(Vector2.Distance(p, c + new Vector2(0, 40)) - 30, Vector2.Distance(p, c) - 42), Color.white.WithAlpha(0.95f));
    }
}
