using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http.Connections;
using Microsoft.AspNetCore.Routing;
using Microsoft.AspNetCore.SignalR;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Options;
using DiceRace.Rooms.Cluster;

namespace DiceRace.Rooms;

public static class RoomsServiceExtensions
{
    /// Registers the rooms service: options from the "Rooms" section, the in-memory room registry
    /// and matchmaking index (unless others were registered first), and SignalR with the JSON protocol.
    public static IServiceCollection AddRooms(this IServiceCollection services, IConfiguration configuration)
    {
        // Settings that make no sense stop the host at start, with every problem listed.
        services.AddOptions<RoomsOptions>().Bind(configuration.GetSection(RoomsOptions.Section)).ValidateOnStart();
        services.TryAddEnumerable(ServiceDescriptor.Singleton<IValidateOptions<RoomsOptions>, RoomsOptionsValidation>());

        services.TryAddSingleton<IRoomRegistry, InMemoryRoomRegistry>();
        services.AddMetrics();
        services.TryAddSingleton<RoomsMetrics>();
        services.TryAddSingleton<RoomsService>();
        services.TryAddSingleton(sp => new AddressBudgets(sp.GetRequiredService<IOptions<RoomsOptions>>().Value, sp.GetRequiredService<TimeProvider>()));
        // The clock of call budgets, turns and the bank's repeated writes; tests put a manual one in first.
        services.TryAddSingleton(TimeProvider.System);
        // The match die; a test host may put one in first that loads the next roll.
        services.TryAddSingleton<Referee.DiceSource>();
        services.AddHostedService<RoomsShutdown>();
        services.AddRoomsSilo(configuration);
        services.TryAddSingleton<RoomsCluster>();
        // After the silo's own start: the node's endpoint needs the running silo.
        services.AddSingleton<RoomsNodeStart>();
        services.AddHostedService(sp => sp.GetRequiredService<RoomsNodeStart>());

        // The hub's connections take their events as frames serialised once per room event.
        services.AddSingleton<HubLifetimeManager<RoomsHub>, RoomsLifetimeManager>();
        services.AddSignalR()
            .AddHubOptions<RoomsHub>(_ => { })
            .AddJsonProtocol(json => json.PayloadSerializerOptions.PropertyNameCaseInsensitive = true);
        services.AddOptions<HubOptions<RoomsHub>>().Configure<IOptions<RoomsOptions>>((hub, rooms) =>
        {
            var options = rooms.Value;
            hub.MaximumReceiveMessageSize = options.MaxMessageBytes;
            hub.KeepAliveInterval = TimeSpan.FromSeconds(options.KeepAliveSeconds);
            hub.ClientTimeoutInterval = TimeSpan.FromSeconds(options.ClientTimeoutSeconds);
            hub.HandshakeTimeout = TimeSpan.FromSeconds(options.HandshakeTimeoutSeconds);
            hub.MaximumParallelInvocationsPerClient = 1;
            // A hub fault's own text is for developers; players get the protocol's error events.
            hub.EnableDetailedErrors = options.DetailedErrors;
            hub.AddFilter<CallBudgetFilter>();
        });
        services.TryAddSingleton<CallBudgetFilter>();
        return services;
    }

    /// Maps the hub at /rooms, WebSockets only.
    public static IEndpointRouteBuilder MapRooms(this IEndpointRouteBuilder endpoints)
    {
        var options = endpoints.ServiceProvider.GetRequiredService<IOptions<RoomsOptions>>().Value;
        endpoints.MapHub<RoomsHub>(RoomsEndpoint.Path, o =>
        {
            o.Transports = HttpTransportType.WebSockets;
            // How long a closing WebSocket waits for the client's close frame; a dead client never sends it.
            o.WebSockets.CloseTimeout = TimeSpan.FromSeconds(options.CloseTimeoutSeconds);
        });
        return endpoints;
    }
}

/// A stop calls the open matches off, then tells connected clients that the server stops
/// (Disconnected with cause ServerShutdown), and waits for the bank's writes before the host goes.
internal sealed class RoomsShutdown(RoomsService service, IHostApplicationLifetime lifetime) : IHostedService
{
    public Task StartAsync(CancellationToken cancellationToken)
    {
        lifetime.ApplicationStopping.Register(() =>
        {
            service.CallOffOpenMatches();
            service.DropAll(RoomsErrorCodes.ServerShutdown, "The server is shutting down.", TimeSpan.FromSeconds(10));
        });
        return Task.CompletedTask;
    }

    public Task StopAsync(CancellationToken cancellationToken) => service.FinishBankWritesAsync(cancellationToken);
}
