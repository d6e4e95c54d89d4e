/*
 * The tests run a real wallet server on a fake clock and check that a settled pot is paid exactly
 * once, by the winner's claim or by PayoutSweep. Each test opens a match, has both players
 * withdraw their stake, usually settles it for seat 0, then moves the clock and compares balances,
 * payout rows and log lines. The server's own timer follows the same clock, so a sweep may run in
 * the background beside the ones called here. The closing audit reads the database file through
 * separate connections.
 */
using DiceRace.Wallet.Accounts;
using DiceRace.Wallet.Store;
using System.Net;
using DiceRace.Wallet.Matches;
using DiceRace.Wallet.Tests.Support;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Time.Testing;

namespace DiceRace.Wallet.Tests;

/// A pot the referee recorded reaches its winner even when the winner's client never claims it.
public sealed class UnclaimedPotTests : IAsyncLifetime
{
    private const int Stake = 100;
    private const int Pot = 2 * Stake;
    /// <summary>
    /// Must equal the three minutes given to the server in InitializeAsync, because the tests step
    /// to either side of this limit.
    /// </summary>
    private static readonly TimeSpan Grace = TimeSpan.FromMinutes(3);

    private readonly FakeTimeProvider _clock = new(new DateTimeOffset(2030, 1, 1, 12, 0, 0, TimeSpan.Zero));
    private readonly LogLines _log = new();
    /// <summary>
    /// Null until InitializeAsync has run. xUnit creates a new instance of the class for each test,
    /// so server, clock and log are not shared between tests.
    /// </summary>
    private WalletServer _server = null!;
    private WalletApi Api => _server.Api;
    /// <summary>
    /// Ledger and sweep come from the running server's own services, so direct calls here act on
    /// the same data as the HTTP requests made through Api.
    /// </summary>
    private MatchLedger Ledger => _server.Services.GetRequiredService<MatchLedger>();
    private PayoutSweep Sweep => _server.Services.GetRequiredService<PayoutSweep>();

    public async Task InitializeAsync() => _server = await WalletServer.StartAsync(
        new Dictionary<string, string?> { ["Wallet:UnclaimedPayoutMinutes"] = "3" }, _clock, _log.Provider());

    public async Task DisposeAsync() => await _server.DisposeAsync();

    [Fact]
    public async Task A_pot_nobody_claims_is_credited_once_after_the_grace_time_and_not_before()
    {
        var (winner, match) = await SettledMatchAsync();
        var (_, running) = await StakedMatchAsync();

        // One millisecond short of the limit: the sweep must leave the winner at 1000 - 100 = 900.
        _clock.Advance(Grace - TimeSpan.FromMilliseconds(1));
        await Sweep.SweepAsync();
        Assert.Equal(1000 - Stake, await Api.BalanceOfAsync(winner.Token));

        // Now exactly at the limit, which already counts as due: 900 + 200 = 1100. The sweep's
        // return value is not checked here, since the server's timer may have paid first.
        _clock.Advance(TimeSpan.FromMilliseconds(1));
        await Sweep.SweepAsync();
        Assert.Equal(1000 - Stake + Pot, await Api.BalanceOfAsync(winner.Token));

        _clock.Advance(Grace);
        // A zero result means this pass paid nothing; the unchanged balance and single payout row
        // confirm that the earlier payment was not repeated.
        Assert.Equal(0, await Sweep.SweepAsync());
        Assert.Equal(1000 - Stake + Pot, await Api.BalanceOfAsync(winner.Token));
        Assert.Equal(1, PayoutRows(match));
        // A match still being played is the referee's business, not the sweep's.
        Assert.Equal((0, "open"), (PayoutRows(running), MatchState(running)));
        AssertMoneyKept();
    }

    [Fact]
    public async Task A_claim_within_the_grace_time_is_credited_once_and_the_sweep_then_does_nothing()
    {
        var (winner, match) = await SettledMatchAsync();
        _clock.Advance(Grace - TimeSpan.FromSeconds(1));

        var claim = await Api.DepositAsync(winner.Token, Pot);
        // The pot is now 5 minutes 59 seconds old, well past the limit, so only the claim already
        // made can keep the sweep from paying it.
        _clock.Advance(Grace);

        Assert.Equal((HttpStatusCode.OK, 1000 - Stake + Pot), (claim.Status, claim.Points));
        Assert.Equal(0, await Sweep.SweepAsync());
        Assert.Equal(1000 - Stake + Pot, await Api.BalanceOfAsync(winner.Token));
        Assert.Equal(1, PayoutRows(match));
        AssertMoneyKept();
    }

    [Fact]
    public async Task A_claim_after_the_sweep_paid_is_refused_as_a_second_claim_and_pays_nothing()
    {
        var (winner, match) = await SettledMatchAsync();
        _clock.Advance(Grace);
        await Sweep.SweepAsync();

        var late = await Api.DepositAsync(winner.Token, Pot);

        Assert.Equal(HttpStatusCode.Forbidden, late.Status);
        Assert.Contains("claimed already", late.Message);
        Assert.Equal(1000 - Stake + Pot, await Api.BalanceOfAsync(winner.Token));
        Assert.Equal(1, PayoutRows(match));
        AssertMoneyKept();
    }

