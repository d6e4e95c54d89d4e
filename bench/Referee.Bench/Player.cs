using DiceRace.Rules;

/// One remote call of the match as the catalogue has it: view, name, audience and arguments, and
/// what it does to a copy of the match (the sender's own first, then each receiver's).
sealed record Call(int View, string Method, string Target, object[] Args, Func<Match, Outcome> Apply);

/// What the client of the seat in turn sends next, chosen from its own copy of the match the way
/// a person plays: roll, move the piece furthest ahead (now and then another), pass when nothing moves.
static class Player
{
    public static Call Shuffle(int master, Random random)
    {
        int[] dice = [1, 2, 3, 4, 5, 6];
        random.Shuffle(dice);
        return new(MatchViews.Controller, "ShuffleDice", "Others", [dice], m => m.ShuffleDice(master, dice));
    }

    public static Call Next(Match m, Random random)
    {
        var a = m.ActorOf(m.Turn);
        switch (m.Phase)
        {
            case Phase.WaitingForRoll when m.Bombs(m.Turn) == Match.BombsToUse:
                return new(MatchViews.Controller, "UseBomb", "Others", [], x => x.UseBomb(a));
            case Phase.WaitingForRoll when m.HasTeleport(m.Turn) && m.CanTeleport(m.Turn) && random.Next(2) == 0:
                return new(MatchViews.Controller, "UseTeleport", "Others", [], x => x.UseTeleport(a));
            case Phase.WaitingForRoll:
                var index = random.Next(m.Dice.Count);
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
