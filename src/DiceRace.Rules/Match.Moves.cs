namespace DiceRace.Rules;

// Moves, captures and the two power-ups.
public sealed partial class Match
{
    public const int BombsToUse = 3;

    /// "Move"(slots, teleport) through the view of a piece: (1, false) out of the yard on a six,
    /// (roll, false) along the route, (10, true) after "UseTeleport".
    public Outcome Move(int sender, int piece, int slots, bool teleport)
    {
        if (CheckTurn(sender, out var seat) is { } refusal) return Outcome.Refuse(refusal);
        if ((uint)piece >= Board.PieceCount || Board.TeamOf(piece) != seat)
            return Outcome.Refuse($"piece {piece} is not seat {seat}'s");
        if (Phase != (teleport ? Phase.TeleportArmed : Phase.Rolled))
            return Outcome.Refuse($"no {(teleport ? "teleport" : "move")} in phase {Phase}");
        if (MoveFor(piece) != (slots, teleport))
            return Outcome.Refuse($"piece {piece} at {_route[piece]} may not move ({slots}, {teleport}) now");

        var outcome = Outcome.Accept();
        outcome.Piece = piece;
        var from = _cell[piece];
        outcome.From = from;
        _cells[from].Remove(piece);
        outcome.Exposed = SendHome(Exposed(from));

        var path = new List<int>(teleport ? 1 : slots);
        if (teleport) _route[piece] += Board.TeleportJump;
        else
            for (var step = 0; step < slots; step++)
                path.Add(Board.RouteCell(seat, ++_route[piece]));
        var to = Board.RouteCell(seat, _route[piece]);
        if (teleport) path.Add(to);
        outcome.Path = path;
        _cell[piece] = to;
        _cells[to].Add(piece);
        outcome.Captured = SendHome(Captures(to, seat));

        switch (Board.TypeOf(to))
        {
            case CellType.Teleport:
                _teleport[seat] = true;
                outcome.CollectedTeleport = true;
                break;
            case CellType.Bomb:
                _bombs[seat] = Math.Min(BombsToUse, _bombs[seat] + 1);
                outcome.CollectedBomb = true;
                break;
            case CellType.End:
                outcome.ReachedEnd = true;
                break;
        }
        if (Finished(seat) == Board.PiecesPerTeam) End(seat, outcome);
        else HandOver(outcome, !teleport && (Roll == 6 || outcome.Captured.Count > 0) ? TurnPass.Repeat : TurnPass.Next);
        return outcome;
    }

    /// "UseBomb" instead of a roll, with three collected: every opposing piece that is not on a Safe
    /// cell or a cell of its own colour goes home; pairs do not protect. "NextPlayerTurn" follows.
    public Outcome UseBomb(int sender)
    {
        if (CheckTurn(sender, out var seat) is { } refusal) return Outcome.Refuse(refusal);
        if (Phase != Phase.WaitingForRoll) return Outcome.Refuse($"no bomb in phase {Phase}");
        if (_bombs[seat] < BombsToUse) return Outcome.Refuse($"seat {seat} holds {_bombs[seat]} of {BombsToUse} bombs");
        _bombs[seat] = 0;
        // A loop, not the query operators: those over ints are compiled in the frame of a match's first bomb.
        var hit = new List<int>();
        for (var p = 0; p < Board.PieceCount; p++)
            if (Board.TeamOf(p) != seat && _cell[p] >= 0 && Board.TypeOf(_cell[p]) != CellType.Safe && Board.ColourOf(_cell[p]) != Board.TeamOf(p))
                hit.Add(p);
        var outcome = Outcome.Accept();
        outcome.Bombed = SendHome(hit);
        Phase = Phase.BombUsed;
        RequiredPass = TurnPass.Next;
        outcome.Turn = Turn;
        return outcome;
    }

    /// "UseTeleport" instead of a roll: arms the 10-cell jump of one piece.
    public Outcome UseTeleport(int sender)
    {
        if (CheckTurn(sender, out var seat) is { } refusal) return Outcome.Refuse(refusal);
        if (Phase != Phase.WaitingForRoll) return Outcome.Refuse($"no teleport in phase {Phase}");
        if (!_teleport[seat]) return Outcome.Refuse($"seat {seat} holds no teleport");
        if (!CanTeleport(seat)) return Outcome.Refuse($"no piece of seat {seat} can jump {Board.TeleportJump}");
        _teleport[seat] = false;
        Phase = Phase.TeleportArmed;
        var outcome = Outcome.Accept();
        outcome.Movable = MovablePieces();
        outcome.Turn = Turn;
        return outcome;
    }

    /// Who is exposed on a cell a piece just left: the first piece left there, when another team's
    /// piece comes before a second piece of its own team (a pair broke up). Never on Safe or Spawn.
    private List<int> Exposed(int cell)
    {
        var left = _cells[cell];
        var type = Board.TypeOf(cell);
        if (left.Count == 0 || type is CellType.Safe or CellType.Spawn) return NoPieces;
        var first = Board.TeamOf(left[0]);
        var firstCount = 0;
        foreach (var p in left)
        {
            var team = Board.TeamOf(p);
            if (team == first) firstCount++;
            else if (firstCount == 1 && team != Board.ColourOf(cell)) return [left[0]];
        }
        return NoPieces;
    }

    /// What a piece of this team landing on the cell captures: every other team's piece that stands
    /// alone of its colour there, except on Safe cells and except the Spawn cell's own colour.
    private List<int> Captures(int cell, int team)
    {
        var type = Board.TypeOf(cell);
        if (type == CellType.Safe) return NoPieces;
        List<int>? captured = null;
        var here = _cells[cell];
        foreach (var p in here)
        {
            var other = Board.TeamOf(p);
            if (other == team || (type == CellType.Spawn && other == Board.ColourOf(cell))) continue;
            var alone = true;
            foreach (var q in here)
                if (q != p && Board.TeamOf(q) == other) alone = false;
            if (alone) (captured ??= []).Add(p);
        }
        return captured ?? NoPieces;
    }

    // Shared by every outcome that sends nobody home; never added to.
    private static readonly List<int> NoPieces = [];
    private static readonly List<SentHome> NobodyHome = [];

    private List<SentHome> SendHome(List<int> pieces)
    {
        if (pieces.Count == 0) return NobodyHome;
        var sent = new List<SentHome>(pieces.Count);
        foreach (var p in pieces) sent.Add(GoHome(p));
        return sent;
    }

    /// Takes a piece off its cell to the first free Home cell of its team.
    private SentHome GoHome(int piece)
    {
        var team = Board.TeamOf(piece);
        _cells[_cell[piece]].Remove(piece);
        var k = 0;
        while (_cells[Board.HomeCell(team, k)].Count != 0) k++;
        var home = Board.HomeCell(team, k);
        _cells[home].Add(piece);
        _cell[piece] = home;
        _route[piece] = -1;
        return new SentHome(piece, home);
    }
}
