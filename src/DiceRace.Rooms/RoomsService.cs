using System.Collections.Concurrent;
using System.Text.Json;
using DiceRace.Rooms.Referee;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;

namespace DiceRace.Rooms;

/// This node's rooms: membership, properties, scenes and remote calls, and the steps of matchmaking
/// that the lobby grains ask of this node (seat in a room here, create one). The hub is a thin door
/// onto this class and onto RoomsCluster.
///
/// Locking: membership and everything matchmaking sees (size, open flag, properties; a scene load
/// closes the room) change under the lobby's gate and then the room's gate, in that order; in-room
/// traffic (remote calls, player properties) takes only the room's gate. Events are queued to the players' connections
/// while the room's gate is held, so every player of a room sees the room's messages in one order.
public sealed partial class RoomsService : IDisposable
{
    private readonly RoomsOptions _o;
    private readonly IRoomRegistry _rooms;
    private readonly ILogger<RoomsService> _log;
    // Lobby gates by the lobby name's hash: a fixed set, so lobbies made up by clients cost nothing
    // once empty. No code path holds two lobby gates, so two lobbies sharing one cannot deadlock.
    private readonly Lock[] _lobbyGates = Enumerable.Range(0, 64).Select(_ => new Lock()).ToArray();
    private readonly ConcurrentDictionary<string, ClientConnection> _connections = new();
    // Accounts seated in a staked room, so that one account holds one such seat at a time; freed when
    // the account leaves the room or the room's match is settled.
    private readonly ConcurrentDictionary<long, ClientConnection> _stakedSeats = new();
    private readonly IMatchBank? _bank;
    // Refereed matches whose bank writes are not all done, with their rooms; a stop calls them off.
    private readonly ConcurrentDictionary<RefereedMatch, Room> _refereed = new();
    // Ends the repeats of the bank's writes when the service stops.
    private readonly CancellationTokenSource _stopping = new();
    // The clock of turns and of the bank's repeated writes; tests put a manual one in.
    private readonly TimeProvider _time;
    private readonly DiceSource _dice;
    private long _roomSequence;
    private long _listingVersion;

    public RoomsService(IOptions<RoomsOptions> options, IRoomRegistry rooms, ILogger<RoomsService> log,
        IMatchBank? bank = null, TimeProvider? time = null, RoomsMetrics? metrics = null, DiceSource? dice = null)
    {
        _dice = dice ?? new DiceSource();
        Metrics = metrics;
        if (metrics is not null) metrics.Source = this;
        _o = options.Value;
        _rooms = rooms;
        _log = log;
        _bank = bank;
        _time = time ?? TimeProvider.System;
    }

    public void Dispose() => _stopping.Dispose();

    public int RoomCount => _rooms.Count;
    public int ConnectionCount => _connections.Count;
    /// Staked matches being refereed, from their open to their last write to the bank.
    internal int OpenMatches => _refereed.Count;

    internal RoomsOptions Options => _o;
    internal RoomsMetrics? Metrics { get; }

    internal void Attach(ClientConnection c)
    {
        _connections[c.Id] = c;
        if (c.Account is { } account && account.ExpiresAt < DateTimeOffset.MaxValue)
        {
            // Timers reach about 49 days; a token living longer is checked again then.
            var due = account.ExpiresAt - _time.GetUtcNow();
            due = due < TimeSpan.Zero ? TimeSpan.Zero : due > TimeSpan.FromDays(40) ? TimeSpan.FromDays(40) : due;
            c.Expiry?.Dispose();
            c.Expiry = _time.CreateTimer(_ => Expire(c), null, due, Timeout.InfiniteTimeSpan);
        }
    }

    private void Expire(ClientConnection c)
    {
        if (c.Account is not { } account || c.Closing) return;
        if (account.ExpiresAt > _time.GetUtcNow())
        {
            Attach(c);
            return;
        }
        SignOff(c, "The access token of this connection has expired. Sign in again.");
    }

    /// The token was revoked (signed out): every connection opened with it, on this node and on
    /// the other nodes of the cluster, is closed and leaves its room, so a staked seat taken with a
    /// stolen token is freed as a departure. How many were closed here; the other nodes are told
    /// without waiting for them.
    public int Revoke(string tokenId)
    {
        var closed = RevokeHere(tokenId);
        if (tokenId.Length > 0 && Cluster is { } cluster) _ = cluster.RevokeElsewhereAsync(tokenId);
        return closed;
    }

