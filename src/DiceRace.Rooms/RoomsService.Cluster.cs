using System.Collections.Concurrent;
using System.Text.Json;
using DiceRace.Rooms.Cluster;
using DiceRace.Rooms.Referee;
using Microsoft.Extensions.Logging;

namespace DiceRace.Rooms;

// This node's part of a cluster: rooms here seat connections of other nodes through proxies, whose
// events go back to their nodes; connections here seated in rooms of other nodes get those events
// and send their in-room calls there. A room lives on one node, so its one order of messages is
// that node's, for every member wherever its connection is.
public sealed partial class RoomsService
{
    // Proxies of other nodes' connections seated (or once seated) in rooms here, by connection id.
    private readonly ConcurrentDictionary<string, ClientConnection> _proxies = new();

    /// The cluster this node belongs to; null for a service made without one (a bench's own).
    internal RoomsCluster? Cluster { get; set; }

    /// Seats a session (of this node or another) in a room here if the room still matches.
    internal async Task<SeatAnswer> SeatForAsync(Session session, string roomName, int maxPlayers, Dictionary<string, JsonElement>? expected)
    {
        if (ConnectionOf(session) is not { } c) return Refused(RoomsErrorCodes.NotConnected, "The connection is gone.");
        // Gone: newer than any note the room sent.
        if (!_rooms.TryGet(session.Lobby, roomName, out var room)) return new SeatAnswer(false, null, null, null, Interlocked.Read(ref _listingVersion));
        int stake;
        lock (room.Gate) stake = Stakes.Of(room.Properties);
        if (await ClaimStakedSeatAsync(c, stake) is { } elsewhere)
        {
            lock (room.Gate) return Outcome(room, false, elsewhere);
        }
        try
        {
            lock (LobbyGate(session.Lobby))
            {
                if (c.InRoom) return Refused(RoomsErrorCodes.AlreadyInRoom, "This connection is already in a room.");
                lock (room.Gate)
                {
                    if (room.Removed || !room.Listing().Matches(maxPlayers, expected)) return Outcome(room, false);
                    if (TakeStakedSeat(c, room.Properties) is { } refused) return Outcome(room, false, refused);
                    t_answeringLobbyFor = room;
                    try
                    {
                        AddPlayer(c, room);
                    }
                    finally
                    {
                        t_answeringLobbyFor = null;
                    }
                    return Outcome(room, true);
                }
            }
        }
        finally
        {
            if (stake > 0) FreeUnlessSeated(c);
        }
    }

    /// Creates a room for a connection of this node, as CreateRoom does, or a private one under a
    /// fresh code; the lobby has checked its limits.
    internal async Task<SeatAnswer> CreateForAsync(Session session, CreateRoomRequest request, bool isPrivate)
    {
        if (!_connections.TryGetValue(session.Connection, out var c) || c.Proxied is not null)
            return Refused(RoomsErrorCodes.NotConnected, "The connection is gone.");
        if (CheckCreate(request, out var listed) is { } bad) return Refused(bad.Code, bad.Message);
        var stake = Stakes.Of(request.Properties);
        if (await ClaimStakedSeatAsync(c, stake) is { } elsewhere) return Refused(elsewhere.Code, elsewhere.Message);
        try
        {
            lock (LobbyGate(session.Lobby))
            {
                if (c.InRoom) return Refused(RoomsErrorCodes.AlreadyInRoom, "This connection is already in a room.");
                if ((isPrivate ? CreateWithCode(c, request, listed, forLobby: true) : Create(c, request, listed, forLobby: true)) is { } refused)
                    return Refused(refused.Code, refused.Message);
                var room = c.Room!;
                lock (room.Gate) return Outcome(room, true);
            }
        }
        finally
        {
            if (stake > 0) FreeUnlessSeated(c);
        }
    }

    /// Joins a private room here by its code, the account's staked seat claimed first when it has a stake.
    internal async Task JoinPrivateAsync(ClientConnection c, string? typed)
    {
        var stake = 0;
        if (c.Lobby is not null && RoomCodes.Normalize(typed) is { } code && _rooms.TryGet(c.Lobby, code, out var room))
            lock (room.Gate) stake = Stakes.Of(room.Properties);
        if (!c.InRoom && await ClaimStakedSeatAsync(c, stake) is { } elsewhere)
        {
            Fail(c, static (to, e) => to.JoinPrivateFailed(e), elsewhere.Code, elsewhere.Message);
            return;
        }
        try
        {
            JoinPrivateRoom(c, typed);
        }
        finally
        {
            if (stake > 0) FreeUnlessSeated(c);
        }
    }

