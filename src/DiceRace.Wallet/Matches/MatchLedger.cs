using DiceRace.Wallet.Store;

namespace DiceRace.Wallet.Matches;

/// What the rooms service's referee asks of the wallet: the records of refereed matches (the stakes
/// it holds, seats closed, the pot paid, matches called off).
public sealed class MatchLedger
{
    private readonly IWalletStore _store;
    private readonly TimeProvider _clock;

    internal MatchLedger(IWalletStore store, TimeProvider clock)
    {
        _store = store;
        _clock = clock;
    }

    /// Opens the record and takes the stake of each seat that pays into it, in one write; the key
    /// makes a retry return the first open's record.
    public async Task<(long Id, IReadOnlyList<int> Paid)> OpenAsync(string key, string room, int stake,
        IReadOnlyList<(int Actor, long Account, bool Pays)> seats)
    {
        var opened = await _store.OpenMatchAsync(key, room, stake, seats.Select(s => new MatchSeat(s.Actor, s.Account, s.Pays)).ToList(), _clock.GetUtcNow());
        return (opened.Id, opened.Paid);
    }

    public Task SeatLeftAsync(long match, int actor) => _store.SeatLeftAsync(match, actor, _clock.GetUtcNow());

    /// Settles the match and pays its winner, in one write.
    public Task SettleAsync(long match, int winnerActor) => _store.SettleMatchAsync(match, winnerActor, _clock.GetUtcNow());

    /// Calls the match off and refunds the stakes it holds, in one write.
    public Task CallOffAsync(long match) => _store.CallOffMatchAsync(match, _clock.GetUtcNow());

    /// Calls off the open matches of a node that died, refunding their stakes; how many it called off.
    public Task<int> CallOffNodeAsync(string node) => _store.CallOffNodeMatchesAsync(node, _clock.GetUtcNow());

    public Task RecordDiceAsync(long match, string commitment, string seed, string playerSeeds, IReadOnlyList<(int Actor, int Face)> rolls) =>
        _store.RecordMatchDiceAsync(match, commitment, seed, playerSeeds, rolls);
}
