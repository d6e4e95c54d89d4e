using System.Globalization;
using DiceRace.Wallet;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;
using Npgsql;
using Wallet.Bench;

// Usage: Wallet.Bench [seconds per measurement] [--port N] [--runs N]
// With DICERACE_BENCH_POSTGRES set (a connection string; run.sh --postgres starts a server and sets
// it), the wallet runs on PostgreSQL and the baseline is direct PostgreSQL, each in a fresh schema.
var postgres = Environment.GetEnvironmentVariable("DICERACE_BENCH_POSTGRES") is { Length: > 0 } pg ? pg : null;
var schemas = new List<string>();
var seconds = args.Length > 0 && int.TryParse(args[0], out var s) && s > 0 ? s : 3;
var options = new BenchArgs(args);
var port = options.Get("--port", 0);
var runs = options.Get("--runs", 3);
var duration = TimeSpan.FromSeconds(seconds);
int[] clientCounts = [1, 8, 64];
var folder = Directory.CreateTempSubdirectory("dicerace-wallet-bench-").FullName;
// The host watches its content root for settings changes: the database lives beside it, not in it,
// as a deployed server's does, so its writes wake no watcher.
var contentRoot = Directory.CreateDirectory(Path.Combine(folder, "host")).FullName;
var data = Directory.CreateDirectory(Path.Combine(folder, "data")).FullName;
try
{
    var store = postgres is null ? "SQLite" : "PostgreSQL";
    Console.WriteLine($"Wallet benchmark on {store}: {seconds} s per measurement, {runs} runs, {Environment.ProcessorCount} CPUs, load {Load()}, " +
        (postgres is null ? $"database in {data}" : $"server {DiceRace.Wallet.Store.PostgresConnection.Describe(postgres)}"));
    var builder = WebApplication.CreateBuilder(new WebApplicationOptions { Args = [], ContentRootPath = contentRoot });
    builder.Logging.ClearProviders();
    builder.WebHost.UseUrls($"http://127.0.0.1:{port}");
    builder.Configuration.AddInMemoryCollection(ServerSettings.LiftedLimitsConfiguration);
    builder.Configuration.AddInMemoryCollection(new Dictionary<string, string?>
    {
        ["Wallet:Database"] = Path.Combine(data, "api.db"),
        ["Wallet:PostgreSql"] = postgres is null ? "" : Schema("api"),
        // Each client loops on its own account.
        ["Wallet:DailyAllowance"] = int.MaxValue.ToString(CultureInfo.InvariantCulture),
        ["Wallet:RewardAdSeconds"] = "0",
        ["Wallet:SignInAttemptsPerAddress"] = "1000000",
    });
    builder.Services.AddWallet(builder.Configuration);
    await using var app = builder.Build();
    app.PrepareWalletDatabase().MapWallet();
    await app.StartAsync();

    using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 256 }) { BaseAddress = new Uri(app.Urls.First()) };
    // Warm-up past tiered compilation: both paths, 3 s each.
    await Direct("warm", 8, 8, TimeSpan.FromSeconds(3));
    await ApiLoad.RunAsync(http, 8, TimeSpan.FromSeconds(3));

    // SQLite's direct side batches n clients' operations into one commit as the wallet's write queue
    // does, each client on an account of its own as the API's are; it is also run with all n on one
    // account (fewer pages per commit), the figure earlier versions of this bench compared with.
    // PostgreSQL's runs n connections, an account each, one commit per operation, as the wallet's store does.
    var rows = new List<(int Run, Measurement Direct1, Measurement Direct, Measurement? OneAccount, Measurement Api)>();
    for (var run = 1; run <= runs; run++)
        foreach (var clients in clientCounts)
        {
            var direct1 = await Direct($"{run}-{clients}-1", 1, 1, duration);
            var direct = clients == 1 ? direct1 : await Direct($"{run}-{clients}", clients, clients, duration);
            var oneAccount = postgres is not null ? null : clients == 1 ? direct1 : await Direct($"{run}-{clients}-a1", clients, 1, duration);
            rows.Add((run, direct1, direct, oneAccount, await ApiLoad.RunAsync(http, clients, duration)));
        }
    await app.StopAsync();

    Console.WriteLine();
    var (single, batched) = postgres is null ? ("direct 1/commit", "direct batched") : ("direct 1 conn", "direct n conns");
    Console.WriteLine($"{"run",3} {"clients",7} {single,16} {batched,15} {"1 account",10} {"API ops/s",10} {"API p50 ms",10} {"direct p50",10} {"API/batched",11} {"API/1 account",13} {"API/1-commit",12}");
    foreach (var (run, direct1, direct, oneAccount, api) in rows)
        Console.WriteLine($"{run,3} {api.Clients,7} {direct1.PerSecond,16:F0} {direct.PerSecond,15:F0} {oneAccount?.PerSecond,10:F0} {api.PerSecond,10:F0} {api.PercentileMs(0.5),10:F3} {direct.PercentileMs(0.5),10:F3} {api.PerSecond / direct.PerSecond,11:P0} {api.PerSecond / oneAccount?.PerSecond,13:P0} {api.PerSecond / direct1.PerSecond,12:P0}");
    Console.WriteLine();
    foreach (var clients in clientCounts)
    {
        var mine = rows.Where(r => r.Api.Clients == clients).ToList();
        var share = mine.Select(r => r.Api.PerSecond / r.Direct.PerSecond).Order().ToList();
        var p50 = mine.Select(r => r.Api.PercentileMs(0.5) / r.Direct.PercentileMs(0.5)).Order().ToList();
        var ofOne = mine.Where(r => r.OneAccount is not null).Select(r => r.Api.PerSecond / r.OneAccount!.PerSecond).Order().ToList();
        var oneAccount = clients > 1 && ofOne.Count > 0 ? $"; of one account's {ofOne[ofOne.Count / 2]:P0} (runs {ofOne[0]:P0}-{ofOne[^1]:P0})" : "";
        Console.WriteLine($"{clients,2} clients: API at {share[share.Count / 2]:P0} of {(postgres is null ? "batched direct SQLite" : "direct PostgreSQL on as many connections")} (runs {share[0]:P0}-{share[^1]:P0}), p50 {p50[p50.Count / 2]:F2}x direct's (runs {p50[0]:F2}-{p50[^1]:F2}x){oneAccount}");
    }
    Console.WriteLine($"Goal: at least 50 % of {(postgres is null ? "batched direct" : "direct")} at 8 and 64 clients; p50 at 1 client at most 2x direct's.");
}
finally
{
    SqliteConnection.ClearAllPools();
    Directory.Delete(folder, recursive: true);
    if (postgres is not null) await DropSchemasAsync();
}

