using System.Data;
using System.Globalization;
using Npgsql;

namespace DiceRace.Wallet.Store;

/// PostgreSQL, shared by any number of servers. Every write is one transaction at read committed
/// whose money moves are conditional updates (UPDATE … WHERE … RETURNING): a concurrent writer on
/// the same row waits for it and re-checks the condition, so nothing applies twice. A transaction
/// the server aborts as a deadlock or serialisation failure is run again from the start. Token
/// owners are read from the database every time: another server may have revoked the token.
internal sealed partial class PostgresWalletStore : IWalletStore, IAsyncDisposable, IDisposable
{
    private const string UserColumns = "u.id, u.name, u.last_name, u.email, u.username, u.password_hash";
    private const int MaxAttempts = 5;

    private readonly string _connectionString;
    private readonly string _node;
    private NpgsqlDataSource? _source;

    public IReadOnlySet<string> AllowedGames { get; private set; } = new HashSet<string>();

    /// node: this server's name, recorded on the matches it opens.
    public PostgresWalletStore(string connectionString, string node)
    {
        _connectionString = connectionString;
        _node = node;
    }

    /// A store that only reads (the verify command): no schema change, no games recorded.
    public static PostgresWalletStore ForReading(string connectionString) =>
        new(connectionString, "") { _source = PostgresConnection.Open(connectionString) };

    public void Initialize(IReadOnlyCollection<string> games)
    {
        try
        {
            _source = PostgresConnection.Open(_connectionString);
            using var connection = _source.OpenConnection();
            PostgresSchema.Migrate(connection);
            using (var transaction = connection.BeginTransaction())
            {
                // Every server records its own games; an allowed game stays allowed for the others.
                foreach (var game in games)
                    PgSql.Execute(connection, transaction,
                        "INSERT INTO games (id, allowed) VALUES (@id, 1) ON CONFLICT (id) DO UPDATE SET allowed = 1", ("id", game));
                transaction.Commit();
            }
            AllowedGames = new HashSet<string>(games, StringComparer.Ordinal);
        }
        catch (Exception e) when (e is NpgsqlException or InvalidOperationException { InnerException: NpgsqlException })
        {
            throw new InvalidOperationException(
                $"Cannot open the wallet database at {PostgresConnection.Describe(_connectionString)}: {e.Message}", e);
        }
    }

    public Task<(CreateStatus Status, WalletUser? User)> CreateAccountAsync(NewAccount account, DateTimeOffset now)
    {
        var emailKey = Accounts.EmailKey.Of(account.Email);
        return WriteAsync(async (db, tx) =>
        {
            var at = Sql.ToUnixMs(now);
            // Two sign-ups racing for one name: the second waits on the first's row, then inserts nothing.
            var id = await PgSql.ScalarAsync(db, tx,
                """
                INSERT INTO users (email, email_key, username, name, last_name, password_hash, balance, created_at)
                VALUES (@email, @key, @username, @name, @last, @hash, @balance, @at) ON CONFLICT DO NOTHING RETURNING id
                """,
                ("email", account.Email), ("key", emailKey), ("username", account.UserName), ("name", account.Name),
                ("last", account.LastName), ("hash", account.PasswordHash), ("balance", account.StartingBalance), ("at", at));
            if (id is not long user)
                return await PgSql.ScalarAsync(db, tx, "SELECT 1 FROM users WHERE email_key = @e", ("e", emailKey)) is not null
                    ? (CreateStatus.EmailTaken, null)
                    : (CreateStatus.UserNameTaken, (WalletUser?)null);
            if (account.StartingBalance > 0)
                await PgSql.ExecuteAsync(db, tx, PgSql.AppendLedger, ("user", user), ("kind", "opening"),
                    ("delta", account.StartingBalance), ("balance", account.StartingBalance), ("game", null), ("at", at), ("match", null));
            return (CreateStatus.Created, new WalletUser(user, account.Name, account.LastName, account.Email, account.UserName, account.PasswordHash));
        }, result => result.Item1 == CreateStatus.Created);
    }

    public Task<WalletUser?> FindByEmailAsync(string email) =>
        ReadAsync(async db =>
        {
            await using var command = PgSql.Command(db, null, $"SELECT {UserColumns} FROM users u WHERE u.email_key = @e", ("e", Accounts.EmailKey.Of(email)));
            await using var reader = await command.ExecuteReaderAsync();
            return await reader.ReadAsync() ? UserFrom(reader) : null;
        });

    public Task UpdatePasswordHashAsync(long userId, string passwordHash) =>
        WriteAsync((db, tx) => PgSql.ExecuteAsync(db, tx, "UPDATE users SET password_hash = @h WHERE id = @u", ("h", passwordHash), ("u", userId)), _ => true);

    public Task SaveTokenAsync(long userId, byte[] tokenHash, string deviceName, DateTimeOffset expiresAt, DateTimeOffset now) =>
        WriteAsync(async (db, tx) =>
        {
            var at = Sql.ToUnixMs(now);
            // Expired tokens of this user are of no further use; drop them while we are here.
            await PgSql.ExecuteAsync(db, tx, "DELETE FROM tokens WHERE user_id = @u AND expires_at <= @now", ("u", userId), ("now", at));
            return await PgSql.ExecuteAsync(db, tx,
                "INSERT INTO tokens (hash, user_id, device_name, expires_at, created_at) VALUES (@h, @u, @d, @x, @now)",
                ("h", tokenHash), ("u", userId), ("d", deviceName), ("x", Sql.ToUnixMs(expiresAt)), ("now", at));
        }, _ => true);

