/*
 * Checks how the wallet service takes its settings: invalid ones have to stop the start with a
 * message naming them, valid ones have to reach accounts, games and the database path. Depending
 * on the check, the service is a bare host that registers the wallet, a WalletServer, or a
 * separate process whose culture is set from outside. A failed start is caught as an exception,
 * OptionsValidationException for a bad value and InvalidOperationException for a database that
 * cannot be opened.
 */
using System.Net;
using DiceRace.Wallet.Tests.Support;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Options;

namespace DiceRace.Wallet.Tests;

public sealed class SettingsTests
{
    /// <summary>
    /// Each row breaks one setting and leaves the others at their defaults, so a failing row points
    /// to its setting.
    /// </summary>
    [Theory]
    [InlineData("Wallet:StartingBalance", "-1", "StartingBalance")]
    [InlineData("Wallet:DailyAllowance", "-5", "DailyAllowance")]
    [InlineData("Wallet:ClaimMinutes", "0", "ClaimMinutes")]
    [InlineData("Wallet:Games:0", " ", "Games")]
    [InlineData("Wallet:Paths:Login", "api/login", "Paths")]
    [InlineData("Wallet:Paths:Deposit", "/api/points", "Paths")]
    [InlineData("Wallet:IdempotencyKeyHours", "0", "IdempotencyKeyHours")]
    [InlineData("Wallet:PostgreSql", "Nonsense=1", "Wallet:PostgreSql is not a valid connection string")]
    [InlineData("Wallet:PostgreSql", "Port=5432;Username=u", "Wallet:PostgreSql must name a Host")]
    public async Task InvalidSettingsStopTheServiceWithTheSettingNamed(string key, string value, string named)
    {
        // An empty builder reads no settings files, environment variables or command line, so the
        // in-memory pair is the whole configuration.
        var builder = Host.CreateEmptyApplicationBuilder(new HostApplicationBuilderSettings());
        builder.Configuration.AddInMemoryCollection(new Dictionary<string, string?> { [key] = value });
        builder.Services.AddLogging();
        builder.Services.AddWallet(builder.Configuration);
        using var host = builder.Build();

        // The options are validated when the host starts, not when it is built, so the exception
        // is expected from StartAsync.
        var error = await Assert.ThrowsAsync<OptionsValidationException>(() => host.StartAsync());

        Assert.Contains(named, error.Message);
    }

    [Fact]
    public async Task InvalidSettingsStopThePreparationBeforeTheDatabaseIsTouched()
    {
        using var folder = new TempFolder();
        var database = Path.Combine(folder.Path, "wallet.db");

        // Two settings are wrong at once: the error must list both, not stop at the first. That
        // the file does not exist afterwards shows the check came before the database was opened.
        var error = await Assert.ThrowsAsync<OptionsValidationException>(() => WalletServer.StartAsync(new Dictionary<string, string?>
        {
            ["Wallet:Database"] = database, ["Wallet:StartingBalance"] = "-1", ["Wallet:ClaimMinutes"] = "0",
        }));

        Assert.Contains("Wallet:StartingBalance must not be negative", error.Message);
        Assert.Contains("Wallet:ClaimMinutes must be at least 1", error.Message);
        Assert.False(File.Exists(database));
    }

    [Fact]
    public void WithoutADatabaseSettingTheFileIsInTheUsersDataFolder()
    {
        // The expected path is put together from the platform's folder, since that differs between
        // systems and users.
        var expected = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "DiceRace", "wallet.db");

