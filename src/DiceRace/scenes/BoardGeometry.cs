using System.Numerics;
using DiceRace.Offline.Board;

namespace DiceRace.Scenes;

/// Where everything sits on the 15 x 15 board, in world units (one unit per grid cell, the
/// board's centre at the origin, y up). Columns run 0..14 left to right, rows 0..14 top down.
public static class BoardGeometry
{
    public const float HalfBoard = 7.5f;

    public static Vector3 Grid(float col, float row) => new(col - 7, 7 - row, 0);

    /// The 52 ring cells in the direction of travel, clockwise on screen, ring 0 on the left arm's
    /// top row one cell in from the edge (blue's start).
    public static readonly (int col, int row)[] Ring = BuildRing();

    private static (int, int)[] BuildRing()
    {
        var cells = new List<(int, int)>();
        // One arm's worth of travel, then the same turned a quarter each time.
        var quarter = new List<(int c, int r)>();
        for (var c = 1; c <= 5; c++) quarter.Add((c, 6));
        for (var r = 5; r >= 0; r--) quarter.Add((6, r));
        quarter.Add((7, 0));
        quarter.Add((8, 0));
        for (var q = 0; q < 4; q++)
            foreach (var (c, r) in quarter)
            {
                var (x, y) = (c, r);
                for (var k = 0; k < q; k++) (x, y) = (14 - y, x);
                cells.Add((x, y));
            }
        return cells.ToArray();
    }

    /// A colour's five home-stretch cells from the ring inwards, and its final cell's position.
    public static Vector3[] HomeStretch(Hue hue)
    {
        var cells = new Vector3[6];
        for (var k = 0; k < 5; k++)
        {
            var (c, r) = Turn(1 + k, 7, hue.ID - 1);
            cells[k] = Grid(c, r);
        }
        cells[5] = Turned(new Vector3(-1.05f, 0, 0), hue.ID - 1);
        return cells;
    }

    /// Where the finish dots of a colour sit, beside its final cell.
    public static Vector3 FinishDot(Hue hue, int n) => Turned(new Vector3(-1.36f, -0.51f + 0.34f * n, 0), hue.ID - 1);

    /// Where four finished pieces sit, relative to the final cell: two by two inside the colour's
    /// triangle of the centre, clear of the home stretch and of each other.
    public static Vector3[] FinishSpots(Hue hue) =>
        [.. new[] { (-0.12f, -0.26f), (-0.12f, 0.26f), (0.36f, -0.23f), (0.36f, 0.23f) }
            .Select(o => Turned(new Vector3(o.Item1, o.Item2, 0), hue.ID - 1))];

    /// The centre of a colour's yard.
    public static Vector3 YardCentre(Hue hue) => Turned(new Vector3(-4.5f, 4.5f, 0), hue.ID - 1);

    /// Turns a grid cell a quarter clockwise q times about the board's centre.
    private static (int c, int r) Turn(int c, int r, int q)
    {
        for (var k = 0; k < q; k++) (c, r) = (14 - r, c);
        return (c, r);
    }

    /// Turns a world point a quarter clockwise q times about the origin.
    public static Vector3 Turned(Vector3 p, int q)
    {
        for (var k = 0; k < q; k++) p = new Vector3(p.Y, -p.X, p.Z);
        return p;
    }
}
