using System.Text.Json;

namespace DiceRace.Engine.Network;

/// The engine's client of the rooms service (docs/rooms-protocol.md), one per engine. Operations
/// return at once; their outcomes come as callbacks to registered targets. Every event runs on the
/// engine's frame in arrival order; events that arrive while a scene loads wait until its objects
/// have started.
public sealed partial class RoomsClient : IRoomsLinkListener, IDisposable
{
    private readonly GameEngine engine;
    private readonly List<object> targets = new();
    private readonly Queue<Incoming> held = new();
    private IRoomsLink? link;
    private bool connected;
    private bool leaving;
    // The scene this client asked the room to load, until the service announces or refuses it.
    private string? requestedScene;
    private string nickName = "";
    private DisconnectCause? announcedCause;
    // How long the link may try to get back after a break, in ticks; read by the link's threads.
    private long reconnectTicks;

    internal RoomsClient(GameEngine engine)
    {
        this.engine = engine;
        Views = new ViewRegistry(engine);
    }

    internal ViewRegistry Views { get; }
    internal RoomsLinkFactory LinkFactory { get; set; } = HubLink.Create;

    /// Asked for a bearer token each time the link connects; null sends none.
    public Func<string?>? AccessToken { get; set; }

    public bool IsConnected => connected;
    /// The link broke during a match whose seat the service holds; it is getting the seat back.
    public bool Reconnecting { get; private set; }
    public bool InRoom => CurrentRoom != null;
    public Room? CurrentRoom { get; private set; }
    public RoomPlayer? LocalPlayer { get; private set; }
    public bool IsMasterClient => LocalPlayer?.IsMasterClient ?? false;
    /// The lobby the service confirmed, empty while not connected.
    public string GameVersion { get; private set; } = "";
    /// Follow the scene the room's master loads, and load the room's scene on joining. Off, only a
    /// load this client asked for itself is followed (a match turns it off while it is played).
    public bool AutomaticallySyncScene { get; set; }

    /// The longest nickname the service takes (its default limit).
    public const int MaxNickNameLength = 32;

    /// The name other players see; set while connected it is sent at once. Control characters are
    /// dropped and the name is cut to <see cref="MaxNickNameLength"/>, so the service never refuses it.
    public string NickName
    {
        get => nickName;
        set
        {
            value = CleanNickName(value);
            if (value == nickName) return;
            nickName = value;
            if (link != null) Send(RoomsMethods.SetNickname, value);
        }
    }

    /// Messages sent and not yet handled by the service.
    public int SendsPending => link?.Pending ?? 0;
    /// Events that arrived and wait for a scene to finish loading.
    public int EventsHeld => held.Count;

    public static string CleanNickName(string? name)
    {
        var sb = new System.Text.StringBuilder();
        foreach (var c in name ?? "")
            if (!char.IsControl(c)) sb.Append(c);
        var len = Math.Min(sb.Length, MaxNickNameLength);
        // Never cut a character in half.
        if (len < sb.Length && len > 0 && char.IsHighSurrogate(sb[len - 1])) len--;
        return sb.ToString(0, len);
    }

    public void AddCallbackTarget(object target)
    {
        if (!targets.Contains(target)) targets.Add(target);
    }

    public void RemoveCallbackTarget(object target) => targets.Remove(target);