    /// Closes this node's connections opened with the token (proxies of other nodes' connections too:
    /// their seats here go at once, and their own node closes them as well).
    internal int RevokeHere(string tokenId)
    {
        var closed = 0;
        if (tokenId.Length == 0) return 0;
        foreach (var c in _connections.Values)
        {
            if (c.Account?.TokenId != tokenId || c.Closing) continue;
            SignOff(c, "The access token of this connection was revoked. Sign in again.");
            closed++;
        }
        return closed;
    }

    /// A connection was closed for staying over budget; the host may keep its address out for a while.
    public event Action<System.Net.IPAddress>? OverBudgetClosed;

    internal void ClosedOverBudget(ClientConnection c)
    {
        Metrics?.Cut();
        if (c.Address is { } address) OverBudgetClosed?.Invoke(address);
    }

    private void SignOff(ClientConnection c, string message)
    {
        _log.LogInformation("Closing connection {Connection} of account {Account}: {Message}", c.Id, c.Account?.Id, message);
        // A seat on another node is left there when the connection closes, not held.
        c.SignedOff = true;
        LeaveCurrentRoom(c, notifySelf: true);
        c.Drop(RoomsErrorCodes.SignedOut, message);
    }

    internal void Detach(ClientConnection c)
    {
        if (!Hold(c)) LeaveCurrentRoom(c, notifySelf: false);
        _connections.TryRemove(c.Id, out _);
        c.Expiry?.Dispose();
        c.Complete();
    }

    /// Tells every client that the server is going away.
    internal void DropAll(string cause, string message, TimeSpan wait)
    {
        var all = _connections.Values.ToArray();
        foreach (var c in all) c.Drop(cause, message);
        // Until each is closed on the wire: the connection layer's own stop, next, cuts what is still open, with what it had not sent.
        Task.WaitAll(all.Select(c => c.Closed).ToArray(), wait);
    }

    private Lock LobbyGate(string lobby) => _lobbyGates[(int)((uint)StringComparer.Ordinal.GetHashCode(lobby) % (uint)_lobbyGates.Length)];

    // ---- connection ---------------------------------------------------------------------------

    public void Connect(ClientConnection c, string? gameVersion, string? nickname)
    {
        const string op = RoomsMethods.Connect;
        if (Values.CheckName(gameVersion, "The game version", _o.MaxGameVersionLength, allowEmpty: true) is { } badVersion)
        {
            c.SendError(badVersion.Code, badVersion.Message, op);
            return;
        }
        if (Values.CheckName(nickname ?? "", "The nickname", _o.MaxNicknameLength, allowEmpty: true) is { } badName)
        {
            c.SendError(badName.Code, badName.Message, op);
            return;
        }
        if (c.InRoom)
        {
            c.SendError(RoomsErrorCodes.AlreadyInRoom, "Leave the room before connecting again.", op);
            return;
        }
        c.Lobby = gameVersion!;
        c.Nickname = nickname ?? "";
        c.Send(static (to, e) => to.Connected(e), new ConnectedEvent(c.Lobby, c.Nickname));
    }

    public void SetNickname(ClientConnection c, string? nickname)
    {
        const string op = RoomsMethods.SetNickname;
        if (!RequireConnected(c, op)) return;
        if (Values.CheckName(nickname ?? "", "The nickname", _o.MaxNicknameLength, allowEmpty: true) is { } bad)
        {
            c.SendError(bad.Code, bad.Message, op);
            return;
        }
        c.Nickname = nickname ?? "";
        var room = c.Room;
        if (room is null) return;
        lock (room.Gate)
        {
            if (!IsIn(c, room)) return;
            c.Player!.Nickname = c.Nickname;
            room.SendToAll(static (to, e) => to.NicknameChanged(e), new NicknameChangedEvent(c.Player.ActorNumber, c.Nickname));
        }
    }

    // ---- matchmaking --------------------------------------------------------------------------

