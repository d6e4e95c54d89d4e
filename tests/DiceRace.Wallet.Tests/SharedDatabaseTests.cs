/*
 * Tests that several wallet stores on one database keep money and matches consistent when they act
 * together. Start creates the database and four stores, node-0 to node-3; AccountsAsync opens
 * accounts of 1000 points, and Race releases calls against the stores together. Results are read
 * back through the stores, through direct SQL (Scalar, State) and through the ledger and money
 * audits. Times are passed in as values counted from the fixed Now, so expiry is tested without
 * waiting for it. The database has to be created before the Database property is used.
 */
using System.Data.Common;
using DiceRace.Wallet.Store;
using DiceRace.Wallet.Tests.Support;
using Microsoft.Extensions.Logging.Abstractions;
using Microsoft.Extensions.Time.Testing;

namespace DiceRace.Wallet.Tests;

/// Several servers writing one wallet at once: each store here has its own connections, as a server
/// of its own (for SQLite, a process of its own on the same file) has. Every race starts at once.
public sealed class SharedDatabaseTests : IDisposable
{
    /// <summary>
    /// Tests address stores 0 to 3 and node-1 directly, so a smaller number would break them.
    /// </summary>
    private const int Servers = 4;
    /// <summary>
    /// The calls that depend on time get it as an argument, so this instant need not be near the
    /// real one.
    /// </summary>
    private static readonly DateTimeOffset Now = new(2030, 5, 1, 12, 0, 0, TimeSpan.Zero);
    private static readonly MovementRules Rules = new(TimeSpan.FromHours(6), TimeSpan.FromHours(24));

    private readonly TempFolder _folder = new();
    private readonly List<IWalletStore> _stores = [];
    /// <summary>
    /// Null until a test creates it; Dispose allows for a test that failed before then.
    /// </summary>
    private TestDatabase? _database;

    private TestDatabase Database => _database!;

    public void Dispose()
    {
        // Stores go first, as they hold connections to the database, and the folder last, as
        // TestDatabase.Create was given it to work in.
        foreach (var store in _stores) ((IDisposable)store).Dispose();
        _database?.Dispose();
        _folder.Dispose();
    }

    /// <summary>
    /// Eight calls race. With four servers, i % 4 is also the server's index: servers 0 to 2 settle
    /// twice each, for actors 1 to 3, and server 3 calls off twice. Actor 4 is never named as the
    /// winner.
    /// </summary>
    [Theory, OnSqlite, OnPostgres]
    public async Task A_match_settled_and_called_off_by_several_servers_at_once_pays_once(StoreKind kind)
    {
        var stores = Start(kind);
        var players = await AccountsAsync(stores[0], 4);
        // The four seats, numbered from 1, stake 100 each, which leaves every player 900 and makes
        // a pot of 400.
        var opened = await stores[0].OpenMatchAsync("open-1", "room", 100, players.Select((p, i) => new MatchSeat(i + 1, p, true)).ToList(), Now);

        // Each server settles (for one winner or another) or calls off, twice over.
        await Race(Enumerable.Range(0, Servers * 2).Select(i => (Func<Task>)(() => (i % 4) switch
        {
            3 => stores[i % Servers].CallOffMatchAsync(opened.Id, Now),
            var w => stores[i % Servers].SettleMatchAsync(opened.Id, w + 1, Now),
        })));

        Assert.Empty(MoneyAudit.Problems(Database));
        // A winner ends at 900 + 400 = 1300, and a call-off brings each player back to 900 + 100 =
        // 1000. The balances are sorted below because any of three players may have won.
        var balances = await Task.WhenAll(players.Select(stores[0].GetBalanceAsync));
        // One outcome: a winner with the pot of four stakes, or every stake back.
        Assert.True(balances.Order().SequenceEqual([900, 900, 900, 1300]) || balances.All(b => b == 1000), string.Join(", ", balances));
        // A settlement must leave one payout row and a call-off none, so the ledger has to tell
        // the same outcome as the balances.
        Assert.Equal(balances.Contains(1300) ? 1 : 0, Scalar("SELECT COUNT(*) FROM ledger WHERE kind = 'payout'"));
    }

