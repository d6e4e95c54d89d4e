using DiceRace.Rules;

/// One remote call of the match as the catalogue has it: view, name, audience and arguments, and
/// what it does to a copy of the match (the sender's own first, then each receiver's). A roll reaches
/// every seat, the sender included, and each applies the face it receives: the refereed server draws
/// it (the request has no arguments); on the relay the roller names it and sends it "AllViaServer",
/// so both servers deliver the same messages and the difference is the referee's own work.
sealed record Call(int View, string Method, string Target, object[] Args, Func<Match, Outcome> Apply, bool Roll = false);

/// What the client of the seat in turn sends next, chosen from its own copy of the match the way
/// a person plays: roll, move the piece furthest ahead (now and then another), pass when nothing moves.
static class Player
{
    /// A roll is applied as each seat receives it, not when it is sent.
    private static Outcome OnReceipt(Match m) => Outcome.Refuse("a roll is applied on receipt");

    /// The next call. A roll: asked of the server when nameFace is null, else the face it gives.
    public static Call Next(Match m, Random random, Func<int>? nameFace)
    {
        var a = m.ActorOf(m.Turn);
        switch (m.Phase)
        {
            case Phase.WaitingForRoll when m.Bombs(m.Turn) == Match.BombsToUse:
                return new(MatchViews.Controller, "UseBomb", "Others", [], x => x.UseBomb(a));
            case Phase.WaitingForRoll when m.HasTeleport(m.Turn) && m.CanTeleport(m.Turn) && random.Next(2) == 0:
                return new(MatchViews.Controller, "UseTeleport", "Others", [], x => x.UseTeleport(a));
            case Phase.WaitingForRoll when nameFace is null:
                return new(MatchViews.Controller, "TurnDice", "Others", [], OnReceipt, Roll: true);
            case Phase.WaitingForRoll:
                return new(MatchViews.Controller, "TurnDice", "AllViaServer", [nameFace() - 1], OnReceipt, Roll: true);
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
