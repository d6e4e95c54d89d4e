using System.Numerics;
using DiceRace.Engine.Graphics;

namespace DiceRace.Art;

/// Pawns per colour, lit (may move now) and unlit.
public sealed class PieceArt
{
    public const int Pixels = 72;
    /// A pawn is 0.8 of a cell wide at scale 1.
    public const float PixelsPerUnit = Pixels / 0.8f;
    private readonly Sprite[] lit = new Sprite[4];
    private readonly Sprite[] unlit = new Sprite[4];

    /// A bright ring drawn round a piece that may move now; it pulses (see the piece's cue).
    public readonly Sprite Halo = new("pawn halo", DrawHalo(), PixelsPerUnit);

    public Sprite Lit(int id) => lit[id - 1];
    public Sprite Unlit(int id) => unlit[id - 1];

    public PieceArt(Color[] hues)
    {
        for (var i = 0; i < 4; i++)
        {
            lit[i] = new Sprite($"pawn {i + 1} lit", Draw(hues[i], true), PixelsPerUnit);
            unlit[i] = new Sprite($"pawn {i + 1}", Draw(hues[i], false), PixelsPerUnit);
        }
    }

    private static Bitmap DrawHalo()
    {
        var bmp = new Bitmap(Pixels, Pixels);
        var c = new Vector2(Pixels / 2f, Pixels / 2f);
        Paint.Ring(bmp, c, 33, 6, Color.FromBytes(20, 20, 30, 200));
        Paint.Ring(bmp, c, 33, 3.5f, Color.FromBytes(255, 236, 120));
        return bmp;
    }

    private static Bitmap Draw(Color hue, bool glowing)
    {
        var bmp = new Bitmap(Pixels, Pixels);
        var c = new Vector2(Pixels / 2f, Pixels / 2f);
        if (glowing)
        {
            Paint.Circle(bmp, c, 35, Color.FromBytes(255, 250, 200, 120));
            Paint.Ring(bmp, c, 31, 5, Color.FromBytes(255, 255, 255));
            Paint.Ring(bmp, c, 34, 2.5f, Color.FromBytes(255, 200, 40));
        }
        Paint.Circle(bmp, c + new Vector2(0, 3), 27, Color.black.WithAlpha(0.3f));
        Paint.Circle(bmp, c, 26, Paint.Darker(hue, 0.6f));
        Paint.Circle(bmp, c, 23, hue);
        // A raised head on a round base, seen from above.
        Paint.Circle(bmp, c, 13, Paint.Darker(hue, 0.75f));
        Paint.Circle(bmp, c + new Vector2(-1, -1), 11, Paint.Lighter(hue, glowing ? 0.45f : 0.25f));
        Paint.Circle(bmp, c + new Vector2(-4, -5), 4, Color.white.WithAlpha(0.75f));
        return bmp;
    }
}