    /// Connects to the hub at <paramref name="serverUrl"/>/rooms into the lobby <paramref name="gameVersion"/>
    /// with <see cref="NickName"/>. Already connected outside a room: moves to that lobby.
    public void Connect(string serverUrl, string gameVersion)
    {
        if (link != null)
        {
            if (InRoom) engine.Log.Warning($"Connect to lobby '{gameVersion}' ignored: leave the room first.");
            else if (!connected || gameVersion != GameVersion) Send(RoomsMethods.Connect, gameVersion, nickName);
            return;
        }
        if (!Uri.TryCreate(serverUrl, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            engine.Log.Error($"The rooms service address '{serverUrl}' is not an http:// or https:// address.");
            var failed = new FailedLink();
            link = failed;
            OnLinkClosed(failed, DisconnectCause.ConnectFailed, "bad address");
            return;
        }
        announcedCause = null;
        link = LinkFactory(RoomsEndpoint.On(serverUrl), AccessToken, this);
        Send(RoomsMethods.Connect, gameVersion, nickName);
        link.Start();
        engine.Log.Info($"Connecting to the rooms service at {uri.GetLeftPart(UriPartial.Authority)} (lobby '{gameVersion}').");
    }

    /// Closes the connection (what was sent before still goes out); the client is out of its room at
    /// once and OnDisconnected(ClientDisconnect) follows on the next frame.
    public void Disconnect()
    {
        if (link == null) return;
        var closing = link;
        Closed(DisconnectCause.ClientDisconnect, later: true);
        closing.Dispose();
    }

    public void JoinRandomRoom(IReadOnlyDictionary<string, object>? expected, int maxPlayers)
    {
        if (!Ready(RoomsMethods.JoinRandomRoom, (c, m) => Later<IMatchmakingCallbacks>(t => t.OnJoinRandomFailed(c, m)))) return;
        if (Invalid(expected, false) is { } bad)
        {
            Later<IMatchmakingCallbacks>(t => t.OnJoinRandomFailed(RoomsErrorCodes.InvalidArgument, bad));
            return;
        }
        Send(RoomsMethods.JoinRandomRoom, new JoinRandomRoomRequest { ExpectedProperties = Json(expected), MaxPlayers = maxPlayers });
    }

    public void CreateRoom(RoomOptions options)
    {
        if (!Ready(RoomsMethods.CreateRoom, (c, m) => Later<IMatchmakingCallbacks>(t => t.OnCreateRoomFailed(c, m)))) return;
        if (Invalid(options.Properties, false) is { } bad)
        {
            Later<IMatchmakingCallbacks>(t => t.OnCreateRoomFailed(RoomsErrorCodes.InvalidArgument, bad));
            return;
        }
        Send(RoomsMethods.CreateRoom, Wire(options));
    }

    /// Joins the oldest room that matches, or creates one with <paramref name="options"/> when none
    /// does, in one step on the service: players who ask at the same moment end up in one room.
    /// Refusals come as OnJoinRandomFailed (nothing chosen yet) or OnCreateRoomFailed (the new room).
    public void JoinOrCreateRoom(IReadOnlyDictionary<string, object>? expected, int maxPlayers, RoomOptions options)
    {
        if (!Ready(RoomsMethods.JoinOrCreateRoom, (c, m) => Later<IMatchmakingCallbacks>(t => t.OnJoinRandomFailed(c, m)))) return;
        if (Invalid(expected, false) is { } badExpected)
        {
            Later<IMatchmakingCallbacks>(t => t.OnJoinRandomFailed(RoomsErrorCodes.InvalidArgument, badExpected));
            return;
        }
        if (Invalid(options.Properties, false) is { } badOptions)
        {
            Later<IMatchmakingCallbacks>(t => t.OnCreateRoomFailed(RoomsErrorCodes.InvalidArgument, badOptions));
            return;
        }
        Send(RoomsMethods.JoinOrCreateRoom, new JoinOrCreateRoomRequest { ExpectedProperties = Json(expected), MaxPlayers = maxPlayers, CreateOptions = Wire(options) });
    }

    /// Creates a room the service names with a fresh code (the room's Name), which only that code
    /// joins; refusals come as OnCreateRoomFailed.
    public void CreatePrivateRoom(int maxPlayers, IReadOnlyDictionary<string, object>? properties)
    {
        if (!Ready(RoomsMethods.CreatePrivateRoom, (c, m) => Later<IMatchmakingCallbacks>(t => t.OnCreateRoomFailed(c, m)))) return;
        if (Invalid(properties, false) is { } bad)
        {
            Later<IMatchmakingCallbacks>(t => t.OnCreateRoomFailed(RoomsErrorCodes.InvalidArgument, bad));
            return;
        }
        Send(RoomsMethods.CreatePrivateRoom, new CreatePrivateRoomRequest { MaxPlayers = maxPlayers, Properties = Json(properties) });
    }

    /// Joins the private room with the code as typed; refusals come as OnJoinPrivateFailed.
    public void JoinPrivateRoom(string code)
    {
        if (!Ready(RoomsMethods.JoinPrivateRoom, (c, m) => Later<IMatchmakingCallbacks>(t => t.OnJoinPrivateFailed(c, m)))) return;
        Send(RoomsMethods.JoinPrivateRoom, code);
    }

    /// Sends a quick-chat message, by its index in the fixed list, to everyone in the room.
    public void SendChat(int message)
    {
        if (!InRoom)
        {
            engine.Log.Warning("SendChat: not in a room.");
            return;
        }
        Send(RoomsMethods.SendChat, message);
    }

    /// After a match: moves this player into the rematch's private room (OnLeftRoom, then
    /// OnJoinedRoom), or says why not (OnRematchFailed).
    public void Rematch()
    {
        if (!InRoom)
        {
            engine.Log.Warning("Rematch: not in a room.");
            return;
        }
        Send(RoomsMethods.Rematch);
    }

    /// Asks the service to fill the empty seats of this unstaked waiting room with computer players
    /// of the level; they enter as players do (OnPlayerEnteredRoom), or the refusal comes as an error.
    public void FillWithComputers(string level)
    {
        if (!InRoom)
        {
            engine.Log.Warning("FillWithComputers: not in a room.");
            return;
        }
        Send(RoomsMethods.FillWithComputers, level);
    }

    /// Takes this account's held seat back (the room's name, or null for whichever is held): the
    /// room comes as a join with its match log and its scene loads; refusals come as OnRejoinFailed.
    public void Rejoin(string? room)
    {
        if (!Ready(RoomsMethods.Rejoin, (c, m) => Later<ISeatHoldCallbacks>(t => t.OnRejoinFailed(c, m)))) return;
        Send(RoomsMethods.Rejoin, room);
    }

    /// Asks whether the service holds a seat for this account; the answer comes as OnHeldSeat.
    public void FindHeldSeat()
    {
        if (connected) Send(RoomsMethods.FindHeldSeat);
    }

    /// Asks for a few running matches to watch; they come as OnMatchList.
    public void ListMatches()
    {
        if (connected) Send(RoomsMethods.ListMatches);
    }

    /// Watches a running match read-only: the room comes as a join with its match log and its scene
    /// loads; refusals come as OnWatchFailed.
    public void Watch(string room)
    {
        if (!Ready(RoomsMethods.Watch, (c, m) => Later<IWatchCallbacks>(t => t.OnWatchFailed(c, m)))) return;
        Send(RoomsMethods.Watch, room);
    }

    /// Lets the link try again after a break while this client has a seat the service holds.
    private void UpdateReconnectWindow()
    {
        var window = CurrentRoom is { RejoinSeconds: > 0, IsSpectator: false, Scene: not null, Seats.Count: > 0 } room
                     && LocalPlayer is { } me && room.Seats.Contains(me.ActorNumber)
            ? TimeSpan.FromSeconds(room.RejoinSeconds) : TimeSpan.Zero;
        Volatile.Write(ref reconnectTicks, window.Ticks);
    }

    /// This client's match is over (or given up): a break of the link from now on is a disconnection.
    public void ForgoRejoin() => Volatile.Write(ref reconnectTicks, 0);

    TimeSpan IRoomsLinkListener.ReconnectWindow => TimeSpan.FromTicks(Volatile.Read(ref reconnectTicks));

    private static CreateRoomRequest Wire(RoomOptions options) => new()
    {
        Name = string.IsNullOrEmpty(options.Name) ? null : options.Name,
        MaxPlayers = options.MaxPlayers,
        IsOpen = options.IsOpen,
        IsVisible = options.IsVisible,
        Properties = Json(options.Properties),
        LobbyProperties = options.LobbyProperties?.ToArray(),
    };

    /// Property values (already checked to be int, bool, string or int[]) as the requests carry them.
    private static Dictionary<string, JsonElement>? Json(IReadOnlyDictionary<string, object>? map) =>
        map?.ToDictionary(kv => kv.Key, kv => JsonSerializer.SerializeToElement(kv.Value));

    public void LeaveRoom()
    {
        if (!InRoom)
        {
            engine.Log.Warning("LeaveRoom: not in a room.");
            return;
        }
        // Until the service confirms, a second leave (a button, then the scene it loads) has nothing to do.
        if (leaving) return;
        leaving = true;
        Send(RoomsMethods.LeaveRoom);
    }

    /// Merges into the local player's properties (null removes a key); every player is told.
    public void SetPlayerProperties(IReadOnlyDictionary<string, object?> changes)
    {
        if (!InRoom || LocalPlayer == null)
        {
            engine.Log.Warning("SetPlayerProperties: not in a room.");
            return;
        }
        if (Invalid(changes, true) is { } bad)
        {
            engine.Log.Warning($"SetPlayerProperties: {bad}");
            return;
        }
        WireValues.Merge(LocalPlayer.properties, changes);
        Send(RoomsMethods.SetPlayerProperties, changes);
    }

    /// Master only: merges into the room's properties.
    public void SetRoomProperties(IReadOnlyDictionary<string, object?> changes)
    {
        if (!MasterOnly(RoomsMethods.SetRoomProperties)) return;
        if (Invalid(changes, true) is { } bad)
        {
            engine.Log.Warning($"SetRoomProperties: {bad}");
            return;
        }
        Send(RoomsMethods.SetRoomProperties, changes);
    }

    /// Master only: opens or closes the room to joining.
    public void SetRoomOpen(bool isOpen)
    {
        if (MasterOnly(RoomsMethods.SetRoomOpen)) Send(RoomsMethods.SetRoomOpen, isOpen);
    }

    /// Master only: asks the service to load the scene for the room. It loads here, as everywhere,
    /// when the service announces it with the room's seats, so a load the service refuses loads
    /// nothing. A load of the scene already active or already asked for is ignored.
    public void LoadLevel(string scene)
    {
        if (!MasterOnly("LoadLevel")) return;
        if (scene == engine.Scenes.ActiveName || scene == engine.Scenes.PendingName || scene == requestedScene)
        {
            engine.Log.Info($"LoadLevel('{scene}') ignored: that scene is already loaded or loading.");
            return;
        }
        requestedScene = scene;
        Send(RoomsMethods.LoadScene, scene);
    }

    internal void SendRpc(NetworkView view, string method, RpcTarget target, object[] args)
    {
        args ??= [];
        if (args.Any(a => !WireValues.IsArgument(a)))
        {
            engine.Log.Warning($"Remote call '{method}' on view {view.ViewId}: arguments must be int, bool or int[]; not sent.");
            return;
        }
        if (target == RpcTarget.All) Views.Run(view, method, args, new RemoteCallInfo(LocalPlayer?.ActorNumber ?? 0));
        if (!InRoom)
        {
            engine.Log.Warning($"Remote call '{method}' on view {view.ViewId}: not in a room, so no other client gets it.");
            return;
        }
        Send(RoomsMethods.RemoteCall, view.ViewId, method, target == RpcTarget.All ? nameof(RpcTarget.All) : nameof(RpcTarget.Others), args);
    }

    public void Dispose()
    {
        link?.Dispose();
        link = null;
    }

    private void Send(string method, params object?[] args)
    {
        if (link == null) return;
        link.Send(method, args);
    }

    private bool Ready(string operation, Action<string, string> refuse)
    {
        if (!connected)
        {
            refuse(RoomsErrorCodes.NotConnected, $"{operation}: not connected to the rooms service.");
            return false;
        }
        if (InRoom)
        {
            refuse(RoomsErrorCodes.AlreadyInRoom, $"{operation}: already in a room; leave it first.");
            return false;
        }
        return true;
    }

    private bool MasterOnly(string operation)
    {
        if (IsMasterClient) return true;
        engine.Log.Warning($"{operation}: only the room's master client may do this.");
        return false;
    }

    private static string? Invalid<T>(IReadOnlyDictionary<string, T>? map, bool nullRemoves)
    {
        if (map == null) return null;
        foreach (var (k, v) in map)
        {
            if (v == null ? !nullRemoves : !WireValues.IsPropertyValue(v))
                return $"property '{k}' has a value of type {v?.GetType().Name ?? "null"}; allowed are int, bool, string and int[].";
        }
        return null;
    }

    /// A callback that must not run inside the call that caused it: it runs on the next frame.
    private void Later<T>(Action<T> call) where T : class => engine.Post(() => Notify(call));

    private void Notify<T>(Action<T> call) where T : class
    {
        foreach (var t in targets.ToArray())
        {
            if (t is Behaviour { destroyed: true })
            {
                targets.Remove(t);
                continue;
            }
            if (t is not T target) continue;
            try { call(target); }
            catch (Exception e)
            {
                if (t is Component c) engine.World.Report(c, e);
                else engine.Log.Error($"{t.GetType().Name}: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
            }
        }
    }

    /// Stands for a connection that could not even be tried; it only ever reports its end.
    private sealed class FailedLink : IRoomsLink
    {
        public int Pending => 0;
        public void Start() { }
        public void Send(string method, params object?[] args) { }
        public void Dispose() { }
    }

    private readonly record struct Incoming(IRoomsLink Link, string Name, JsonElement Payload, DisconnectCause Cause);
}
