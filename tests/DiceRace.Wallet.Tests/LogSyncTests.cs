/*
 * Runs a SqliteWalletStore on a real file and compares what its callers were told with what a
 * second store finds in that file. One test passes the store a GatedSync, which can hold a sync
 * and make it fail, so that two moves and a read wait on one failing sync. The other closes the
 * store while eight clients are still moving points. Both dispose of the first store and clear the
 * connection pools before reopening the path, then check balances and audit the ledger.
 */
using System.Collections.Concurrent;
using DiceRace.Wallet.Store;
using DiceRace.Wallet.Tests.Support;
using Microsoft.Data.Sqlite;

namespace DiceRace.Wallet.Tests;

/// The write queue commits without syncing and makes the log durable itself: nobody may hear of a
/// write, or read what it wrote, before the sync covering it; a failed sync fails all it covered.
public sealed class LogSyncTests
{
    [Fact]
    public async Task AFailedSyncFailsEveryMoveItCoveredAndTheStoreAfterReopeningHasWhatTheFileHas()
    {
        using var folder = new TempFolder();
        var path = Path.Combine(folder.Path, "wallet.db");
        // The gate starts open, because the setup below awaits its writes and nobody would release
        // them.
        using var sync = new GatedSync { Gated = false };
        var rules = new MovementRules(TimeSpan.FromHours(6), TimeSpan.FromHours(24));
        var now = DateTimeOffset.UtcNow;
        long user;
        var outcomes = new List<string>();

        await using (var store = new SqliteWalletStore(path, sync.Wrap))
        {
            store.Initialize([WalletOptions.DefaultGame]);
            user = (await store.CreateAccountAsync(new NewAccount("A", "B", "a@x.test", "ana", "h", 1000), now)).User!.Id;
            // The key identifies the move, so sending the same key to the reopened store counts as
            // a retry and not as a new withdrawal.
            Task<MoveOutcome> Withdraw(string key) => store.MoveAsync(new Movement(user, MoveKind.Withdraw, 100, WalletOptions.DefaultGame, key), rules, now);

            sync.Gated = true;
            sync.Fails = true;
            // Started on the pool so that this thread still reaches Release if the call blocks
            // inside the sync.
            var first = Task.Run(() => Withdraw("first"));
            // Once the first sync is entered and held, the second move and the balance read are
            // certain to be issued while it is pending. Neither is awaited before Release, since
            // that could wait forever.
            await sync.EnteredAsync();
            var second = Withdraw("second");
            var balance = store.GetBalanceAsync(user);
            sync.Release();

            foreach (var answer in new Task[] { first, second, balance })
                outcomes.Add(await Outcome(answer));
            // Once the log could not be written, nothing more is taken, and the health check says so.
            outcomes.Add(await Outcome(Withdraw("later")));
            outcomes.Add(await Outcome(store.GetBalanceAsync(user)));
            outcomes.Add(await Outcome(store.CheckReachableAsync(CancellationToken.None)));
        }
        // Pooled connections keep the file open after the store is disposed, so they are dropped
        // before it is reopened and the folder deleted.
        SqliteConnection.ClearAllPools();

        // Six answers: the two moves, the read, the later move, the later read and the health
        // check. Names are compared, so even a type derived from IOException would not match.
        Assert.Equal(Enumerable.Repeat(nameof(IOException), 6), outcomes);
        // The reopened store is given the same sync object, so both switches must be off before it
        // starts.
        sync.Gated = sync.Fails = false;
        await using (var reopened = new SqliteWalletStore(path, sync.Wrap))
        {
            reopened.Initialize([WalletOptions.DefaultGame]);
            // Read before the retries, because the last of them changes the balance.
            var inFile = BalanceInFile(path);
            Assert.Equal(inFile, await reopened.GetBalanceAsync(user));
            Assert.Empty(LedgerAudit.Problems(path));
            // The failed moves reached the file here (only the sync failed): their retries find them
            // done and move nothing twice; the one refused outright applies now.
            var retries = new List<(MoveStatus, int)>();
            foreach (var key in new[] { "first", "second", "later" })
            {
                var retry = await reopened.MoveAsync(new Movement(user, MoveKind.Withdraw, 100, WalletOptions.DefaultGame, key), rules, now);
                retries.Add((retry.Status, retry.Balance));
            }
            Assert.Equal(800, inFile);
            // A replay reports the balance recorded after the original move, not the current one:
            // 1000 - 100 = 900 for the first, although the file already stands at 800. Only the
            // last moves points, 800 - 100 = 700.
            Assert.Equal([(MoveStatus.Replayed, 900), (MoveStatus.Replayed, 800), (MoveStatus.Applied, 700)], retries);
        }
    }

