/*
 * Fires many requests at once at a wallet server and compares the balances with sums worked out
 * beforehand. Each test runs once on SQLite and once on PostgreSQL, and since the store is a test
 * argument the server starts inside the test, not in InitializeAsync. LedgerAudit then has to find
 * no problems in the database.
 */
using System.Net;
using DiceRace.Wallet.Tests.Support;

namespace DiceRace.Wallet.Tests;

public sealed class ConcurrencyTests : IAsyncLifetime
{
    private WalletServer _server = null!;
    private WalletApi Api => _server.Api;

    public ValueTask InitializeAsync() => ValueTask.CompletedTask;

    /// <summary>
    /// The raised allowance keeps the daily limit from refusing deposits, so a refusal points to
    /// the balance handling.
    /// </summary>
    private async Task StartAsync(StoreKind store) => _server = await WalletServer.StartAsync(new Dictionary<string, string?> { ["Wallet:DailyAllowance"] = "1000000" }, store: store);

    public async ValueTask DisposeAsync()
    {
        // Null when a test runs a server of its own or the start failed.
        if (_server is not null) await _server.DisposeAsync();
    }

    [Theory, OnSqlite, OnPostgres]
    public async Task ParallelWithdrawalsNeverTakeTheBalanceBelowZero(StoreKind store)
    {
        await StartAsync(store);
        var account = await Api.NewAccountAsync();
        // Starts with no permits, so the requests wait here until Release lets all 200 go
        // together.
        using var start = new SemaphoreSlim(0);
        var requests = Enumerable.Range(0, 200).Select(async _ =>
        {
            await start.WaitAsync();
            return await Api.WithdrawAsync(account.Token, 10);
        }).ToList();
        start.Release(200);

        var replies = await Task.WhenAll(requests);

        // 1000 points pay for 100 withdrawals of 10; the other 100 must conflict.
        Assert.Equal(100, replies.Count(r => r.Status == HttpStatusCode.OK));
        Assert.Equal(100, replies.Count(r => r.Status == HttpStatusCode.Conflict));
        // The accepted replies must report 990, 980 and so on down to 0, each once. Two
        // withdrawals that read the same balance would repeat a value and leave a gap in the set.
        Assert.Equal(Enumerable.Range(0, 100).Select(i => i * 10).ToHashSet(),
            replies.Where(r => r.Success).Select(r => r.Points).ToHashSet());
        Assert.Equal(0, await Api.BalanceOfAsync(account.Token));
        Assert.Empty(LedgerAudit.Problems(_server.Database));
    }

    [Theory, OnSqlite, OnPostgres]
    public async Task MixedParallelTrafficOnManyAccountsLosesNoUpdate(StoreKind store)
    {
        await StartAsync(store);
        var accounts = await Task.WhenAll(Enumerable.Range(0, 6).Select(_ => Api.NewAccountAsync()));
        // Per account, 10 deposits add 500 and 30 withdrawals of 1 to 7 take 119, so 1381 is
        // expected. The withdrawals total far less than 1000, so none can fail in any order.
        var expected = accounts.ToDictionary(a => a.Token, _ => 1000);
        // A deposit outside a match is a rewarded advertisement's 50, ten a day.
        var work = accounts.SelectMany(a => Enumerable.Range(0, 40).Select(i => (a.Token, Deposit: i % 4 == 0, Amount: i % 4 == 0 ? 50 : 1 + i % 7))).ToList();
        foreach (var (token, deposit, amount) in work) expected[token] += deposit ? amount : -amount;

        var replies = await Task.WhenAll(work.Select(w => w.Deposit ? Api.RewardAsync(w.Token) : Api.WithdrawAsync(w.Token, w.Amount)));

        Assert.All(replies, r => Assert.Equal(HttpStatusCode.OK, r.Status));
        foreach (var account in accounts)
            Assert.Equal(expected[account.Token], await Api.BalanceOfAsync(account.Token));
        Assert.Empty(LedgerAudit.Problems(_server.Database));
    }

    [Theory, OnSqlite, OnPostgres]
    public async Task ParallelRewardTicketsBeyondTheAllowanceAreRefusedWithoutDisturbingTheOthers(StoreKind store)
    {
        // An allowance of 500 covers ten tickets of 50, so 20 of the 30 requests must be refused.
        await using var server = await WalletServer.StartAsync(new Dictionary<string, string?> { ["Wallet:DailyAllowance"] = "500" }, store: store);
        var depositor = await server.Api.NewAccountAsync();
        var spender = await server.Api.NewAccountAsync();

        var tickets = Enumerable.Range(0, 30).Select(_ => server.Api.SendAsync(HttpMethod.Post, "/api/points/reward", depositor.Token));
        var withdrawals = Enumerable.Range(0, 30).Select(_ => server.Api.WithdrawAsync(spender.Token, 10));
        var replies = await Task.WhenAll(tickets.Concat(withdrawals));

        // WhenAll keeps the order of its tasks: the first 30 replies are tickets, the rest
        // withdrawals.
        Assert.Equal(10, replies[..30].Count(r => r.Success));
        Assert.Equal(20, replies[..30].Count(r => r.Status == HttpStatusCode.Forbidden));
        Assert.All(replies[30..], r => Assert.True(r.Success));
        var redeemed = await Task.WhenAll(replies[..30].Where(r => r.Success).Select(r => server.Api.SendAsync(HttpMethod.Post, "/api/points/deposit",
            depositor.Token, $$"""{"points":50,"gameId":"dicerace","rewardTicket":"{{r.Body.GetProperty("ticket").GetString()}}"}""")));
        Assert.All(redeemed, r => Assert.Equal(HttpStatusCode.OK, r.Status));
        // Ten redeemed tickets give 1000 + 500, and thirty withdrawals of 10 give 1000 - 300.
        Assert.Equal((1500, 700), (await server.Api.BalanceOfAsync(depositor.Token), await server.Api.BalanceOfAsync(spender.Token)));
        Assert.Empty(LedgerAudit.Problems(server.Database));
    }
}