async Task<Measurement> Direct(string name, int clients, int accounts, TimeSpan length) => postgres is null
    ? DirectBaseline.Run(Path.Combine(data, $"direct-{name}.db"), clients, accounts, length)
    : await DirectPostgres.RunAsync(Schema("direct_" + name.Replace('-', '_')), clients, length);

// A fresh schema on the server, and the connection string confined to it.
string Schema(string name)
{
    var schema = $"wallet_bench_{name}_{Guid.NewGuid():N}"[..40];
    using (var db = new NpgsqlConnection(postgres))
    {
        db.Open();
        using var create = new NpgsqlCommand($"CREATE SCHEMA {schema}", db);
        create.ExecuteNonQuery();
    }
    schemas.Add(schema);
    return new NpgsqlConnectionStringBuilder(postgres) { SearchPath = schema }.ToString();
}

async Task DropSchemasAsync()
{
    NpgsqlConnection.ClearAllPools();
    await using var db = new NpgsqlConnection(postgres);
    await db.OpenAsync();
    foreach (var schema in schemas)
    {
        await using var drop = new NpgsqlCommand($"DROP SCHEMA {schema} CASCADE", db);
        await drop.ExecuteNonQueryAsync();
    }
}

static string Load() => File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Split(' ')[0] : "?";
