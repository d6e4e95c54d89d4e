using System.Net;
using System.Net.Sockets;
using DiceRace.EndToEnd.Referee;
using DiceRace.Rooms;
using DiceRace.Rooms.Tests;
using DiceRace.Wallet.Tests.Support;

namespace DiceRace.EndToEnd.Cluster;

/// Two real server processes (src/DiceRace.Server, as an operator runs it) on loopback, clustered on
/// Redis and sharing one PostgreSQL wallet, a fresh schema of their own: a class fixture. Each node
/// has its own name (`Wallet:Node`, also its silo's), a free HTTP port and a free silo port; a test
/// may kill one outright and start it again under the same name.
public class Nodes : IAsyncLifetime
{
    public const string NameA = "node-a";
    public const string NameB = "node-b";

    private readonly string _clusterId = "e2e-" + Guid.NewGuid().ToString("N")[..12];
    private readonly List<ServerProcess> _started = [];
    private readonly List<string> _folders = [];
    private TestDatabase? _database;

    public TestDatabase Database => _database ?? throw new InvalidOperationException("the cluster did not start");
    public ServerProcess A { get; private set; } = null!;
    public ServerProcess B { get; private set; } = null!;
    public IReadOnlyList<IRefereeHost> Both => [A, B];

    /// Where the nodes find each other: here a Redis.
    protected virtual KeyValuePair<string, string?> Membership => new("Cluster:Redis", ClusterServices.Redis);

    public async ValueTask InitializeAsync()
    {
        // Without the services each test skips (or fails, under CI) with the reason: see ClusterServices.
        if (!ClusterServices.Available) return;
        _database = TestDatabase.Create(StoreKind.Postgres, Path.GetTempPath());
        A = await StartAsync(NameA);
        B = await StartAsync(NameB);
        await UntilOneClusterAsync();
    }

    /// Until the nodes serve as one. Right after a node joins, Orleans' grain directory (eventually
    /// consistent) may let each node run a lobby grain of its own for a moment, and searches on the
    /// two nodes then never meet: five fresh lobbies in a row where a search on B meets A's room.
    private async Task UntilOneClusterAsync()
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(60);
        var search = new { maxPlayers = 2, createOptions = new { maxPlayers = 2 } };
        for (var met = 0; met < 5;)
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("the two nodes did not form one cluster within 60 s\n" + Logs());
            var lobby = "probe-" + Guid.NewGuid().ToString("N")[..8];
            await using var a = await TestClient.ConnectAsync(A.HubUrl, lobby, "probe-a");
            await using var b = await TestClient.ConnectAsync(B.HubUrl, lobby, "probe-b");
            await a.Invoke(RoomsMethods.JoinOrCreateRoom, search);
            var opened = await a.NextAsync(RoomsEvents.JoinedRoom);
            await b.Invoke(RoomsMethods.JoinOrCreateRoom, search);
            var found = await b.NextAsync(RoomsEvents.JoinedRoom);
            met = found.GetProperty("name").GetString() == opened.GetProperty("name").GetString() ? met + 1 : 0;
        }
    }

    /// A node of this cluster; once started it has joined the others (the host reports itself
    /// started only after its silo has).
    public async Task<ServerProcess> StartAsync(string name)
    {
        var folder = Directory.CreateTempSubdirectory("dicerace-node-").FullName;
        _folders.Add(folder);
        var settings = new Dictionary<string, string?>(Database.Settings)
        {
            ["Wallet:Node"] = name,
            [Membership.Key] = Membership.Value,
            ["Cluster:Id"] = _clusterId,
            ["Cluster:SiloPort"] = FreePort().ToString(System.Globalization.CultureInfo.InvariantCulture),
            ["Cluster:Address"] = "127.0.0.1",
        };
        var node = await ServerProcess.StartAsync(folder, settings);
        _started.Add(node);
        return node;
    }

    /// What the nodes logged, for a failure's message (a node's log is complete once it has exited).
    public string Logs() => string.Join("\n", _started.Select((n, i) => $"-- node {i}: {n.Errors}{n.Output}"));

    private static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    public ValueTask DisposeAsync()
    {
        foreach (var node in _started) node.Dispose();
        _database?.Dispose();
        foreach (var folder in _folders)
            try { Directory.Delete(folder, recursive: true); }
            catch (IOException) { /* a late file handle; the OS cleans temp */ }
        GC.SuppressFinalize(this);
        return ValueTask.CompletedTask;
    }
}

/// The same two nodes with their membership table in the wallet's PostgreSQL database (the nodes
/// create its tables in the test's schema).
public sealed class PostgresMembershipNodes : Nodes
{
    protected override KeyValuePair<string, string?> Membership =>
        new("Cluster:PostgreSql", Database.Settings.Single(s => s.Key == "Wallet:PostgreSql").Value);
}
