/*
 * Calls MatchLedger directly, as the referee, and the HTTP API, as the game, against one running
 * server, then compares statuses, messages and balances. Each test runs on SQLite and on Postgres
 * and must call StartAsync first, because Api and Ledger both read the server it stores. Accounts
 * open with 1000 points, so every expected balance counts from there. Each test ends with an audit
 * of the whole database.
 */
using DiceRace.Wallet.Accounts;
using DiceRace.Wallet.Store;
using System.Net;
using DiceRace.Wallet.Matches;
using DiceRace.Wallet.Tests.Support;
using Microsoft.Extensions.DependencyInjection;

namespace DiceRace.Wallet.Tests;

/// The money of a refereed match as the referee writes it (the stakes taken when it opens, the pot
/// paid as it settles, the stakes refunded when it is called off), each write repeatable, and the
/// game's own stake withdrawal and pot deposit answered from the record without moving anything.
public sealed class MatchMoneyTests : IAsyncLifetime
{
    private const int Stake = 100;
    /// <summary>
    /// Null until StartAsync has run. xUnit builds a new instance for each case, so no server is
    /// shared between tests.
    /// </summary>
    private WalletServer _server = null!;
    private WalletApi Api => _server.Api;
    private MatchLedger Ledger => _server.Services.GetRequiredService<MatchLedger>();

    /// <summary>
    /// The server cannot start here, since the kind of store arrives only as an argument of the
    /// test.
    /// </summary>
    public ValueTask InitializeAsync() => ValueTask.CompletedTask;

    private async Task StartAsync(StoreKind store) => _server = await WalletServer.StartAsync(store: store);

    public async ValueTask DisposeAsync()
    {
        // Still null when the server failed to start.
        if (_server is not null) await _server.DisposeAsync();
    }

    [Theory, OnSqlite, OnPostgres]
    public async Task The_open_takes_every_paying_seats_stake_and_closes_the_seats_that_cannot_pay(StoreKind store)
    {
        await StartAsync(store);
        var rich = await Api.NewAccountAsync();
        var poor = await Api.NewAccountAsync();
        var gone = await Api.NewAccountAsync();
        // Leaves 50 points, less than the stake of 100.
        Assert.Equal(HttpStatusCode.OK, (await Api.WithdrawAsync(poor.Token, 950)).Status);

        // The third value of a seat says whether it may be charged. It is false for the last seat,
        // which pays nothing although its account holds 1000.
        var (_, paid) = await Ledger.OpenAsync(Key(), "room", Stake, [(1, await IdOf(rich), true), (2, await IdOf(poor), true), (3, await IdOf(gone), false)]);

        // The result lists seat numbers, not account ids.
        Assert.Equal([1], paid);
        Assert.Equal((900, 50, 1000), (await Api.BalanceOfAsync(rich.Token), await Api.BalanceOfAsync(poor.Token), await Api.BalanceOfAsync(gone.Token)));
        // The game's own withdrawal of the stake moves nothing: paid already, or a closed seat.
        var again = await Api.WithdrawAsync(rich.Token, Stake, key: "stake");
        Assert.Equal((HttpStatusCode.OK, 900), (again.Status, again.Points));
        Assert.Contains("paid already", again.Message);
        var closed = await Api.WithdrawAsync(poor.Token, Stake);
        // An ordinary withdrawal of 100 from a balance of 50 would be a Conflict. Forbidden shows
        // that the answer came from the closed seat.
        Assert.Equal(HttpStatusCode.Forbidden, closed.Status);
        Assert.Contains("closed", closed.Message);
        Assert.Equal((900, 50), (await Api.BalanceOfAsync(rich.Token), await Api.BalanceOfAsync(poor.Token)));
        Assert.Empty(MoneyAudit.Problems(_server.Database));
    }

    [Theory, OnSqlite, OnPostgres]
    public async Task Every_referee_write_repeated_moves_the_money_once(StoreKind store)
    {
        await StartAsync(store);
        var (accounts, ids) = await AccountsAsync(3);
        var key = Key();
        // Seats are numbered from 1, so the account at index i sits at seat i + 1.
        var seats = ids.Select((id, i) => (i + 1, id, true)).ToList();
        var (match, _) = await Ledger.OpenAsync(key, "room", Stake, seats);
        var (repeated, paid) = await Ledger.OpenAsync(key, "room", Stake, seats);
        // Opening again with the same key returns the same match and again names all three seats
        // as paid, without charging them twice.
        Assert.Equal((match, 3), (repeated, paid.Count));
        // Assert.All takes a synchronous action here, hence the blocking Result.
        Assert.All(accounts, a => Assert.Equal(900, Api.BalanceOfAsync(a.Token).Result));

        await Ledger.SeatLeftAsync(match, 3);
        await Ledger.SeatLeftAsync(match, 3);
        await Ledger.SettleAsync(match, 1);
        await Ledger.SettleAsync(match, 1);
        // The first settlement stands: neither naming another winner nor calling the match off
        // afterwards moves the pot.
        await Ledger.SettleAsync(match, 2);
        await Ledger.CallOffAsync(match);

        // The winner has 1000 - 100 + 300 = 1200, and the others are only short of their stake.
        Assert.Equal((1200, 900, 900), (await Api.BalanceOfAsync(accounts[0].Token), await Api.BalanceOfAsync(accounts[1].Token), await Api.BalanceOfAsync(accounts[2].Token)));
        Assert.Empty(MoneyAudit.Problems(_server.Database));
    }

