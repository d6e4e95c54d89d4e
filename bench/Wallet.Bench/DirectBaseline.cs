using System.Diagnostics;
using DiceRace.Wallet.Store;
using Microsoft.Data.Sqlite;

namespace Wallet.Bench;

/// The ceiling: the wallet's own balance update and ledger insert on one connection with the wallet's
/// settings, statements prepared once, no HTTP in between. With a batch of n, n operations share a
/// commit, each in its own savepoint, as the wallet's write queue does for n waiting clients; a
/// batch of 1 is one commit per operation. The operations take turns over the accounts given: one
/// per client, as the API's clients each move their own, puts one operation of each account in
/// every batch; one account for all is the cheaper case of fewer pages changed per commit.
internal static class DirectBaseline
{
    public static Measurement Run(string databasePath, int batch, int accounts, TimeSpan duration)
    {
        using var db = Sql.OpenWriter(databasePath);
        SqliteSchema.Migrate(db);
        for (var account = 1; account <= accounts; account++)
            Exec(db, $"INSERT OR IGNORE INTO users (id, email, email_key, username, name, last_name, password_hash, balance, created_at) VALUES ({account}, 'b{account}@x.test', 'b{account}@x.test', 'bench{account}', 'B', 'X', '-', 1000000, 0)");
        Exec(db, "INSERT OR IGNORE INTO games (id, allowed) VALUES ('dicerace', 1)");
        using var deposit = Prepare(db, Sql.Deposit, "$amount", "$user");
        using var withdraw = Prepare(db, Sql.Withdraw, "$amount", "$user");
        using var ledger = Prepare(db, Sql.AppendLedger, "$user", "$kind", "$delta", "$balance", "$game", "$at");
        using var save = Prepare(db, "SAVEPOINT write");
        using var release = Prepare(db, "RELEASE write");

        var latencies = new List<long>();
        var clock = Stopwatch.StartNew();
        for (var i = 0; clock.Elapsed < duration;)
        {
            var started = Stopwatch.GetTimestamp();
            using (var transaction = db.BeginTransaction())
            {
                foreach (var command in new[] { deposit, withdraw, ledger, save, release }) command.Transaction = transaction;
                for (var n = 0; n < batch; n++, i++)
                {
                    if (batch > 1) save.ExecuteNonQuery();
                    var account = 1 + i % accounts;
                    var isDeposit = i / accounts % 2 == 0;
                    var move = isDeposit ? deposit : withdraw;
                    move.Parameters[0].Value = 10;
                    move.Parameters[1].Value = account;
                    var balance = (long)move.ExecuteScalar()!;
                    ledger.Parameters[0].Value = account;
                    ledger.Parameters[1].Value = isDeposit ? "deposit" : "withdraw";
                    ledger.Parameters[2].Value = isDeposit ? 10 : -10;
                    ledger.Parameters[3].Value = balance;
                    ledger.Parameters[4].Value = "dicerace";
                    ledger.Parameters[5].Value = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
                    ledger.ExecuteNonQuery();
                    if (batch > 1) release.ExecuteNonQuery();
                }
                transaction.Commit();
            }
            // Every operation of a batch waits for its commit.
            var took = Stopwatch.GetTimestamp() - started;
            for (var n = 0; n < batch; n++) latencies.Add(took);
        }
        return new Measurement(batch == 1 ? "direct, 1/commit" : $"direct, {batch}/commit, {accounts} accounts", batch, latencies, clock.Elapsed);
    }

    private static SqliteCommand Prepare(SqliteConnection db, string text, params string[] names)
    {
        var command = db.CreateCommand();
        command.CommandText = text;
        foreach (var name in names) command.Parameters.Add(new SqliteParameter(name, 0));
        return command;
    }

    private static void Exec(SqliteConnection db, string text)
    {
        using var command = db.CreateCommand();
        command.CommandText = text;
        command.ExecuteNonQuery();
    }
}