        Assert.Equal(expected, new WalletOptions().DatabasePath);
    }

    [Fact]
    public async Task StartingBalanceAndGamesComeFromSettings()
    {
        await using var server = await WalletServer.StartAsync(new Dictionary<string, string?>
        {
            ["Wallet:StartingBalance"] = "25",
            ["Wallet:Games:0"] = "tournament",
        });
        var account = await server.Api.NewAccountAsync();

        Assert.Equal(25, await server.Api.BalanceOfAsync(account.Token));
        Assert.Equal(HttpStatusCode.OK, (await server.Api.WithdrawAsync(account.Token, 5, "tournament")).Status);
        // Naming one game replaces the default list, so dicerace is refused with 422. The account
        // still holds 25 - 5 = 20 by then, so lack of money is not the cause; that would be
        // answered with 409, as in the next test.
        Assert.Equal(HttpStatusCode.UnprocessableEntity, (await server.Api.WithdrawAsync(account.Token, 5, "dicerace")).Status);
    }

    [Fact]
    public async Task AStartingBalanceOfZeroLeavesTheLedgerEmptyAndConsistent()
    {
        await using var server = await WalletServer.StartAsync(new Dictionary<string, string?> { ["Wallet:StartingBalance"] = "0" });
        var account = await server.Api.NewAccountAsync();

        // No opening entry is written for an amount of zero, and the refused withdrawal adds none
        // either, so the ledger must have no row at all.
        Assert.Equal(HttpStatusCode.Conflict, (await server.Api.WithdrawAsync(account.Token, 1)).Status);
        Assert.Equal(0, LedgerAudit.Count(server.DatabasePath, "ledger"));
        Assert.Empty(LedgerAudit.Problems(server.DatabasePath));
    }

    [Fact]
    public async Task AnUnusableDatabasePathStopsTheServiceWithTheReason()
    {
        using var folder = new TempFolder();
        // An ordinary file stands where the database's folder should be, so nothing can be created
        // under it, whatever rights the test runs with.
        var blocker = Path.Combine(folder.Path, "not-a-folder");
        await File.WriteAllTextAsync(blocker, "");

        var error = await Assert.ThrowsAsync<InvalidOperationException>(() =>
            WalletServer.StartAsync(new Dictionary<string, string?> { ["Wallet:Database"] = Path.Combine(blocker, "wallet.db") }));

        Assert.Contains("Cannot open the wallet database", error.Message);
    }

    [Fact]
    public async Task AnUnreachablePostgreSqlServerStopsTheServiceNamingItButNotItsPassword()
    {
        // Nothing listens on port 1 of the loopback address: the connection is refused at once.
        var error = await Assert.ThrowsAsync<InvalidOperationException>(() => WalletServer.StartAsync(new Dictionary<string, string?>
        {
            ["Wallet:PostgreSql"] = "Host=127.0.0.1;Port=1;Database=wallet;Username=dicerace;Password=hunter2-secret;Timeout=5",
        }));

        // The message gives host, port and database. The password is searched for in ToString
        // because that includes the inner exceptions, not just the outer message.
        Assert.Contains("Cannot open the wallet database at 127.0.0.1:1/wallet", error.Message);
        Assert.DoesNotContain("hunter2-secret", error.ToString());
    }
}

public sealed class ServerCultureTests
{
    [Fact]
    public async Task TimestampsAreGregorianUtcWhateverTheServersCulture()
    {
        using var folder = new TempFolder();
        // On Unix the runtime takes its culture from these variables as the process starts, so a
        // process of its own is needed. Thai culture counts years in the Buddhist calendar, 543
        // ahead: 2026 would be written 2569.
        using var server = await WalletProcess.StartAsync(Path.Combine(folder.Path, "wallet.db"),
            new Dictionary<string, string> { ["LANG"] = "th_TH.UTF-8", ["LC_ALL"] = "th_TH.UTF-8" },
            "--Wallet:SignUpsPerAddress", "10");
        var account = await server.Api.NewAccountAsync();
        var signIn = await server.Api.SignInAsync(account.Email, account.Password);
        var history = await server.Api.SendAsync(HttpMethod.Get, "/api/points/history", account.Token);

        var year = DateTime.UtcNow.Year;
        // The sign-in expires 30 days on, so near the end of a year its year differs from the one
        // expected in the history.
        Assert.StartsWith($"{DateTime.UtcNow.AddDays(30).Year}-", signIn.Body.GetProperty("expires_at").GetString());
        // The pattern alone would let a Buddhist year through, hence the check of the year after
        // it.
        Assert.Matches(@"^\d{4}-\d{2}-\d{2}T\d{2}:\d{2}:\d{2}Z$", history.Body.GetProperty("history")[0].GetProperty("at").GetString());
        Assert.StartsWith($"{year}-", history.Body.GetProperty("history")[0].GetProperty("at").GetString());
    }
}
