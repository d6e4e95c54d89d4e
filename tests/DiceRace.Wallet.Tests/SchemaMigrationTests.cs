/*
 * Opens database files left at earlier schema versions and checks what the current service makes
 * of them. Both tests build a file with SqliteSchema.Migrate stopped at a given version, insert
 * rows by hand, release the pooled connections and then open the file again, through a whole
 * server in one and a bare SqliteWalletStore in the other. The inserted ledger rows and user
 * balances have to agree with each other, as the expected results start from those sums.
 */
using DiceRace.Wallet.Store;
using DiceRace.Wallet.Tests.Support;
using Microsoft.Data.Sqlite;

namespace DiceRace.Wallet.Tests;

public sealed class SchemaMigrationTests
{
    /// A file of the service that let winners claim their pots: a pot claimed, a pot nobody claimed
    /// (two for one winner), and a match still open.
    [Fact]
    public async Task A_file_of_the_claiming_service_opens_and_its_unclaimed_pots_are_credited_once()
    {
        using var folder = new TempFolder();
        var path = Path.Combine(folder.Path, "old.db");
        using (var db = Sql.OpenWriter(path))
        {
            // Version 4 gives the matches table the claimed column that the rows below fill, and
            // leaves the later steps to the server's start.
            SqliteSchema.Migrate(db, upTo: 4);
            // The ledger adds up to the final balances: Ana 1000 - 100 + 200 - 100 - 100 - 100 =
            // 800, Ben 1000 - 4 x 100 = 600. The two UPDATE statements set these, as the balances
            // inserted first are not the last ones.
            Sql.Execute(db, null,
                """
                INSERT INTO users (id, email, email_key, username, name, last_name, password_hash, balance, created_at) VALUES
                  (1, 'a@x.test', 'a@x.test', 'ana', 'A', 'A', 'h', 1000, 0), (2, 'b@x.test', 'b@x.test', 'ben', 'B', 'B', 'h', 700, 0);
                INSERT INTO ledger (user_id, kind, amount, balance_after, at) VALUES
                  (1, 'opening', 1000, 1000, 0), (2, 'opening', 1000, 1000, 0);
                INSERT INTO matches (id, room, stake, state, winner_id, pot, claimed, opened_at, closed_at) VALUES
                  (1, 'r1', 100, 'settled', 1, 200, 1, 1, 2), (2, 'r2', 100, 'settled', 1, 200, 0, 3, 4),
                  (3, 'r3', 100, 'settled', 1, 200, 0, 5, 6), (4, 'r4', 100, 'open', NULL, NULL, 0, 7, NULL);
                INSERT INTO match_seats (match_id, actor, user_id, paid) VALUES
                  (1, 1, 1, 1), (1, 2, 2, 1), (2, 1, 1, 1), (2, 2, 2, 1), (3, 1, 1, 1), (3, 2, 2, 1), (4, 1, 1, 1), (4, 2, 2, 1);
                INSERT INTO ledger (user_id, kind, amount, balance_after, at, match_id) VALUES
                  (1, 'stake', -100, 900, 1, 1), (2, 'stake', -100, 900, 1, 1), (1, 'payout', 200, 1100, 2, 1),
                  (1, 'stake', -100, 1000, 3, 2), (2, 'stake', -100, 800, 3, 2),
                  (1, 'stake', -100, 900, 5, 3), (2, 'stake', -100, 700, 5, 3),
                  (1, 'stake', -100, 800, 7, 4), (2, 'stake', -100, 600, 7, 4);
                UPDATE users SET balance = 800 WHERE id = 1;
                UPDATE users SET balance = 600 WHERE id = 2;
                """);
        }
        // Disposing a pooled connection can keep its file handle open, so the pools are emptied
        // before the server takes the file over.
        SqliteConnection.ClearAllPools();

        await using var server = await WalletServer.StartAsync(new Dictionary<string, string?> { ["Wallet:Database"] = path });

        // Ana: two pots credited, the open match's stake refunded; Ben: his stake of the open match back.
        using var check = LedgerAudit.Open(path);
        using var command = check.CreateCommand();
        command.CommandText = "SELECT balance FROM users ORDER BY id";
        using var reader = command.ExecuteReader();
        var balances = new List<long>();
        while (reader.Read()) balances.Add(reader.GetInt64(0));
        // Ana 800 + 2 x 200 + 100 = 1300, Ben 600 + 100 = 700. The pot of match 1 is already in
        // the ledger as a payout; crediting it again would give Ana 1500.
        Assert.Equal([1300L, 700L], balances);
        Assert.Empty(MoneyAudit.Problems(path));
    }

    /// A file from before keys expired: its keys stay, still bind a retry within their lifetime, and
    /// the sweep can find them by age.
    [Fact]
    public async Task A_file_of_the_service_whose_keys_never_expired_keeps_them_and_sweeps_them_by_age()
    {
        using var folder = new TempFolder();
        var path = Path.Combine(folder.Path, "keys.db");
        // Real time is used, since key k must still be inside its lifetime when the retry below
        // runs, also at the real time.
        var at = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        using (var db = Sql.OpenWriter(path))
        {
            SqliteSchema.Migrate(db, upTo: 5);
            // Key k is as old as the withdrawal it belongs to, while key old dates from 1970. The
            // request column must hold the very text the store compares a movement with, or the
            // retry under k would be taken for a different request.
            Sql.Execute(db, null,
                $"""
                INSERT INTO users (id, email, email_key, username, name, last_name, password_hash, balance, created_at) VALUES
                  (1, 'a@x.test', 'a@x.test', 'ana', 'A', 'A', 'h', 900, 0);
                INSERT INTO ledger (user_id, kind, amount, balance_after, at) VALUES (1, 'opening', 1000, 1000, 0), (1, 'withdraw', -100, 900, {at});
                INSERT INTO idempotency (user_id, key, request, balance, at) VALUES (1, 'k', 'Withdraw:100:dicerace', 900, {at}), (1, 'old', 'Withdraw:5:dicerace', 995, 0);
                """);
        }
        SqliteConnection.ClearAllPools();

        await using var store = new SqliteWalletStore(path);
        store.Initialize([WalletOptions.DefaultGame]);
        var rules = new MovementRules(TimeSpan.FromHours(6), TimeSpan.FromHours(24));
        var retry = await store.MoveAsync(new Movement(1, MoveKind.Withdraw, 100, WalletOptions.DefaultGame, "k"), rules, DateTimeOffset.UtcNow);

        // A replay answers with the stored 900; a second withdrawal would have left 800.
        Assert.Equal((MoveStatus.Replayed, 900), (retry.Status, retry.Balance));
        // Just the key from 1970 lies before the cutoff; k is moments old.
        Assert.Equal(1, await store.ForgetIdempotencyKeysAsync(DateTimeOffset.UtcNow - TimeSpan.FromHours(24)));
        using var check = LedgerAudit.Open(path);
        using var plan = check.CreateCommand();
        // EXPLAIN QUERY PLAN deletes nothing. It returns rows of id, parent, an unused column and
        // the detail text, so column 3 names the index the delete would use.
        plan.CommandText = "EXPLAIN QUERY PLAN DELETE FROM idempotency WHERE at <= 0";
        using var reader = plan.ExecuteReader();
        Assert.True(reader.Read());
        Assert.Contains("idempotency_by_age", reader.GetString(3));
    }
}
