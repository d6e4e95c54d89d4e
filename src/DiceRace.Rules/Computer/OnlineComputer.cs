namespace DiceRace.Rules.Computer;

public enum InputKind
{
    Roll,
    UseBomb,
    UseTeleport,
    Move,
    NextPlayerTurn,
    RepeatPlayerTurn,
}

/// One input for the seat in turn, with the arguments "Move" takes.
public readonly record struct ComputerInput(InputKind Kind, int Piece = -1, int Slots = 0, bool Teleport = false);

/// A computer seat of the online match: reads the position off the rules model and answers with the
/// input a person in that seat would send next.
public static class OnlineComputer
{
    public static RaceState StateOf(Match m)
    {
        var teams = Enumerable.Range(0, m.Seats).Where(s => Board.PiecesOf(s).Any(m.IsOnBoard));
        var state = new RaceState(RuleSet.Online, teams);
        for (var seat = 0; seat < m.Seats; seat++)
        {
            state.Give(seat, m.Bombs(seat), m.HasTeleport(seat));
            foreach (var p in Board.PiecesOf(seat))
                if (m.IsOnBoard(p)) state.Set(p, m.RouteIndex(p));
        }
        return state;
    }

    /// What the seat in turn sends next; null when the match has ended.
    public static ComputerInput? Next(Match m, ComputerPlayer player)
    {
        if (m.Ended) return null;
        var team = m.Turn;
        switch (m.Phase)
        {
            case Phase.WaitingForRoll:
                return player.Open(StateOf(m), team) switch
                {
                    Opening.Bomb when m.Bombs(team) >= Match.BombsToUse => new ComputerInput(InputKind.UseBomb),
                    Opening.Teleport when m.HasTeleport(team) && m.CanTeleport(team) => new ComputerInput(InputKind.UseTeleport),
                    _ => new ComputerInput(InputKind.Roll),
                };
            case Phase.Rolled when m.RequiredPass == TurnPass.Repeat:
                return new ComputerInput(InputKind.RepeatPlayerTurn);
            case Phase.Rolled when m.RequiredPass == TurnPass.Next:
            case Phase.BombUsed:
                return new ComputerInput(InputKind.NextPlayerTurn);
            default:
                var state = StateOf(m);
                var piece = m.Phase == Phase.TeleportArmed ? player.Jump(state, team) : player.Choose(state, team, m.Roll).Piece;
                // The model's own list decides what is legal; the choice comes from it.
                if (m.MoveFor(piece) is null) piece = m.MovablePieces()[0];
                var (slots, teleport) = m.MoveFor(piece)!.Value;
                return new ComputerInput(InputKind.Move, piece, slots, teleport);
        }
    }

    /// Applies an input for the seat in turn; a roll stops the die at <paramref name="dieIndex"/>.
    public static Outcome Send(Match m, ComputerInput input, int dieIndex)
    {
        var actor = m.ActorOf(m.Turn);
        return input.Kind switch
        {
            InputKind.Roll => m.TurnDice(actor, dieIndex),
            InputKind.UseBomb => m.UseBomb(actor),
            InputKind.UseTeleport => m.UseTeleport(actor),
            InputKind.Move => m.Move(actor, input.Piece, input.Slots, input.Teleport),
            InputKind.NextPlayerTurn => m.NextPlayerTurn(actor),
            _ => m.RepeatPlayerTurn(actor),
        };
    }
}
