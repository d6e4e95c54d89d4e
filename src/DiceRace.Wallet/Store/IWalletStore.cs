namespace DiceRace.Wallet.Store;

/// Everything the wallet keeps. SQLite is the default; a PostgreSQL store implements the same contract.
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

    /// Opens a refereed match's record; its seats have not paid yet.
    Task<long> OpenMatchAsync(string room, int stake, IReadOnlyList<MatchSeat> seats, DateTimeOffset now);

    /// Closes the seats that have not paid; returns their actors.
    Task<IReadOnlyList<int>> DropUnpaidAsync(long match, DateTimeOffset now);

    Task SeatLeftAsync(long match, int actor, DateTimeOffset now);

    /// Records the pot (stake × paid seats) for the winner to claim; when the winner never paid, or
    /// the pot would not fit 32 bits, calls the match off and refunds the stakes paid.
    Task SettleMatchAsync(long match, int winnerActor, DateTimeOffset now);

    /// At start: matches left open by a stopped service are called off with their stakes refunded,
    /// and pots nobody claimed are credited to their winners.
    Task CloseInterruptedMatchesAsync(DateTimeOffset now);

    /// Credits the pots settled at or before settledBy that nobody has claimed to their winners, as
    /// "payout" rows, and marks them claimed; returns the pots credited.
    Task<IReadOnlyList<PaidPot>> PayUnclaimedPotsAsync(DateTimeOffset settledBy, DateTimeOffset now);
}
