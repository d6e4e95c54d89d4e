using System.Globalization;
using System.Text;

namespace DiceRace.Rules;

/// One online match as every client and the server compute it: positions, turn, die, power-ups,
/// departures and the winner. Inputs come in the order the receiver gets them; each one is checked
/// against its sender (the server-stamped actor number) and either refused, changing nothing, or
/// applied at once, whole (the receiver's walks and pauses only show what already happened). Not
/// thread-safe: one owner applies the inputs in order.
public sealed partial class Match
{
    private static readonly int[] Faces = [1, 2, 3, 4, 5, 6];
    private readonly int[] _route = new int[Board.PieceCount];
    private readonly int[] _cell = new int[Board.PieceCount];
    private readonly List<int>[] _cells = new List<int>[Board.CellCount];
    private readonly int[] _bombs, _timeouts, _startingRolls;
    private readonly bool[] _teleport, _departed, _removed;

    public Match(MatchSetup setup)
    {
        Setup = setup;
        MasterActor = setup.MasterActor;
        _bombs = new int[Seats];
        _timeouts = new int[Seats];
        _startingRolls = Enumerable.Repeat(setup.StartingRolls, Seats).ToArray();
        _teleport = new bool[Seats];
        _departed = new bool[Seats];
        _removed = new bool[Seats];
        for (var c = 0; c < Board.CellCount; c++) _cells[c] = [];
        for (var p = 0; p < Board.PieceCount; p++)
        {
            _route[p] = -1;
            var team = Board.TeamOf(p);
            _cell[p] = team < Seats ? Board.HomeCell(team, p % Board.PiecesPerTeam) : -1;
            if (_cell[p] >= 0) _cells[_cell[p]].Add(p);
        }
    }

    public MatchSetup Setup { get; }
    public int Seats => Setup.Seats;
    /// The room's master; passes to the lowest present actor when the master leaves.
    public int MasterActor { get; private set; }
    /// The die's faces in the order its index counts them: index = face − 1.
    public static IReadOnlyList<int> Dice => Faces;
    public int Turn { get; private set; }
    public Phase Phase { get; private set; }
    /// Index into Dice where the die of this turn stopped, −1 before the roll.
    public int DiceIndex { get; private set; } = -1;
    /// The face rolled in this turn, 0 before the roll.
    public int Roll => DiceIndex < 0 ? 0 : Faces[DiceIndex];
    /// The pass the seat in turn owes after a roll that moves nothing (Rolled) or a bomb (BombUsed).
    public TurnPass RequiredPass { get; private set; }
    public bool Ended => Phase == Phase.Ended;
    public int Winner { get; private set; } = -1;

    public int SeatOf(int actor)
    {
        for (var s = 0; s < Seats; s++)
            if (Setup.Actors[s] == actor) return s;
        return -1;
    }

    public int ActorOf(int seat) => Setup.Actors[seat];
    public bool HasDeparted(int seat) => _departed[seat];
    public IEnumerable<int> PresentSeats => Enumerable.Range(0, Seats).Where(s => !_departed[s]);
    public int Bombs(int seat) => _bombs[seat];
    public bool HasTeleport(int seat) => _teleport[seat];
    public int Timeouts(int seat) => _timeouts[seat];
    public int StartingRollsLeft(int seat) => _startingRolls[seat];

    /// Route index of a piece: −1 in its yard, 0..56 on its route.
    public int RouteIndex(int piece) => _route[piece];
    /// The cell a piece stands on, −1 when it is off the board (an empty seat's team).
    public int CellOf(int piece) => _cell[piece];
    public bool IsOnBoard(int piece) => _cell[piece] >= 0;
    /// The pieces on a cell in order of arrival.
    public IReadOnlyList<int> PiecesOn(int cell) => _cells[cell];
    /// Pieces of a seat on its End cell.
    public int Finished(int seat) => _cells[Board.EndCell(seat)].Count;

    /// The seat in turn may ask for its roll now.
    public bool CanRoll => Phase == Phase.WaitingForRoll;

    /// A piece at this route index may move with this roll: out of the yard on a six, else an exact
    /// count that does not overshoot the End cell.
    public static bool MayMove(int routeIndex, int roll) =>
        routeIndex < 0 ? roll == 6 : routeIndex + roll < Board.RouteLength;

    /// A piece at this route index may jump with the teleport.
    public static bool MayJump(int routeIndex) => routeIndex >= 0 && routeIndex + Board.TeleportJump < Board.RouteLength;

    public bool CanTeleport(int seat)
    {
        for (var p = seat * Board.PiecesPerTeam; p < (seat + 1) * Board.PiecesPerTeam; p++)
            if (IsOnBoard(p) && MayJump(_route[p])) return true;
        return false;
    }

    // The last answer of MovablePieces, handed out again while it holds: clients ask every frame.
    private int[] _movable = [];

    /// The pieces the seat in turn may move now: after a roll, or with the teleport armed.
    public IReadOnlyList<int> MovablePieces() => Movable();

    private int[] Movable()
    {
        if (Phase is not (Phase.Rolled or Phase.TeleportArmed)) return Array.Empty<int>();
        Span<int> found = stackalloc int[Board.PiecesPerTeam];
        var n = 0;
        for (var p = Turn * Board.PiecesPerTeam; p < (Turn + 1) * Board.PiecesPerTeam; p++)
            if (IsOnBoard(p) && (Phase == Phase.Rolled ? MayMove(_route[p], Roll) : MayJump(_route[p]))) found[n++] = p;
        if (!found[..n].SequenceEqual(_movable)) _movable = found[..n].ToArray();
        return _movable;
    }

    /// The "Move" arguments that move this piece now, or null when it may not move.
    public (int Slots, bool Teleport)? MoveFor(int piece)
    {
        if (Array.IndexOf(Movable(), piece) < 0) return null;
        if (Phase == Phase.TeleportArmed) return (Board.TeleportJump, true);
        return _route[piece] < 0 ? (1, false) : (Roll, false);
    }

    /// A short stable text of the whole state, equal on every client that applied the same inputs.
    public string Digest()
    {
        var sb = new StringBuilder();
        sb.Append('t').Append(Turn).Append(' ').Append(Phase).Append(" r").Append(Roll)
          .Append(' ').Append(RequiredPass)
          .Append(" m").Append(MasterActor).Append(" w").Append(Winner).Append(" |");
        for (var s = 0; s < Seats; s++)
        {
            sb.Append(' ').Append(s).Append(_departed[s] ? (_removed[s] ? "x" : "l") : "").Append(':');
            foreach (var p in Board.PiecesOf(s))
                sb.Append(_cell[p] < 0 ? "-" : _route[p] < 0 ? "h" + (_cell[p] - Board.HomeCell(s, 0)) : _route[p].ToString(CultureInfo.InvariantCulture)).Append(',');
            sb.Append('b').Append(_bombs[s]).Append(_teleport[s] ? "T" : "").Append('o').Append(_timeouts[s]).Append('g').Append(_startingRolls[s]);
        }
        sb.Append(" |");
        for (var c = 0; c < Board.CellCount; c++)
            if (_cells[c].Count > 1)
            {
                sb.Append(' ').Append(c).Append('=');
                for (var i = 0; i < _cells[c].Count; i++) (i > 0 ? sb.Append('.') : sb).Append(_cells[c][i]);
            }
        return sb.ToString();
    }
}
