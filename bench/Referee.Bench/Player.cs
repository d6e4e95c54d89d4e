using DiceRace.Rules;

/// One remote call of the match as the catalogue has it: view, name, audience and arguments, and
/// what it does to a copy of the match (the sender's own first, then each receiver's). A drawn call
/// is the roll the server draws: nobody applies it until the face comes back, the sender included.
sealed record Call(int View, string Method, string Target, object[] Args, Func<Match, Outcome> Apply, bool Drawn = false);

/// What the client of the seat in turn sends next, chosen from its own copy of the match the way
/// a person plays: roll, move the piece furthest ahead (now and then another), pass when nothing moves.
static class Player
{
    /// The next call; with drawn rolls the roller asks the server for its roll, else it names the face.
    public static Call Next(Match m, Random random, bool drawn)
    {
        var a = m.ActorOf(m.Turn);
        switch (m.Phase)
        {
            case Phase.WaitingForRoll when m.Bombs(m.Turn) == Match.BombsToUse:
                return new(MatchViews.Controller, "UseBomb", "Others", [], x => x.UseBomb(a));
            case Phase.WaitingForRoll when m.HasTeleport(m.Turn) && m.CanTeleport(m.Turn) && random.Next(2) == 0:
                return new(MatchViews.Controller, "UseTeleport", "Others", [], x => x.UseTeleport(a));
            case Phase.WaitingForRoll when drawn:
                return new(MatchViews.Controller, "TurnDice", "Others", [], x => Outcome.Refuse("drawn by the server"), Drawn: true);
            case Phase.WaitingForRoll:
                var index = random.Next(Match.Dice.Count);
                return new(MatchViews.Controller, "TurnDice", "Others", [index], x => x.TurnDice(a, index));
            case Phase.Rolled when m.RequiredPass == TurnPass.Repeat:
                return new(MatchViews.Controller, "RepeatPlayerTurn", "All", [], x => x.RepeatPlayerTurn(a));
            case Phase.Rolled when m.RequiredPass == TurnPass.Next:
            case Phase.BombUsed:
                return new(MatchViews.Controller, "NextPlayerTurn", "All", [], x => x.NextPlayerTurn(a));
            default:
                var movable = m.MovablePieces();
                var piece = random.Next(3) == 0 ? movable[random.Next(movable.Count)] : movable.MaxBy(m.RouteIndex);
                var (slots, teleport) = m.MoveFor(piece)!.Value;
                return new(MatchViews.OfPiece(piece), "Move", "All", [slots, teleport], x => x.Move(a, piece, slots, teleport));
        }
    }
}
