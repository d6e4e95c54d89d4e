using System.Runtime.CompilerServices;
using Microsoft.Data.Sqlite;

namespace DiceRace.Wallet.Store;

/// Connection set-up and the statements shared by the store and the benchmark's direct baseline.
/// Execute, Scalar and Reader run each text through a command kept per connection, so SQLite parses
/// and plans a statement once per connection rather than once per request; a connection is used by
/// one thread at a time, so its cache needs no lock. Command gives a fresh command for rare statements.
internal static class Sql
{
    private static readonly ConditionalWeakTable<SqliteConnection, Dictionary<string, SqliteCommand>> Prepared = new();

    public const string Withdraw =
        "UPDATE users SET balance = balance - $amount WHERE id = $user AND balance >= $amount RETURNING balance";

    public const string Deposit =
        "UPDATE users SET balance = balance + $amount WHERE id = $user AND balance <= 2147483647 - $amount RETURNING balance";

    public const string AppendLedger =
        "INSERT INTO ledger (user_id, kind, amount, balance_after, game_id, at) VALUES ($user, $kind, $delta, $balance, $game, $at)";

    public const string AppendMatchLedger =
        "INSERT INTO ledger (user_id, kind, amount, balance_after, game_id, at, match_id) VALUES ($user, $kind, $delta, $balance, $game, $at, $match)";

    public static string ConnectionString(string path) => new SqliteConnectionStringBuilder
    {
        DataSource = path,
        Mode = SqliteOpenMode.ReadWriteCreate,
        Pooling = true,
        DefaultTimeout = 30,
    }.ToString();

    /// The one connection that writes. FULL synchronous: an acknowledged movement survives a power cut, not only a crash.
    /// (The store's write queue switches it to NORMAL once it syncs the log itself before every answer; see WalFile.)
    /// A page cache of 32 MiB (SQLite's default is 2): idempotency keys are random, so each new one
    /// lands on its own page of the key index, which should not have to be read from the file first.
    public static SqliteConnection OpenWriter(string path)
    {
        var connection = new SqliteConnection(ConnectionString(path));
        connection.Open();
        Execute(connection, null, "PRAGMA journal_mode = WAL; PRAGMA synchronous = FULL; PRAGMA foreign_keys = ON; PRAGMA busy_timeout = 5000; PRAGMA cache_size = -32768;");
        return connection;
    }

    public static SqliteCommand Command(SqliteConnection connection, SqliteTransaction? transaction, string text, params (string Name, object? Value)[] parameters)
    {
        var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = text;
        foreach (var (name, value) in parameters)
            command.Parameters.AddWithValue(name, value ?? DBNull.Value);
        return command;
    }

    /// The connection's prepared command for this text, bound to the transaction and the values given.
    public static SqliteCommand Reused(SqliteConnection connection, SqliteTransaction? transaction, string text, params (string Name, object? Value)[] parameters)
    {
        var commands = Prepared.GetOrCreateValue(connection);
        if (!commands.TryGetValue(text, out var command))
        {
            command = connection.CreateCommand();
            command.CommandText = text;
            commands[text] = command;
        }
        command.Transaction = transaction;
        var bound = command.Parameters;
        var same = bound.Count == parameters.Length;
        for (var i = 0; same && i < parameters.Length; i++)
        {
            if (bound[i].ParameterName != parameters[i].Name) same = false;
            else bound[i].Value = parameters[i].Value ?? DBNull.Value;
        }
        if (!same)
        {
            bound.Clear();
            foreach (var (name, value) in parameters) bound.AddWithValue(name, value ?? DBNull.Value);
        }
        return command;
    }

    public static int Execute(SqliteConnection connection, SqliteTransaction? transaction, string text, params (string Name, object? Value)[] parameters) =>
        Reused(connection, transaction, text, parameters).ExecuteNonQuery();

    /// The first column of the first row, or null when there is no row.
    public static object? Scalar(SqliteConnection connection, SqliteTransaction? transaction, string text, params (string Name, object? Value)[] parameters)
    {
        var value = Reused(connection, transaction, text, parameters).ExecuteScalar();
        return value is DBNull ? null : value;
    }

    /// The rows of a reused statement; dispose the reader (not the command) when done.
    public static SqliteDataReader Reader(SqliteConnection connection, SqliteTransaction? transaction, string text, params (string Name, object? Value)[] parameters) =>
        Reused(connection, transaction, text, parameters).ExecuteReader();

    public static long ToUnixMs(DateTimeOffset at) => at.ToUnixTimeMilliseconds();

    public static DateTimeOffset FromUnixMs(long ms) => DateTimeOffset.FromUnixTimeMilliseconds(ms);
}