    internal Values.Refusal? CheckJoin(ClientConnection c, JoinRandomRoomRequest request)
    {
        if (c.Lobby is null) return new(RoomsErrorCodes.NotConnected, "Call Connect first.");
        if (Values.CheckProperties(request.ExpectedProperties, _o, allowNull: false, _o.MaxPropertiesPerRoom) is { } bad) return bad;
        if (request.MaxPlayers < 0 || request.MaxPlayers > _o.MaxPlayersPerRoom)
            return new(RoomsErrorCodes.InvalidArgument, $"maxPlayers must be 0 (any) or between 1 and {_o.MaxPlayersPerRoom}.");
        return null;
    }

    internal Values.Refusal? CheckCreate(CreateRoomRequest request, out string[] listed)
    {
        listed = (request.LobbyProperties ?? []).Distinct().ToArray();
        if (!string.IsNullOrEmpty(request.Name)
            && Values.CheckName(request.Name, "The room name", _o.MaxRoomNameLength, allowEmpty: false) is { } badName)
            return badName;
        if (request.MaxPlayers < 0 || request.MaxPlayers > _o.MaxPlayersPerRoom)
            return new(RoomsErrorCodes.InvalidArgument, $"maxPlayers must be 0 (the server's limit) or between 1 and {_o.MaxPlayersPerRoom}.");
        if (Values.CheckProperties(request.Properties, _o, allowNull: false, _o.MaxPropertiesPerRoom) is { } badProps) return badProps;
        if (listed.Length > _o.MaxPropertiesPerRoom)
            return new(RoomsErrorCodes.LimitExceeded, $"{listed.Length} lobby properties listed; the limit is {_o.MaxPropertiesPerRoom}.");
        foreach (var key in listed)
        {
            if (Values.CheckName(key, "A lobby property key", _o.MaxPropertyKeyLength, allowEmpty: false) is { } badKey) return badKey;
        }
        return null;
    }

    /// Creates the room and seats c in it as its master; caller holds the lobby's gate and has
    /// checked the request and that c is in no room.
    /// forLobby: the lobby asked for the room and lists it from the answer.
    private Values.Refusal? Create(ClientConnection c, CreateRoomRequest request, string[] listed, bool isPrivate = false, bool forLobby = false)
    {
        if (_rooms.CountInLobby(c.Lobby!) >= _o.MaxRoomsPerLobby)
            return new(RoomsErrorCodes.TooManyRooms, $"The lobby \"{c.Lobby}\" already holds {_o.MaxRoomsPerLobby} rooms, its limit.");
        if (TakeStakedSeat(c, request.Properties) is { } refused) return refused;
        var named = !string.IsNullOrEmpty(request.Name);
        var room = new Room(c.Lobby!, named ? request.Name! : Guid.NewGuid().ToString("N"),
            Interlocked.Increment(ref _roomSequence),
            request.MaxPlayers, request.MaxPlayers == 0 ? _o.MaxPlayersPerRoom : request.MaxPlayers,
            request.IsOpen, request.IsVisible,
            new Dictionary<string, JsonElement>(request.Properties ?? new()), listed,
            new TokenBucket(_o.RoomRelayBytesPerSecond, _o.RoomRelayByteBurst, _time)) { Private = isPrivate };
        if (!_rooms.TryAdd(room))
        {
            ReleaseStakedSeat(c);
            return new(RoomsErrorCodes.RoomExists, $"A room named \"{room.Name}\" already exists in this lobby.");
        }
        _log.LogDebug("Room {Room} created in lobby {Lobby}", room.Name, room.Lobby);
        lock (room.Gate)
        {
            if (forLobby) t_answeringLobbyFor = room;
            try
            {
                AddPlayer(c, room);
            }
            finally
            {
                t_answeringLobbyFor = null;
            }
        }
        return null;
    }

    /// Adds c to room as a new actor; caller holds the lobby's and the room's gates.
    private void AddPlayer(ClientConnection c, Room room)
    {
        var player = new Player(room.NextActorNumber++, c, c.Nickname) { Account = c.Account?.Id };
        if (room.Players.Count == 0) room.MasterActorNumber = player.ActorNumber;
        room.Players.Add(player);
        c.Room = room;
        c.Player = player;
        Publish(room);
        c.Send(static (to, e) => to.JoinedRoom(e), room.Snapshot(player.ActorNumber));
        room.SendToOthers(player, static (to, e) => to.PlayerEntered(e), player.Info());
    }

