using System.Globalization;
using Microsoft.Data.Sqlite;

namespace DiceRace.Wallet.Store;

/// SQLite in WAL mode. Writes go through one connection and a group-commit queue, so they never wait
/// on SQLite's busy retries; the queue syncs the log itself (see WalFile), overlapping a batch's sync
/// with the next batch's statements. Reads use kept connections, see the last committed state and
/// answer once that is durable. Token owners are cached in memory and dropped from it as the
/// revocation is written.
internal sealed partial class SqliteWalletStore : IWalletStore, IAsyncDisposable, IDisposable
{
    private const string UserColumns = "u.id, u.name, u.last_name, u.email, u.username, u.password_hash";

    private readonly string _path;
    private readonly Func<Action, Action>? _syncStep;
    private readonly ReadConnections _readers;
    private readonly TokenCache _tokens = new();
    private SqliteConnection? _writer;
    private WalFile? _log;
    private WriteQueue? _queue;

    public IReadOnlySet<string> AllowedGames { get; private set; } = new HashSet<string>();

    /// syncStep (tests) wraps the step that makes the log durable.
    public SqliteWalletStore(string path, Func<Action, Action>? syncStep = null)
    {
        _path = path;
        _syncStep = syncStep;
        _readers = new ReadConnections(Sql.ConnectionString(path));
    }

    public void Initialize(IReadOnlyCollection<string> games)
    {
        try
        {
            var folder = Path.GetDirectoryName(_path);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            _writer = Sql.OpenWriter(_path);
            // The queue's own log sync below relies on WAL; a file system that refuses it leaves the old journal.
            if (Sql.Scalar(_writer, null, "PRAGMA journal_mode") is var mode && mode is not "wal")
                throw new InvalidOperationException($"The wallet database '{_path}' cannot keep a write-ahead log here (journal mode {mode}).");
            SqliteSchema.CheckIntegrity(_writer, _path);
            SqliteSchema.Migrate(_writer);
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            throw new InvalidOperationException($"Cannot open the wallet database '{_path}': {e.Message}", e);
        }
        using (var transaction = _writer.BeginTransaction())
        {
            Sql.Execute(_writer, transaction, "UPDATE games SET allowed = 0");
            foreach (var game in games)
                Sql.Execute(_writer, transaction,
                    "INSERT INTO games (id, allowed) VALUES ($id, 1) ON CONFLICT(id) DO UPDATE SET allowed = 1", ("$id", game));
            transaction.Commit();
        }
        using (var reader = Sql.Reader(_writer, null, "SELECT id FROM games WHERE allowed = 1"))
        {
            var allowed = new HashSet<string>(StringComparer.Ordinal);
            while (reader.Read()) allowed.Add(reader.GetString(0));
            AllowedGames = allowed;
        }
        // Start-up wrote with FULL; from here the queue syncs the log, after each commit and before any answer.
        Sql.Execute(_writer, null, "PRAGMA synchronous = NORMAL");
        _log = new WalFile(_path);
        _queue = new WriteQueue(_writer, _syncStep is null ? _log.Sync : _syncStep(_log.Sync));
    }

    public Task<(CreateStatus Status, WalletUser? User)> CreateAccountAsync(NewAccount account, DateTimeOffset now)
    {
        var emailKey = EmailKey(account.Email);
        return WriteAsync(transaction =>
        {
            var writer = Writer;
            if (Sql.Scalar(writer, transaction, "SELECT 1 FROM users WHERE email_key = $e", ("$e", emailKey)) is not null)
                return (CreateStatus.EmailTaken, null);
            if (Sql.Scalar(writer, transaction, "SELECT 1 FROM users WHERE username = $u COLLATE NOCASE", ("$u", account.UserName)) is not null)
                return (CreateStatus.UserNameTaken, null);
            var at = Sql.ToUnixMs(now);
            var id = (long)Sql.Scalar(writer, transaction,
                """
                INSERT INTO users (email, email_key, username, name, last_name, password_hash, balance, created_at)
                VALUES ($email, $key, $username, $name, $last, $hash, $balance, $at) RETURNING id
                """,
                ("$email", account.Email), ("$key", emailKey), ("$username", account.UserName), ("$name", account.Name),
                ("$last", account.LastName), ("$hash", account.PasswordHash), ("$balance", account.StartingBalance), ("$at", at))!;
            if (account.StartingBalance > 0)
                Sql.Execute(writer, transaction, Sql.AppendLedger, ("$user", id), ("$kind", "opening"),
                    ("$delta", account.StartingBalance), ("$balance", account.StartingBalance), ("$game", null), ("$at", at));
            var user = new WalletUser(id, account.Name, account.LastName, account.Email, account.UserName, account.PasswordHash);
            return (CreateStatus.Created, (WalletUser?)user);
        }, result => result.Item1 == CreateStatus.Created);
    }