    /// <summary>
    /// The movements carry no idempotency key (null), so each of the 160 counts as a request of its
    /// own. Together they ask for 1600 points, and the 60 that find nothing left must be refused as
    /// Insufficient.
    /// </summary>
    [Theory, OnSqlite, OnPostgres]
    public async Task Withdrawals_from_several_servers_at_the_balance_edge_never_overdraw(StoreKind kind)
    {
        var stores = Start(kind);
        var account = (await AccountsAsync(stores[0], 1))[0];
        // 1000 in the account, 160 withdrawals of 10 asked for at once: exactly 100 can be paid.
        var outcomes = await Race(Enumerable.Range(0, 160).Select(i => (Func<Task<MoveOutcome>>)(() =>
            stores[i % Servers].MoveAsync(new Movement(account, MoveKind.Withdraw, 10, WalletOptions.DefaultGame, null), Rules, Now))));

        Assert.Equal(100, outcomes.Count(o => o.Status == MoveStatus.Applied));
        Assert.Equal(60, outcomes.Count(o => o.Status == MoveStatus.Insufficient));
        // Each payment saw its own balance after it: 990 down to 0, each once.
        Assert.Equal(Enumerable.Range(0, 100).Select(i => i * 10).ToHashSet(),
            outcomes.Where(o => o.Status == MoveStatus.Applied).Select(o => o.Balance).ToHashSet());
        // Read through another store than the one that opened the account, so the final balance
        // must be in the database and not just known to one server.
        Assert.Equal(0, await stores[1].GetBalanceAsync(account));
        Assert.Empty(LedgerAudit.Problems(Database));
    }

    [Theory, OnSqlite, OnPostgres]
    public async Task One_idempotency_key_sent_to_several_servers_at_once_moves_the_money_once(StoreKind kind)
    {
        var stores = Start(kind);
        var account = (await AccountsAsync(stores[0], 1))[0];
        var same = new Movement(account, MoveKind.Withdraw, 70, WalletOptions.DefaultGame, "retry-me");
        var other = same with { Amount = 71 };

        // Twenty-three equal requests and, at index 23, one for 71 under the same key. Either kind
        // may come first: 70 leaves 930, with 22 replays and one KeyReused; 71 leaves 929, with 23
        // KeyReused.
        var sent = Enumerable.Range(0, 24).Select(i => i == 23 ? other : same).ToList();
        var outcomes = await Race(sent.Select((movement, i) => (Func<Task<MoveOutcome>>)(() => stores[i % Servers].MoveAsync(movement, Rules, Now))));

        // Whichever came first moved its money, once; the same request again is answered with its
        // balance, the other request under that key is refused.
        var first = Assert.Single(outcomes, o => o.Status == MoveStatus.Applied);
        // WhenAll keeps the order of the calls, so the index of the applied outcome also finds its
        // request.
        var winner = sent[outcomes.ToList().IndexOf(first)];
        Assert.Equal(1000 - winner.Amount, first.Balance);
        Assert.Equal(first.Balance, await stores[0].GetBalanceAsync(account));
        // KeyReused comes with a balance of 0, which is not the account's; a replay repeats the
        // balance of the first answer.
        for (var i = 0; i < sent.Count; i++)
            if (outcomes[i] != first)
                Assert.Equal(sent[i] == winner ? (MoveStatus.Replayed, first.Balance) : (MoveStatus.KeyReused, 0), (outcomes[i].Status, outcomes[i].Balance));
        Assert.Empty(LedgerAudit.Problems(Database));
    }

