using DiceRace.Rooms.Referee;
using DiceRace.Wallet.Matches;

namespace DiceRace.Server;

/// The rooms service's bank is the wallet in the same host.
internal sealed class WalletMatchBank(MatchLedger ledger) : IMatchBank
{
    public Task<long> OpenMatchAsync(string room, int stake, IReadOnlyList<(int Actor, long Account)> seats) => ledger.OpenAsync(room, stake, seats);

    public Task<IReadOnlyList<int>> DropUnpaidAsync(long match) => ledger.DropUnpaidAsync(match);

    public Task SeatLeftAsync(long match, int actor) => ledger.SeatLeftAsync(match, actor);

    public Task SettleAsync(long match, int winnerActor) => ledger.SettleAsync(match, winnerActor);
}
