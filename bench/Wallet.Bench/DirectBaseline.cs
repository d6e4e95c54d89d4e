using System.Diagnostics;
using DiceRace.Wallet.Store;

namespace Wallet.Bench;

/// The ceiling: the wallet's own balance update and ledger insert, one transaction each, with the
/// wallet's connection settings, on one connection and no HTTP in between.
internal static class DirectBaseline
{
    public static Measurement Run(string databasePath, TimeSpan duration)
    {
        using var db = Sql.OpenWriter(databasePath);
        SqliteSchema.Migrate(db);
        Sql.Execute(db, null, "INSERT INTO users (id, email, email_key, username, name, last_name, password_hash, balance, created_at) VALUES (1, 'b@x.test', 'b@x.test', 'bench', 'B', 'X', '-', 1000000, 0)");
        Sql.Execute(db, null, "INSERT INTO games (id, allowed) VALUES ('dicerace', 1)");

        var latencies = new List<long>();
        var clock = Stopwatch.StartNew();
        for (var i = 0; clock.Elapsed < duration; i++)
        {
            var started = Stopwatch.GetTimestamp();
            using var transaction = db.BeginTransaction();
            var deposit = i % 2 == 0;
            var balance = (long)Sql.Scalar(db, transaction, deposit ? Sql.Deposit : Sql.Withdraw, ("$amount", 10), ("$user", 1))!;
            Sql.Execute(db, transaction, Sql.AppendLedger, ("$user", 1), ("$kind", deposit ? "deposit" : "withdraw"),
                ("$delta", deposit ? 10 : -10), ("$balance", balance), ("$game", "dicerace"), ("$at", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()));
            transaction.Commit();
            latencies.Add(Stopwatch.GetTimestamp() - started);
        }
        return new Measurement("direct SQLite", 1, latencies, clock.Elapsed);
    }
}
