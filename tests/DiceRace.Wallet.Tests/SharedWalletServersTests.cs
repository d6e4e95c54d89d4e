using System.Net;
using DiceRace.Wallet.Accounts;
using DiceRace.Wallet.Matches;
using DiceRace.Wallet.Store;
using DiceRace.Wallet.Tests.Support;
using Microsoft.Extensions.DependencyInjection;

namespace DiceRace.Wallet.Tests;

/// Two wallet servers on one PostgreSQL database, as two nodes behind one address: a player's
/// requests may reach either, and each must answer as if there were one.
public sealed class SharedWalletServersTests
{
    [Theory, OnPostgres]
    public async Task What_one_server_writes_the_other_answers_with_at_once(StoreKind store)
    {
        await using var a = await WalletServer.StartAsync(settings: new Dictionary<string, string?> { ["Wallet:Node"] = "a" }, store: store);
        await using var b = await a.StartBesideAsync(new Dictionary<string, string?> { ["Wallet:Node"] = "b" });
        var account = await a.Api.NewAccountAsync();

        // Signed up on one, signed in and spending on the other; the same key retried on the first.
        Assert.Equal(HttpStatusCode.OK, (await b.Api.SignInAsync(account.Email, account.Password)).Status);
        Assert.Equal((HttpStatusCode.OK, 900), Of(await b.Api.WithdrawAsync(account.Token, 100, key: "once")));
        Assert.Equal((HttpStatusCode.OK, 900), Of(await a.Api.WithdrawAsync(account.Token, 100, key: "once")));
        Assert.Equal(900, await a.Api.BalanceOfAsync(account.Token));

        // Signed out on one: the token no longer works on the other, with no delay.
        Assert.Equal(HttpStatusCode.OK, (await a.Api.SendAsync(HttpMethod.Post, "/api/logout", account.Token)).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await b.Api.BalanceAsync(account.Token)).Status);
        Assert.Empty(LedgerAudit.Problems(a.Database));
    }

    [Theory, OnPostgres]
    public async Task A_server_restarting_leaves_the_other_servers_matches_open(StoreKind store)
    {
        await using var a = await WalletServer.StartAsync(settings: new Dictionary<string, string?> { ["Wallet:Node"] = "a" }, store: store);
        var players = new[] { await a.Api.NewAccountAsync(), await a.Api.NewAccountAsync() };
        var ids = new List<long>();
        var accounts = a.Services.GetRequiredService<IWalletStore>();
        foreach (var p in players) ids.Add((await accounts.FindByTokenAsync(AccessTokens.Hash(p.Token), DateTimeOffset.UtcNow))!.User.Id);
        var (match, _) = await a.Services.GetRequiredService<MatchLedger>().OpenAsync("k", "room", 100, [(1, ids[0], true), (2, ids[1], true)]);

        // Another node starts (and closes what it left open itself): this match is node a's, and lives on.
        await using (await a.StartBesideAsync(new Dictionary<string, string?> { ["Wallet:Node"] = "b" })) { }
        await a.Services.GetRequiredService<MatchLedger>().SettleAsync(match, 2);

        Assert.Equal((900, 1100), (await a.Api.BalanceOfAsync(players[0].Token), await a.Api.BalanceOfAsync(players[1].Token)));
        Assert.Empty(MoneyAudit.Problems(a.Database));
    }

    private static (HttpStatusCode, int) Of(Reply reply) => (reply.Status, reply.Points);
}
