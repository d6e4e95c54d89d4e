/*
 * Draws the bomb and the portal at a given centre and size, for both board cells and control
 * icons, and wraps a drawing method's result in a sprite.
 */
using System.Numerics;
using DiceRace.Engine.Graphics;

namespace DiceRace.Art;

/// Small pictures shared by the board cells and the controls.
public static class Icons
{
    /// <summary>
    /// The spark reaches 1.95 r above the centre, so c must sit low in the bitmap: with r = 15 that
    /// is about 29 pixels.
    /// </summary>
    public static void DrawBomb(Bitmap bmp, Vector2 c, float r)
    {
        Paint.RoundRect(bmp, c + new Vector2(r * 0.2f, -r * 1.25f), c + new Vector2(r * 0.75f, -r * 0.7f), 2, Color.FromBytes(90, 90, 100));
        Paint.Circle(bmp, c, r, Color.FromBytes(35, 35, 45));
        Paint.Circle(bmp, c + new Vector2(-r * 0.35f, -r * 0.35f), r * 0.28f, Color.FromBytes(130, 130, 150));
        Paint.Polygon(bmp, Paint.Star(c + new Vector2(r * 0.7f, -r * 1.45f), r * 0.5f, r * 0.2f, 6), Color.FromBytes(255, 170, 30));
    }

    public static void DrawPortal(Bitmap bmp, Vector2 c, float r)
    {
        Paint.Circle(bmp, c, r, Color.FromBytes(120, 60, 200));
        Paint.Circle(bmp, c, r * 0.72f, Color.FromBytes(70, 170, 255));
        Paint.Circle(bmp, c, r * 0.45f, Color.FromBytes(160, 90, 230));
        Paint.Circle(bmp, c, r * 0.2f, Color.FromBytes(235, 240, 255));
    }

    /// <summary>
    /// Runs draw before it returns, which callers passing a lambda over a loop variable depend on.
    /// </summary>
    public static Sprite Make(string name, int size, Action<Bitmap> draw, float ppu = 100)
    {
        var bmp = new Bitmap(size, size);
        draw(bmp);
        return new Sprite(name, bmp, ppu);
    }
}