    [Theory, OnSqlite, OnPostgres]
    public async Task An_idempotency_key_expires_after_its_lifetime_and_the_sweep_forgets_it(StoreKind kind)
    {
        var store = Start(kind)[0];
        var account = (await AccountsAsync(store, 1))[0];
        var withdrawal = new Movement(account, MoveKind.Withdraw, 10, WalletOptions.DefaultGame, "daily");

        Assert.Equal(MoveStatus.Applied, (await store.MoveAsync(withdrawal, Rules, Now)).Status);
        // One second before the lifetime ends the key still binds; at exactly the lifetime, below,
        // it no longer does.
        Assert.Equal(MoveStatus.Replayed, (await store.MoveAsync(withdrawal, Rules, Now + Rules.KeyLifetime - TimeSpan.FromSeconds(1))).Status);
        // Unswept but expired: the same key is a new request, and binds again from now.
        var later = Now + Rules.KeyLifetime;
        Assert.Equal((MoveStatus.Applied, 980), await Outcome(store.MoveAsync(withdrawal, Rules, later)));
        Assert.Equal((MoveStatus.Replayed, 980), await Outcome(store.MoveAsync(withdrawal, Rules, later + TimeSpan.FromHours(1))));

        await store.MoveAsync(withdrawal with { IdempotencyKey = "fresh" }, Rules, later + TimeSpan.FromHours(2));
        // The cutoff is inclusive: the key daily, bound again at exactly this time, goes, and
        // fresh, two hours younger, stays. One removed row also shows that the renewed binding
        // replaced the first one instead of adding a second.
        Assert.Equal(1, await store.ForgetIdempotencyKeysAsync(later));
        Assert.Equal(1, Database.Count("idempotency"));
        Assert.Empty(LedgerAudit.Problems(Database));
    }

    [Theory, OnSqlite, OnPostgres]
    public async Task The_sweep_runs_hourly_on_the_services_clock(StoreKind kind)
    {
        var store = Start(kind)[0];
        var account = (await AccountsAsync(store, 1))[0];
        var clock = new FakeTimeProvider(Now);
        await store.MoveAsync(new Movement(account, MoveKind.Withdraw, 10, WalletOptions.DefaultGame, "old"), Rules, Now);
        // The keys are two hours apart, so after 24 hours on the clock old is exactly at its limit
        // while new is 22 hours old.
        await store.MoveAsync(new Movement(account, MoveKind.Withdraw, 10, WalletOptions.DefaultGame, "new"), Rules, Now + TimeSpan.FromHours(2));
        using var sweep = new IdempotencySweep(store, new WalletOptions { IdempotencyKeyHours = 24 }, clock, NullLogger<IdempotencySweep>.Instance);
        await sweep.StartAsync(CancellationToken.None);

        // No real hour passes: the service's clock moves past the old key's lifetime, and the
        // sweep (on its own task) removes it; wait for that effect, up to a generous bound.
        clock.Advance(TimeSpan.FromHours(24));
        // This wait is in real time, 1500 x 20 ms = 30 seconds of delays at the longest. It starts
        // from 2 keys and ends at 1; had both been removed, it would run out and the last
        // assertion would fail.
        for (var polls = 0; Database.Count("idempotency") != 1 && polls < 1500; polls++) await Task.Delay(20);

        await sweep.StopAsync(CancellationToken.None);
        Assert.Equal(1, Database.Count("idempotency"));
    }

    [Theory, OnSqlite, OnPostgres]
    public async Task The_database_itself_refuses_a_negative_balance(StoreKind kind)
    {
        var store = Start(kind)[0];
        var account = (await AccountsAsync(store, 1))[0];
        using var db = Database.Open(write: true);
        using var command = db.CreateCommand();
        // Writing past the store leaves the refusal to the table's own constraint.
        command.CommandText = $"UPDATE users SET balance = -1 WHERE id = {account}";

        // DbException is the common base of both providers' errors. PostgreSQL writes the words in
        // lower case and SQLite writes CHECK in capitals, hence the replacement below.
        var refused = Assert.ThrowsAny<DbException>(() => command.ExecuteNonQuery());

        Assert.Contains("CHECK constraint", refused.Message.Replace("check constraint", "CHECK constraint", StringComparison.Ordinal));
        Assert.Equal(1000, await store.GetBalanceAsync(account));
    }

