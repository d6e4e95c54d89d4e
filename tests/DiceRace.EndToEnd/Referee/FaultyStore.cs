/*
 * Wraps a SQLite wallet store and makes chosen writes throw, to show whether their callers can
 * repeat them without harm. The writes that open, change, settle, call off or record a match go
 * through Unreliable, which draws whether to fail and when, and Fail carries that out.
 * SettleMatchAsync first uses up a fixed number of failures and only then joins the random ones.
 * Server threads share the random source and the counters, so the first is locked and the counters
 * are changed with Interlocked.
 */
using DiceRace.Wallet.Store;

namespace DiceRace.EndToEnd.Referee;

/// The real wallet store with the referee's writes (open, seat left, settle, call off, the rolls) failing at
/// random, and the first settles failing as told: some before anything is written, some after the
/// write went through, as a reply lost on the way back would. Everything else passes straight through.
internal sealed class FaultyStore(SqliteWalletStore inner, double failureRate, int seed, int failedSettles = 0)
    : IWalletStore, IAsyncDisposable, IDisposable
{
    /// <summary>
    /// Random is not safe for concurrent use, so it is read only under its lock. The seed fixes the
    /// sequence of draws, but which write gets which draw depends on the order they arrive in.
    /// </summary>
    private readonly Random _random = new(seed);
    private int _failures;
    /// <summary>
    /// Goes down by one at every settle and on below zero; only results of 0 or more force a
    /// failure.
    /// </summary>
    private int _settlesLeftToFail = failedSettles;

    public int Failures => Volatile.Read(ref _failures);

    public void Initialize(IReadOnlyCollection<string> games) => inner.Initialize(games);
    public IReadOnlySet<string> AllowedGames => inner.AllowedGames;
    public Task<(CreateStatus Status, WalletUser? User)> CreateAccountAsync(NewAccount account, DateTimeOffset now) => inner.CreateAccountAsync(account, now);
    public Task<WalletUser?> FindByEmailAsync(string email) => inner.FindByEmailAsync(email);
    public Task UpdatePasswordHashAsync(long userId, string passwordHash) => inner.UpdatePasswordHashAsync(userId, passwordHash);
    public Task SaveTokenAsync(long userId, byte[] tokenHash, string deviceName, DateTimeOffset expiresAt, DateTimeOffset now) =>
        inner.SaveTokenAsync(userId, tokenHash, deviceName, expiresAt, now);
    public Task<bool> DeleteTokenAsync(byte[] tokenHash) => inner.DeleteTokenAsync(tokenHash);
    public Task<TokenHolder?> FindByTokenAsync(byte[] tokenHash, DateTimeOffset now) => inner.FindByTokenAsync(tokenHash, now);
    public Task CheckReachableAsync(CancellationToken cancellationToken) => inner.CheckReachableAsync(cancellationToken);
    public Task<int> GetBalanceAsync(long userId) => inner.GetBalanceAsync(userId);
    public Task<MoveOutcome> MoveAsync(Movement movement, MovementRules rules, DateTimeOffset now) => inner.MoveAsync(movement, rules, now);
    public Task<IReadOnlyList<LedgerRow>> HistoryAsync(long userId, int limit) => inner.HistoryAsync(userId, limit);
    public Task CloseInterruptedMatchesAsync(DateTimeOffset now) => inner.CloseInterruptedMatchesAsync(now);
    public Task<int> CallOffNodeMatchesAsync(string node, DateTimeOffset now) => inner.CallOffNodeMatchesAsync(node, now);
    public Task<int> ForgetIdempotencyKeysAsync(DateTimeOffset before) => inner.ForgetIdempotencyKeysAsync(before);

    /// <summary>
    /// On a failure the caller gets an exception instead of the OpenMatch, though the match may
    /// already stand in the inner store.
    /// </summary>
    public Task<OpenMatch> OpenMatchAsync(string key, string room, int stake, IReadOnlyList<MatchSeat> seats, DateTimeOffset now) =>
        Unreliable(() => inner.OpenMatchAsync(key, room, stake, seats, now));
    public Task SeatLeftAsync(long match, int actor, DateTimeOffset now) => Unreliable(() => inner.SeatLeftAsync(match, actor, now));
    /// <summary>
    /// With failedSettles 4 the counter becomes 3, 2, 1, 0: the odd values write and then throw,
    /// the even ones throw before writing. The fifth settle gets -1 and takes the random path. With
    /// 0 the first settle already gets -1.
    /// </summary>
    public Task SettleMatchAsync(long match, int winnerActor, DateTimeOffset now) =>
        Interlocked.Decrement(ref _settlesLeftToFail) >= 0
            ? Fail(() => inner.SettleMatchAsync(match, winnerActor, now), before: _settlesLeftToFail % 2 == 0)
            : Unreliable(() => inner.SettleMatchAsync(match, winnerActor, now));
    public Task CallOffMatchAsync(long match, DateTimeOffset now) => Unreliable(() => inner.CallOffMatchAsync(match, now));
    public Task RecordMatchDiceAsync(long match, string commitment, string seed, string playerSeeds, IReadOnlyList<(int Actor, int Face)> rolls) =>
        Unreliable(() => inner.RecordMatchDiceAsync(match, commitment, seed, playerSeeds, rolls));
    public Task<StoredDice?> MatchDiceAsync(long match) => inner.MatchDiceAsync(match);
    public Task<bool> IsSeatedAsync(long match, long userId) => inner.IsSeatedAsync(match, userId);

    /// <summary>
    /// Gives a write without a result a dummy one, so that both kinds share the one path that draws
    /// failures.
    /// </summary>
    private Task<bool> Unreliable(Func<Task> write) => Unreliable(async () =>
    {
        await write();
        return true;
    });

    private async Task<T> Unreliable<T>(Func<Task<T>> write)
    {
        double roll;
        bool before;
        // Both numbers are drawn under one lock, for writes that will pass too, so each write uses
        // exactly one pair of the sequence.
        lock (_random) (roll, before) = (_random.NextDouble(), _random.Next(2) == 0);
        // NextDouble is at least 0 and below 1: a rate of 0 lets every write pass, 1 fails every
        // one, and 0.3 fails draws below 0.3.
        if (roll >= failureRate) return await write();
        await Fail(write, before);
        // Not reached, since Fail ends in an exception on both paths; the compiler needs a return.
        return default!;
    }

    /// <summary>
    /// Counts the failure first, then throws either without calling the write or after it
    /// completed. If the inner write itself throws, that exception reaches the caller instead of
    /// the injected one.
    /// </summary>
    private async Task Fail(Func<Task> write, bool before)
    {
        Interlocked.Increment(ref _failures);
        if (before) throw new IOException("injected: the store refused the write");
        await write();
        throw new IOException("injected: the write went through but its answer was lost");
    }

    /// <summary>
    /// Disposing this store, either way, disposes the inner one with it.
    /// </summary>
    public ValueTask DisposeAsync() => inner.DisposeAsync();
    public void Dispose() => inner.Dispose();
}