    public void LeaveRoom(ClientConnection c)
    {
        if (!RequireConnected(c, RoomsMethods.LeaveRoom)) return;
        if (!LeaveCurrentRoom(c, notifySelf: true))
            c.SendError(RoomsErrorCodes.NotInRoom, "This connection is not in a room.", RoomsMethods.LeaveRoom);
    }

    private bool LeaveCurrentRoom(ClientConnection c, bool notifySelf)
    {
        if (StopWatching(c, notifySelf)) return true;
        if (c.Lobby is null || c.Room is null) return false;
        lock (LobbyGate(c.Lobby))
        {
            var room = c.Room;
            var player = c.Player;
            if (room is null || player is null) return false;
            lock (room.Gate)
            {
                c.Room = null;
                c.Player = null;
                ReleaseStakedSeat(c);
                if (notifySelf) c.Send(static (to, e) => to.LeftRoom(e), new LeftRoomEvent(room.Name));
                RemovePlayer(room, player);
            }
        }
        return true;
    }

    /// Takes a player (present or held) out of the room: a departure from its match, then the others
    /// are told, the master passes on, and an empty room goes. Caller holds the lobby's and the room's
    /// gates and has detached the player's connection.
    private void RemovePlayer(Room room, Player player)
    {
        room.Players.Remove(player);
        if (player.Held is { } hold)
        {
            player.Held = null;
            hold.Timer.Dispose();
        }
        if (room.Match is { } match) Departed(room, match, player.ActorNumber, player.Properties.GetValueOrDefault(PlayerProperties.Idle).ValueKind == JsonValueKind.True);
        // Computer seats go with the last person.
        if (!room.HasPeople)
        {
            room.Removed = true;
            room.ComputerTurn?.Dispose();
            room.Match?.AbsentTurn?.Dispose();
            _rooms.Remove(room);
            Publish(room);
            foreach (var s in room.Spectators.ToArray()) StopWatching(s, notifySelf: true);
            _log.LogDebug("Room {Room} in lobby {Lobby} removed: empty", room.Name, room.Lobby);
            return;
        }
        room.SendToAll(static (to, e) => to.PlayerLeft(e), player.Info());
        if (room.MasterActorNumber == player.ActorNumber)
        {
            room.MasterActorNumber = (room.Players.FirstOrDefault(p => p.Connection is not null) ?? room.Players.First(p => p.Held is not null)).ActorNumber;
            room.SendToAll(static (to, e) => to.MasterSwitched(e), new MasterSwitchedEvent(room.MasterActorNumber));
        }
        Publish(room);
    }

    // ---- properties, open flag, scene ---------------------------------------------------------

    public void SetPlayerProperties(ClientConnection c, Dictionary<string, JsonElement>? properties)
    {
        const string op = RoomsMethods.SetPlayerProperties;
        if (!InRoom(c, op, out var room)) return;
        if (Values.CheckProperties(properties, _o, allowNull: true, _o.MaxPropertiesPerPlayer) is { } bad)
        {
            c.SendError(bad.Code, bad.Message, op);
            return;
        }
        if (properties is null || properties.Count == 0) return;
        lock (room.Gate)
        {
            if (!IsIn(c, room)) { c.SendError(RoomsErrorCodes.NotInRoom, "This connection is not in a room.", op); return; }
            var player = c.Player!;
            var changed = Changed(player.Properties, properties);
            if (changed.Count == 0) return;
            if (!CanApply(player.Properties, changed, _o.MaxPropertiesPerPlayer, c, op) || !Charge(c, room, SizeOf(changed), op)) return;
            Apply(player.Properties, changed);
            room.SendToAll(static (to, e) => to.PlayerPropertiesChanged(e), new PlayerPropertiesChangedEvent(player.ActorNumber, changed));
        }
    }

