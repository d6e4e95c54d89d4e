/*
 * Sends withdrawals, deposits and reward requests to a wallet server over HTTP and checks the
 * replies, the balances and, in some tests, the ledger itself. Each test first calls StartAsync
 * with its kind of store, which sets up two games and a clock that moves only when a test advances
 * it. Accounts open with 1000 points and a reward adds 50, and the expected numbers follow from
 * these two amounts.
 */
using System.Net;
using DiceRace.Wallet.Tests.Support;

namespace DiceRace.Wallet.Tests;

public sealed class PointsTests : IAsyncLifetime
{
    /// <summary>
    /// 20:00 UTC is four hours before midnight, the distance the allowance test has to cross.
    /// </summary>
    private readonly TestClock _clock = new(new DateTimeOffset(2030, 1, 1, 20, 0, 0, TimeSpan.Zero));
    private WalletServer _server = null!;
    private WalletApi Api => _server.Api;

    /// <summary>
    /// Nothing to do yet: the store to start on is known only once the test runs with its argument.
    /// </summary>
    public ValueTask InitializeAsync() => ValueTask.CompletedTask;

    /// <summary>
    /// The first game is the one the calls use when a test names none, as the history test shows.
    /// The second proves that another configured game works too.
    /// </summary>
    private async Task StartAsync(StoreKind store) => _server = await WalletServer.StartAsync(new Dictionary<string, string?>
    {
        ["Wallet:Games:0"] = "dicerace",
        ["Wallet:Games:1"] = "other-game",
    }, _clock, store: store);

    public async ValueTask DisposeAsync()
    {
        // The field is still null if starting the server threw.
        if (_server is not null) await _server.DisposeAsync();
    }

    [Theory, OnSqlite, OnPostgres]
    public async Task WithdrawAndDepositAnswerTheBalanceAfterTheCall(StoreKind store)
    {
        await StartAsync(store);
        var account = await Api.NewAccountAsync();

        var withdraw = await Api.WithdrawAsync(account.Token, 100);
        var deposit = await Api.RewardAsync(account.Token);

        // 1000 - 100 = 900, and the reward then brings it to 950. Each reply carries the balance
        // after its own call.
        Assert.Equal((HttpStatusCode.OK, true, 900), (withdraw.Status, withdraw.Success, withdraw.Points));
        Assert.Equal((HttpStatusCode.OK, true, 950), (deposit.Status, deposit.Success, deposit.Points));
        Assert.Equal(950, await Api.BalanceOfAsync(account.Token));
        Assert.Empty(LedgerAudit.Problems(_server.Database));
    }

    /// <summary>
    /// The two sides of the limit: withdrawing all 1000 is allowed and leaves 0, while 1001 is
    /// refused and leaves the 1000 untouched. The attributes put the kind of store in front of the
    /// values given.
    /// </summary>
    [Theory]
    [OnSqlite(1000, HttpStatusCode.OK, 0)]
    [OnPostgres(1000, HttpStatusCode.OK, 0)]
    [OnSqlite(1001, HttpStatusCode.Conflict, 1000)]
    [OnPostgres(1001, HttpStatusCode.Conflict, 1000)]
    public async Task AWithdrawalTheBalanceDoesNotCoverIsRefusedAndChangesNothing(StoreKind store, int amount, HttpStatusCode status, int balanceAfter)
    {
        await StartAsync(store);
        var account = await Api.NewAccountAsync();

        var reply = await Api.WithdrawAsync(account.Token, amount);

        Assert.Equal(status, reply.Status);
        Assert.Equal(status == HttpStatusCode.OK, reply.Success);
        Assert.Equal(balanceAfter, await Api.BalanceOfAsync(account.Token));
        // Whatever the withdrawal, only a reward ticket covers a deposit outside a refereed match.
        Assert.Equal(HttpStatusCode.Forbidden, (await Api.DepositAsync(account.Token, 50)).Status);
    }

    [Theory, OnSqlite, OnPostgres]
    public async Task ADepositThatWouldOverflowIsRefused(StoreKind store)
    {
        await StartAsync(store);
        var account = await Api.NewAccountAsync();

        // 1000 + 2,147,483,647 does not fit an int. The deposit has no reward ticket either, yet
        // the answer is Conflict and not Forbidden, so the overflow is reported first.
        var reply = await Api.DepositAsync(account.Token, int.MaxValue);

        Assert.Equal(HttpStatusCode.Conflict, reply.Status);
        Assert.Contains("cannot hold", reply.Message);
        Assert.Equal(1000, await Api.BalanceOfAsync(account.Token));
    }