    [Fact]
    public async Task A_claim_racing_the_sweep_is_paid_exactly_once_whichever_comes_first()
    {
        // The order of the two payers varies from run to run, so the race is repeated. Each round
        // uses new accounts and a new match, which keeps the expected balance at 1100 every time.
        for (var round = 0; round < 8; round++)
        {
            var (winner, match) = await SettledMatchAsync();
            _clock.Advance(Grace);

            // Neither call is awaited until both have been started, which lets them overlap.
            // Awaiting the claim here would always let it win.
            var claim = Api.DepositAsync(winner.Token, Pot);
            var swept = Sweep.SweepAsync();
            var reply = await claim;
            await swept;

            // Either answer is right: success if the claim came first, the second-claim refusal if
            // the sweep did. The balance and row count below must be the same in both cases.
            Assert.True(reply.Status == HttpStatusCode.OK || reply.Message.Contains("claimed already", StringComparison.Ordinal), reply.Body.ToString());
            Assert.Equal(1000 - Stake + Pot, await Api.BalanceOfAsync(winner.Token));
            Assert.Equal(1, PayoutRows(match));
        }
        AssertMoneyKept();
    }

    [Fact]
    public async Task The_running_server_pays_on_its_own_clock_and_logs_each_pot_once()
    {
        var (winner, match) = await SettledMatchAsync();

        // The extra period leaves room for a timer tick after the pot has become due. No sweep is
        // called by hand in this test.
        _clock.Advance(Grace + PayoutSweep.Period);
        var line = await SweepLineAsync(match);

        Assert.Equal(LogLevel.Information, line.Level);
        Assert.Contains($"{Pot} points", line.Message);
        Assert.Equal(1000 - Stake + Pot, await Api.BalanceOfAsync(winner.Token));
        Assert.Equal(1, PayoutRows(match));
        // The colon belongs to the prefix, so that looking for match 1 does not also find match
        // 10.
        Assert.Single(_log.All, l => l.Category == typeof(PayoutSweep).FullName && l.Message.StartsWith($"Match {match}:", StringComparison.Ordinal));
    }

    /// Two accounts, both stakes paid, the first one the winner.
    private async Task<(Account Winner, long Match)> SettledMatchAsync()
    {
        var (winner, match) = await StakedMatchAsync();
        await Ledger.SettleAsync(match, 0);
        return (winner, match);
    }

    /// <summary>
    /// Opens a match and pays both stakes but leaves it unsettled, so each account stands at 900
    /// and the match is still open.
    /// </summary>
    private async Task<(Account First, long Match)> StakedMatchAsync()
    {
        var accounts = new[] { await Api.NewAccountAsync(), await Api.NewAccountAsync() };
        var seats = new List<(int, long)>();
        // The list's count is read before the add, so the accounts take seats 0 and 1 in order.
        // That is why settling for seat 0 makes the first account the winner. The ledger wants
        // user ids, which are looked up from the hash of each account's token.
        foreach (var account in accounts)
            seats.Add((seats.Count, (await _server.Services.GetRequiredService<IWalletStore>()
                .FindByTokenAsync(AccessTokens.Hash(account.Token), DateTimeOffset.UtcNow))!.User.Id));
        var match = await Ledger.OpenAsync("room-" + WalletApi.NewName(), Stake, seats);
        // Both withdrawals must succeed before the match is settled, since the pot of 200 is made
        // of these two stakes.
        foreach (var account in accounts)
            Assert.Equal(HttpStatusCode.OK, (await Api.WithdrawAsync(account.Token, Stake)).Status);
        return (accounts[0], match);
    }

    private async Task<LogLine> SweepLineAsync(long match)
    {
        // The sweep runs on the host's timer thread after the clock moved; give it time to finish.
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        // Polls in real time, not on the fake clock. After ten seconds the delay throws, so a
        // missing line fails the test instead of hanging it.
        while (true)
        {
            if (_log.All.FirstOrDefault(l => l.Category == typeof(PayoutSweep).FullName && l.Message.StartsWith($"Match {match}:", StringComparison.Ordinal)) is { } line)
                return line;
            await Task.Delay(20, timeout.Token);
        }
    }

    private long PayoutRows(long match) => (long)Query($"SELECT COUNT(*) FROM ledger WHERE kind = 'payout' AND match_id = {match}");

    private string MatchState(long match) => (string)Query($"SELECT state FROM matches WHERE id = {match}");

    /// Stakes and pots only move points between accounts: the total stays what the accounts opened with.
    private void AssertMoneyKept()
    {
        Assert.Empty(LedgerAudit.Problems(_server.DatabasePath));
        // A paid stake has left its player's balance but is in nobody else's until the match is
        // settled and paid, so it has to be added back. In the first test four accounts open with
        // 4000: balances of 1100, 900, 900 and 900 make 3800, and the running match holds 200.
        // COALESCE gives 0 when no match is open, where SUM alone would give NULL and break the
        // cast.
        var heldInOpenMatches = Query("SELECT COALESCE(SUM(m.stake), 0) FROM matches m JOIN match_seats s ON s.match_id = m.id WHERE m.state = 'open' AND s.paid = 1");
        Assert.Equal(Query("SELECT SUM(amount) FROM ledger WHERE kind = 'opening'"), (long)Query("SELECT SUM(balance) FROM users") + (long)heldInOpenMatches);
    }

    /// <summary>
    /// Returns the first column of the first row as SQLite delivers it, a boxed long for integers
    /// and a string for text, so callers must cast to exactly that type.
    /// </summary>
    private object Query(string sql)
    {
        using var db = LedgerAudit.Open(_server.DatabasePath);
        using var command = db.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar()!;
    }
}