    public void SetRoomProperties(ClientConnection c, Dictionary<string, JsonElement>? properties)
    {
        const string op = RoomsMethods.SetRoomProperties;
        if (!InRoom(c, op, out var room)) return;
        if (Values.CheckProperties(properties, _o, allowNull: true, _o.MaxPropertiesPerRoom) is { } bad)
        {
            c.SendError(bad.Code, bad.Message, op);
            return;
        }
        if (properties is null || properties.Count == 0) return;
        if (_bank is not null && properties.ContainsKey(RoomProperties.Stake))
        {
            c.SendError(RoomsErrorCodes.InvalidArgument, $"The stake \"{RoomProperties.Stake}\" is fixed when the room is created.", op);
            return;
        }
        // One seat list: the one the server sends with LoadScene. A list of the master's own would be
        // one that some client might seat and the server would not.
        if (properties.ContainsKey(RoomProperties.Seats))
        {
            c.SendError(RoomsErrorCodes.InvalidArgument, $"\"{RoomProperties.Seats}\" is the server's: the seat list comes with LoadScene.", op);
            return;
        }
        lock (LobbyGate(room.Lobby))
        lock (room.Gate)
        {
            if (!AsMaster(c, room, op)) return;
            var changed = Changed(room.Properties, properties);
            if (changed.Count == 0) return;
            if (!CanApply(room.Properties, changed, _o.MaxPropertiesPerRoom, c, op) || !Charge(c, room, SizeOf(changed), op)) return;
            Apply(room.Properties, changed);
            Publish(room);
            room.SendToAll(static (to, e) => to.RoomPropertiesChanged(e), new RoomPropertiesChangedEvent(changed));
        }
    }

    public void SetRoomOpen(ClientConnection c, bool isOpen)
    {
        const string op = RoomsMethods.SetRoomOpen;
        if (!InRoom(c, op, out var room)) return;
        lock (LobbyGate(room.Lobby))
        lock (room.Gate)
        {
            if (!AsMaster(c, room, op)) return;
            if (isOpen && (room.Scene is not null || room.Match is not null))
            {
                c.SendError(RoomsErrorCodes.Forbidden, $"The room's match has started; it stays closed to joining.", op);
                return;
            }
            room.IsOpen = isOpen;
            Publish(room);
            room.SendToAll(static (to, e) => to.RoomOpenChanged(e), new RoomOpenChangedEvent(isOpen));
        }
    }

    public async Task LoadSceneAsync(ClientConnection c, string? sceneName)
    {
        const string op = RoomsMethods.LoadScene;
        if (!InRoom(c, op, out var room)) return;
        if (Values.CheckName(sceneName, "The scene name", _o.MaxSceneNameLength, allowEmpty: false) is { } bad)
        {
            c.SendError(bad.Code, bad.Message, op);
            return;
        }
        RefereedMatch? opening;
        bool wasOpen;
        int master;
        lock (LobbyGate(room.Lobby))
        lock (room.Gate)
        {
            if (!AsMaster(c, room, op)) return;
            // A scene change would take every honest client out of the match it is playing; a
            // staked room's scene is its match's for good.
            if (room.Match is { } playing && (playing.Staked || !playing.Rules.Ended))
            {
                c.SendError(RoomsErrorCodes.Forbidden, "A refereed match is being played in this room; its scene cannot change.", op);
                return;
            }
            var (match, refused) = OpenMatch(room, sceneName!);
            if (refused is not null)
            {
                c.SendError(RoomsErrorCodes.Forbidden, refused, op);
                return;
            }
            // Nobody joins a room once its scene is on: the seats are the players present now.
            wasOpen = room.IsOpen;
            room.IsOpen = false;
            Publish(room);
            opening = match;
            master = c.Player!.ActorNumber;
            if (opening is not { Staked: true })
            {
                if (opening is not null) Commit(room, opening);
                SendLoad(room, sceneName!, master, room.Players.Select(p => p.ActorNumber).ToArray(), wasOpen);
                if (opening is not null) PlayComputerTurn(room, opening);
                return;
            }
        }
        // The stakes are held before anyone sees the scene. The master's later calls wait for this
        // one (one call at a time per connection); the others' calls meet the match being opened.
        if (!await opening.Opened.ConfigureAwait(false))
        {
            lock (LobbyGate(room.Lobby))
            lock (room.Gate)
            {
                if (room.Match == opening) room.Match = null;
                room.IsOpen = wasOpen;
                Publish(room);
            }
            _refereed.TryRemove(opening, out _);
            c.SendError(RoomsErrorCodes.MatchUnavailable, "The server stopped before the match could be opened.", op);
            return;
        }
        lock (LobbyGate(room.Lobby))
        lock (room.Gate)
            MatchOpened(room, opening, sceneName!, master, wasOpen);
    }