    /// Claims the account's one staked seat for this node before seating it in a room with a stake:
    /// a seat of the account on another node refuses it. Null when claimed, or when none is needed.
    private async Task<Values.Refusal?> ClaimStakedSeatAsync(ClientConnection c, int stake)
    {
        if (_bank is null || stake == 0 || c.Account is not { } account || Cluster is not { Node: { } here } cluster) return null;
        return await cluster.StakedSeat(account.Id).Claim(here.Silo).ConfigureAwait(false)
            ? null : new Values.Refusal(RoomsErrorCodes.AlreadySeated, "This account already holds a seat in a room with a stake.");
    }

    /// Frees the account's claim when it holds no staked seat on this node (after a seat that did
    /// not happen, or when its seat here is given up).
    private void FreeUnlessSeated(ClientConnection c)
    {
        if (_bank is null || c.Account is not { } account || _stakedSeats.ContainsKey(account.Id) || Cluster is not { Node: { } here } cluster) return;
        _ = cluster.StakedSeat(account.Id).Free(here.Silo);
    }

    private static SeatAnswer Refused(string code, string message) => new(false, code, message, null, 0);

    /// The answer with the room's listing now; caller holds the room's gate.
    private static SeatAnswer Outcome(Room room, bool seated, Values.Refusal? refused = null) =>
        new(seated, refused?.Code, refused?.Message, room.Removed ? null : Wire.Of(room.Listing()), room.Version);

    /// The connection a session names on this node: its own when it lives here, else its proxy.
    private ClientConnection? ConnectionOf(Session session)
    {
        if (Cluster is not { Node: { } here } cluster) return null;
        if (session.Home.Silo.Equals(here.Silo))
            return _connections.TryGetValue(session.Connection, out var own) && own.Proxied is null ? own : null;
        var proxy = _proxies.GetOrAdd(session.Connection, _ => NewProxy(session, cluster));
        proxy.Nickname = session.Nickname;
        return proxy;
    }

    private ClientConnection NewProxy(Session session, RoomsCluster cluster)
    {
        // A connection that closed on its node while it was being seated here leaves at once.
        var transport = new ForwardingTransport(session.Connection, session.Home, cluster, () => DetachProxy(session.Connection), _log);
        var proxy = new ClientConnection(session.Connection, transport, _o, _time, _log)
        {
            Proxied = session,
            Lobby = session.Lobby,
            Nickname = session.Nickname,
            Account = session.Account is { } id ? new Referee.RoomAccount(id, session.AccountName, session.TokenId, session.ExpiresAt) : null,
        };
        Attach(proxy);
        return proxy;
    }

    /// Runs an in-room call of another node's connection on its proxy here. False: the proxy is in
    /// no room here, and its node runs the call itself.
    internal async Task<bool> CallForwarded(string connection, string method, byte[] arguments)
    {
        if (!_proxies.TryGetValue(connection, out var c) || !c.InRoom) return false;
        // The lines the call writes here name its room and match, as a call of this node's own does.
        using var scope = c.Room is { } at ? _log.BeginScope(ScopeOf(at)) : null;
        var args = JsonDocument.Parse(arguments).RootElement;
        JsonElement At(int i) => args.GetArrayLength() > i ? args[i] : default;
        string? Text(int i) => At(i).ValueKind == JsonValueKind.String ? At(i).GetString() : null;
        Dictionary<string, JsonElement>? Map(int i) => At(i).ValueKind == JsonValueKind.Object ? At(i).Deserialize<Dictionary<string, JsonElement>>(Wire.Json) : null;
        switch (method)
        {
            case RoomsMethods.SetNickname: SetNickname(c, Text(0)); break;
            case RoomsMethods.LeaveRoom: LeaveRoom(c); break;
            case RoomsMethods.SetPlayerProperties: SetPlayerProperties(c, Map(0)); break;
            case RoomsMethods.SetRoomProperties: SetRoomProperties(c, Map(0)); break;
            case RoomsMethods.SetRoomOpen: SetRoomOpen(c, At(0).ValueKind == JsonValueKind.True); break;
            case RoomsMethods.LoadScene: await LoadSceneAsync(c, Text(0)).ConfigureAwait(false); break;
            case RoomsMethods.RemoteCall: RemoteCall(c, At(0).GetInt32(), Text(1), Text(2), At(3).Clone()); break;
            case RoomsMethods.SendChat: SendChat(c, At(0).GetInt32()); break;
            case RoomsMethods.FillWithComputers: FillWithComputers(c, Text(0)); break;
            case RoomsMethods.Rematch: Rematch(c); break;
            default: return false;
        }
        return true;
    }

