/*
 * Drives the wallet's reward endpoints over HTTP against SQLite and PostgreSQL, with a test clock
 * in place of real time. Each test first calls StartAsync with its store kind, then opens accounts
 * and goes through TicketAsync to obtain a ticket and RedeemAsync to spend one. Advancing the
 * shared clock stands for the advertisement's length or a change of day, so nothing here sleeps.
 */
using System.Net;
using DiceRace.Wallet.Tests.Support;

namespace DiceRace.Wallet.Tests;

/// A rewarded advertisement's deposit counts only with the ticket issued when it started, once,
/// after the advertisement's length; the daily allowance bounds the tickets.
public sealed class RewardTicketTests : IAsyncLifetime
{
    private readonly TestClock _clock = new(new DateTimeOffset(2026, 3, 1, 10, 0, 0, TimeSpan.Zero));
    private WalletServer _server = null!;
    private WalletApi Api => _server.Api;

    /// <summary>
    /// Nothing can start here, because the store kind is known only once the theory passes it to
    /// the test; each test awaits StartAsync itself.
    /// </summary>
    public ValueTask InitializeAsync() => ValueTask.CompletedTask;

    private async Task StartAsync(StoreKind store) => _server = await WalletServer.StartAsync(new Dictionary<string, string?>
    {
        ["Wallet:RewardAdSeconds"] = "5",
        ["Wallet:DailyAllowance"] = "100",
    }, _clock, store: store);

    public async ValueTask DisposeAsync()
    {
        // The field is still null when starting the server threw, and disposal must not hide that
        // failure.
        if (_server is not null) await _server.DisposeAsync();
    }

    private async Task<string> TicketAsync(string token)
    {
        var reply = await Api.SendAsync(HttpMethod.Post, "/api/points/reward", token);
        Assert.Equal(HttpStatusCode.OK, reply.Status);
        return reply.Body.GetProperty("ticket").GetString()!;
    }

    private Task<Reply> RedeemAsync(string token, string ticket, int points = 50) =>
        Api.SendAsync(HttpMethod.Post, "/api/points/deposit", token, $$"""{"points":{{points}},"gameId":"dicerace","rewardTicket":"{{ticket}}"}""");

    [Theory, OnSqlite, OnPostgres]
    public async Task A_ticket_pays_fifty_once_and_only_after_the_advertisements_length(StoreKind store)
    {
        await StartAsync(store);
        var ana = await Api.NewAccountAsync();
        var ben = await Api.NewAccountAsync();
        var ticket = await TicketAsync(ana.Token);

        Assert.Equal(HttpStatusCode.Forbidden, (await RedeemAsync(ana.Token, ticket)).Status);
        // Five seconds after issue is already enough, so the limit includes the exact length. The
        // three refusals that follow (another account, 500 points, an unknown ticket) must leave
        // Ana's ticket usable, which the payment after them shows: 1000 + 50 = 1050.
        _clock.Advance(TimeSpan.FromSeconds(5));
        Assert.Equal(HttpStatusCode.Forbidden, (await RedeemAsync(ben.Token, ticket)).Status);
        Assert.Equal(HttpStatusCode.Forbidden, (await RedeemAsync(ana.Token, ticket, points: 500)).Status);
        Assert.Equal(HttpStatusCode.Forbidden, (await RedeemAsync(ana.Token, "made-up")).Status);
        var paid = await RedeemAsync(ana.Token, ticket);
        Assert.Equal(HttpStatusCode.OK, paid.Status);
        Assert.Equal(1050, paid.Body.GetProperty("points").GetInt32());
        Assert.Equal(HttpStatusCode.Forbidden, (await RedeemAsync(ana.Token, ticket)).Status);
        Assert.Equal(1050, (await Api.BalanceAsync(ana.Token)).Body.GetProperty("points").GetInt32());
    }

    [Theory, OnSqlite, OnPostgres]
    public async Task The_daily_allowance_bounds_the_tickets_and_renews_the_next_day(StoreKind store)
    {
        await StartAsync(store);
        var ana = await Api.NewAccountAsync();
        // Two tickets of 50 points fill the allowance of 100. Neither is redeemed, so issuing
        // alone counts against it.
        await TicketAsync(ana.Token);
        await TicketAsync(ana.Token);
        var third = await Api.SendAsync(HttpMethod.Post, "/api/points/reward", ana.Token);
        Assert.Equal(HttpStatusCode.Forbidden, third.Status);
        Assert.Contains("used up", third.Body.GetProperty("message").GetString());
        Assert.Equal(HttpStatusCode.Unauthorized, (await Api.SendAsync(HttpMethod.Post, "/api/points/reward")).Status);
        _clock.Advance(TimeSpan.FromDays(1));
        await TicketAsync(ana.Token);
    }
}
