using System.Net;
using DiceRace.Rooms;
using DiceRace.Rooms.Referee;
using DiceRace.Server.Front;
using DiceRace.Wallet;
using DiceRace.Wallet.Accounts;
using Microsoft.AspNetCore.Diagnostics.HealthChecks;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using DiceRace.Wallet.Matches;
using Microsoft.Extensions.Options;
using OpenTelemetry.Metrics;

namespace DiceRace.Server;

/// Builds the one host that serves the rooms hub and the wallet service. The game uses it to
/// start an embedded server; tests use it to start a real server on an ephemeral port.
public static class ServerHost
{
    public const string MetricsPath = "/metrics";
    public const string LivePath = "/health/live";
    public const string ReadyPath = "/health/ready";

    public static WebApplication Build(string[] args, Action<WebApplicationBuilder>? configure = null)
    {
        var builder = WebApplication.CreateBuilder(args);
        configure?.Invoke(builder);
        if (builder.Environment.IsDevelopment() && builder.Configuration["Rooms:DetailedErrors"] is null)
            builder.Configuration["Rooms:DetailedErrors"] = "true";
        var connections = builder.Configuration.GetSection(ConnectionOptions.Section).Get<ConnectionOptions>() ?? new ConnectionOptions();
        var problems = connections.Problems().ToList();
        if (problems.Count > 0)
            throw new InvalidOperationException("Invalid connection settings: " + string.Join(" ", problems));
        var sizing = Front.Kestrel.Size(connections, DescriptorLimit.Read());
        builder.Services.AddSingleton(connections);
        builder.Services.AddSingleton<ServerMetrics>();
        builder.Services.AddSingleton<AddressGate>();
        builder.Services.AddSingleton(sp => new FirstBytes(connections, sp.GetRequiredService<ServerMetrics>(), sp.GetRequiredService<TimeProvider>(), sizing.Silent));
        builder.Services.AddOptions<KestrelServerOptions>()
            .Configure<AddressGate, FirstBytes>((kestrel, gate, firstBytes) => Front.Kestrel.Configure(kestrel, connections, sizing, gate, firstBytes));

        builder.Services.AddSingleton<IMatchBank, WalletMatchBank>();
        builder.Services.AddSingleton<IStakedRooms, RoomsStakedRooms>();
        builder.Services.AddRooms(builder.Configuration);
        // The wallet names the matches this node opens as the cluster names the node.
        var node = builder.Services.Select(d => d.ImplementationInstance).OfType<DiceRace.Rooms.Cluster.ClusterNode>().Single();
        builder.Configuration["Wallet:Node"] = node.Name;
        builder.Services.AddWallet(builder.Configuration);
        builder.Services.AddHealthChecks().AddCheck<WalletStoreHealthCheck>("wallet-store", tags: ["ready"]);
        builder.Services.AddOpenTelemetry().WithMetrics(metrics => metrics
            .AddMeter(RoomsMetrics.MeterName, WalletMetrics.MeterName, ServerMetrics.MeterName)
            .AddPrometheusExporter());

        var app = builder.Build();
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("DiceRace.Server");
        log.LogInformation("Connections: at most {Connections} HTTP and {Upgraded} WebSocket; file descriptor limit {Descriptors}",
            sizing.Connections, sizing.Upgraded, sizing.Descriptors?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "unknown");
        if (sizing.Warning is not null) log.LogWarning("{Warning}", sizing.Warning);

        app.PrepareWalletDatabase();
        // Tokens go in the Authorization header; one in a URL ends up in logs and histories.
        app.Use((context, next) =>
        {
            if (!context.Request.Query.ContainsKey("access_token")) return next(context);
            context.Response.StatusCode = StatusCodes.Status400BadRequest;
            return context.Response.WriteAsJsonAsync(new { success = false, message = "Send the access token in the Authorization header, never in the URL." });
        });
        // The operator's scrape is for this machine only (or a proxy on it).
        app.UseWhen(context => context.Request.Path.StartsWithSegments(MetricsPath) && !IsLoopback(context.Connection.RemoteIpAddress),
            refused => refused.Run(context =>
            {
                context.Response.StatusCode = StatusCodes.Status404NotFound;
                return Task.CompletedTask;
            }));
        app.MapHealthChecks(LivePath, new HealthCheckOptions { Predicate = _ => false });
        app.MapHealthChecks(ReadyPath, new HealthCheckOptions { Predicate = check => check.Tags.Contains("ready") });
        app.MapPrometheusScrapingEndpoint(MetricsPath);
        app.MapWallet();
        app.MapRooms();
        // Signing out closes the hub connections opened with that token.
        var rooms = app.Services.GetRequiredService<RoomsService>();
        app.Services.GetRequiredService<TokenRevocations>().Revoked += (_, token) => rooms.Revoke(token);
        // A flooder cut off does not come straight back with a fresh budget.
        var gate = app.Services.GetRequiredService<AddressGate>();
        rooms.OverBudgetClosed += gate.Bar;
        return app;
    }

    private static bool IsLoopback(IPAddress? address) => address is not null && IPAddress.IsLoopback(address);

    /// Runs until stopped. A server that cannot start (bad settings, an unusable or damaged database,
    /// a port in use, a cluster table out of reach) says why on standard error and exits with 1.
    public static async Task<int> RunAsync(string[] args)
    {
        WebApplication app;
        try
        {
            app = Build(args);
            await app.StartAsync();
        }
        // The cluster's membership table out of reach (Redis, PostgreSQL) stops the start as a bad setting does.
        catch (Exception e) when (e is InvalidOperationException or IOException or OptionsValidationException or FormatException
                                      or StackExchange.Redis.RedisException or System.Data.Common.DbException or Orleans.Runtime.OrleansException)
        {
            Console.Error.WriteLine("The DiceRace server did not start: " + e.Message);
            return 1;
        }
        await using (app) await app.WaitForShutdownAsync();
        return 0;
    }
}
