/*
 * Checks that an idempotency key makes a repeated deposit or withdrawal count once, on both SQLite
 * and PostgreSQL. Most tests start the shared server through StartAsync, since the store is a test
 * argument, then send requests with equal, shared or absent keys. The outcome is read from the
 * replies and the final balance.
 */
using System.Net;
using DiceRace.Wallet.Tests.Support;

namespace DiceRace.Wallet.Tests;

public sealed class IdempotencyTests : IAsyncLifetime
{
    private WalletServer _server = null!;
    private WalletApi Api => _server.Api;

    public ValueTask InitializeAsync() => ValueTask.CompletedTask;

    private async Task StartAsync(StoreKind store) => _server = await WalletServer.StartAsync(store: store);

    public async ValueTask DisposeAsync()
    {
        // Null when a test used its own server or the start failed.
        if (_server is not null) await _server.DisposeAsync();
    }

    [Theory]
    [OnSqlite(true)]
    [OnPostgres(true)]
    [OnSqlite(false)]
    [OnPostgres(false)]
    public async Task ARetryWithTheSameKeyIsAppliedOnceAndGetsTheFirstReply(StoreKind store, bool deposit)
    {
        await StartAsync(store);
        var account = await Api.NewAccountAsync();
        var key = Guid.NewGuid().ToString();
        // A retried reward deposit comes with a ticket of its own; the key still makes it the same deposit.
        Task<Reply> Send() => deposit ? Api.RewardAsync(account.Token, key: key) : Api.WithdrawAsync(account.Token, 50, key: key);

        var first = await Send();
        // Moves the balance between the two sends, so a replayed first reply differs from a fresh
        // one: the deposit's retry still says 1050 while the account holds 1049.
        await Api.WithdrawAsync(account.Token, 1);
        var retry = await Send();

        var expected = deposit ? 1050 : 950;
        Assert.Equal((HttpStatusCode.OK, expected), (first.Status, first.Points));
        Assert.Equal((HttpStatusCode.OK, expected), (retry.Status, retry.Points));
        Assert.Equal(expected - 1, await Api.BalanceOfAsync(account.Token));
        // The opening balance, the first send and the withdrawal of 1; the retry adds no row.
        Assert.Equal(3, _server.Database.Count("ledger"));
    }

    [Theory, OnSqlite, OnPostgres]
    public async Task ConcurrentRetriesOfOneKeyApplyOnce(StoreKind store)
    {
        await StartAsync(store);
        var account = await Api.NewAccountAsync();
        var key = Guid.NewGuid().ToString();

        // Applied separately, 30 withdrawals of 100 would empty the account after ten. Each reply
        // must instead show the single result, 900, even for requests that overlap the first.
        var replies = await Task.WhenAll(Enumerable.Range(0, 30).Select(_ => Api.WithdrawAsync(account.Token, 100, key: key)));

        Assert.All(replies, r => Assert.Equal((HttpStatusCode.OK, 900), (r.Status, r.Points)));
        Assert.Equal(900, await Api.BalanceOfAsync(account.Token));
    }

    [Theory]
    [OnSqlite(60, "dicerace", "/api/points/deposit")]
    [OnPostgres(60, "dicerace", "/api/points/deposit")]
    [OnSqlite(50, "other", "/api/points/deposit")]
    [OnPostgres(50, "other", "/api/points/deposit")]
    [OnSqlite(50, "dicerace", "/api/points/withdraw")]
    [OnPostgres(50, "dicerace", "/api/points/withdraw")]
    public async Task AKeyReusedForADifferentRequestIsRefused(StoreKind store, int points, string game, string path)
    {
        // Both games are configured, so "other" is a valid game and only the reused key can cause
        // the refusal. The first request is a deposit of 50 for dicerace, and each row changes one
        // of amount, game or path.
        await using var server = await WalletServer.StartAsync(new Dictionary<string, string?> { ["Wallet:Games:0"] = "dicerace", ["Wallet:Games:1"] = "other" }, store: store);
        var account = await server.Api.NewAccountAsync();
        Assert.Equal(HttpStatusCode.OK, (await server.Api.RewardAsync(account.Token, key: "k1")).Status);

        var reply = await server.Api.SendAsync(HttpMethod.Post, path, account.Token, $$"""{"points":{{points}},"gameId":"{{game}}"}""", "k1");

        Assert.Equal(HttpStatusCode.UnprocessableEntity, reply.Status);
        Assert.Contains("different request", reply.Message);
        Assert.Equal(1050, await server.Api.BalanceOfAsync(account.Token));
    }

    [Theory, OnSqlite, OnPostgres]
    public async Task KeysBelongToTheirAccount(StoreKind store)
    {
        await StartAsync(store);
        var first = await Api.NewAccountAsync();
        var second = await Api.NewAccountAsync();

        await Api.RewardAsync(first.Token, key: "shared");
        // If keys were shared between accounts, this would be taken for a repeat and the second
        // account would get nothing.
        var other = await Api.RewardAsync(second.Token, key: "shared");

        Assert.Equal((HttpStatusCode.OK, 1050), (other.Status, other.Points));
        Assert.Equal(1050, await Api.BalanceOfAsync(first.Token));
    }

    [Theory, OnSqlite, OnPostgres]
    public async Task ARefusedRequestIsNotRememberedSoItsRetryIsDecidedAfresh(StoreKind store)
    {
        await StartAsync(store);
        var account = await Api.NewAccountAsync();
        // 1200 is more than the opening 1000, so this is refused; four rewards of 50 then make it
        // affordable.
        Assert.Equal(HttpStatusCode.Conflict, (await Api.WithdrawAsync(account.Token, 1200, key: "stake")).Status);
        for (var i = 0; i < 4; i++) await Api.RewardAsync(account.Token);

        var retry = await Api.WithdrawAsync(account.Token, 1200, key: "stake");
        // A fresh withdrawal from 0 would conflict, so OK here shows that the accepted reply was
        // remembered.
        var again = await Api.WithdrawAsync(account.Token, 1200, key: "stake");

        Assert.Equal((HttpStatusCode.OK, 0), (retry.Status, retry.Points));
        Assert.Equal((HttpStatusCode.OK, 0), (again.Status, again.Points));
        Assert.Equal(0, await Api.BalanceOfAsync(account.Token));
    }

    [Theory, OnSqlite, OnPostgres]
    public async Task RequestsWithoutAKeyAreEachApplied(StoreKind store)
    {
        await StartAsync(store);
        var account = await Api.NewAccountAsync();

        await Api.WithdrawAsync(account.Token, 10);
        await Api.WithdrawAsync(account.Token, 10);

        // Two identical requests without a key are two withdrawals: 1000 - 10 - 10.
        Assert.Equal(980, await Api.BalanceOfAsync(account.Token));
    }
}
