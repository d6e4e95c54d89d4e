using DiceRace.Wallet.Store;

namespace DiceRace.Wallet.Matches;

/// What the rooms service's referee asks of the wallet: the records of refereed matches (stakes
/// paid, seats closed, the pot).
public sealed class MatchLedger
{
    private readonly IWalletStore _store;
    private readonly TimeProvider _clock;

    internal MatchLedger(IWalletStore store, TimeProvider clock)
    {
        _store = store;
        _clock = clock;
    }

    public Task<long> OpenAsync(string room, int stake, IReadOnlyList<(int Actor, long Account)> seats) =>
        _store.OpenMatchAsync(room, stake, seats.Select(s => new MatchSeat(s.Actor, s.Account)).ToList(), _clock.GetUtcNow());

    public Task<IReadOnlyList<int>> DropUnpaidAsync(long match) => _store.DropUnpaidAsync(match, _clock.GetUtcNow());

    public Task SeatLeftAsync(long match, int actor) => _store.SeatLeftAsync(match, actor, _clock.GetUtcNow());

    public Task SettleAsync(long match, int winnerActor) => _store.SettleMatchAsync(match, winnerActor, _clock.GetUtcNow());
}