    public Task<WalletUser?> FindByEmailAsync(string email) =>
        Read(connection => ReadUser(connection, $"SELECT {UserColumns} FROM users u WHERE u.email_key = $e", ("$e", EmailKey(email))));

    public async Task UpdatePasswordHashAsync(long userId, string passwordHash)
    {
        await WriteAsync(transaction => Sql.Execute(Writer, transaction,
            "UPDATE users SET password_hash = $h WHERE id = $u", ("$h", passwordHash), ("$u", userId)), _ => true);
        _tokens.Forget(userId);
    }

    public Task SaveTokenAsync(long userId, byte[] tokenHash, string deviceName, DateTimeOffset expiresAt, DateTimeOffset now) =>
        WriteAsync(transaction =>
        {
            var at = Sql.ToUnixMs(now);
            // Expired tokens of this user are of no further use; drop them while we are here.
            Sql.Execute(Writer, transaction, "DELETE FROM tokens WHERE user_id = $u AND expires_at <= $now", ("$u", userId), ("$now", at));
            return Sql.Execute(Writer, transaction,
                "INSERT INTO tokens (hash, user_id, device_name, expires_at, created_at) VALUES ($h, $u, $d, $x, $now)",
                ("$h", tokenHash), ("$u", userId), ("$d", deviceName), ("$x", Sql.ToUnixMs(expiresAt)), ("$now", at));
        }, _ => true);

    public async Task<bool> DeleteTokenAsync(byte[] tokenHash)
    {
        // Before, so no request starts using a copy; after, so none read while the delete was queued stays cached.
        _tokens.Revoke(tokenHash);
        var deleted = await WriteAsync(transaction => Sql.Execute(Writer, transaction, "DELETE FROM tokens WHERE hash = $h", ("$h", tokenHash)) > 0, _ => true);
        _tokens.Revoke(tokenHash);
        return deleted;
    }

    public Task<TokenHolder?> FindByTokenAsync(byte[] tokenHash, DateTimeOffset now)
    {
        var at = Sql.ToUnixMs(now);
        if (_tokens.Find(tokenHash, at) is { } cached) return Task.FromResult<TokenHolder?>(cached);
        var revocations = _tokens.Revocations;
        return Read(connection =>
        {
            using var reader = Sql.Reader(connection, null,
                $"SELECT {UserColumns}, t.expires_at FROM tokens t JOIN users u ON u.id = t.user_id WHERE t.hash = $h AND t.expires_at > $now",
                ("$h", tokenHash), ("$now", at));
            if (!reader.Read()) return null;
            var user = UserFrom(reader);
            var expires = reader.GetInt64(6);
            _tokens.Remember(tokenHash, user, expires, revocations);
            return new TokenHolder(user, Sql.FromUnixMs(expires));
        });
    }

    /// Also faults once the log could not be made durable: the store then takes no work.
    public Task CheckReachableAsync(CancellationToken cancellationToken) =>
        Read(connection =>
        {
            using var reader = Sql.Reader(connection, null, "SELECT count(*) FROM sqlite_schema");
            return reader.Read();
        });

