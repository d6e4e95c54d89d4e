using DiceRace.Wallet.Accounts;
using DiceRace.Wallet.Store;

namespace DiceRace.Wallet.Matches;

/// What the rooms service's referee asks of the wallet: who is behind a token, and the records of
/// refereed matches (stakes paid, seats closed, the pot).
public sealed class MatchLedger
{
    private readonly IWalletStore _store;
    private readonly TimeProvider _clock;

    internal MatchLedger(IWalletStore store, TimeProvider clock)
    {
        _store = store;
        _clock = clock;
    }

    /// The account id and user name behind a bearer token that has not expired.
    public async Task<(long Id, string UserName)?> FindAccountAsync(string token)
    {
        var user = await _store.FindByTokenAsync(AccessTokens.Hash(token), _clock.GetUtcNow());
        return user is null ? null : (user.Id, user.UserName);
    }

    public Task<long> OpenAsync(string room, int stake, IReadOnlyList<(int Actor, long Account)> seats) =>
        _store.OpenMatchAsync(room, stake, seats.Select(s => new MatchSeat(s.Actor, s.Account)).ToList(), _clock.GetUtcNow());

    public Task<IReadOnlyList<int>> DropUnpaidAsync(long match) => _store.DropUnpaidAsync(match, _clock.GetUtcNow());

    public Task SeatLeftAsync(long match, int actor) => _store.SeatLeftAsync(match, actor, _clock.GetUtcNow());

    public Task SettleAsync(long match, int winnerActor) => _store.SettleMatchAsync(match, winnerActor, _clock.GetUtcNow());

    public Task RecordDiceAsync(long match, string commitment, string seed, string playerSeeds, IReadOnlyList<(int Actor, int Face)> rolls) =>
        _store.RecordMatchDiceAsync(match, commitment, seed, playerSeeds, rolls);
}
