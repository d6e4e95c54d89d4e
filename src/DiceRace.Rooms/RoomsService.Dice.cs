using DiceRace.Rooms.Referee;
using Microsoft.Extensions.Logging;

namespace DiceRace.Rooms;

// The server's die: the commitment sent when a match loads, the seed revealed when it ends, and the
// rolls kept with a staked match's record (written after the settlement, repeated until the bank
// has them, as the referee's other writes are).
public sealed partial class RoomsService
{
    /// Before the scene: what the die will be drawn from, so no roll can be changed afterwards. Caller holds the gate.
    private static void Commit(Room room, RefereedMatch match) =>
        room.SendToAll(static (to, e) => to.DiceCommitted(e), new DiceCommittedEvent(match.Dice.Commitment));

    /// Once, when the match is over: the seed and every face, for the players to check. Caller holds the gate.
    private void Reveal(Room room, RefereedMatch match)
    {
        if (match.Dice.Revealed) return;
        match.Dice.Revealed = true;
        _log.LogInformation("Room {Room}: the die's seed revealed after {Rolls} rolls", room.Name, match.Dice.Faces.Count);
        room.SendToAll(static (to, e) => to.DiceRevealed(e), match.Dice.Reveal());
    }

    /// What the bank keeps of the match's die: the revealed seed and every roll.
    private static MatchDiceRecord StoredRolls(RefereedMatch match)
    {
        var revealed = match.Dice.Reveal();
        return new MatchDiceRecord(revealed.Commitment, revealed.Seed, revealed.PlayerSeeds,
            match.Dice.Actors.Zip(match.Dice.Faces, (a, f) => new MatchRoll(a, f)).ToList());
    }
}