    public Task<int> GetBalanceAsync(long userId) =>
        Read(connection => Convert.ToInt32(Sql.Scalar(connection, null, "SELECT balance FROM users WHERE id = $u", ("$u", userId)) ?? 0, CultureInfo.InvariantCulture));

    public Task<MoveOutcome> MoveAsync(Movement movement, MovementRules rules, DateTimeOffset now) =>
        WriteAsync(transaction => new SqliteMovement(Writer, transaction, movement, rules, now).Run(),
            outcome => outcome.Status == MoveStatus.Applied);

    public Task<int> ForgetIdempotencyKeysAsync(DateTimeOffset before) =>
        WriteAsync(transaction => Sql.Execute(Writer, transaction, "DELETE FROM idempotency WHERE at <= $before", ("$before", Sql.ToUnixMs(before))), _ => true);

    public Task<IReadOnlyList<LedgerRow>> HistoryAsync(long userId, int limit) => Read<IReadOnlyList<LedgerRow>>(connection =>
    {
        var rows = new List<(LedgerRow Row, long? Match)>();
        using (var reader = Sql.Reader(connection, null,
                   "SELECT at, kind, amount, balance_after, game_id, match_id FROM ledger WHERE user_id = $u ORDER BY id DESC LIMIT $n",
                   ("$u", userId), ("$n", limit)))
            while (reader.Read())
                rows.Add((new LedgerRow(Sql.FromUnixMs(reader.GetInt64(0)), reader.GetString(1), reader.GetInt32(2),
                    reader.GetInt32(3), reader.IsDBNull(4) ? null : reader.GetString(4)), reader.IsDBNull(5) ? null : reader.GetInt64(5)));
        var summaries = Summaries(connection, userId, rows.Where(r => r.Match.HasValue).Select(r => r.Match!.Value));
        return rows.Select(r => r.Match is { } m ? r.Row with { Match = summaries[m] } : r.Row).ToList();
    });

    /// Lets queued writes finish and their sync, then closes the file.
    public async ValueTask DisposeAsync()
    {
        if (_queue is not null) await _queue.DisposeAsync();
        _readers.Dispose();
        _writer?.Dispose();
        _log?.Dispose();
    }

    // A host disposed synchronously must still close the database cleanly.
#pragma warning disable RS0030 // The synchronous dispose has nothing to await in.
    public void Dispose() => DisposeAsync().AsTask().GetAwaiter().GetResult();
#pragma warning restore RS0030

    private static string EmailKey(string email) => Accounts.EmailKey.Of(email);

    private SqliteConnection Writer =>
        _writer ?? throw new InvalidOperationException("The wallet store was used before it was initialised.");

    private static WalletUser? ReadUser(SqliteConnection connection, string query, params (string, object?)[] parameters)
    {
        using var reader = Sql.Reader(connection, null, query, parameters);
        return reader.Read() ? UserFrom(reader) : null;
    }

    /// Runs a read on a kept connection; its answer waits until every commit it may have seen is durable.
    private Task<T> Read<T>(Func<SqliteConnection, T> read)
    {
        T value;
        using (var lease = _readers.Rent()) value = read(lease.Connection);
        // A store only read from (the rolls check) has no writer, and no commit of its own to wait for.
        var synced = _queue?.Synced() ?? Task.CompletedTask;
        return synced.IsCompletedSuccessfully ? Task.FromResult(value) : AfterSync(synced, value);

        static async Task<T> AfterSync(Task synced, T value)
        {
            await synced;
            return value;
        }
    }

    private static WalletUser UserFrom(SqliteDataReader reader) =>
        new(reader.GetInt64(0), reader.GetString(1), reader.GetString(2), reader.GetString(3), reader.GetString(4), reader.GetString(5));

    private WriteQueue Queue => _queue ?? throw new InvalidOperationException("The wallet store was used before it was initialised.");

    private Task<T> WriteAsync<T>(Func<SqliteTransaction, T> work, Func<T, bool> keep) => Queue.WriteAsync(work, keep);
}
