using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.Configuration;
using System.Net;
using DiceRace.Rooms;
using DiceRace.Rooms.Cluster;
using Orleans;
using DiceRace.Rooms.Referee;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace DiceRace.Rooms.Tests;

/// A real rooms server on 127.0.0.1 with an ephemeral port, built the way the server host builds it.
public sealed class RoomsServer : IAsyncDisposable
{
    private readonly WebApplication _app;

    private RoomsServer(WebApplication app, string url)
    {
        _app = app;
        Url = url;
    }

    public string Url { get; }

    /// With DICERACE_ROOMS_NODES=2 every server a test starts is two nodes of one cluster, and the
    /// hub's address alternates between them: the clients of one test sit on both nodes, so every
    /// test also checks what crosses from node to node. Service and Rooms are the first node's.
    public static bool OnTwoNodes { get; } = Environment.GetEnvironmentVariable("DICERACE_ROOMS_NODES") == "2";
    private RoomsServer? _peer;
    private int _handedOut;

    public string HubUrl => (_peer is not null && Interlocked.Increment(ref _handedOut) % 2 == 0 ? _peer.Url : Url) + RoomsEndpoint.Path;
    public RoomsService Service => _app.Services.GetRequiredService<RoomsService>();
    /// The directory of the lobby, which every node of the cluster shares.
    public IGrainFactory Grains => _app.Services.GetRequiredService<IGrainFactory>();
    public ILobbyGrain Lobby(string lobby) => Grains.GetGrain<ILobbyGrain>(lobby);
    public IRoomRegistry Rooms => _app.Services.GetRequiredService<IRoomRegistry>();
    public ClusterNode Node => _app.Services.GetRequiredService<ClusterNode>();

    /// The rooms of the lobby on this server's nodes.
    public int CountInLobby(string lobby) => Rooms.CountInLobby(lobby) + (_peer?.Rooms.CountInLobby(lobby) ?? 0);

    /// The rooms on this server's nodes.
    public int RoomCount => Service.RoomCount + (_peer?.Service.RoomCount ?? 0);

    /// With a bank, staked rooms admit only signed-in accounts and their matches are refereed.
    public static async Task<RoomsServer> StartAsync(IDictionary<string, string?>? settings = null, TimeProvider? time = null,
        IMatchBank? bank = null, ILoggerProvider? log = null, DiceSource? dice = null, RoomsServer? joining = null, bool alone = false)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.Logging.ClearProviders();
        if (log is not null) builder.Logging.AddProvider(log);
        if (Environment.GetEnvironmentVariable("ROOMS_TEST_LOG") is { Length: > 0 } level)
        {
            builder.Logging.AddSimpleConsole(o => o.TimestampFormat = "HH:mm:ss.fff ");
            builder.Logging.SetMinimumLevel(Enum.Parse<LogLevel>(level));
        }
        var config = new Dictionary<string, string?>
        {
            ["Rooms:KeepAliveSeconds"] = "0.5",
            // Long enough that a loaded machine's late keep-alive never closes a test's connection;
            // the liveness tests set their own short timeout.
            ["Rooms:ClientTimeoutSeconds"] = "30",
            // A loaded machine may take seconds to read a new connection's handshake: none is refused for that.
            ["Rooms:HandshakeTimeoutSeconds"] = "30",
            // Every test client comes from 127.0.0.1; the per-address budget has tests of its own.
            ["Rooms:CallsPerSecondPerAddress"] = "1000000",
            ["Rooms:CallBurstPerAddress"] = "1000000",
        };
        foreach (var (k, v) in settings ?? new Dictionary<string, string?>()) config[k] = v;
        builder.Configuration.AddInMemoryCollection(config);
        if (time != null) builder.Services.AddSingleton(time);
        if (bank != null) builder.Services.AddSingleton(bank);
        if (dice != null) builder.Services.AddSingleton(dice);
        builder.Services.AddRooms(builder.Configuration);
        // A second node on this machine joins the first one's silo, as nodes of one cluster do.
        if (joining is not null)
            builder.Services.Configure<Orleans.Configuration.DevelopmentClusterMembershipOptions>(o =>
                o.PrimarySiloEndpoint = new IPEndPoint(IPAddress.Loopback, joining.Node.SiloPort));
        builder.Services.AddAuthentication(TestTokens.Name).AddScheme<Microsoft.AspNetCore.Authentication.AuthenticationSchemeOptions, TestTokens>(TestTokens.Name, null);
        var app = builder.Build();
        app.UseAuthentication();
        app.MapRooms();
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        var server = new RoomsServer(app, address.TrimEnd('/'));
        // alone: what a node keeps to itself (the budgets of an address, an account's one staked seat) is tested on one.
        if (OnTwoNodes && joining is null && !alone)
            server._peer = await StartAsync(settings, time, bank, log, dice, joining: server);
        return server;
    }

    private bool _stopped;

    /// Ends this node as a crash would: its silo stops without a word to the others and its clients'
    /// connections are cut, so the other nodes find it dead on their own.
    public async Task CrashAsync()
    {
        _stopped = true;
        await _app.Services.GetRequiredService<Orleans.Runtime.Silo>().StopAsync(new CancellationToken(canceled: true));
        await _app.Services.GetRequiredService<IServer>().StopAsync(new CancellationToken(canceled: true));
    }

    /// Stops the host as SIGTERM or Ctrl+C would.
    public async Task StopAsync()
    {
        if (_stopped) return;
        _stopped = true;
        if (_peer is not null) await _peer.StopAsync();
        await _app.StopAsync();
    }

    public async ValueTask DisposeAsync()
    {
        await StopAsync();
        if (_peer is not null) await _peer.DisposeAsync();
        await _app.DisposeAsync();
    }
}

/// The shared server of most tests (their lobbies are kept apart by unique game versions).
public sealed class RoomsServerFixture : IAsyncLifetime
{
    public RoomsServer Server { get; private set; } = null!;

    public async ValueTask InitializeAsync() => Server = await RoomsServer.StartAsync();

    public async ValueTask DisposeAsync() => await Server.DisposeAsync();
}
