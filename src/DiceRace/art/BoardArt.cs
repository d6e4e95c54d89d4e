/*
 * Paints the board's pictures into bitmaps once, in the constructor, and keeps them as sprites.
 * The Draw methods build each bitmap from Paint shapes and Icons, where a later shape covers an
 * earlier one. Pictures that differ by colour sit in four-slot arrays in the order of the hues
 * passed in, and callers fetch them by ids 1 to 4. Positions are bitmap pixels with y growing
 * downwards; dividing by CellPixels turns them into cells.
 */
using System.Numerics;
using DiceRace.Engine.Graphics;

namespace DiceRace.Art;

/// The board's sprites: the base with its yards and centre, and the cell looks.
public sealed class BoardArt
{
    /// Pixels per world unit (one grid cell) of the board art.
    public const int CellPixels = 64;
    public static readonly Color Paper = Color.FromBytes(250, 246, 236);
    public static readonly Color Line = Color.FromBytes(120, 110, 100);

    public readonly Sprite Base;
    public readonly Sprite Cell;
    public readonly Sprite Star;
    public readonly Sprite BombCell;
    public readonly Sprite TeleportCell;
    public readonly Sprite Dot;
    public readonly Sprite Explosion;
    /// Laid over the yard of a colour that does not play in this game.
    public readonly Sprite IdleYard;
    private readonly Sprite[] colourCells = new Sprite[4];
    private readonly Sprite[] startCells = new Sprite[4];
    private readonly Sprite[] finalCells = new Sprite[4];

    /// <summary>
    /// Ids start at 1 and array slots at 0, so 1 to 4 are valid and 0 or 5 throws an
    /// IndexOutOfRangeException.
    /// </summary>
    public Sprite ColourCell(int id) => colourCells[id - 1];
    public Sprite StartCell(int id) => startCells[id - 1];
    public Sprite FinalCell(int id) => finalCells[id - 1];

    /// <summary>
    /// Needs at least four hues in yard order: hues[i] colours yard i, its centre triangle and the
    /// cells of id i + 1.
    /// </summary>
    public BoardArt(Color[] hues)
    {
        Base = new Sprite("board", DrawBase(hues), CellPixels);
        Cell = new Sprite("cell", DrawCell(Color.white, null), CellPixels);
        // A point-up star reaches 22 pixels above its centre but only about 18 below, so y = 33
        // instead of 32 brings it nearer the middle of the cell.
        Star = new Sprite("star cell", DrawCell(Color.white, bmp =>
            Paint.Polygon(bmp, Paint.Star(new Vector2(32, 33), 22, 9), Color.FromBytes(150, 140, 130))), CellPixels);
        BombCell = new Sprite("bomb cell", DrawCell(Color.white, bmp => Icons.DrawBomb(bmp, new Vector2(32, 34), 15)), CellPixels);
        TeleportCell = new Sprite("teleport cell", DrawCell(Color.white, bmp => Icons.DrawPortal(bmp, new Vector2(32, 32), 20)), CellPixels);
        for (var i = 0; i < 4; i++)
        {
            var h = hues[i];
            colourCells[i] = new Sprite($"cell {i + 1}", DrawCell(h, null), CellPixels);
            startCells[i] = new Sprite($"start cell {i + 1}", DrawCell(h, bmp =>
                Paint.Polygon(bmp, Paint.Star(new Vector2(32, 33), 22, 9), Color.white)), CellPixels);
            finalCells[i] = new Sprite($"final cell {i + 1}", DrawFinal(h), CellPixels);
        }
        var dot = new Bitmap(16, 16);
        Paint.Circle(dot, new Vector2(8, 8), 6.5f, Color.white);
        Paint.Ring(dot, new Vector2(8, 8), 6.5f, 1.5f, Line);
        Dot = new Sprite("dot", dot, CellPixels);
        // At 48 pixels per unit the 192-pixel burst is 4 cells wide; with CellPixels it would be
        // 3.
        Explosion = new Sprite("explosion", DrawExplosion(), 48);
        IdleYard = new Sprite("idle yard", DrawIdleYard(), CellPixels);
    }

    /// <summary>
    /// The box from 2 to 62 leaves 2 pixels bare on each side, so cells laid side by side show a
    /// 4-pixel gap.
    /// </summary>
    private static Bitmap DrawCell(Color fill, Action<Bitmap>? mark)
    {
        var bmp = new Bitmap(CellPixels, CellPixels);
        Paint.RoundRect(bmp, new Vector2(2, 2), new Vector2(62, 62), 9, fill);
        // A white cell takes its outline from Line, because white darkened by 0.8 would be a pale
        // grey, hard to see on the paper. A coloured cell uses a darker shade of its own fill.
        Paint.RoundRectOutline(bmp, new Vector2(2, 2), new Vector2(62, 62), 9, 2, Paint.Darker(fill == Color.white ? Line : fill, 0.8f).WithAlpha(0.7f));
        // The mark goes on last, or the fill would hide it.
        mark?.Invoke(bmp);
        return bmp;
    }

