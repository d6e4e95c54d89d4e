/*
 * Kills a real server process while 16 clients make deposits, restarts it on the same database
 * file and checks what survived. Two maps drive the checks: attempted holds each key before it is
 * sent, acknowledged only those answered with 200. After the restart the balance must cover the
 * acknowledged ones, and once each key is retried it must equal the attempted sum exactly.
 */
using System.Collections.Concurrent;
using System.Net;
using DiceRace.Wallet.Tests.Support;
using Microsoft.Data.Sqlite;

namespace DiceRace.Wallet.Tests;

public sealed class CrashTests
{
    [Fact]
    public async Task AServerKilledUnderLoadLosesNoAcknowledgedDepositAndRetriesApplyOnce()
    {
        using var folder = new TempFolder();
        var database = Path.Combine(folder.Path, "wallet.db");
        // With a starting balance of 0, the balance and the ledger hold deposits alone. The other
        // settings keep limits and waiting times from slowing the load.
        string[] settings = ["--Wallet:DailyAllowance", "2000000000", "--Wallet:StartingBalance", "0", "--Wallet:RewardAdSeconds", "0",
            "--Wallet:SignedInRequestsPerSecond", "1000000", "--Wallet:RequestsPerSecondPerAddress", "1000000"];
        var attempted = new ConcurrentDictionary<string, int>();
        var acknowledged = new ConcurrentDictionary<string, int>();
        string token;

        using (var server = await WalletProcess.StartAsync(database, settings))
        {
            token = (await server.Api.NewAccountAsync()).Token;
            using var killed = new CancellationTokenSource();
            var clients = Enumerable.Range(0, 16).Select(client => Task.Run(async () =>
            {
                for (var i = 0; !killed.IsCancellationRequested; i++)
                {
                    var key = $"{client}-{i}";
                    const int amount = 50;
                    // Recorded before sending, since a deposit may be applied even though its
                    // reply is lost.
                    attempted[key] = amount;
                    try
                    {
                        var reply = await server.Api.RewardAsync(token, key: key);
                        if (reply.Status == HttpStatusCode.OK) acknowledged[key] = amount;
                    }
                    catch (Exception e) when (e is HttpRequestException or IOException or System.Text.Json.JsonException or TaskCanceledException)
                    {
                        return;
                    }
                }
            })).ToList();
            // A broken server must fail the test, not hang it: the clients give up on errors, and a deadline ends the wait.
            var deadline = DateTime.UtcNow.AddSeconds(60);
            while (acknowledged.Count < 400 && !clients.All(c => c.IsCompleted) && DateTime.UtcNow < deadline) await Task.Delay(5);
            Assert.True(acknowledged.Count >= 400, $"only {acknowledged.Count} deposits were acknowledged before the kill");
            // The kill comes before the cancel so that it lands while requests are still in
            // flight.
            server.Kill();
            killed.Cancel();
            // After this the two maps no longer change.
            await Task.WhenAll(clients);
        }
        SqliteConnection.ClearAllPools();

        using var restarted = await WalletProcess.StartAsync(database, settings);
        var balance = await restarted.Api.BalanceOfAsync(token);
        // At least, not equal: a deposit may have been stored just before its reply was cut off.
        Assert.True(balance >= acknowledged.Values.Sum(), $"balance {balance} lost acknowledged deposits worth {acknowledged.Values.Sum()}");
        Assert.Empty(LedgerAudit.Problems(database));

        // The client's retries of every deposit it sent, acknowledged or not, with the same keys.
        foreach (var key in attempted.Keys)
            Assert.Equal(HttpStatusCode.OK, (await restarted.Api.RewardAsync(token, key: key)).Status);

        // A retry applied twice would push the balance above this sum, and a lost deposit would
        // leave it below.
        Assert.Equal(attempted.Values.Sum(), await restarted.Api.BalanceOfAsync(token));
        Assert.Equal(attempted.Count, LedgerAudit.Count(database, "ledger"));
        Assert.Empty(LedgerAudit.Problems(database));
    }
}
