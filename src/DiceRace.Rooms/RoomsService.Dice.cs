using DiceRace.Rooms.Referee;
using Microsoft.Extensions.Logging;

namespace DiceRace.Rooms;

// The server's die: the commitment sent when a match loads, the seed revealed when it ends, and the
// rolls kept with a staked match's record.
public sealed partial class RoomsService
{
    /// Before the scene: what the die will be drawn from, so no roll can be changed afterwards. Caller holds the gate.
    private static void Commit(Room room, RefereedMatch match) =>
        room.SendToAll(RoomsEvents.DiceCommitted, new DiceCommittedEvent(match.Dice.Commitment));

    /// Once, when the match is over: the seed and every face, for the players to check. Caller holds the gate.
    private void Reveal(Room room, RefereedMatch match)
    {
        if (match.Dice.Revealed) return;
        match.Dice.Revealed = true;
        _log.LogInformation("Room {Room}: the die's seed revealed after {Rolls} rolls", room.Name, match.Dice.Faces.Count);
        room.SendToAll(RoomsEvents.DiceRevealed, match.Dice.Reveal());
    }

    /// Keeps the rolls with the match's record, retrying with back-off until the bank has them.
    private async Task StoreDiceAsync(RefereedMatch match)
    {
        var revealed = match.Dice.Reveal();
        var record = new MatchDiceRecord(revealed.Commitment, revealed.Seed, revealed.PlayerSeeds,
            match.Dice.Actors.Zip(match.Dice.Faces, (a, f) => new MatchRoll(a, f)).ToList());
        var wait = TimeSpan.FromMilliseconds(100);
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                await _bank!.RecordDiceAsync(match.Id, record).ConfigureAwait(false);
                return;
            }
            catch (Exception e)
            {
                _log.LogWarning(e, "Storing the rolls of match {Match} failed (attempt {Attempt}); retrying in {Wait}", match.Id, attempt, wait);
            }
            await Task.Delay(wait, _time).ConfigureAwait(false);
            wait = TimeSpan.FromTicks(Math.Min(wait.Ticks * 2, MaxRetryWait.Ticks));
        }
    }

    private static readonly TimeSpan MaxRetryWait = TimeSpan.FromSeconds(30);
}