    public Task<bool> DeleteTokenAsync(byte[] tokenHash) =>
        WriteAsync(async (db, tx) => await PgSql.ExecuteAsync(db, tx, "DELETE FROM tokens WHERE hash = @h", ("h", tokenHash)) > 0, _ => true);

    public Task<TokenHolder?> FindByTokenAsync(byte[] tokenHash, DateTimeOffset now) =>
        ReadAsync(async db =>
        {
            await using var command = PgSql.Command(db, null,
                $"SELECT {UserColumns}, t.expires_at FROM tokens t JOIN users u ON u.id = t.user_id WHERE t.hash = @h AND t.expires_at > @now",
                ("h", tokenHash), ("now", Sql.ToUnixMs(now)));
            await using var reader = await command.ExecuteReaderAsync();
            return await reader.ReadAsync() ? new TokenHolder(UserFrom(reader), Sql.FromUnixMs(reader.GetInt64(6))) : null;
        });

    public async Task CheckReachableAsync(CancellationToken cancellationToken)
    {
        await using var connection = await Source.OpenConnectionAsync(cancellationToken);
        await using var command = PgSql.Command(connection, null, "SELECT 1");
        await command.ExecuteScalarAsync(cancellationToken);
    }

    public Task<int> GetBalanceAsync(long userId) =>
        ReadAsync(async db => await PgSql.ScalarAsync(db, null, "SELECT balance FROM users WHERE id = @u", ("u", userId)) as int? ?? 0);

    public Task<MoveOutcome> MoveAsync(Movement movement, MovementRules rules, DateTimeOffset now) =>
        WriteAsync((db, tx) => new PostgresMovement(db, tx, movement, rules, now).RunAsync(), outcome => outcome.Status == MoveStatus.Applied);

    public Task<int> ForgetIdempotencyKeysAsync(DateTimeOffset before) =>
        WriteAsync((db, tx) => PgSql.ExecuteAsync(db, tx, "DELETE FROM idempotency WHERE at <= @before", ("before", Sql.ToUnixMs(before))), _ => true);

    public Task<IReadOnlyList<LedgerRow>> HistoryAsync(long userId, int limit) =>
        ReadAsync<IReadOnlyList<LedgerRow>>(async db =>
        {
            var rows = new List<(LedgerRow Row, long? Match)>();
            await using (var command = PgSql.Command(db, null,
                             "SELECT at, kind, amount, balance_after, game_id, match_id FROM ledger WHERE user_id = @u ORDER BY id DESC LIMIT @n",
                             ("u", userId), ("n", limit)))
            await using (var reader = await command.ExecuteReaderAsync())
                while (await reader.ReadAsync())
                    rows.Add((new LedgerRow(Sql.FromUnixMs(reader.GetInt64(0)), reader.GetString(1), reader.GetInt32(2),
                        reader.GetInt32(3), reader.IsDBNull(4) ? null : reader.GetString(4)), reader.IsDBNull(5) ? null : reader.GetInt64(5)));
            var summaries = await SummariesAsync(db, userId, rows.Where(r => r.Match.HasValue).Select(r => r.Match!.Value));
            return rows.Select(r => r.Match is { } m ? r.Row with { Match = summaries[m] } : r.Row).ToList();
        });

    public async ValueTask DisposeAsync()
    {
        if (_source is not null) await _source.DisposeAsync();
    }

    public void Dispose() => _source?.Dispose();

    private NpgsqlDataSource Source =>
        _source ?? throw new InvalidOperationException("The wallet store was used before it was initialised.");

    private static WalletUser UserFrom(NpgsqlDataReader reader) =>
        new(reader.GetInt64(0), reader.GetString(1), reader.GetString(2), reader.GetString(3), reader.GetString(4), reader.GetString(5));

    private async Task<T> ReadAsync<T>(Func<NpgsqlConnection, Task<T>> read)
    {
        await using var connection = await Source.OpenConnectionAsync();
        return await read(connection);
    }

    /// Runs work in a transaction, committed when keep(result) is true and rolled back otherwise;
    /// run again, from the start, when the server aborted it to break a deadlock or a conflict.
    private async Task<T> WriteAsync<T>(Func<NpgsqlConnection, NpgsqlTransaction, Task<T>> work, Func<T, bool> keep)
    {
        for (var attempt = 1; ; attempt++)
        {
            await using var connection = await Source.OpenConnectionAsync();
            await using var transaction = await connection.BeginTransactionAsync(IsolationLevel.ReadCommitted);
            try
            {
                var result = await work(connection, transaction);
                if (keep(result)) await transaction.CommitAsync();
                else await transaction.RollbackAsync();
                return result;
            }
            catch (PostgresException e) when (attempt < MaxAttempts && e.SqlState is PostgresErrorCodes.DeadlockDetected or PostgresErrorCodes.SerializationFailure)
            {
                // The transaction is void; the next attempt sees what the other one committed.
            }
        }
    }

    private static long ToLong(object value) => Convert.ToInt64(value, CultureInfo.InvariantCulture);
}
