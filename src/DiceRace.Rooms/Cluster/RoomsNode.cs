using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Orleans.Runtime;

namespace DiceRace.Rooms.Cluster;

/// This node's endpoint: the other nodes' and the lobbies' requests, handed to the rooms service.
internal sealed class RoomsNode(RoomsService service) : IRoomsNode
{
    public Task<SeatAnswer> Seat(Session session, string room, int maxPlayers, byte[]? expected) =>
        service.SeatForAsync(session, room, maxPlayers, expected is null ? null : Wire.Read<Dictionary<string, System.Text.Json.JsonElement>>(expected));

    public Task<SeatAnswer> Create(Session session, byte[] request, bool isPrivate) =>
        service.CreateForAsync(session, Wire.Read<CreateRoomRequest>(request) ?? new CreateRoomRequest(), isPrivate);

    public Task<bool> Call(string connection, string method, byte[] arguments) => service.CallForwarded(connection, method, arguments);

    public Task Detach(string connection, bool signedOff)
    {
        service.DetachProxy(connection, signedOff);
        return Task.CompletedTask;
    }

    public Task Visit(Session session, string method, string? argument) => service.VisitAsync(session, method, argument);

    public Task<(int Rooms, bool Named)> RoomsIn(string lobby, string? name) => Task.FromResult(service.RoomsIn(lobby, name));

    public Task<bool> HoldsSeat(string lobby, long account) => Task.FromResult(service.HoldsSeat(lobby, account));

    public Task<byte[]> Matches(string lobby) => Task.FromResult(Wire.Of(service.WatchableMatches(lobby)));

    public Task<bool> Deliver(string connection, NodeRef from, Forwarded[] events) => Task.FromResult(service.Deliver(connection, from, events));

    public Task<int> Revoke(string tokenId) => Task.FromResult(service.RevokeHere(tokenId));
}

/// Once the silo is up: publishes this node's endpoint, then follows the cluster's membership:
/// joins the list of nodes at each change while other nodes live, and tells the rooms service of
/// every node that dies while this one runs.
internal sealed class RoomsNodeStart(
    RoomsService service, RoomsCluster cluster, IGrainFactory grains, ILocalSiloDetails silo,
    IClusterMembershipService membership, ILogger<RoomsNodeStart> log) : BackgroundService
{
    /// This node's endpoint object (held here: the runtime keeps only a weak reference to an observer).
    internal RoomsNode Node { get; } = new(service);

    public override Task StartAsync(CancellationToken cancellationToken)
    {
        var endpoint = grains.CreateObjectReference<IRoomsNode>(Node);
        cluster.Node = new NodeRef(endpoint, silo.SiloAddress, silo.Name);
        service.Cluster = cluster;
        return base.StartAsync(cancellationToken);
    }

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        // Only deaths of nodes seen alive meanwhile: an old entry of a node that has come back under
        // its name must not call off the matches it opened since.
        var alive = new HashSet<SiloAddress>();
        var lost = new HashSet<SiloAddress>();
        try
        {
            await foreach (var snapshot in membership.MembershipUpdates.WithCancellation(stoppingToken))
            {
                // The list may have lived on a node that just died, or not have this node yet; a
                // node alone needs none.
                if (snapshot.Members.Any(m => !m.Key.Equals(silo.SiloAddress) && m.Value.Status == SiloStatus.Active)) _ = JoinAsync();
                foreach (var (address, member) in snapshot.Members)
                {
                    if (address.Equals(silo.SiloAddress)) continue;
                    if (member.Status == SiloStatus.Active) alive.Add(address);
                    if (member.Status != SiloStatus.Dead || !alive.Contains(address) || !lost.Add(address)) continue;
                    var sameName = snapshot.Members.Values.Any(m => m.Name == member.Name && m.Status == SiloStatus.Active);
                    try
                    {
                        service.NodeLost(address, member.Name, callOff: !sameName);
                    }
                    catch (Exception e)
                    {
                        log.LogError(e, "Handling the loss of node {Node} failed", member.Name);
                    }
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    private async Task JoinAsync()
    {
        try
        {
            await grains.GetGrain<INodesGrain>(0).Join(cluster.Node!);
        }
        catch (Exception e)
        {
            log.LogWarning(e, "This node did not join the list of the cluster's nodes; it tries again at the next change of the membership");
        }
    }
}
