/*
 * Draws the six faces once in the constructor and keeps them in Faces, where value n is at index n
 * - 1. Draw layers shadow, rim and white face, then places pips from a table.
 */
using System.Numerics;
using DiceRace.Engine.Graphics;

namespace DiceRace.Art;

/// The die's six faces with pips, for 1 to 6.
public sealed class DiceArt
{
    public const int Pixels = 96;
    public readonly Sprite[] Faces = new Sprite[6];

    public DiceArt()
    {
        // 96 pixels at 96 / 1.15 pixels per unit make a die 1.15 units wide.
        for (var n = 1; n <= 6; n++) Faces[n - 1] = new Sprite($"die {n}", Draw(n), Pixels / 1.15f);
    }

    private static readonly Vector2[][] Pips =
    [
        [new(0, 0)],
        [new(-1, -1), new(1, 1)],
        [new(-1, -1), new(0, 0), new(1, 1)],
        [new(-1, -1), new(1, -1), new(-1, 1), new(1, 1)],
        [new(-1, -1), new(1, -1), new(0, 0), new(-1, 1), new(1, 1)],
        [new(-1, -1), new(1, -1), new(-1, 0), new(1, 0), new(-1, 1), new(1, 1)],
    ];

    private static Bitmap Draw(int n)
    {
        var bmp = new Bitmap(Pixels, Pixels);
        Paint.RoundRect(bmp, new Vector2(4, 7), new Vector2(Pixels - 2, Pixels - 1), 18, Color.black.WithAlpha(0.35f));
        Paint.RoundRect(bmp, new Vector2(2, 2), new Vector2(Pixels - 4, Pixels - 5), 18, Color.FromBytes(120, 120, 130));
        Paint.RoundRect(bmp, new Vector2(4, 4), new Vector2(Pixels - 6, Pixels - 7), 16, Color.white);
        // The middle of the white face, (47, 46.5), not of the bitmap, which also holds the
        // shadow. A pip at (1, 1) lands 24 pixels on, at (71, 70.5).
        var c = new Vector2((Pixels - 2) / 2f, (Pixels - 3) / 2f);
        var pipColour = n == 1 ? Color.FromBytes(210, 40, 50) : Color.FromBytes(30, 30, 40);
        foreach (var p in Pips[n - 1]) Paint.Circle(bmp, c + p * 24, n == 1 ? 11 : 8.5f, pipColour);
        return bmp;
    }
}
