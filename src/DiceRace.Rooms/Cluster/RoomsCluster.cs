using System.Text.Json;
using Microsoft.AspNetCore.SignalR;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;
using Orleans.Runtime;

namespace DiceRace.Rooms.Cluster;

/// The hub's way into the cluster: matchmaking through the lobby grains, the in-room calls of a
/// connection seated on another node sent there, and the rooms' listing notes to their lobbies.
public sealed class RoomsCluster(IGrainFactory grains, RoomsService service, IOptions<JsonHubProtocolOptions> hubJson,
    IClusterMembershipService membership, ILogger<RoomsCluster> log)
{
    /// The hub's own payload options: an event forwarded to another node is written there as it is,
    /// so its bytes are those this node's hub would write.
    internal JsonSerializerOptions Payload => hubJson.Value.PayloadSerializerOptions;

    internal IStakedSeatGrain StakedSeat(long account) => grains.GetGrain<IStakedSeatGrain>(account);

    /// This node's endpoint, once the silo is up.
    internal NodeRef? Node { get; set; }

    /// Tells the room's lobby its listing (or that it is gone); caller holds the room's gate, so
    /// a room's notes leave in the order of its versions.
    internal void Listed(Room room)
    {
        if (Node is not { } node) return;
        var listing = room.Removed ? null : Wire.Of(room.Listing());
        _ = grains.GetGrain<ILobbyGrain>(room.Lobby).Listed(node, room.Name, room.Version, listing);
    }

    /// Tells every other node that the token was revoked, so it closes its connections opened with
    /// it; a cluster of one asks nothing. Done when each node has answered or failed.
    internal async Task RevokeElsewhereAsync(string tokenId)
    {
        if (Node is not { } here || !membership.CurrentSnapshot.Members.Any(m => !m.Key.Equals(here.Silo) && m.Value.Status == SiloStatus.Active)) return;
        NodeRef[] nodes;
        try
        {
            nodes = await grains.GetGrain<INodesGrain>(0).All();
        }
        catch (Exception e)
        {
            log.LogWarning(e, "The other nodes were not told that a token was revoked: the list of nodes did not answer");
            return;
        }
        await Task.WhenAll(nodes.Where(n => !n.Silo.Equals(here.Silo)).Select(async node =>
        {
            try
            {
                var closed = await node.Endpoint.Revoke(tokenId);
                if (closed > 0) log.LogInformation("Node {Node} closed {Count} connection(s) of a revoked token", node.Name, closed);
            }
            catch (Exception e)
            {
                log.LogWarning(e, "Node {Node} did not hear that a token was revoked", node.Name);
            }
        }));
    }

    internal async Task JoinRandomAsync(ClientConnection c, JoinRandomRoomRequest? request)
    {
        request ??= new JoinRandomRoomRequest();
        if ((service.CheckJoin(c, request) ?? NotInRoomYet(c)) is { } bad)
        {
            Fail(c, RoomsEvents.JoinRandomFailed, bad);
            return;
        }
        Seated(c, await Lobby(c).JoinRandom(SessionOf(c), request.MaxPlayers, Expected(request.ExpectedProperties)));
    }

    internal async Task JoinOrCreateAsync(ClientConnection c, JoinOrCreateRoomRequest? request)
    {
        request ??= new JoinOrCreateRoomRequest();
        var create = request.CreateOptions ?? new CreateRoomRequest();
        if ((service.CheckJoin(c, new JoinRandomRoomRequest { ExpectedProperties = request.ExpectedProperties, MaxPlayers = request.MaxPlayers })
            ?? NotInRoomYet(c)) is { } badJoin)
        {
            Fail(c, RoomsEvents.JoinRandomFailed, badJoin);
            return;
        }
        if (service.CheckCreate(create, out _) is { } badCreate)
        {
            Fail(c, RoomsEvents.CreateRoomFailed, badCreate);
            return;
        }
        Seated(c, await Lobby(c).JoinOrCreate(SessionOf(c), request.MaxPlayers, Expected(request.ExpectedProperties), Wire.Of(create), create.Name));
    }

    internal async Task CreateAsync(ClientConnection c, CreateRoomRequest? request)
    {
        request ??= new CreateRoomRequest();
        if ((c.Lobby is null ? new Values.Refusal(RoomsErrorCodes.NotConnected, "Call Connect first.") : service.CheckCreate(request, out _) ?? NotInRoomYet(c))
            is { } bad)
        {
            Fail(c, RoomsEvents.CreateRoomFailed, bad);
            return;
        }
        Seated(c, await Lobby(c).Create(SessionOf(c), Wire.Of(request), request.Name, isPrivate: false));
    }

    /// A private room is created through its lobby too, so its code is found from every node at once.
    internal async Task CreatePrivateAsync(ClientConnection c, CreatePrivateRoomRequest? request)
    {
        var (create, refused) = RoomsService.PrivateRoom(request);
        if ((refused ?? (c.Lobby is null ? new Values.Refusal(RoomsErrorCodes.NotConnected, "Call Connect first.") : service.CheckCreate(create, out _) ?? NotInRoomYet(c)))
            is { } bad)
        {
            Fail(c, RoomsEvents.CreateRoomFailed, bad);
            return;
        }
        Seated(c, await Lobby(c).Create(SessionOf(c), Wire.Of(create), null, isPrivate: true));
    }

    /// Sends an in-room call of a connection seated on another node there. False when that node
    /// says the connection is in no room there: this node runs the call (and answers NotInRoom).
    internal async Task<bool> ForwardAsync(ClientConnection c, string method, params object?[] arguments)
    {
        if (c.Remote is not { } at) return false;
        try
        {
            if (await at.Endpoint.Call(c.Id, method, Wire.Of(arguments))) return true;
        }
        catch (Exception e)
        {
            log.LogWarning(e, "Node {Node} did not take the {Method} of connection {Connection}", at.Name, method, c.Id);
            c.Remote = null;
            c.Drop(RoomsErrorCodes.ServerShutdown, RoomsService.NodeLostMessage);
            return true;
        }
        if (c.Remote == at) c.Remote = null;
        return false;
    }

    /// Joins a private room by code, or watches a match by room name, on whichever node has the room.
    internal async Task ByNameAsync(ClientConnection c, string method, string? name)
    {
        var key = method == RoomsMethods.JoinPrivateRoom ? RoomCodes.Normalize(name) : name;
        if (c.Lobby is not null && !c.InRoom && !string.IsNullOrEmpty(key) && await FindAsync(c, key) is { } at
            && await VisitAsync(c, at, method, name)) return;
        await LocallyAsync(c, method, name);
    }

    /// Rejoin and FindHeldSeat: answered by the node that has the account's seat, this one when none has.
    internal async Task ByAccountAsync(ClientConnection c, string method, string? room)
    {
        if (c.Lobby is not null && c.Account is { } account && !(method == RoomsMethods.Rejoin && c.InRoom) && !service.HoldsSeat(c.Lobby, account.Id))
        {
            foreach (var node in await OtherNodesAsync(c))
            {
                try
                {
                    if (await node.Endpoint.HoldsSeat(c.Lobby, account.Id) && await VisitAsync(c, node, method, room)) return;
                }
                catch (Exception e)
                {
                    log.LogDebug(e, "Node {Node} did not say whether it holds a seat", node.Name);
                }
            }
        }
        await LocallyAsync(c, method, room);
    }

    /// The lobby's matches on every node, newest first.
    internal async Task ListMatchesAsync(ClientConnection c)
    {
        var others = new List<MatchListing>();
        if (c.Lobby is not null)
        {
            foreach (var node in await OtherNodesAsync(c))
            {
                try
                {
                    others.AddRange(Wire.Read<MatchListing[]>(await node.Endpoint.Matches(c.Lobby)) ?? []);
                }
                catch (Exception e)
                {
                    log.LogDebug(e, "Node {Node} did not list its matches", node.Name);
                }
            }
        }
        service.ListMatches(c, others);
    }

    private async Task<NodeRef?> FindAsync(ClientConnection c, string room)
    {
        var at = await Lobby(c).Find(room);
        return at is null || at.Silo.Equals(Node!.Silo) ? null : at;
    }

    private async Task<IEnumerable<NodeRef>> OtherNodesAsync(ClientConnection c) =>
        (await Lobby(c).Nodes()).Where(n => !n.Silo.Equals(Node!.Silo));

    /// Runs the call on the other node for this connection; its answer comes back as events.
    private async Task<bool> VisitAsync(ClientConnection c, NodeRef at, string method, string? argument)
    {
        c.Visit(at);
        try
        {
            await at.Endpoint.Visit(SessionOf(c), method, argument);
            return true;
        }
        catch (Exception e)
        {
            log.LogWarning(e, "Node {Node} did not take the {Method} of connection {Connection}", at.Name, method, c.Id);
            return false;
        }
    }

    private Task LocallyAsync(ClientConnection c, string method, string? argument) => service.VisitAsync(c, method, argument);

    /// The connection closed here: the nodes it sat on let its proxies go (a seat in a match is held there).
    internal async Task DetachedAsync(ClientConnection c)
    {
        foreach (var node in c.Visited())
        {
            try
            {
                await node.Endpoint.Detach(c.Id, c.SignedOff);
            }
            catch (Exception e)
            {
                log.LogDebug(e, "Node {Node} did not hear that connection {Connection} closed", node.Name, c.Id);
            }
        }
    }

    private ILobbyGrain Lobby(ClientConnection c) => grains.GetGrain<ILobbyGrain>(c.Lobby!);

    private static Values.Refusal? NotInRoomYet(ClientConnection c) =>
        c.InRoom ? new Values.Refusal(RoomsErrorCodes.AlreadyInRoom, "This connection is already in a room.") : null;

    private static byte[]? Expected(Dictionary<string, System.Text.Json.JsonElement>? expected) => expected is null ? null : Wire.Of(expected);

    private Session SessionOf(ClientConnection c) => new(c.Id, Node!, c.Lobby!, c.Nickname,
        c.Account?.Id, c.Account?.Name ?? "", c.Account?.TokenId ?? "", c.Account?.ExpiresAt ?? DateTimeOffset.MaxValue);

    private void Seated(ClientConnection c, Matched matched)
    {
        if (matched.At is { } at)
        {
            if (!at.Silo.Equals(Node!.Silo)) c.SeatedOn(at);
            return;
        }
        Fail(c, matched.FailedEvent!, new Values.Refusal(matched.Code!, matched.Message!));
    }

    private static void Fail(ClientConnection c, string failedEvent, Values.Refusal refusal) =>
        c.Send(failedEvent == RoomsEvents.CreateRoomFailed ? static (to, e) => to.CreateRoomFailed(e) : static (to, e) => to.JoinRandomFailed(e),
            new FailureEvent(refusal.Code, refusal.Message));
}
