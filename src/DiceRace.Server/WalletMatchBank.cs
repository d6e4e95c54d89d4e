/*
 * Forwards the referee's bank calls to the wallet's match ledger, turning the rooms' seat and dice
 * records into plain tuples on the way. It keeps no state and catches nothing, so a ledger failure
 * reaches the caller.
 */
using DiceRace.Rooms.Referee;
using DiceRace.Wallet.Matches;

namespace DiceRace.Server;

/// The rooms service's bank is the wallet in the same host.
internal sealed class WalletMatchBank(MatchLedger ledger) : IMatchBank
{
    public async Task<OpenedMatch> OpenMatchAsync(string key, string room, int stake, IReadOnlyList<StakedSeat> seats)
    {
        // The ledger's id goes back in OpenedMatch, and the later calls name the match by such an
        // id.
        var (id, paid) = await ledger.OpenAsync(key, room, stake, seats.Select(s => (s.Actor, s.Account, s.Pays)).ToList());
        return new OpenedMatch(id, paid);
    }

    public Task SeatLeftAsync(long match, int actor) => ledger.SeatLeftAsync(match, actor);

    public Task SettleAsync(long match, int winnerActor) => ledger.SettleAsync(match, winnerActor);

    public Task CallOffAsync(long match) => ledger.CallOffAsync(match);

    public Task<int> CallOffNodeAsync(string node) => ledger.CallOffNodeAsync(node);

    public Task RecordDiceAsync(long match, MatchDiceRecord dice) =>
        ledger.RecordDiceAsync(match, dice.Commitment, dice.Seed, dice.PlayerSeeds, dice.Rolls.Select(r => (r.Actor, r.Face)).ToList());
}
