/*
 * Chooses one legal input from the match's phase and returns it as a call still to be run. Actor,
 * die index and move are fixed while picking, so the same call can be run on several matches. The
 * match must not have ended.
 */
using DiceRace.Rules;

namespace DiceRace.Rules.Tests;

/// Picks a legal input for the seat in turn, as a client playing at random would send it.
internal static class RandomPlayer
{
    public static Func<Match, Outcome> Pick(Match m, Random random)
    {
        var actor = m.ActorOf(m.Turn);
        switch (m.Phase)
        {
            case Phase.WaitingForRoll:
                if (m.Bombs(m.Turn) == Match.BombsToUse && random.Next(2) == 0) return x => x.UseBomb(actor);
                if (m.HasTeleport(m.Turn) && m.CanTeleport(m.Turn) && random.Next(3) == 0) return x => x.UseTeleport(actor);
                // A third timeout would be refused, so a seat times out on purpose at most twice.
                if (m.Timeouts(m.Turn) < 2 && random.Next(40) == 0) return x => x.NextPlayerTurn(actor);
                var index = random.Next(Match.Dice.Count);
                return x => x.TurnDice(actor, index);
            case Phase.Rolled when m.RequiredPass == TurnPass.Repeat:
                return x => x.RepeatPlayerTurn(actor);
            case Phase.Rolled when m.RequiredPass == TurnPass.Next:
            case Phase.BombUsed:
                return x => x.NextPlayerTurn(actor);
            // Reached with a piece to move, after a roll or an armed teleport.
            default:
                var movable = m.MovablePieces();
                var piece = movable[random.Next(movable.Count)];
                var (slots, teleport) = m.MoveFor(piece)!.Value;
                return x => x.Move(actor, piece, slots, teleport);
        }
    }
}