    /// Sets the room's scene and tells every player, after the closing when the room was open; caller holds the gate.
    private void SendLoad(Room room, string scene, int master, int[] seats, bool wasOpen)
    {
        var rejoinSeconds = _o.RejoinSeconds;
        room.Scene = scene;
        if (wasOpen) room.SendToAll(static (to, e) => to.RoomOpenChanged(e), new RoomOpenChangedEvent(false));
        room.SendToAll(static (to, e) => to.LoadScene(e), new LoadSceneEvent(scene, master, seats) { RejoinSeconds = room.Match is null || scene != _o.MatchScene ? 0 : rejoinSeconds });
    }

    // ---- remote calls -------------------------------------------------------------------------

    public void RemoteCall(ClientConnection c, int viewId, string? method, string? target, JsonElement args)
    {
        const string op = RoomsMethods.RemoteCall;
        if (c.Watching is not null)
        {
            c.SendError(RoomsErrorCodes.Forbidden, "A spectator only watches: it sends no calls to the match.", op);
            return;
        }
        if (!InRoom(c, op, out var room)) return;
        if (Values.CheckName(method, "The method name", _o.MaxMethodNameLength, allowEmpty: false) is { } badMethod)
        {
            c.SendError(badMethod.Code, badMethod.Message, op);
            return;
        }
        var echo = false;
        if (string.Equals(target, RemoteCallTargets.AllViaServer, StringComparison.OrdinalIgnoreCase)) echo = true;
        else if (!string.Equals(target, RemoteCallTargets.Others, StringComparison.OrdinalIgnoreCase)
                 && !string.Equals(target, RemoteCallTargets.All, StringComparison.OrdinalIgnoreCase))
        {
            c.SendError(RoomsErrorCodes.InvalidArgument, "The target must be \"Others\", \"All\" or \"AllViaServer\".", op);
            return;
        }
        if (Values.CheckArguments(args, _o) is { } badArgs)
        {
            c.SendError(badArgs.Code, badArgs.Message, op);
            return;
        }
        if (args.ValueKind is JsonValueKind.Undefined or JsonValueKind.Null) args = EmptyArray;
        lock (room.Gate)
        {
            if (!IsIn(c, room)) { c.SendError(RoomsErrorCodes.NotInRoom, "This connection is not in a room.", op); return; }
            var sender = c.Player!;
            // Charged before the rules take it: a call the match has applied is relayed, never held back
            // by a spent budget afterwards (the others' boards and the match's log would miss it).
            if (!Charge(c, room, method!.Length + SizeOf(args), op)) return;
            if (room.Match is { } match && Judge(room, match, sender.ActorNumber, viewId, method!, ref args, ref echo) is { } refusal)
            {
                Metrics?.Refused("forbidden");
                c.SendError(RoomsErrorCodes.Forbidden, $"The match's rules refuse {method}: {refusal}.", op);
                return;
            }
            var call = new RemoteCallEvent(sender.ActorNumber, viewId, method!, args);
            if (echo) room.SendToAll(static (to, e) => to.RemoteCall(e), call);
            else room.SendToOthers(sender, static (to, e) => to.RemoteCall(e), call);
        }
    }

    /// The logging scope of a room's lines: the room and the id of its match record, if any.
    internal static KeyValuePair<string, object?>[] ScopeOf(Room room) => [new("room", room.Name), new("match", room.Match?.Id)];

    private static readonly JsonElement EmptyArray = JsonDocument.Parse("[]").RootElement.Clone();

    // ---- helpers ------------------------------------------------------------------------------

    /// Tells the room's lobby its listing as it is now (or that the room is gone): matchmaking
    /// finds joinable rooms there. Caller holds the room's gate, so the notes go in version order.
    private void Publish(Room room)
    {
        // One sequence for every room of the node: a room made again under a gone room's name is newer.
        room.Version = Interlocked.Increment(ref _listingVersion);
        // The lobby that asked for this seat or room takes the listing from the answer.
        if (!ReferenceEquals(room, t_answeringLobbyFor)) Cluster?.Listed(room);
    }