    [Theory, OnPostgres]
    public async Task A_server_starting_calls_off_only_its_own_open_matches(StoreKind kind)
    {
        var stores = Start(kind);
        var players = await AccountsAsync(stores[0], 2);
        var mine = await stores[0].OpenMatchAsync("a", "room-a", 100, [new(1, players[0], true)], Now);
        var theirs = await stores[1].OpenMatchAsync("b", "room-b", 100, [new(1, players[1], true)], Now);

        // Both matches are open when node-0 closes its own. Voiding node-1's match too would
        // refund a player whose game is still running, so that balance must stay at 900.
        await stores[0].CloseInterruptedMatchesAsync(Now);

        Assert.Equal(("void", "open"), (State(mine.Id), State(theirs.Id)));
        Assert.Equal((1000, 900), (await stores[0].GetBalanceAsync(players[0]), await stores[0].GetBalanceAsync(players[1])));
        Assert.Empty(MoneyAudit.Problems(Database));
    }

    [Theory, OnPostgres]
    public async Task The_nodes_left_call_off_a_dead_nodes_open_matches_and_refund_them_once(StoreKind kind)
    {
        var stores = Start(kind);
        var players = await AccountsAsync(stores[0], 3);
        var dead = await stores[1].OpenMatchAsync("d1", "room-d1", 100, [new(1, players[0], true)], Now);
        var deadToo = await stores[1].OpenMatchAsync("d2", "room-d2", 100, [new(1, players[1], true)], Now);
        var alive = await stores[2].OpenMatchAsync("a", "room-a", 100, [new(1, players[2], true)], Now);
        // The only seat wins its own pot, so this player is back at 1000 before the race; the
        // call-off must not refund the stake as well.
        await stores[1].SettleMatchAsync(deadToo.Id, 1, Now);

        // Every other node hears of the death and asks at once, twice; the node itself, back, asks for its own too.
        var called = await Race(new[] { 0, 2, 3, 0, 2, 3, 1 }.Select(i => (Func<Task<int>>)(() => stores[i].CallOffNodeMatchesAsync("node-1", Now))));

        // Seven calls ask, and each answers with how many matches it called off. The sum of 1
        // means that one caller found node-1's open match and the other six found nothing.
        Assert.Equal(1, called.Sum());
        Assert.Equal(("void", "settled", "open"), (State(dead.Id), State(deadToo.Id), State(alive.Id)));
        Assert.Equal(1, Scalar("SELECT COUNT(*) FROM ledger WHERE kind = 'refund'"));
        Assert.Equal((1000, 1000, 900), (await stores[0].GetBalanceAsync(players[0]), await stores[0].GetBalanceAsync(players[1]),
            await stores[0].GetBalanceAsync(players[2])));
        Assert.Empty(MoneyAudit.Problems(Database));
    }

    [Theory, OnPostgres]
    public async Task Servers_starting_together_on_an_empty_database_migrate_it_once(StoreKind kind)
    {
        // Start is not used because it creates the stores one after another; here each NewStore
        // runs as its own thread-pool task, so that the migrations can meet.
        _database = TestDatabase.Create(kind, _folder.Path);
        var stores = await Task.WhenAll(Enumerable.Range(0, Servers).Select(i => Task.Run(() => Database.NewStore($"node-{i}"))));
        _stores.AddRange(stores);

        // Servers that each recorded the migration would leave more than one row.
        Assert.Equal(1, Scalar("SELECT COUNT(*) FROM wallet_schema"));
        Assert.Single(await AccountsAsync(stores[^1], 1));
    }

