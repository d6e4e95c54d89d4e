namespace DiceRace.Rules;

/// The online board as data. Cells are numbered: 0..51 the ring (0 on the left arm, travel clockwise),
/// 52 + 5·team + k the home stretches, 72 + team the End cells, 76 + 4·team + k the Home cells of the
/// yards. Pieces are numbered 4·team + k. Team 0 Blue, 1 Red, 2 Green, 3 Yellow; seat i plays team i.
public static class Board
{
    public const int Teams = 4;
    public const int PiecesPerTeam = 4;
    public const int PieceCount = Teams * PiecesPerTeam;
    public const int RingCells = 52;
    public const int StretchCells = 5;
    /// Cells on a team's route: 51 ring cells from its start, its home stretch, its End cell.
    public const int RouteLength = 57;
    public const int TeleportJump = 10;
    public const int CellCount = FirstHome + Teams * PiecesPerTeam;
    /// Colour of cells that belong to no team.
    public const int Neutral = -1;

    private const int FirstStretch = RingCells;
    private const int FirstEnd = FirstStretch + Teams * StretchCells;
    private const int FirstHome = FirstEnd + Teams;

    public static readonly IReadOnlyList<string> TeamNames = ["Blue", "Red", "Green", "Yellow"];

    private static readonly int[] SafeRing = [8, 21, 34, 47];
    private static readonly int[] TeleportRing = [2, 15, 28, 41];
    private static readonly int[] BombRing = [5, 18, 31, 44];

    public static int StartRing(int team) => 13 * team;

    public static int TeamOf(int piece) => piece / PiecesPerTeam;
    public static int PieceOf(int team, int k) => team * PiecesPerTeam + k;
    public static IEnumerable<int> PiecesOf(int team) => Enumerable.Range(team * PiecesPerTeam, PiecesPerTeam);

    public static int HomeCell(int team, int k) => FirstHome + team * PiecesPerTeam + k;
    public static int EndCell(int team) => FirstEnd + team;

    /// The cell at a route index (0..56) of a team.
    public static int RouteCell(int team, int index)
    {
        if ((uint)index >= RouteLength) throw new ArgumentOutOfRangeException(nameof(index));
        if (index < RingCells - 1) return (StartRing(team) + index) % RingCells;
        if (index < RouteLength - 1) return FirstStretch + team * StretchCells + index - (RingCells - 1);
        return EndCell(team);
    }

    public static CellType TypeOf(int cell)
    {
        if (cell < RingCells)
        {
            if (cell % 13 == 0) return CellType.Spawn;
            if (SafeRing.Contains(cell)) return CellType.Safe;
            if (TeleportRing.Contains(cell)) return CellType.Teleport;
            if (BombRing.Contains(cell)) return CellType.Bomb;
            return CellType.Default;
        }
        if (cell < FirstEnd) return CellType.Default;
        if (cell < FirstHome) return CellType.End;
        if (cell < CellCount) return CellType.Home;
        throw new ArgumentOutOfRangeException(nameof(cell));
    }

    /// The team whose colour the cell carries, or Neutral.
    public static int ColourOf(int cell)
    {
        if (cell < RingCells) return cell % 13 == 0 ? cell / 13 : Neutral;
        if (cell < FirstEnd) return (cell - FirstStretch) / StretchCells;
        if (cell < FirstHome) return cell - FirstEnd;
        if (cell < CellCount) return (cell - FirstHome) / PiecesPerTeam;
        throw new ArgumentOutOfRangeException(nameof(cell));
    }
}
