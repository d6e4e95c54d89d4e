/*
 * Replays the ledger in memory and compares it with what the tables store. The overloads for a
 * test database and for a SQLite path open a connection and a transaction, then hand both to the
 * one that does the work. That one returns a line of text per mismatch, so an empty list means the
 * books agree.
 */
using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace DiceRace.Wallet.Tests.Support;

/// Reads the database directly: every balance must equal the sum of its ledger, and each ledger
/// row's balance_after must be the running sum at that row.
public static class LedgerAudit
{
    public static List<string> Problems(TestDatabase database)
    {
        using var db = database.Open();
        // On PostgreSQL the snapshot is a repeatable read; at the default level the two SELECTs
        // could see different commits and report a mismatch that never existed.
        using var transaction = database.Snapshot(db);
        return Problems(db, transaction);
    }

    /// The same for a SQLite file of a test's own.
    public static List<string> Problems(string databasePath)
    {
        using var db = Open(databasePath);
        using var transaction = db.BeginTransaction();
        return Problems(db, transaction);
    }

    /// The same, inside a read transaction, so that every figure comes from one moment.
    public static List<string> Problems(DbConnection db, DbTransaction transaction)
    {
        var problems = new List<string>();
        var balances = new Dictionary<long, long>();
        // The block closes the reader before the next command runs on the same connection.
        using (var users = db.CreateCommand())
        {
            users.Transaction = transaction;
            users.CommandText = "SELECT id, balance FROM users";
            using var reader = users.ExecuteReader();
            while (reader.Read()) balances[reader.GetInt64(0)] = reader.GetInt64(1);
        }
        // Users start at 0 even without ledger rows, so the last loop still checks them: with no
        // rows, only a balance of 0 passes.
        var running = balances.Keys.ToDictionary(id => id, _ => 0L);
        using (var ledger = db.CreateCommand())
        {
            ledger.Transaction = transaction;
            // The order matters, as each row is checked against the sum so far: amounts 1000 then
            // -100 need balance_after 1000 then 900.
            ledger.CommandText = "SELECT id, user_id, amount, balance_after FROM ledger ORDER BY id";
            using var reader = ledger.ExecuteReader();
            while (reader.Read())
            {
                var user = reader.GetInt64(1);
                running[user] += reader.GetInt64(2);
                if (running[user] != reader.GetInt64(3))
                    problems.Add($"ledger row {reader.GetInt64(0)}: running sum {running[user]} but balance_after {reader.GetInt64(3)}");
            }
        }
        foreach (var (user, balance) in balances)
            if (running[user] != balance)
                problems.Add($"user {user}: balance {balance} but ledger sums to {running[user]}");
        return problems;
    }

    public static long Count(string databasePath, string table)
    {
        using var db = Open(databasePath);
        using var command = db.CreateCommand();
        command.CommandText = $"SELECT COUNT(*) FROM {table}";
        // SQLite returns COUNT(*) as a 64-bit integer, so the unboxing needs long, not int.
        return (long)command.ExecuteScalar()!;
    }

    public static SqliteConnection Open(string databasePath)
    {
        // Read-only mode makes a missing file fail instead of creating an empty one; without
        // pooling, disposing the connection lets go of the file.
        var db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = databasePath, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        db.Open();
        return db;
    }
}
