using System.Collections.Concurrent;
using System.Text.Json;
using DiceRace.Rooms.Cluster;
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
    internal SeatAnswer SeatFor(Session session, string roomName, int maxPlayers, Dictionary<string, JsonElement>? expected)
    {
        if (ConnectionOf(session) is not { } c) return Refused(RoomsErrorCodes.NotConnected, "The connection is gone.");
        lock (LobbyGate(session.Lobby))
        {
            if (c.InRoom) return Refused(RoomsErrorCodes.AlreadyInRoom, "This connection is already in a room.");
            if (!_rooms.TryGet(session.Lobby, roomName, out var room)) return new SeatAnswer(false, null, null, null, long.MaxValue);
            lock (room.Gate)
            {
                if (room.Removed || !room.Listing().Matches(maxPlayers, expected)) return Outcome(room, false);
                if (TakeStakedSeat(c, room.Properties) is { } refused) return Outcome(room, false, refused);
                AddPlayer(c, room);
                return Outcome(room, true);
            }
        }
    }

    /// Creates a room for a connection of this node, as CreateRoom does; the lobby has checked its limits.
    internal SeatAnswer CreateFor(Session session, CreateRoomRequest request)
    {
        if (!_connections.TryGetValue(session.Connection, out var c) || c.Proxied is not null)
            return Refused(RoomsErrorCodes.NotConnected, "The connection is gone.");
        if (CheckCreate(request, out var listed) is { } bad) return Refused(bad.Code, bad.Message);
        lock (LobbyGate(session.Lobby))
        {
            if (c.InRoom) return Refused(RoomsErrorCodes.AlreadyInRoom, "This connection is already in a room.");
            if (Create(c, request, listed) is { } refused) return Refused(refused.Code, refused.Message);
            var room = c.Room!;
            lock (room.Gate) return Outcome(room, true);
        }
    }

    private static SeatAnswer Refused(string code, string message) => new(false, code, message, null, 0);

    /// The answer with the room's listing now; caller holds the room's gate.
    private static SeatAnswer Outcome(Room room, bool seated, Values.Refusal? refused = null) =>
        new(seated, refused?.Code, refused?.Message, room.Removed ? null : Wire.Of(room.Listing()), room.Version);

    /// The connection a session names on this node: its own when it lives here, else its proxy.
    private ClientConnection? ConnectionOf(Session session)
    {
        if (Cluster?.Node is not { } here) return null;
        if (session.Home.Silo == here.Silo)
            return _connections.TryGetValue(session.Connection, out var own) && own.Proxied is null ? own : null;
        var proxy = _proxies.GetOrAdd(session.Connection, _ => NewProxy(session));
        proxy.Nickname = session.Nickname;
        return proxy;
    }

    private ClientConnection NewProxy(Session session)
    {
        var client = new ForwardingClient(session.Connection, session.Home, () => Cluster?.Node, _log);
        // Its own node closes the real connection when the forwarded Disconnected arrives.
        var proxy = new ClientConnection(session.Connection, static () => { }, client, _o, _time, _log)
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

    /// The connection of another node closed (or that node is gone): its seat here is held or given up.
    internal void DetachProxy(string connection)
    {
        if (_proxies.TryRemove(connection, out var c)) Detach(c);
    }

    /// Events of a room on another node, for a connection of this one, in that room's order.
    internal void Deliver(string connection, NodeRef from, Forwarded[] events)
    {
        if (!_connections.TryGetValue(connection, out var c) || c.Proxied is not null) return;
        foreach (var e in events)
        {
            switch (e.Name)
            {
                case RoomsEvents.JoinedRoom:
                    c.SeatedOn(from);
                    break;
                case RoomsEvents.LeftRoom when c.Remote?.Silo == from.Silo:
                    c.Remote = null;
                    break;
                case RoomsEvents.Disconnected:
                    // The room's node closes the connection (over budget, signed out, stopping): so does this one.
                    var closed = Wire.Read<DisconnectedEvent>(e.Payload)!;
                    c.Remote = null;
                    c.Drop(closed.Cause, closed.Message);
                    return;
            }
            if (Wire.Event(e) is { } write) c.SendForwarded(write);
        }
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
            if (c.Remote?.Silo != silo) continue;
            c.Remote = null;
            c.Drop(RoomsErrorCodes.ServerShutdown, NodeLostMessage);
            told++;
        }
        var detached = 0;
        foreach (var (id, proxy) in _proxies)
        {
            if (proxy.Proxied!.Home.Silo != silo) continue;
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