    [Fact]
    public async Task EveryMoveAnsweredBeforeTheStoreClosedIsThereAfterReopening()
    {
        using var folder = new TempFolder();
        var path = Path.Combine(folder.Path, "wallet.db");
        var rules = new MovementRules(TimeSpan.FromHours(6), TimeSpan.FromHours(24));
        var now = DateTimeOffset.UtcNow;
        // Net change per user as of the last answered move. Each user has one client that awaits
        // every move, so the last value stored is the newest.
        var answered = new ConcurrentDictionary<long, int>();
        var store = new SqliteWalletStore(path);
        store.Initialize([WalletOptions.DefaultGame]);
        var users = new List<long>();
        for (var i = 0; i < 8; i++)
            users.Add((await store.CreateAccountAsync(new NewAccount("A", "B", $"u{i}@x.test", $"user{i}", "h", 1_000_000), now)).User!.Id);

        var acknowledged = 0;
        var clients = users.Select(user => Task.Run(async () =>
        {
            // The loop has no end of its own: it runs until the store refuses a move because it is
            // closing. ObjectDisposedException derives from InvalidOperationException, so it is
            // caught too.
            for (var i = 0; ; i++)
            {
                // Deposits of 7 alternate with withdrawals of 5, so the balance goes 1,000,007,
                // 1,000,002, 1,000,009 and never runs short. The key holds user and step, so no
                // move is taken for a replay.
                var movement = i % 2 == 0
                    ? new Movement(user, MoveKind.Deposit, 7, WalletOptions.DefaultGame, $"{user}-{i}", Rewarded: true)
                    : new Movement(user, MoveKind.Withdraw, 5, WalletOptions.DefaultGame, $"{user}-{i}");
                MoveOutcome outcome;
                try
                {
                    outcome = await store.MoveAsync(movement, rules, now);
                }
                catch (InvalidOperationException)
                {
                    return; // the store is closing
                }
                Assert.Equal(MoveStatus.Applied, outcome.Status);
                answered.AddOrUpdate(user, outcome.Balance - 1_000_000, (_, _) => outcome.Balance - 1_000_000);
                Interlocked.Increment(ref acknowledged);
            }
        })).ToList();
        while (Volatile.Read(ref acknowledged) < 400 && !clients.Any(c => c.IsCompleted)) await Task.Delay(1);
        // Closed with writes in flight: those queued are still committed, synced and answered.
        await store.DisposeAsync().AsTask().WaitAsync(GatedSync.Patience);
        // An assertion that failed inside a client surfaces here.
        await Task.WhenAll(clients).WaitAsync(GatedSync.Patience);
        SqliteConnection.ClearAllPools();

        await using var reopened = new SqliteWalletStore(path);
        reopened.Initialize([WalletOptions.DefaultGame]);
        foreach (var user in users)
            Assert.Equal(1_000_000 + answered.GetValueOrDefault(user), await reopened.GetBalanceAsync(user));
        Assert.True(acknowledged >= 400);
        // One opening row per user plus one row per answered move. A lost move makes the count too
        // low, and one committed but never answered makes it too high.
        Assert.Equal(users.Count + acknowledged, LedgerAudit.Count(path, "ledger"));
        Assert.Empty(LedgerAudit.Problems(path));
    }

    /// <summary>
    /// Gives "answered" or the exception's type name. Anything but an IOException, including the
    /// timeout of WaitAsync, goes through and fails the test.
    /// </summary>
    private static async Task<string> Outcome(Task answer)
    {
        try
        {
            await answer.WaitAsync(GatedSync.Patience);
            return "answered";
        }
        catch (IOException e)
        {
            return e.GetType().Name;
        }
    }

    /// <summary>
    /// Reads the file without going through the store. ExecuteScalar returns the first row only,
    /// which is enough because the calling test creates a single user.
    /// </summary>
    private static long BalanceInFile(string path)
    {
        using var db = LedgerAudit.Open(path);
        using var command = db.CreateCommand();
        command.CommandText = "SELECT balance FROM users";
        return (long)command.ExecuteScalar()!;
    }
}
