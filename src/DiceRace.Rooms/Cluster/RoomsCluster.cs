using Microsoft.Extensions.Logging;

namespace DiceRace.Rooms.Cluster;

/// The hub's way into the cluster: matchmaking through the lobby grains, the in-room calls of a
/// connection seated on another node sent there, and the rooms' listing notes to their lobbies.
public sealed class RoomsCluster(IGrainFactory grains, RoomsService service, ILogger<RoomsCluster> log)
{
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
        Seated(c, await Lobby(c).Create(SessionOf(c), Wire.Of(request), request.Name));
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

    /// The connection closed here: the nodes it sat on let its proxies go (a seat in a match is held there).
    internal async Task DetachedAsync(ClientConnection c)
    {
        foreach (var node in c.Visited())
        {
            try
            {
                await node.Endpoint.Detach(c.Id);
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
            if (at.Silo != Node!.Silo) c.SeatedOn(at);
            return;
        }
        Fail(c, matched.FailedEvent!, new Values.Refusal(matched.Code!, matched.Message!));
    }

    private static void Fail(ClientConnection c, string failedEvent, Values.Refusal refusal) =>
        c.Send(failedEvent == RoomsEvents.CreateRoomFailed ? static (to, e) => to.CreateRoomFailed(e) : static (to, e) => to.JoinRandomFailed(e),
            new FailureEvent(refusal.Code, refusal.Message));
}