    [Theory, OnSqlite, OnPostgres]
    public async Task A_match_called_off_refunds_every_stake_once_and_settles_no_more(StoreKind store)
    {
        await StartAsync(store);
        var (accounts, ids) = await AccountsAsync(2);
        var (match, _) = await Ledger.OpenAsync(Key(), "room", Stake, [(1, ids[0], true), (2, ids[1], true)]);
        await Ledger.CallOffAsync(match);
        await Ledger.CallOffAsync(match);
        // Settling after the call-off must pay nothing, or seat 1 would get the pot on top of its
        // refund.
        await Ledger.SettleAsync(match, 1);

        Assert.All(accounts, a => Assert.Equal(1000, Api.BalanceOfAsync(a.Token).Result));
        // 200 is the stake times two seats, so the deposit is recognised as this match's pot and
        // refused with the reason.
        var deposit = await Api.DepositAsync(accounts[0].Token, 2 * Stake);
        Assert.Equal(HttpStatusCode.Forbidden, deposit.Status);
        Assert.Contains("called off", deposit.Message);
        Assert.Empty(MoneyAudit.Problems(_server.Database));
    }

    /// The game's deposit of stake × seats is answered from the record, as the match went for the depositor.
    [Theory, OnSqlite, OnPostgres]
    public async Task The_games_pot_deposit_is_answered_from_the_record_and_moves_nothing(StoreKind store)
    {
        await StartAsync(store);
        var (accounts, ids) = await AccountsAsync(3);
        var (match, _) = await Ledger.OpenAsync(Key(), "room", Stake, ids.Select((id, i) => (i + 1, id, true)).ToList());
        var pot = 3 * Stake;

        // The same key is sent again once the match is settled and then gets the final answer, so
        // an early reply must not be stored under it.
        var early = await Api.DepositAsync(accounts[0].Token, pot, key: "pot");
        Assert.Equal(HttpStatusCode.ServiceUnavailable, early.Status);
        Assert.Contains("not over yet", early.Message);

        // The order decides the replies below: seat 3 leaves before the settlement and is told it
        // left, while seat 2 leaves after it and is told who won.
        await Ledger.SeatLeftAsync(match, 3);
        await Ledger.SettleAsync(match, 1);
        // The player who left before the end, and then the one who finished the match and left.
        await Ledger.SeatLeftAsync(match, 2);

        (Account Who, HttpStatusCode Status, string Says)[] cases =
        [
            (accounts[0], HttpStatusCode.OK, "paid already"),
            (accounts[0], HttpStatusCode.OK, "paid already"),
            (accounts[1], HttpStatusCode.Forbidden, "won by another player"),
            (accounts[2], HttpStatusCode.Forbidden, "left match"),
        ];
        // The winner is listed twice to show that repeating the deposit with the same key changes
        // nothing. The deposit after the loop does the same without that key.
        foreach (var (who, status, says) in cases)
        {
            var reply = await Api.DepositAsync(who.Token, pot, key: "pot");
            Assert.Equal(status, reply.Status);
            Assert.Contains(says, reply.Message);
        }
        Assert.Equal(1000 - Stake + pot, (await Api.DepositAsync(accounts[0].Token, pot)).Points);
        Assert.Equal((1200, 900, 900), (await Api.BalanceOfAsync(accounts[0].Token), await Api.BalanceOfAsync(accounts[1].Token), await Api.BalanceOfAsync(accounts[2].Token)));
        // Any other deposit is an ordinary one: it needs a reward ticket.
        Assert.Equal(HttpStatusCode.Forbidden, (await Api.DepositAsync(accounts[0].Token, 50)).Status);
        // 1200 plus the 50 of one reward.
        Assert.Equal(1250, (await Api.RewardAsync(accounts[0].Token)).Points);

        var history = await Api.SendAsync(HttpMethod.Get, "/api/points/history", accounts[1].Token);
        // History is newest first, and the losing account's latest row is its stake, which carries
        // the result of the match.
        Assert.Equal("lost", history.Body.GetProperty("history")[0].GetProperty("match").GetProperty("result").GetString());
        Assert.Empty(MoneyAudit.Problems(_server.Database));
    }

    /// <summary>
    /// A fresh key for each match, because the ledger treats a repeated key as the same opening.
    /// </summary>
    private static string Key() => Guid.NewGuid().ToString("N");

    /// <summary>
    /// The ledger works with user ids while the API hands out tokens. The store looks tokens up by
    /// their hash, at the time of the server's own clock.
    /// </summary>
    private async Task<long> IdOf(Account account) =>
        (await _server.Services.GetRequiredService<IWalletStore>().FindByTokenAsync(AccessTokens.Hash(account.Token), _server.Services.GetRequiredService<TimeProvider>().GetUtcNow()))!.User.Id;

    /// <summary>
    /// Creates the accounts one after another. The same index in both arrays means the same
    /// account, which the tests rely on when they turn indexes into seats.
    /// </summary>
    private async Task<(Account[] Accounts, long[] Ids)> AccountsAsync(int count)
    {
        var accounts = new Account[count];
        var ids = new long[count];
        for (var i = 0; i < count; i++)
        {
            accounts[i] = await Api.NewAccountAsync();
            ids[i] = await IdOf(accounts[i]);
        }
        return (accounts, ids);
    }
}
