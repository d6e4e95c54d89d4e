using System.Collections.Concurrent;
using System.Net;
using DiceRace.Rooms;
using DiceRace.Wallet.Tests.Support;
using Microsoft.AspNetCore.SignalR.Client;

namespace DiceRace.EndToEnd.Referee;

/// The money of refereed matches stays whole whatever fails: the balances plus the stakes open
/// matches hold always equal what came in, no pot is paid twice and no stake is lost, with the
/// store refusing the referee's writes at random, with the server stopped by SIGTERM mid-match,
/// and with the server killed outright at any point of its matches and started again.
public sealed class MoneyFaultTests
{
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(60);

    [Fact]
    public async Task With_the_store_failing_the_referees_writes_at_random_every_pot_is_paid_once_and_no_stake_is_lost()
    {
        await using var server = await LocalServer.StartAsync(faults: 0.3);
        int[] sizes = [2, 3, 4, 2, 3, 4];
        var tables = await Task.WhenAll(sizes.Select((n, i) => Table.OpenAsync(server, n, 40 + 10 * i)));
        var problems = new ConcurrentQueue<string>();
        using var stop = new CancellationTokenSource();
        // The audit reads the file again and again while the matches are played and settled.
        var audit = Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested)
            {
                foreach (var p in MoneyAudit.Problems(server.DatabasePath)) problems.Enqueue(p);
                await Task.Delay(10);
            }
        });
        try
        {
            await Task.WhenAll(tables.Select((t, i) => Task.Run(() => t.PlayToEndAsync(200 + i))));
            // The settling writes are repeated until they go through.
            await UntilAsync(() => OpenMatches(server.DatabasePath) == 0);
        }
        finally
        {
            await stop.CancelAsync();
            await audit;
            foreach (var t in tables) await t.DisposeAsync();
        }
        Assert.Empty(problems);
        Assert.True(server.InjectedFailures > 0, "no write failed");
        foreach (var t in tables)
            foreach (var s in t.Seats)
                Assert.Equal(Table.Starting - t.Stake + (s == t.Winner ? t.Stake * t.Seats.Length : 0), Balance(server.DatabasePath, s.UserName));
        Assert.Equal(tables.Length, Count(server.DatabasePath, "SELECT COUNT(*) FROM ledger WHERE kind = 'payout'"));
    }

    [Fact]
    public async Task A_settling_write_that_fails_four_times_pays_the_winner_once()
    {
        await using var server = await LocalServer.StartAsync(failedSettles: 4);
        await using var table = await Table.OpenAsync(server, 3, 100);
        await table.PlayToEndAsync(4);

        // Half of the failures come after the write went through: its repeats must change nothing.
        await UntilAsync(() => server.InjectedFailures == 4 && OpenMatches(server.DatabasePath) == 0);
        Assert.Equal(1200, (await table.Winner.DepositAsync(300, "pot")).Points);
        Assert.Equal(1, Count(server.DatabasePath, "SELECT COUNT(*) FROM ledger WHERE kind = 'payout'"));
        foreach (var s in table.Seats) Assert.Equal(s == table.Winner ? 1200 : 900, await s.BalanceAsync());
        Assert.Empty(MoneyAudit.Problems(server.DatabasePath));
    }

    [Fact]
    public async Task A_player_who_leaves_just_before_the_load_costs_the_master_no_stake()
    {
        await using var server = await LocalServer.StartAsync();
        var seats = await Table.SitAsync(server, 2, 100);
        var (master, leaver) = (seats[0], seats[1]);
        try
        {
            // Only the players present at the load are seated, and a match needs two: the load is refused.
            await leaver.Hub.InvokeAsync("LeaveRoom");
            await master.NextAsync(RoomsEvents.PlayerLeft);
            await master.Hub.InvokeAsync("LoadScene", "Game");
            Assert.Equal(RoomsErrorCodes.Forbidden, (await master.NextAsync(RoomsEvents.Error)).GetProperty("code").GetString());
            // A game that withdraws its stake anyway owes none: no match opened.
            Assert.Equal(HttpStatusCode.Forbidden, (await master.WithdrawAsync(100, "stake")).Status);
            Assert.Equal(0, Count(server.DatabasePath, "SELECT COUNT(*) FROM matches"));

            Assert.Equal(1000, await master.BalanceAsync());
            Assert.Equal(1000, await leaver.BalanceAsync());
            Assert.Empty(MoneyAudit.Problems(server.DatabasePath));
        }
        finally
        {
            foreach (var s in seats) await s.DisposeAsync();
        }
    }

    [Fact]
    public async Task A_server_stopped_by_SIGTERM_mid_match_calls_the_match_off_and_refunds_every_stake()
    {
        using var folder = new Folder();
        using var server = await ServerProcess.StartAsync(folder.Path);
        var table = await Table.OpenAsync(server, 3, 100);
        var random = new Random(8);
        for (var i = 0; i < 30; i++) await table.StepAsync(random);

        Assert.Equal(0, await server.TerminateAsync());
        await table.DisposeAsync();

        // The file as the stopped server left it: nothing open, the pot paid to no one.
        Assert.Equal(0, OpenMatches(server.DatabasePath));
        Assert.Equal(1, Count(server.DatabasePath, "SELECT COUNT(*) FROM matches WHERE state = 'void'"));
        foreach (var s in table.Seats) Assert.Equal(1000, Balance(server.DatabasePath, s.UserName));
        Assert.Empty(MoneyAudit.Problems(server.DatabasePath));
    }

    [Fact]
    public async Task A_server_killed_at_any_point_of_its_matches_loses_no_stake_and_pays_no_pot_twice()
    {
        using var folder = new Folder();
        var random = new Random(11);
        var accounts = 0;
        for (var round = 0; round < 5; round++)
        {
            using var server = await ServerProcess.StartAsync(folder.Path);
            // Each start calls off what the kill before it left open, and refunds its stakes.
            Assert.Equal(0, OpenMatches(server.DatabasePath));
            Assert.Empty(MoneyAudit.Problems(server.DatabasePath));

            // A match killed while its record is being opened, and two killed at random moves (or after their end).
            var opening = await Table.SitAsync(server, 2, 50);
            var tables = await Task.WhenAll(Table.OpenAsync(server, 2, 70), Table.OpenAsync(server, 3, 30));
            accounts += 2 + 5;
            await Task.WhenAll(tables.Select(t => PlayAsync(t, random.Next(0, 400), round)));
            await opening[0].Hub.SendAsync("LoadScene", "Game");
            server.Kill();
            foreach (var t in tables) await t.DisposeAsync();
            foreach (var s in opening) await s.DisposeAsync();
        }
        using var last = await ServerProcess.StartAsync(folder.Path);
        Assert.Equal(0, OpenMatches(last.DatabasePath));
        Assert.True(Count(last.DatabasePath, "SELECT COUNT(*) FROM matches WHERE state = 'void'") >= 5, "the kills called off too few matches");
        Assert.Empty(MoneyAudit.Problems(last.DatabasePath));
        Assert.Equal(1000L * accounts, RefereedMatchTests.SumOfBalances(last));
    }

    private static async Task PlayAsync(Table table, int steps, int seed)
    {
        var random = new Random(seed);
        for (var i = 0; i < steps && !table.Board.Ended; i++) await table.StepAsync(random);
    }

    private static async Task UntilAsync(Func<bool> done)
    {
        var deadline = DateTime.UtcNow + Wait;
        while (!done())
        {
            Assert.True(DateTime.UtcNow < deadline, "the server did not get there in time");
            await Task.Delay(50);
        }
    }

    private static long OpenMatches(string database) => Count(database, "SELECT COUNT(*) FROM matches WHERE state = 'open'");

    private static long Balance(string database, string userName) =>
        Count(database, "SELECT balance FROM users WHERE username = $u", userName);

    private static long Count(string database, string sql, string? userName = null)
    {
        using var db = LedgerAudit.Open(database);
        using var command = db.CreateCommand();
        command.CommandText = sql;
        if (userName is not null) command.Parameters.AddWithValue("$u", userName);
        return (long)command.ExecuteScalar()!;
    }

    private sealed class Folder : IDisposable
    {
        public string Path { get; } = Directory.CreateTempSubdirectory("dicerace-money-").FullName;

        public void Dispose()
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try { Directory.Delete(Path, recursive: true); }
            catch (IOException) { /* a late file handle; the OS cleans temp */ }
        }
    }
}
