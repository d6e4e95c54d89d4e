namespace DiceRace.Wallet.Store;

/// Everything the wallet keeps. SQLite is the default; PostgreSQL serves several servers sharing one wallet.
/// Balance changes are all-or-nothing: a refused movement leaves balance, ledger, matches,
/// allowance and idempotency keys exactly as they were.
internal interface IWalletStore
{
    /// Creates or migrates the schema and records the allowed games.
    void Initialize(IReadOnlyCollection<string> games);

    /// The games deposits and withdrawals may name, as recorded by Initialize.
    IReadOnlySet<string> AllowedGames { get; }

    /// Creates the account with its opening balance and the ledger row for it.
    Task<(CreateStatus Status, WalletUser? User)> CreateAccountAsync(NewAccount account, DateTimeOffset now);

    Task<WalletUser?> FindByEmailAsync(string email);

    Task UpdatePasswordHashAsync(long userId, string passwordHash);

    Task SaveTokenAsync(long userId, byte[] tokenHash, string deviceName, DateTimeOffset expiresAt, DateTimeOffset now);

    /// Revokes a token; false when there was no such token.
    Task<bool> DeleteTokenAsync(byte[] tokenHash);

    /// The token's owner while the token has not expired.
    Task<TokenHolder?> FindByTokenAsync(byte[] tokenHash, DateTimeOffset now);

    /// Throws unless the database answers a read.
    Task CheckReachableAsync(CancellationToken cancellationToken);

    Task<int> GetBalanceAsync(long userId);

    Task<MoveOutcome> MoveAsync(Movement movement, MovementRules rules, DateTimeOffset now);

    /// Newest movements first, a match's rows with the match they belong to.
    Task<IReadOnlyList<LedgerRow>> HistoryAsync(long userId, int limit);

    /// Opens a refereed match's record and takes the stake of every seat that pays into it, in one
    /// write; a seat whose balance does not cover the stake, or that does not pay, is closed at once.
    /// A second call with the same key changes nothing and returns the first one's record.
    Task<OpenMatch> OpenMatchAsync(string key, string room, int stake, IReadOnlyList<MatchSeat> seats, DateTimeOffset now);

    /// Closes a seat of an open match; nothing once the match is over or the seat closed.
    Task SeatLeftAsync(long match, int actor, DateTimeOffset now);

    /// Settles an open match and pays its winner stake × paid seats, in one write; calls it off
    /// instead when the winner had not paid or the pot does not fit. Nothing when the match is over,
    /// however many settles of it race, from however many processes.
    Task SettleMatchAsync(long match, int winnerActor, DateTimeOffset now);

    /// Calls an open match off and refunds every stake it holds, in one write; nothing when it is over.
    Task CallOffMatchAsync(long match, DateTimeOffset now);

    /// At start: matches this service left open when it stopped are called off with their stakes
    /// refunded (on a shared database, only those this node opened).
    Task CloseInterruptedMatchesAsync(DateTimeOffset now);

    /// A node of the cluster died: the matches it opened that are still open are called off and
    /// refunded, each through the same fence as any call-off, so many nodes asking refund once.
    /// The number called off here.
    Task<int> CallOffNodeMatchesAsync(string node, DateTimeOffset now);

    /// Forgets the idempotency keys recorded at or before the moment given; returns how many.
    Task<int> ForgetIdempotencyKeysAsync(DateTimeOffset before);

    /// Keeps a match's revealed seed and rolls; a second write for the same match changes nothing.
    Task RecordMatchDiceAsync(long match, string commitment, string seed, string playerSeeds, IReadOnlyList<(int Actor, int Face)> rolls);

    /// The stored die of a match, or null when none was stored.
    Task<StoredDice?> MatchDiceAsync(long match);

    /// Whether the account held a seat in the match.
    Task<bool> IsSeatedAsync(long match, long userId);
}