    /// <summary>
    /// Run for both games, so that neither accepts a deposit on the strength of an earlier
    /// withdrawal.
    /// </summary>
    [Theory]
    [OnSqlite("dicerace")]
    [OnPostgres("dicerace")]
    [OnSqlite("other-game")]
    [OnPostgres("other-game")]
    public async Task AWithdrawalOpensNoCoverSoTheMintingLoopStopsAtItsFirstDeposit(StoreKind store, string game)
    {
        await StartAsync(store);
        var account = await Api.NewAccountAsync();
        // Empties the account, so that any points seen later must have come from a deposit.
        Assert.Equal(0, (await Api.WithdrawAsync(account.Token, 1000, game)).Points);

        // If the withdrawal of 1000 covered this, the account would end with 4000 points, and
        // repeating the pair would multiply them again.
        var mint = await Api.DepositAsync(account.Token, 4000, game);

        Assert.Equal(HttpStatusCode.Forbidden, mint.Status);
        Assert.Contains("reward ticket", mint.Message);
        // Only rewarded advertisements are left, whatever was withdrawn before.
        Assert.Equal(HttpStatusCode.Forbidden, (await Api.DepositAsync(account.Token, 50, game)).Status);
        Assert.Equal(50, (await Api.RewardAsync(account.Token, game)).Points);
        // The reward's ticket is used up by its own deposit, so even a single point more is
        // refused.
        Assert.Equal(HttpStatusCode.Forbidden, (await Api.DepositAsync(account.Token, 1, game)).Status);
        Assert.Equal(50, await Api.BalanceOfAsync(account.Token));
        Assert.Empty(LedgerAudit.Problems(_server.Database));
    }

    [Theory, OnSqlite, OnPostgres]
    public async Task TheDailyAllowanceOfRewardTicketsRenewsAtMidnightUtcAndIsPerAccount(StoreKind store)
    {
        await StartAsync(store);
        var first = await Api.NewAccountAsync();
        var second = await Api.NewAccountAsync();
        // Ten rewards use up the first account's allowance for the day.
        for (var i = 0; i < 10; i++)
            Assert.Equal(HttpStatusCode.OK, (await Api.RewardAsync(first.Token)).Status);
        // Asks for the ticket itself, to show that the eleventh is refused when it is requested
        // and not only at the deposit. The second account still gets one.
        Assert.Equal(HttpStatusCode.Forbidden, (await Api.SendAsync(HttpMethod.Post, "/api/points/reward", first.Token)).Status);
        Assert.Equal(HttpStatusCode.OK, (await Api.RewardAsync(second.Token)).Status);

        // Moves the clock to exactly 00:00. Only four hours have passed since the ten rewards, so
        // the allowance follows the calendar day and not a sliding 24 hours.
        _clock.Advance(TimeSpan.FromHours(4));

        Assert.Equal(HttpStatusCode.OK, (await Api.RewardAsync(first.Token)).Status);
        // 1000 + 10 × 50 before midnight + 50 after it = 1550.
        Assert.Equal(1550, await Api.BalanceOfAsync(first.Token));
    }

    [Theory, OnSqlite, OnPostgres]
    public async Task HistoryListsEveryMovementNewestFirstWithTheBalanceAfterIt(StoreKind store)
    {
        await StartAsync(store);
        var account = await Api.NewAccountAsync();
        await Api.WithdrawAsync(account.Token, 100);
        await Api.RewardAsync(account.Token, "other-game");

        var reply = await Api.SendAsync(HttpMethod.Get, "/api/points/history", account.Token);

        Assert.Equal(HttpStatusCode.OK, reply.Status);
        Assert.Equal(950, reply.Points);
        // Reduces each row to the four values compared below, in the order in which the server
        // sent them.
        var rows = reply.Body.GetProperty("history").EnumerateArray()
            .Select(r => (r.GetProperty("kind").GetString(), r.GetProperty("amount").GetInt32(), r.GetProperty("balance_after").GetInt32(),
                r.GetProperty("game_id").GetString()))
            .ToList();
        // Amounts are signed, so each balance is the one in the row below plus the amount: 1000,
        // then 900, then 950. The opening row belongs to no game, hence the null.
        Assert.Equal([("deposit", 50, 950, "other-game"), ("withdraw", -100, 900, "dicerace"), ("opening", 1000, 1000, null)], rows);
    }

    [Theory, OnSqlite, OnPostgres]
    public async Task AccountsDoNotSeeOrTouchEachOthersBalances(StoreKind store)
    {
        await StartAsync(store);
        var first = await Api.NewAccountAsync();
        var second = await Api.NewAccountAsync();

        await Api.WithdrawAsync(first.Token, 300);

        // Only the first account pays: 1000 - 300 = 700.
        Assert.Equal((700, 1000), (await Api.BalanceOfAsync(first.Token), await Api.BalanceOfAsync(second.Token)));
    }
}