    /// A call of a connection of another node that names a room here (by its name or its account's
    /// seat): run on the connection's proxy, answered with events that go back to its node.
    internal Task VisitAsync(Session session, string method, string? argument) =>
        ConnectionOf(session) is { } c ? VisitAsync(c, method, argument) : Task.CompletedTask;

    internal async Task VisitAsync(ClientConnection c, string method, string? argument)
    {
        switch (method)
        {
            case RoomsMethods.JoinPrivateRoom: await JoinPrivateAsync(c, argument).ConfigureAwait(false); break;
            case RoomsMethods.Watch: Watch(c, argument); break;
            case RoomsMethods.Rejoin: Rejoin(c, argument); break;
            case RoomsMethods.FindHeldSeat: FindHeldSeat(c); break;
        }
    }

    internal (int Rooms, bool Named) RoomsIn(string lobby, string? name) =>
        (_rooms.CountInLobby(lobby), name is not null && _rooms.TryGet(lobby, name, out var room) && !room.Removed);

    /// Whether a seat of the account in the lobby is here: held for its return, or still open on
    /// a connection of the account in a match (a drop this node has not noticed yet).
    internal bool HoldsSeat(string lobby, long account) =>
        (_held.TryGetValue(account, out var held) && held.Room.Lobby == lobby)
        || _connections.Values.Any(c => c.Account?.Id == account && c.Room is { Match: not null } room && room.Lobby == lobby);

    /// The connection of another node closed (or that node is gone): its seat here is held or given up.
    internal void DetachProxy(string connection, bool signedOff = false)
    {
        if (!_proxies.TryRemove(connection, out var c)) return;
        if (signedOff) LeaveCurrentRoom(c, notifySelf: false);
        Detach(c);
    }

    /// Events of a room on another node, for a connection of this one, in that room's order.
    internal bool Deliver(string connection, NodeRef from, Forwarded[] events)
    {
        if (!_connections.TryGetValue(connection, out var c) || c.Proxied is not null) return false;
        foreach (var e in events)
        {
            switch (e.Name)
            {
                case RoomsEvents.JoinedRoom:
                    c.SeatedOn(from);
                    break;
                case RoomsEvents.LeftRoom when from.Silo.Equals(c.Remote?.Silo):
                    c.Remote = null;
                    break;
                case RoomsEvents.Disconnected:
                    // The room's node closes the connection (over budget, signed out, stopping): so does this one.
                    var closed = Wire.Read<DisconnectedEvent>(e.Payload)!;
                    c.Remote = null;
                    c.Drop(closed.Cause, closed.Message);
                    return true;
            }
            c.Send(RoomEvent.FromJson(e.Name, e.Payload));
        }
        return true;
    }

    /// The nickname of a connection seated on another node, which told the room: kept here for its later rooms.
    internal void RenameForwarded(ClientConnection c, string? nickname)
    {
        if (Values.CheckName(nickname ?? "", "The nickname", _o.MaxNicknameLength, allowEmpty: true) is null) c.Nickname = nickname ?? "";
    }

    public const string NodeLostMessage = "The game server was lost.";

    /// A node of the cluster died: this node's connections in its rooms are told and closed, its
    /// connections' seats here are held or given up, and its open staked matches are called off
    /// (once, however many nodes ask: the wallet's write is fenced).
    internal void NodeLost(Orleans.Runtime.SiloAddress silo, string name, bool callOff)
    {
        var told = 0;
        foreach (var c in _connections.Values)
        {
            if (!silo.Equals(c.Remote?.Silo)) continue;
            c.Remote = null;
            c.Drop(RoomsErrorCodes.ServerShutdown, NodeLostMessage);
            told++;
        }
        var detached = 0;
        foreach (var (id, proxy) in _proxies)
        {
            if (!silo.Equals(proxy.Proxied!.Home.Silo)) continue;
            DetachProxy(id);
            detached++;
        }
        _log.LogWarning("Node {Node} ({Silo}) was lost: {Told} connection(s) here were in its rooms, {Detached} of its connection(s) were in rooms here",
            name, silo, told, detached);
        if (_bank is not null && callOff)
        {
            var writes = new Referee.BankWrites(_time, _log, _stopping.Token, what => Metrics?.BankWriteRetried(what));
            _ = writes.Add($"call off the open matches of node {name}", async () =>
            {
                var count = await _bank.CallOffNodeAsync(name).ConfigureAwait(false);
                _log.LogWarning("Called off {Count} open match(es) of node {Node}, refunding their stakes", count, name);
            });
        }
        // A lobby whose grain lived there starts afresh elsewhere: it hears of this node's rooms again.
        foreach (var room in _rooms.All)
            lock (room.Gate) Cluster?.Listed(room);
    }
}
