namespace DiceRace.Rules;

// Setting up a position directly, for rule tests that should not replay a whole match to get there.
public sealed partial class Match
{
    /// Puts a piece at a route index (−1: the first free Home cell), last in its new cell's order.
    internal void Place(int piece, int routeIndex)
    {
        if (routeIndex < 0)
        {
            GoHome(piece);
            return;
        }
        _cells[_cell[piece]].Remove(piece);
        _route[piece] = routeIndex;
        _cell[piece] = Board.RouteCell(Board.TeamOf(piece), routeIndex);
        _cells[_cell[piece]].Add(piece);
    }

    internal void Give(int seat, int bombs, bool teleport)
    {
        _bombs[seat] = bombs;
        _teleport[seat] = teleport;
    }

    internal void BeginTurn(int seat)
    {
        Turn = seat;
        Phase = Phase.WaitingForRoll;
        DiceIndex = -1;
        RequiredPass = TurnPass.None;
    }
}
