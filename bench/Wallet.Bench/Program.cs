using DiceRace.Wallet;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;
using Wallet.Bench;

var seconds = args.Length > 0 && int.TryParse(args[0], out var s) && s > 0 ? s : 5;
var duration = TimeSpan.FromSeconds(seconds);
var folder = Directory.CreateTempSubdirectory("dicerace-wallet-bench-").FullName;
try
{
    Console.WriteLine($"Wallet benchmark: {seconds} s per measurement, {Environment.ProcessorCount} CPUs, database in {folder}");
    var direct = DirectBaseline.Run(Path.Combine(folder, "direct.db"), duration);

    var builder = WebApplication.CreateBuilder(new WebApplicationOptions { Args = [], ContentRootPath = folder });
    builder.Logging.ClearProviders();
    builder.WebHost.UseUrls("http://127.0.0.1:0");
    builder.Configuration.AddInMemoryCollection(new Dictionary<string, string?>
    {
        ["Wallet:Database"] = Path.Combine(folder, "api.db"),
        ["Wallet:DailyAllowance"] = int.MaxValue.ToString(),
        ["Wallet:RewardAdSeconds"] = "0",
        ["Wallet:SignInAttemptsPerAddress"] = "1000000",
        // Every bench client comes from 127.0.0.1 and loops on its token.
        ["Wallet:SignedInRequestsPerSecond"] = "1000000",
        ["Wallet:RequestsPerSecondPerAddress"] = "1000000",
    });
    builder.Services.AddWallet(builder.Configuration);
    await using var app = builder.Build();
    app.PrepareWalletDatabase().MapWallet();
    await app.StartAsync();

    using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 256 }) { BaseAddress = new Uri(app.Urls.First()) };
    await ApiLoad.RunAsync(http, 8, TimeSpan.FromSeconds(1)); // warm-up: JIT, connection pool
    var results = new List<Measurement> { direct };
    foreach (var clients in new[] { 1, 8, 64 })
        results.Add(await ApiLoad.RunAsync(http, clients, duration));
    await app.StopAsync();

    Console.WriteLine();
    Console.WriteLine($"{"what",-14} {"clients",7} {"ops/s",10} {"p50 ms",8} {"p99 ms",8} {"vs direct",9}");
    foreach (var m in results)
        Console.WriteLine($"{m.Name,-14} {m.Clients,7} {m.PerSecond,10:F0} {m.PercentileMs(0.50),8:F3} {m.PercentileMs(0.99),8:F3} {m.PerSecond / direct.PerSecond,9:P0}");
    var at8 = results.Single(m => m.Name == "HTTP API" && m.Clients == 8);
    Console.WriteLine();
    Console.WriteLine($"Goal: the API at 8 clients reaches at least half the direct rate: {(at8.PerSecond >= direct.PerSecond / 2 ? "met" : "NOT met")} ({at8.PerSecond / direct.PerSecond:P0}).");
}
finally
{
    SqliteConnection.ClearAllPools();
    Directory.Delete(folder, recursive: true);
}