    // The room whose listing goes back in the answer to the lobby, while its seat or creation runs (under the gates, on this thread).
    [ThreadStatic] private static Room? t_answeringLobbyFor;

    /// The part of a change that changes something: a key set to another value, or removed while present.
    private static Dictionary<string, JsonElement> Changed(Dictionary<string, JsonElement> props, Dictionary<string, JsonElement> sent)
    {
        var changed = new Dictionary<string, JsonElement>();
        foreach (var (key, value) in sent)
        {
            var had = props.TryGetValue(key, out var old);
            if (value.ValueKind == JsonValueKind.Null ? had : !had || !JsonElement.DeepEquals(old, value)) changed[key] = value;
        }
        return changed;
    }

    /// Whether the change leaves at most max keys; refused with LimitExceeded otherwise.
    private static bool CanApply(Dictionary<string, JsonElement> props, Dictionary<string, JsonElement> changes, int max, ClientConnection c, string op)
    {
        var count = props.Count;
        foreach (var (key, value) in changes)
        {
            var had = props.ContainsKey(key);
            if (value.ValueKind == JsonValueKind.Null) { if (had) count--; }
            else if (!had) count++;
        }
        if (count <= max) return true;
        c.SendError(RoomsErrorCodes.LimitExceeded, $"The change would leave {count} properties; the limit is {max}.", op);
        return false;
    }

    /// Merges changes into props (null removes a key); CanApply has accepted them.
    private static void Apply(Dictionary<string, JsonElement> props, Dictionary<string, JsonElement> changes)
    {
        foreach (var (key, value) in changes)
        {
            if (value.ValueKind == JsonValueKind.Null) props.Remove(key);
            else props[key] = value;
        }
    }

    private static int SizeOf(Dictionary<string, JsonElement> changes)
    {
        var bytes = 0;
        foreach (var (key, value) in changes) bytes += key.Length + SizeOf(value);
        return bytes;
    }

    private static int SizeOf(JsonElement value) =>
        value.ValueKind == JsonValueKind.Undefined ? 0 : System.Runtime.InteropServices.JsonMarshal.GetRawUtf8Value(value).Length;

    /// Charges a payload the server is about to relay to the sender's and the room's byte budgets.
    /// False when either is spent: the sender is refused (and closed if it stays over its own).
    private bool Charge(ClientConnection c, Room room, int bytes, string op)
    {
        if (c.TakeBytes(bytes) is { } why)
        {
            Metrics?.Refused("connection_bytes");
            if (c.OverBudget(op, why, bytes)) ClosedOverBudget(c);
            return false;
        }
        if (room.Relay.TryTake(bytes))
        {
            Metrics?.Relayed(op, bytes, room.Players.Count);
            return true;
        }
        Metrics?.Refused("room_bytes");
        c.SendError(RoomsErrorCodes.RateLimited,
            $"Too much traffic in this room: its members may have {room.Relay.Rate:0} bytes per second relayed together.", op);
        return false;
    }

    private static bool IsIn(ClientConnection c, Room room) => ReferenceEquals(c.Room, room) && c.Player is not null && !room.Removed;

    private static bool AsMaster(ClientConnection c, Room room, string op)
    {
        if (!IsIn(c, room)) { c.SendError(RoomsErrorCodes.NotInRoom, "This connection is not in a room.", op); return false; }
        if (room.MasterActorNumber != c.Player!.ActorNumber)
        {
            c.SendError(RoomsErrorCodes.NotMaster, $"Only the master client (actor {room.MasterActorNumber}) may call {op}.", op);
            return false;
        }
        return true;
    }

    private static bool RequireConnected(ClientConnection c, string op)
    {
        if (c.Lobby is not null) return true;
        c.SendError(RoomsErrorCodes.NotConnected, "Call Connect first.", op);
        return false;
    }

    private static bool InRoom(ClientConnection c, string op, out Room room)
    {
        room = null!;
        if (!RequireConnected(c, op)) return false;
        var current = c.Room;
        if (current is null)
        {
            c.SendError(RoomsErrorCodes.NotInRoom, "This connection is not in a room.", op);
            return false;
        }
        room = current;
        return true;
    }

    private static void Fail(ClientConnection c, Func<IRoomsClient, FailureEvent, Task> failed, string code, string message) =>
        c.Send(failed, new FailureEvent(code, message));
}