    [Theory, OnSqlite, OnPostgres]
    public async Task A_database_from_a_newer_service_is_refused_at_start_and_left_as_it_is(StoreKind kind)
    {
        var store = Start(kind)[0];
        await AccountsAsync(store, 1);
        using (var db = Database.Open(write: true))
        using (var bump = db.CreateCommand())
        {
            // SQLite keeps the schema version in the file's user_version, PostgreSQL in the
            // wallet_schema table.
            bump.CommandText = kind == StoreKind.Sqlite ? "PRAGMA user_version = 99" : "UPDATE wallet_schema SET version = 99";
            bump.ExecuteNonQuery();
        }

        // The version is checked as a store is created, so a new one is needed; those from Start
        // were created before the change.
        var refused = Assert.Throws<InvalidOperationException>(() => Database.NewStore("newer"));

        Assert.Contains("schema version 99, newer than this service knows", refused.Message);
        Assert.Equal(1, Database.Count("users"));
    }

    /// <summary>
    /// Store i is named node-i, which the tests rely on when they name a dead node. Each store
    /// joins the field's list as soon as it exists, so Dispose reaches it even when a later one
    /// fails. The returned list is that same list.
    /// </summary>
    private List<IWalletStore> Start(StoreKind kind)
    {
        _database = TestDatabase.Create(kind, _folder.Path);
        for (var i = 0; i < Servers; i++) _stores.Add(Database.NewStore($"node-{i}"));
        return _stores;
    }

    /// <summary>
    /// Accounts are created in turn, and the ids keep that order. A random name keeps usernames and
    /// email addresses apart. The 1000 points the tests count from are given here, not taken from
    /// the service's settings.
    /// </summary>
    private static async Task<List<long>> AccountsAsync(IWalletStore store, int count)
    {
        var ids = new List<long>();
        for (var i = 0; i < count; i++)
        {
            var name = "p" + Guid.NewGuid().ToString("N")[..12];
            var (_, user) = await store.CreateAccountAsync(new NewAccount("P", "Q", $"{name}@x.test", name, "hash", 1000), Now);
            ids.Add(user!.Id);
        }
        return ids;
    }

    /// Runs every call at once, each on a thread-pool thread released by one signal.
    private static async Task<T[]> Race<T>(IEnumerable<Func<Task<T>>> calls)
    {
        // Disposed after all the tasks have ended, so no call waits on a disposed event.
        using var start = new ManualResetEventSlim();
        // ToList starts the tasks now. Select is lazy, so without it they would first be created
        // inside WhenAll, after the signal, and would not wait for one another.
        var running = calls.Select(call => Task.Run(async () => { start.Wait(); return await call(); })).ToList();
        start.Set();
        return await Task.WhenAll(running);
    }

    /// <summary>
    /// Adapts calls without a result to the generic race; the value true carries no meaning.
    /// Callers cast their lambdas to choose between the two overloads.
    /// </summary>
    private static Task<bool[]> Race(IEnumerable<Func<Task>> calls) =>
        Race(calls.Select(call => (Func<Task<bool>>)(async () => { await call(); return true; })));

    /// <summary>
    /// Reduces an outcome to status and balance, so one tuple assertion covers both.
    /// </summary>
    private static async Task<(MoveStatus, int)> Outcome(Task<MoveOutcome> move)
    {
        var outcome = await move;
        return (outcome.Status, outcome.Balance);
    }

    /// <summary>
    /// Each query opens a connection of its own, so it reads what the stores have committed.
    /// Convert accepts whichever integer type the provider returns.
    /// </summary>
    private long Scalar(string sql)
    {
        using var db = Database.Open();
        using var command = db.CreateCommand();
        command.CommandText = sql;
        return Convert.ToInt64(command.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// An id without a match gives null, which equals none of the expected states, so the assertion
    /// fails.
    /// </summary>
    private string State(long match)
    {
        using var db = Database.Open();
        using var command = db.CreateCommand();
        command.CommandText = $"SELECT state FROM matches WHERE id = {match}";
        return (string)command.ExecuteScalar()!;
    }
}
