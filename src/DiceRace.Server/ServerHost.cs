using DiceRace.Rooms;
using DiceRace.Rooms.Referee;
using DiceRace.Wallet;
using DiceRace.Wallet.Matches;
using Microsoft.Extensions.Options;

namespace DiceRace.Server;

/// Builds the one host that serves the rooms hub and the wallet service. The game uses it to
/// start an embedded server; tests use it to start a real server on an ephemeral port.
public static class ServerHost
{
    public static WebApplication Build(string[] args, Action<WebApplicationBuilder>? configure = null)
    {
        var builder = WebApplication.CreateBuilder(args);
        configure?.Invoke(builder);
        if (builder.Environment.IsDevelopment() && builder.Configuration["Rooms:DetailedErrors"] is null)
            builder.Configuration["Rooms:DetailedErrors"] = "true";
        builder.Services.AddSingleton<IMatchBank, WalletMatchBank>();
        builder.Services.AddSingleton<IStakedRooms, RoomsStakedRooms>();
        builder.Services.AddRooms(builder.Configuration);
        builder.Services.AddWallet(builder.Configuration);
        var app = builder.Build();
        app.PrepareWalletDatabase();
        app.MapRooms();
        app.MapWallet();
        return app;
    }

    /// Runs until stopped. A server that cannot start (bad settings, an unusable or damaged database,
    /// a port in use) says why on standard error and exits with 1.
    public static async Task<int> RunAsync(string[] args)
    {
        WebApplication app;
        try
        {
            app = Build(args);
            await app.StartAsync();
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or OptionsValidationException or FormatException)
        {
            Console.Error.WriteLine("The DiceRace server did not start: " + e.Message);
            return 1;
        }
        await using (app) await app.WaitForShutdownAsync();
        return 0;
    }
}