    private static Bitmap DrawFinal(Color hue)
    {
        var bmp = new Bitmap(CellPixels, CellPixels);
        Paint.Circle(bmp, new Vector2(32, 32), 29, Paint.Darker(hue, 0.75f));
        Paint.Circle(bmp, new Vector2(32, 32), 24, Paint.Lighter(hue, 0.25f));
        Paint.Circle(bmp, new Vector2(32, 32), 12, Paint.Darker(hue, 0.55f));
        return bmp;
    }

    /// 15 x 15 cells: the four yards in the corners and the home triangles in the centre.
    private static Bitmap DrawBase(Color[] hues)
    {
        const int n = 15 * CellPixels;
        var bmp = new Bitmap(n, n);
        Paint.Fill(bmp, Paper);
        // Yard order on screen: blue top-left, red top-right, green bottom-right, yellow bottom-left.
        var corners = new[] { new Vector2(0, 0), new Vector2(9, 0), new Vector2(9, 9), new Vector2(0, 9) };
        for (var i = 0; i < 4; i++)
        {
            var o = corners[i] * CellPixels;
            var h = hues[i];
            Paint.RoundRect(bmp, o + new Vector2(4), o + new Vector2(6 * CellPixels - 4), 26, h);
            // The paper panel starts 51.2 pixels in and the coloured box 4, which leaves a
            // coloured frame about 47 pixels wide.
            Paint.RoundRect(bmp, o + new Vector2(CellPixels * 0.8f), o + new Vector2(CellPixels * 5.2f), 22, Paper);
            foreach (var s in YardSpots)
            {
                // YardSpots count from the yard's centre, so (3, 3) is added to measure from its
                // corner: -1.1 becomes 1.9 cells, or 121.6 pixels.
                var c = o + (s + new Vector2(3, 3)) * CellPixels;
                Paint.Circle(bmp, c, CellPixels * 0.52f, Paint.Lighter(h, 0.55f));
                Paint.Ring(bmp, c, CellPixels * 0.52f, 3, Paint.Darker(h, 0.8f));
            }
        }
        // Centre: four triangles meeting in the middle, each on its colour's side.
        var mid = new Vector2(7.5f, 7.5f) * CellPixels;
        var a = new Vector2(6, 6) * CellPixels;
        var b = new Vector2(9, 6) * CellPixels;
        var c2 = new Vector2(9, 9) * CellPixels;
        var d = new Vector2(6, 9) * CellPixels;
        Paint.Polygon(bmp, [a, mid, d], hues[0]);
        Paint.Polygon(bmp, [a, b, mid], hues[1]);
        Paint.Polygon(bmp, [b, c2, mid], hues[2]);
        Paint.Polygon(bmp, [d, mid, c2], hues[3]);
        // Covers the point where the triangles meet; at 0.85 alpha their colours still show
        // through faintly.
        Paint.Circle(bmp, mid, CellPixels * 0.75f, Paper.WithAlpha(0.85f));
        Paint.RoundRectOutline(bmp, new Vector2(1), new Vector2(n - 1), 18, 3, Line);
        return bmp;
    }

    /// Spawn spots relative to a yard's centre, in cells.
    public static readonly Vector2[] YardSpots = [new(-1.1f, -1.1f), new(1.1f, -1.1f), new(-1.1f, 1.1f), new(1.1f, 1.1f)];

    /// <summary>
    /// Uses the same insets and corner radii as a yard in DrawBase, so that laid over one it hides
    /// the coloured frame, and its paper panel hides the four spots. Change both together, or the
    /// yard's colour will show at the edges.
    /// </summary>
    private static Bitmap DrawIdleYard()
    {
        const int n = 6 * CellPixels;
        var bmp = new Bitmap(n, n);
        var rim = Color.FromBytes(196, 192, 184);
        Paint.RoundRect(bmp, new Vector2(4), new Vector2(n - 4), 26, rim);
        Paint.RoundRect(bmp, new Vector2(CellPixels * 0.8f), new Vector2(CellPixels * 5.2f), 22, Paper);
        return bmp;
    }

    private static Bitmap DrawExplosion()
    {
        var bmp = new Bitmap(192, 192);
        var c = new Vector2(96, 96);
        // Painted from the largest shape to the smallest, so each leaves a rim of the one below;
        // the outer radius of 92 keeps the tips inside the 96-pixel half width.
        Paint.Polygon(bmp, Paint.Star(c, 92, 48, 12), Color.FromBytes(255, 120, 30, 230));
        Paint.Polygon(bmp, Paint.Star(c, 66, 36, 10), Color.FromBytes(255, 200, 40, 240));
        Paint.Circle(bmp, c, 26, Color.FromBytes(255, 250, 210));
        return bmp;
    }
}
