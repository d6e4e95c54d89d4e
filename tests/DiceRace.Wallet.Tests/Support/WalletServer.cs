using DiceRace.Wallet;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace DiceRace.Wallet.Tests.Support;

/// A real wallet server on 127.0.0.1 with an ephemeral port and a database of its own: a SQLite file
/// in a fresh temp folder, or a fresh schema on the tests' PostgreSQL server.
public sealed class WalletServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly TempFolder _folder;

    private readonly bool _ownsDatabase;

    private WalletServer(WebApplication app, TempFolder folder, TestDatabase database, bool ownsDatabase, string address)
    {
        _app = app;
        _folder = folder;
        Database = database;
        _ownsDatabase = ownsDatabase;
        Api = new WalletApi(address);
    }

    public WalletApi Api { get; }
    public IServiceProvider Services => _app.Services;
    public TestDatabase Database { get; }
    /// The SQLite file (tests of the file itself).
    public string DatabasePath => Path.Combine(_folder.Path, "wallet.db");

    public static Dictionary<string, string?> DefaultSettings(string databasePath) => new()
    {
        ["Wallet:Database"] = databasePath,
        ["Wallet:StartingBalance"] = "1000",
        ["Wallet:DailyAllowance"] = "500",
        ["Wallet:RewardAdSeconds"] = "0",
        ["Wallet:SignInAttemptsPerEmail"] = "1000",
        ["Wallet:SignInAttemptsPerAddress"] = "100000",
        ["Wallet:SignInAttemptsPerEmailAnyAddress"] = "100000",
        ["Wallet:SignUpsPerAddress"] = "100000",
        // Every test client comes from 127.0.0.1: the per-address and per-account limits have tests of their own.
        ["Wallet:SignedInRequestsPerSecond"] = "100000",
        ["Wallet:RequestsPerSecondPerAddress"] = "100000",
    };

    public static async Task<WalletServer> StartAsync(IDictionary<string, string?>? settings = null, TimeProvider? clock = null, ILoggerProvider? log = null,
        StoreKind store = StoreKind.Sqlite)
    {
        var folder = new TempFolder();
        TestDatabase? database = null;
        try
        {
            database = TestDatabase.Create(store, folder.Path);
        }
        catch
        {
            folder.Dispose();
            throw;
        }
        return await StartOnAsync(database, ownsDatabase: true, folder, settings, clock, log);
    }

    /// Another server on this one's database, as a second node sharing the wallet; its own settings
    /// on top (a Wallet:Node of its own, say).
    public Task<WalletServer> StartBesideAsync(IDictionary<string, string?>? settings = null) =>
        StartOnAsync(Database, ownsDatabase: false, new TempFolder(), settings, null, null);

    private static async Task<WalletServer> StartOnAsync(TestDatabase database, bool ownsDatabase, TempFolder folder,
        IDictionary<string, string?>? settings, TimeProvider? clock, ILoggerProvider? log)
    {
        try
        {
            var all = DefaultSettings(Path.Combine(folder.Path, "wallet.db"));
            foreach (var (key, value) in database.Settings) all[key] = value;
            foreach (var (key, value) in settings ?? new Dictionary<string, string?>()) all[key] = value;

            var builder = WebApplication.CreateBuilder(new WebApplicationOptions { Args = [], ContentRootPath = folder.Path });
            builder.Logging.ClearProviders();
            if (log is not null) builder.Logging.AddProvider(log);
            builder.WebHost.UseUrls("http://127.0.0.1:0");
            builder.Configuration.AddInMemoryCollection(all);
            if (clock is not null) builder.Services.AddSingleton(clock);
            builder.Services.AddWallet(builder.Configuration);
            var app = builder.Build();
            app.PrepareWalletDatabase().MapWallet();
            await app.StartAsync();
            return new WalletServer(app, folder, database, ownsDatabase, app.Urls.First());
        }
        catch
        {
            if (ownsDatabase) database.Dispose();
            folder.Dispose();
            throw;
        }
    }

    public async ValueTask DisposeAsync()
    {
        Api.Dispose();
        await _app.StopAsync();
        await _app.DisposeAsync();
        SqliteConnection.ClearAllPools();
        if (_ownsDatabase) Database.Dispose();
        _folder.Dispose();
    }
}

public sealed class TempFolder : IDisposable
{
    public string Path { get; } = Directory.CreateTempSubdirectory("dicerace-wallet-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { /* a late file handle; the OS cleans temp */ }
    }
}

/// A clock the test moves by hand, for expiries.
public sealed class TestClock(DateTimeOffset start) : TimeProvider
{
    private DateTimeOffset _now = start;
    public override DateTimeOffset GetUtcNow() => _now;
    public void Advance(TimeSpan by) => _now += by;
}
