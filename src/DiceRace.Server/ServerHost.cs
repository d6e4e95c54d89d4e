using DiceRace.Rooms;
using DiceRace.Rooms.Referee;
using DiceRace.Wallet;

namespace DiceRace.Server;

/// Builds the one host that serves the rooms hub and the wallet service. The game uses it to
/// start an embedded server; tests use it to start a real server on an ephemeral port.
public static class ServerHost
{
    public static WebApplication Build(string[] args, Action<WebApplicationBuilder>? configure = null)
    {
        var builder = WebApplication.CreateBuilder(args);
        configure?.Invoke(builder);
        builder.Services.AddSingleton<IMatchBank, WalletMatchBank>();
        builder.Services.AddRooms(builder.Configuration);
        builder.Services.AddWallet(builder.Configuration);
        var app = builder.Build();
        app.MapRooms();
        app.MapWallet();
        return app;
    }
}
