/*
 * Measures how fast PostgreSQL itself takes the wallet's two statements, as the figure the API's
 * rate is divided by. RunAsync migrates the schema and seeds one account per client, then starts a
 * worker per client that readies its commands through Prepare and repeats a transaction of balance
 * update plus ledger row until the shared token is cancelled. Each worker fills a latency list of
 * its own, and the lists are merged only after the last worker has ended.
 */
using System.Diagnostics;
using DiceRace.Wallet.Store;
using Npgsql;

namespace Wallet.Bench;

/// The ceiling on PostgreSQL: the wallet's own balance update and ledger insert, one transaction
/// per operation as the wallet's store commits them, each client on a connection of its own and an
/// account of its own, statements prepared once, no HTTP in between. Any commit grouping is the
/// server's own, the same for both sides.
internal static class DirectPostgres
{
    public static async Task<Measurement> RunAsync(string connectionString, int clients, TimeSpan duration)
    {
        // Each client keeps its one connection for the whole run: no pool, none left open after.
        connectionString = new NpgsqlConnectionStringBuilder(connectionString) { Pooling = false }.ToString();
        await using (var setup = new NpgsqlConnection(connectionString))
        {
            await setup.OpenAsync();
            PostgresSchema.Migrate(setup);
            await Exec(setup, "INSERT INTO games (id, allowed) VALUES ('dicerace', 1) ON CONFLICT DO NOTHING");
            // Ids run from 1 to clients and match the workers' user numbers below. An account
            // already there keeps the balance it has.
            for (var c = 1; c <= clients; c++)
                await Exec(setup, $"INSERT INTO users (id, email, email_key, username, name, last_name, password_hash, balance, created_at) VALUES ({c}, 'b{c}@x.test', 'b{c}@x.test', 'bench{c}', 'B', 'X', '-', 1000000, 0) ON CONFLICT DO NOTHING");
        }
        var latencies = new List<long>[clients];
        using var stop = new CancellationTokenSource();
        var clock = Stopwatch.StartNew();
        var workers = Enumerable.Range(1, clients).Select(user => Task.Run(async () =>
        {
            // Slot user - 1 belongs to this worker alone, so the array needs no lock.
            var mine = latencies[user - 1] = [];
            await using var db = new NpgsqlConnection(connectionString);
            await db.OpenAsync();
            await using var deposit = await Prepare(db, PgSql.Deposit, "amount", "user");
            await using var withdraw = await Prepare(db, PgSql.Withdraw, "amount", "user");
            await using var ledger = await Prepare(db, PgSql.AppendLedger, "user", "kind", "delta", "balance", "game", "at", "match");
            // The token is looked at only between operations, so a transaction under way at the
            // stop still commits and is counted.
            for (var i = 0; !stop.IsCancellationRequested; i++)
            {
                var started = Stopwatch.GetTimestamp();
                await using (var transaction = await db.BeginTransactionAsync())
                {
                    // Even rounds are deposits of 50 and odd ones withdrawals of 50, so a pair
                    // nets to zero and a long run does not drain the account.
                    var isDeposit = i % 2 == 0;
                    var move = isDeposit ? deposit : withdraw;
                    move.Transaction = ledger.Transaction = transaction;
                    move.Parameters[0].Value = 50;
                    move.Parameters[1].Value = (long)user;
                    // The ledger row records the balance this update hands back, so the update has
                    // to run first.
                    var balance = (int)(await move.ExecuteScalarAsync())!;
                    ledger.Parameters[0].Value = (long)user;
                    ledger.Parameters[1].Value = isDeposit ? "deposit" : "withdraw";
                    ledger.Parameters[2].Value = isDeposit ? 50 : -50;
                    ledger.Parameters[3].Value = balance;
                    ledger.Parameters[4].Value = "dicerace";
                    ledger.Parameters[5].Value = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
                    ledger.Parameters[6].Value = DBNull.Value;
                    await ledger.ExecuteNonQueryAsync();
                    await transaction.CommitAsync();
                }
                mine.Add(Stopwatch.GetTimestamp() - started);
            }
        })).ToList();
        await Task.Delay(duration);
        stop.Cancel();
        await Task.WhenAll(workers);
        return new Measurement($"direct PostgreSQL, {clients} connections", clients, latencies.SelectMany(l => l).ToList(), clock.Elapsed);
    }

    /// <summary>
    /// Adds the parameters in the order of names; the caller fills them by index, so the two orders
    /// must agree. Types are fixed before PrepareAsync, and a name outside the switch, such as
    /// amount or delta, becomes a 32-bit integer.
    /// </summary>
    private static async Task<NpgsqlCommand> Prepare(NpgsqlConnection db, string text, params string[] names)
    {
        var command = new NpgsqlCommand(text, db);
        foreach (var name in names)
            command.Parameters.Add(new NpgsqlParameter(name, name switch
            {
                "kind" or "game" => NpgsqlTypes.NpgsqlDbType.Text,
                "user" or "at" or "match" => NpgsqlTypes.NpgsqlDbType.Bigint,
                _ => NpgsqlTypes.NpgsqlDbType.Integer,
            }));
        await command.PrepareAsync();
        return command;
    }

    private static async Task Exec(NpgsqlConnection db, string text)
    {
        await using var command = new NpgsqlCommand(text, db);
        await command.ExecuteNonQueryAsync();
    }
}
