namespace DiceRace.Rules.Computer;

/// Which board the position is on: they share the track, the die and the power-up cells, and differ
/// in which cells protect, what a bomb spares, and what earns another roll.
public enum RuleSet
{
    /// The online match: start cells protect only their own colour, a bomb ends the turn.
    Online,
    /// The offline boards: every start cell protects, a pair is spared by a bomb, a bomb keeps the
    /// turn, and a piece that reaches its final cell earns another roll.
    Offline,
}

/// What one move did in a <see cref="RaceState"/>.
public readonly record struct MoveEffect(int Captured, bool ExtraRoll, bool Finished, bool CollectedBomb, bool CollectedTeleport);

/// A compact position for the computer players to look ahead in: each piece's route index (−1 in its
/// yard, 0..56 along its team's route, 56 the final cell) and each team's power-ups. It carries the
/// rules a choice depends on; which moves are legal comes from the board being played, and the two
/// agree on it.
public sealed class RaceState
{
    public const int Yard = -1;
    public const int Final = Board.RouteLength - 1;
    /// Route indices above this are the team's own home stretch (and the final cell).
    public const int LastRing = Board.RingCells - 2;

    private static readonly int[] StarRing = [8, 21, 34, 47];
    private static readonly int[] TeleportRoute = [2, 15, 28, 41];
    private static readonly int[] BombRoute = [5, 18, 31, 44];

    private readonly int[] _route = new int[Board.PieceCount];
    private readonly int[] _bombs = new int[Board.Teams];
    private readonly bool[] _teleport = new bool[Board.Teams];
    private readonly bool[] _plays = new bool[Board.Teams];

    public RaceState(RuleSet rules, IEnumerable<int> teams)
    {
        Rules = rules;
        foreach (var t in teams) _plays[t] = true;
        Array.Fill(_route, Yard);
    }

    private RaceState(RaceState other)
    {
        Rules = other.Rules;
        other._route.CopyTo(_route, 0);
        other._bombs.CopyTo(_bombs, 0);
        other._teleport.CopyTo(_teleport, 0);
        other._plays.CopyTo(_plays, 0);
    }

    public RuleSet Rules { get; }
    public RaceState Copy() => new(this);

    public bool Plays(int team) => _plays[team];
    public int Route(int piece) => _route[piece];
    public int Bombs(int team) => _bombs[team];
    public bool HasTeleport(int team) => _teleport[team];

    public RaceState Set(int piece, int route)
    {
        if (route is < Yard or > Final) throw new ArgumentOutOfRangeException(nameof(route));
        _route[piece] = route;
        return this;
    }

    public RaceState Give(int team, int bombs, bool teleport)
    {
        _bombs[team] = Math.Clamp(bombs, 0, Match.BombsToUse);
        _teleport[team] = teleport;
        return this;
    }

    /// The ring cell of a route index of a team, −1 off the ring (yard, home stretch, final cell).
    public static int RingOf(int team, int route) => route is >= 0 and <= LastRing ? (Board.StartRing(team) + route) % Board.RingCells : -1;

    public int Finished(int team)
    {
        var n = 0;
        for (var k = 0; k < Board.PiecesPerTeam; k++) if (_route[team * Board.PiecesPerTeam + k] == Final) n++;
        return n;
    }

    public bool Won(int team) => Finished(team) == Board.PiecesPerTeam;

    /// A piece may move this many steps: out of the yard on a six, else exactly without overshooting;
    /// a teleport jump is <see cref="Board.TeleportJump"/> steps from a piece on its route.
    public bool MayMove(int piece, int steps, bool teleport = false) =>
        Plays(Board.TeamOf(piece)) && (teleport
            ? _route[piece] >= 0 && _route[piece] + steps <= Final
            : Match.MayMove(_route[piece], steps));

    public void Movable(int team, int steps, bool teleport, List<int> into)
    {
        into.Clear();
        foreach (var p in Board.PiecesOf(team))
            if (MayMove(p, steps, teleport)) into.Add(p);
    }

    /// Pieces of a team on a ring cell.
    public int CountOn(int team, int ring)
    {
        var n = 0;
        for (var k = 0; k < Board.PiecesPerTeam; k++)
            if (RingOf(team, _route[team * Board.PiecesPerTeam + k]) == ring) n++;
        return n;
    }

    /// The cell itself keeps a piece of this team from being captured there.
    public bool CellProtects(int team, int ring) =>
        StarRing.Contains(ring) || (ring % 13 == 0 && (Rules == RuleSet.Offline || ring / 13 == team));

    /// A piece at this route index cannot be taken by a landing: off the ring, on a protecting cell,
    /// or one of a pair of its colour.
    public bool IsProtected(int piece)
    {
        var team = Board.TeamOf(piece);
        var ring = RingOf(team, _route[piece]);
        return ring < 0 || CellProtects(team, ring) || CountOn(team, ring) > 1;
    }

    /// Moves a piece (a legal move) and applies captures and pickups.
    public MoveEffect Apply(int piece, int steps, bool teleport = false)
    {
        var team = Board.TeamOf(piece);
        var to = _route[piece] < 0 ? 0 : _route[piece] + steps;
        _route[piece] = to;
        var captured = 0;
        var ring = RingOf(team, to);
        if (ring >= 0)
            for (var other = 0; other < Board.Teams; other++)
            {
                if (other == team || !_plays[other] || CountOn(other, ring) != 1) continue;
                if (CellProtects(other, ring)) continue;
                foreach (var p in Board.PiecesOf(other))
                    if (RingOf(other, _route[p]) == ring) { _route[p] = Yard; captured++; }
            }
        var bomb = BombRoute.Contains(to);
        var tele = TeleportRoute.Contains(to);
        if (bomb) _bombs[team] = Math.Min(Match.BombsToUse, _bombs[team] + 1);
        if (tele) _teleport[team] = true;
        var finished = to == Final;
        var extra = (!teleport && steps == 6) || (captured > 0 && !(teleport && Rules == RuleSet.Online))
                    || (finished && Rules == RuleSet.Offline);
        return new MoveEffect(captured, extra, finished, bomb, tele);
    }

    /// Sets off a team's bombs: every opposing piece on the ring that its cell (or, offline, its pair)
    /// does not protect goes back to its yard. Returns how many went.
    public int Bomb(int team)
    {
        _bombs[team] = 0;
        var hit = new List<int>();
        for (var p = 0; p < Board.PieceCount; p++)
        {
            var t = Board.TeamOf(p);
            if (t == team || !_plays[t]) continue;
            var ring = RingOf(t, _route[p]);
            if (ring < 0) continue;
            var spared = Rules == RuleSet.Online
                ? StarRing.Contains(ring) || ring == Board.StartRing(t)
                : CellProtects(t, ring) || CountOn(t, ring) > 1;
            if (!spared) hit.Add(p);
        }
        foreach (var p in hit) _route[p] = Yard;
        return hit.Count;
    }

    public RaceState UseTeleport(int team)
    {
        _teleport[team] = false;
        return this;
    }
}
