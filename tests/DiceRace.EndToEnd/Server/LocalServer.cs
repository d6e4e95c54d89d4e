using DiceRace.Rooms.Referee;
using DiceRace.Server;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;

namespace DiceRace.EndToEnd.Server;

/// The real server host (rooms hub and wallet) on 127.0.0.1 with an ephemeral port and its database
/// in a folder of the test's, with the limits lifted that would stop a test signing many players
/// up and in from one address. Settings given override these.
public static class LocalServer
{
    public static async Task<WebApplication> StartAsync(string folder, IReadOnlyDictionary<string, string?>? settings = null,
        Action<WebApplicationBuilder>? configure = null)
    {
        var config = new Dictionary<string, string?>
        {
            ["Wallet:Database"] = Path.Combine(folder, "wallet.db"),
            ["Wallet:StartingBalance"] = "1000",
            ["Wallet:SignInAttemptsPerEmail"] = "1000",
            ["Wallet:SignInAttemptsPerAddress"] = "100000",
            ["Wallet:SignInAttemptsPerEmailAnyAddress"] = "100000",
            ["Wallet:SignUpsPerAddress"] = "100000",
            // Every test client comes from 127.0.0.1: the per-address and per-account limits have tests of their own.
            ["Wallet:SignedInRequestsPerSecond"] = "100000",
            ["Wallet:RequestsPerSecondPerAddress"] = "100000",
            // A test's rewarded advertisement has no length to wait for.
            ["Wallet:RewardAdSeconds"] = "0",
            ["Connections:MaxPerAddress"] = "100000",
            ["Connections:NewPerSecondPerAddress"] = "100000",
            ["Rooms:CallsPerSecondPerAddress"] = "1000000",
            ["Rooms:CallBurstPerAddress"] = "1000000",
        };
        foreach (var (key, value) in settings ?? new Dictionary<string, string?>()) config[key] = value;
        var app = ServerHost.Build(["--urls", "http://127.0.0.1:0", "--contentRoot", folder], b =>
        {
            b.Logging.ClearProviders();
            // Fair unless a test loads the next roll (the server's die is the only one a match has).
            b.Services.AddSingleton<DiceSource>(new DiceRace.Rooms.Tests.LoadedDice());
            b.Configuration.AddInMemoryCollection(config);
            configure?.Invoke(b);
        });
        await app.StartAsync();
        return app;
    }
}
