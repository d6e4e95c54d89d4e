/*
 * Turns what the link reports into changes of the room state and calls to the game's callback
 * targets. Reports come in on any thread and are posted to the engine, where Arrive either
 * delivers them or holds them back while a scene load settles, so they take effect in the order
 * they were posted. Deliver drops reports of a link that is no longer current and sends the rest
 * one of three ways: the link's end to Closed, remote calls to RemoteCall, and the others to
 * Apply. Apply and its helpers change CurrentRoom, LocalPlayer and the connection flags before
 * they notify, so a callback sees the new state.
 */
using System.Text.Json;

namespace DiceRace.Engine.Network;

/// The service's events: queued from the link's threads, applied to the room state on the frame,
/// then handed to the callback targets.
public sealed partial class RoomsClient
{
    void IRoomsLinkListener.OnLinkEvent(IRoomsLink from, string name, JsonElement payload) =>
        engine.Post(() => Arrive(new Incoming(from, name, payload, default)));

    void IRoomsLinkListener.OnLinkClosed(IRoomsLink from, DisconnectCause cause, string detail) => OnLinkClosed(from, cause, detail);

    /// <summary>
    /// Only logged, so it skips Arrive: the warning comes out even while events are held for a
    /// scene load.
    /// </summary>
    void IRoomsLinkListener.OnLinkCallFailed(IRoomsLink from, string method, string detail) =>
        engine.Post(() => engine.Log.Warning($"The rooms service could not run {method}: {detail}"));

    /// <summary>
    /// The link's own reports take the names of events so that they queue with the service's events
    /// and keep their place among them. Both are cases of the switch in Apply, so they must differ
    /// from the service's event names.
    /// </summary>
    private const string LinkReconnecting = "@Reconnecting", LinkReconnected = "@Reconnected";

    /// <summary>
    /// The payload is a default JsonElement, on which GetProperty throws, so the cases for the two
    /// link reports must not read it.
    /// </summary>
    void IRoomsLinkListener.OnLinkReconnecting(IRoomsLink from) => engine.Post(() => Arrive(new Incoming(from, LinkReconnecting, default, default)));

    void IRoomsLinkListener.OnLinkReconnected(IRoomsLink from) => engine.Post(() => Arrive(new Incoming(from, LinkReconnected, default, default)));

    /// <summary>
    /// The end of a link travels as an Incoming with an empty name, behind the events posted before
    /// it. A last event, such as the announced reason for closing, is thus applied first. The
    /// detail is logged at once, even when the end itself is held.
    /// </summary>
    private void OnLinkClosed(IRoomsLink from, DisconnectCause cause, string detail)
    {
        engine.Post(() =>
        {
            if (detail.Length > 0) engine.Log.Info($"Rooms connection ended ({cause}): {detail}");
            Arrive(new Incoming(from, "", default, cause));
        });
    }

    private void Arrive(Incoming e)
    {
        // A non-empty queue holds back new events even after the scene has settled. With A and B
        // waiting, a C that comes before DeliverHeld has run goes behind B instead of overtaking
        // both.
        if (held.Count > 0 || engine.Scenes.IsSettling) held.Enqueue(e);
        else Deliver(e);
    }

    /// Called by the engine after a frame's starts: what waited for a scene load goes out now, in
    /// order, until one of the events loads a scene again.
    internal void DeliverHeld()
    {
        while (held.Count > 0 && !engine.Scenes.IsSettling) Deliver(held.Dequeue());
    }

    private void Deliver(Incoming e)
    {
        // Events of a link that has since been closed and replaced mean nothing any more.
        if (e.Link != link) return;
        if (e.Name == "")
        {
            // The reason the service announced wins over what the link made of the break. After a
            // Disconnected event with the shutdown code, a link that then closes without an
            // exception reports ClientDisconnect, yet the game is told ServerShutdown.
            Closed(announcedCause ?? e.Cause);
            return;
        }
        // One bad event must not stop those behind it. GetProperty throws KeyNotFoundException for
        // a missing member, the getters throw InvalidOperationException for a wrong kind, and
        // GetInt32 throws FormatException for a number such as 1.5. What a case had already
        // changed before the throw stays changed.
        try
        {
            // The event of every move goes straight to its receivers: Apply's callbacks capture its
            // parameters, which costs a closure on every event that enters it.
            if (e.Name == RoomsEvents.RemoteCall) RemoteCall(e.Payload);
            else Apply(e.Name, e.Payload);
        }
        catch (Exception x) when (x is KeyNotFoundException or InvalidOperationException or FormatException)
        {
            engine.Log.Warning($"Malformed '{e.Name}' event from the rooms service dropped: {x.Message}");
        }
    }

    /// <summary>
    /// A case that returns early concerns a room or player this client does not know; nobody is
    /// notified. Members read with GetProperty are required and drop the event when missing, while
    /// those read through Text or TryGetProperty are optional.
    /// </summary>
    private void Apply(string name, JsonElement p)
    {
        switch (name)
        {
            case LinkReconnecting:
                // Only a break inside a room is announced, as only there is a seat to get back.
                // CurrentRoom and its players stay, so the game can keep showing the board, and
                // LinkReconnected takes the room's name from it.
                if (CurrentRoom is not { } lost) return;
                Reconnecting = true;
                connected = false;
                engine.Log.Info($"The rooms connection broke in room {lost.Name}; getting the seat back (held {lost.RejoinSeconds:0} s).");
                Notify<ISeatHoldCallbacks>(t => t.OnReconnecting(lost.RejoinSeconds));
                break;
            case LinkReconnected:
                // A new connection on the service's side: into the lobby again, then back to the seat.
                if (!Reconnecting || CurrentRoom is not { } back) return;
                // The link sends in the order asked, so Rejoin can follow without waiting for the
                // answer to Connect. Reconnecting stays true until a JoinedRoom with a match, a
                // RejoinFailed or the link's end clears it.
                Send(RoomsMethods.Connect, GameVersion, nickName);
                Send(RoomsMethods.Rejoin, back.Name);
                break;
            case RoomsEvents.PlayerHeld:
                // A held player keeps the entry in Players; only PlayerLeft removes it.
                if (CurrentRoom?.GetPlayer(p.GetProperty("actorNumber").GetInt32()) is not { } away) return;
                var holdSeconds = p.GetProperty("seconds").GetDouble();
                Notify<ISeatHoldCallbacks>(t => t.OnPlayerHeld(away, holdSeconds));
                break;
            case RoomsEvents.PlayerReturned:
                if (CurrentRoom?.GetPlayer(p.GetProperty("actorNumber").GetInt32()) is not { } returned) return;
                Notify<ISeatHoldCallbacks>(t => t.OnPlayerReturned(returned));
                break;
            case RoomsEvents.RejoinFailed:
                // Only the room is given up. The link stays open, and the targets hear
                // OnRejoinFailed, not OnLeftRoom.
                Reconnecting = false;
                CurrentRoom = null;
                LocalPlayer = null;
                UpdateReconnectWindow();
                var (rejoinCode, rejoinMessage) = (Text(p, "code"), Text(p, "message"));
                engine.Log.Info($"The seat could not be taken back: {rejoinCode}: {rejoinMessage}");
                Notify<ISeatHoldCallbacks>(t => t.OnRejoinFailed(rejoinCode, rejoinMessage));
                break;
            case RoomsEvents.HeldSeat:
                // The callback is raised with or without a seat: a payload whose room is null or
                // missing gives a null seat, and the optional message may say why.
                HeldSeat? seat = p.TryGetProperty("room", out var heldRoom) && heldRoom.ValueKind == JsonValueKind.String
                    ? new HeldSeat(heldRoom.GetString()!, p.GetProperty("seconds").GetDouble(), p.GetProperty("stake").GetInt32(), Texts(p.GetProperty("players")))
                    : null;
                var why = p.TryGetProperty("message", out var m) && m.ValueKind == JsonValueKind.String ? m.GetString() : null;
                Notify<ISeatHoldCallbacks>(t => t.OnHeldSeat(seat, why));
                break;
            case RoomsEvents.MatchList:
                // ToArray reads the rows before anyone is notified, so one malformed row drops the
                // event and no target gets half a list.
                var matches = p.GetProperty("matches").EnumerateArray().Select(x => new Protocol.MatchListing(Text(x, "room"), Texts(x.GetProperty("players")),
                    x.GetProperty("stake").GetInt32(), x.GetProperty("seconds").GetDouble(), x.GetProperty("spectators").GetInt32())).ToArray();
                Notify<IWatchCallbacks>(t => t.OnMatchList(matches));
                break;
            case RoomsEvents.WatchFailed:
                Notify<IWatchCallbacks>(t => t.OnWatchFailed(Text(p, "code"), Text(p, "message")));
                break;
            case RoomsEvents.Connected:
                connected = true;
                // The version the service answers with replaces the client's own, and is what a
                // later reconnect sends with Connect.
                GameVersion = p.GetProperty("gameVersion").GetString() ?? "";
                Notify<IConnectionCallbacks>(t => t.OnConnectedToServer());
                break;
            case RoomsEvents.JoinedRoom:
                Joined(p);
                break;
            case RoomsEvents.JoinRandomFailed:
                Notify<IMatchmakingCallbacks>(t => t.OnJoinRandomFailed(Text(p, "code"), Text(p, "message")));
                break;
            case RoomsEvents.CreateRoomFailed:
                Notify<IMatchmakingCallbacks>(t => t.OnCreateRoomFailed(Text(p, "code"), Text(p, "message")));
                break;
            case RoomsEvents.JoinPrivateFailed:
                Notify<IMatchmakingCallbacks>(t => t.OnJoinPrivateFailed(Text(p, "code"), Text(p, "message")));
                break;
            case RoomsEvents.RematchFailed:
                Notify<IMatchmakingCallbacks>(t => t.OnRematchFailed(Text(p, "code"), Text(p, "message")));
                break;
            case RoomsEvents.Chat:
                if (CurrentRoom?.GetPlayer(p.GetProperty("actorNumber").GetInt32()) is not { } talker) return;
                var chat = p.GetProperty("message").GetInt32();
                Notify<IInRoomCallbacks>(t => t.OnChat(talker, chat));
                break;
            case RoomsEvents.LeftRoom:
                // The flags are cleared even when there is no room any more, but the callback
                // needs one, so a second LeftRoom does not reach the game.
                leaving = false;
                requestedScene = null;
                if (CurrentRoom == null) return;
                CurrentRoom = null;
                LocalPlayer = null;
                UpdateReconnectWindow();
                Notify<IMatchmakingCallbacks>(t => t.OnLeftRoom());
                break;
            case RoomsEvents.PlayerEntered:
                if (CurrentRoom is not { } entered) return;
                var newcomer = ReadPlayer(entered, p);
                // Set by key, so a repeated entry of an actor replaces the older RoomPlayer
                // instead of failing.
                entered.players[newcomer.ActorNumber] = newcomer;
                Notify<IInRoomCallbacks>(t => t.OnPlayerEnteredRoom(newcomer));
                break;
            case RoomsEvents.PlayerLeft:
                if (CurrentRoom is not { } left) return;
                // The player handed to OnPlayerLeftRoom is built from this payload and is not the
                // object that was in Players; compare by ActorNumber, not by reference.
                var gone = ReadPlayer(left, p);
                left.players.Remove(gone.ActorNumber);
                Notify<IInRoomCallbacks>(t => t.OnPlayerLeftRoom(gone));
                break;
            case RoomsEvents.MasterSwitched:
                if (CurrentRoom is not { } switched) return;
                // IsMasterClient compares with this number, so it changes for both players at
                // once. A master who is not in Players is still recorded, but not announced.
                switched.MasterClientId = p.GetProperty("masterActorNumber").GetInt32();
                if (switched.GetPlayer(switched.MasterClientId) is { } master) Notify<IInRoomCallbacks>(t => t.OnMasterClientSwitched(master));
                break;
            case RoomsEvents.NicknameChanged:
                if (CurrentRoom?.GetPlayer(p.GetProperty("actorNumber").GetInt32()) is { } renamed) renamed.NickName = Text(p, "nickname");
                break;
            case RoomsEvents.PlayerPropertiesChanged:
                if (CurrentRoom?.GetPlayer(p.GetProperty("actorNumber").GetInt32()) is not { } changedPlayer) return;
                // The targets get just the changed entries; the merged set is in the player's
                // Properties.
                var playerChanges = Map(p.GetProperty("changed"), "player properties");
                WireValues.Merge(changedPlayer.properties, playerChanges);
                Notify<IInRoomCallbacks>(t => t.OnPlayerPropertiesUpdate(changedPlayer, playerChanges));
                break;
            case RoomsEvents.RoomPropertiesChanged:
                if (CurrentRoom is not { } room) return;
                var roomChanges = Map(p.GetProperty("changed"), "room properties");
                WireValues.Merge(room.properties, roomChanges);
                Notify<IInRoomCallbacks>(t => t.OnRoomPropertiesUpdate(roomChanges));
                break;
            case RoomsEvents.RoomOpenChanged:
                if (CurrentRoom != null) CurrentRoom.IsOpen = p.GetProperty("isOpen").GetBoolean();
                break;
            case RoomsEvents.LoadScene:
                if (CurrentRoom == null) return;
                CurrentRoom.Scene = p.GetProperty("sceneName").GetString();
                // Seats and the hold time are set before FollowScene, so they are in place when
                // the scene starts to load. Without a seats array nobody has a seat, and without a
                // rejoinSeconds number the seat counts as not held.
                CurrentRoom.Seats = p.TryGetProperty("seats", out var seats) && seats.ValueKind == JsonValueKind.Array
                    ? seats.EnumerateArray().Select(x => x.GetInt32()).ToArray()
                    : [];
                CurrentRoom.RejoinSeconds = p.TryGetProperty("rejoinSeconds", out var rejoin) && rejoin.ValueKind == JsonValueKind.Number ? rejoin.GetDouble() : 0;
                UpdateReconnectWindow();
                // Compared before requestedScene is cleared: a load this client asked for is
                // followed even when AutomaticallySyncScene is off. Were both names null, asked
                // would be true, but FollowScene ignores an empty name.
                var asked = CurrentRoom.Scene == requestedScene;
                requestedScene = null;
                FollowScene(CurrentRoom.Scene, asked);
                break;
            case RoomsEvents.Disconnected:
                // Only remembered here; Deliver uses it when the link's end arrives. A code not
                // listed counts as TransportFailure.
                announcedCause = Text(p, "cause") switch
                {
                    RoomsErrorCodes.ServerShutdown => DisconnectCause.ServerShutdown,
                    RoomsErrorCodes.SlowConsumer => DisconnectCause.SlowConsumer,
                    _ => DisconnectCause.TransportFailure,
                };
                engine.Log.Info($"The rooms service closes this connection: {Text(p, "cause")}: {Text(p, "message")}");
                // Closed on purpose: no seat to get back, however the link's break and this event crossed.
                if (Reconnecting && link is { } dismissed)
                {
                    // Closed comes first because it clears the link field. The end that Dispose
                    // then reports belongs to a link that is no longer current, so Deliver drops
                    // it and OnDisconnected is raised once.
                    Closed(announcedCause.Value);
                    dismissed.Dispose();
                }
                break;
            // The match's die is the server's: kept in the log so that a player can check the rolls afterwards.
            case RoomsEvents.DiceCommitted:
                engine.Log.Info($"The server committed to the match's die: SHA-256 {Text(p, "commitment")}");
                break;
            case RoomsEvents.DiceRevealed:
                engine.Log.Info($"The match's die revealed: seed {Text(p, "seed")}, player seeds \"{Text(p, "playerSeeds")}\", " +
                                $"{p.GetProperty("faces").GetArrayLength()} rolls: {string.Join(" ", p.GetProperty("faces").EnumerateArray())}");
                break;
            case RoomsEvents.Error:
                var (operation, code, message) = (Text(p, "operation"), Text(p, "code"), Text(p, "message"));
                // Without this, a later load of the same scene by someone else would pass for the
                // refused request and be followed.
                if (operation == RoomsMethods.LoadScene) requestedScene = null;
                engine.Log.Warning($"The rooms service refused {operation}: {code}: {message}");
                Notify<IConnectionCallbacks>(t => t.OnRefused(operation, code, message));
                break;
        }
    }

    /// <summary>
    /// The room is filled from the payload before it becomes CurrentRoom, so a missing required
    /// member up to there leaves the former state alone. A payload with a match ends in a scene
    /// load, one without in OnJoinedRoom.
    /// </summary>
    private void Joined(JsonElement p)
    {
        var room = new Room(Text(p, "name"))
        {
            MaxPlayers = p.GetProperty("maxPlayers").GetInt32(),
            IsOpen = p.GetProperty("isOpen").GetBoolean(),
            IsVisible = p.GetProperty("isVisible").GetBoolean(),
            MasterClientId = p.GetProperty("masterActorNumber").GetInt32(),
            Scene = p.TryGetProperty("scene", out var s) && s.ValueKind == JsonValueKind.String ? s.GetString() : null,
        };
        if (p.TryGetProperty("lobbyProperties", out var lp) && lp.ValueKind == JsonValueKind.Array)
            room.LobbyProperties = lp.EnumerateArray().Select(x => x.GetString() ?? "").ToArray();
        WireValues.Merge(room.properties, Map(p.GetProperty("properties"), "room properties"));
        var me = p.GetProperty("actorNumber").GetInt32();
        foreach (var entry in p.GetProperty("players").EnumerateArray())
        {
            // The own number is passed in because LocalPlayer still belongs to the time before
            // this join.
            var player = ReadPlayer(room, entry, me);
            room.players[player.ActorNumber] = player;
        }
        CurrentRoom = room;
        leaving = false;
        requestedScene = null;
        // The list may lack this client: with players 1 and 2 listed and own number 3, a local
        // player is made from the nickname kept here.
        LocalPlayer = room.GetPlayer(me) ?? new RoomPlayer(room, me, nickName, true);
        if (p.TryGetProperty("match", out var match) && match.ValueKind == JsonValueKind.Object)
        {
            // A rejoined seat or a spectator: the match scene is built again from its log, even
            // when it is the scene on screen (a board left as it was when the link broke).
            room.Match = ReadMatch(match);
            room.Seats = room.Match.Seats;
            room.RejoinSeconds = room.Match.RejoinSeconds;
            Reconnecting = false;
            // A spectator gets a LocalPlayer but is not added to Players, so PlayerCount does not
            // grow by the one watching. IsSpectator reads room.Match, which must be set by now.
            if (!room.IsSpectator) room.players[me] = LocalPlayer;
            UpdateReconnectWindow();
            // FollowScene would skip a scene that is already active and heed
            // AutomaticallySyncScene, so the load goes straight to the engine. OnJoinedRoom is not
            // raised on this path.
            engine.Scenes.Load(room.Scene ?? room.Match.SceneName);
            return;
        }
        room.players[me] = LocalPlayer;
        UpdateReconnectWindow();
        // For a room whose scene is already loaded, the load is asked for before OnJoinedRoom is
        // raised.
        if (room.Scene != null) FollowScene(room.Scene);
        Notify<IMatchmakingCallbacks>(t => t.OnJoinedRoom());
    }

    /// <summary>
    /// A replay with one input left out would give another board, so an unreadable argument throws
    /// and is not skipped.
    /// </summary>
    private MatchRecord ReadMatch(JsonElement m)
    {
        var entries = new List<LoggedCall>();
        foreach (var e in m.GetProperty("entries").EnumerateArray())
        {
            // A new list for each entry, since the LoggedCall keeps it; the shared callArgs would
            // be overwritten.
            var args = new List<object?>();
            foreach (var a in e.GetProperty("args").EnumerateArray())
                args.Add(WireValues.TryRead(a, out var v) && WireValues.IsArgument(v) ? v : throw new FormatException("a logged argument is not int, bool or int[]"));
            entries.Add(new LoggedCall(e.GetProperty("sender").GetInt32(), e.GetProperty("viewId").GetInt32(), Text(e, "method"), args));
        }
        // Actor number to seconds: an entry with actorNumber 2 and seconds 12.5 becomes 2 → 12.5.
        var held = m.GetProperty("held").EnumerateArray().ToDictionary(h => h.GetProperty("actorNumber").GetInt32(), h => h.GetProperty("seconds").GetDouble());
        return new MatchRecord(Text(m, "sceneName"), m.GetProperty("masterActorNumber").GetInt32(),
            m.GetProperty("seats").EnumerateArray().Select(x => x.GetInt32()).ToArray(), Texts(m.GetProperty("nicknames")),
            entries, held, m.GetProperty("rejoinSeconds").GetDouble(), m.GetProperty("spectator").GetBoolean());
    }

    /// <summary>
    /// A null becomes an empty string, so the array keeps its length and positions.
    /// </summary>
    private static string[] Texts(JsonElement array) => array.EnumerateArray().Select(x => x.GetString() ?? "").ToArray();

    private void FollowScene(string? scene, bool asked = false)
    {
        // A scene that is on screen or already on its way is not loaded a second time.
        if (string.IsNullOrEmpty(scene) || scene == engine.Scenes.ActiveName || scene == engine.Scenes.PendingName) return;
        if (!AutomaticallySyncScene && !asked)
        {
            engine.Log.Warning($"The room's master loaded '{scene}'; not followed while '{engine.Scenes.ActiveName}' is played.");
            return;
        }
        engine.Scenes.Load(scene);
    }

    // A call's arguments, read into one list that every call reuses (calls never nest here).
    private readonly List<object?> callArgs = new(4);

    /// <summary>
    /// The call runs only when each argument can be read and its view exists; otherwise it is
    /// dropped whole with a warning, as skipping one argument would shift those after it.
    /// </summary>
    private void RemoteCall(JsonElement p)
    {
        if (CurrentRoom == null) return;
        var viewId = p.GetProperty("viewId").GetInt32();
        var method = p.TryGetProperty("method", out var m) && m.ValueKind == JsonValueKind.String ? Views.MethodName(m) : "";
        var sender = p.GetProperty("sender").GetInt32();
        var args = callArgs;
        // The early returns below leave arguments in the shared list, so it is emptied before use
        // as well as after.
        args.Clear();
        if (p.TryGetProperty("args", out var a) && a.ValueKind == JsonValueKind.Array)
        {
            foreach (var item in a.EnumerateArray())
            {
                if (!WireValues.TryRead(item, out var v) || !WireValues.IsArgument(v))
                {
                    engine.Log.Warning($"Remote call '{method}' for view {viewId} from #{sender}: an argument is not int, bool or int[]; dropped.");
                    return;
                }
                args.Add(v);
            }
        }
        if (Views.Find(viewId) is not { } view)
        {
            engine.Log.Warning($"Remote call '{method}' for view {viewId} from #{sender}: there is no such view in scene '{engine.Scenes.ActiveName}'; dropped.");
            return;
        }
        // The receiver side gets the shared list itself, which is emptied right after; whatever
        // must outlast the call has to be taken from it before Run returns.
        Views.Run(view, method, args, new RemoteCallInfo(sender));
        args.Clear();
    }

    /// <summary>
    /// Forgets the link and what was known through it, then notifies last, so a target that
    /// connects again inside OnDisconnected does not have its new state wiped. It does not dispose
    /// of the link; that is left to the caller.
    /// </summary>
    private void Closed(DisconnectCause cause, bool later = false)
    {
        link = null;
        Reconnecting = false;
        Volatile.Write(ref reconnectTicks, 0);
        connected = false;
        leaving = false;
        requestedScene = null;
        GameVersion = "";
        CurrentRoom = null;
        LocalPlayer = null;
        engine.Log.Info($"Disconnected from the rooms service: {cause}.");
        if (later) Later<IConnectionCallbacks>(t => t.OnDisconnected(cause));
        else Notify<IConnectionCallbacks>(t => t.OnDisconnected(cause));
    }

    /// <summary>
    /// Only builds the player; adding it to the room is the caller's part. Without me, the number
    /// of LocalPlayer decides IsLocal, and with no LocalPlayer either the comparison with null
    /// gives false.
    /// </summary>
    private RoomPlayer ReadPlayer(Room room, JsonElement p, int? me = null)
    {
        var actor = p.GetProperty("actorNumber").GetInt32();
        var player = new RoomPlayer(room, actor, Text(p, "nickname"), actor == (me ?? LocalPlayer?.ActorNumber));
        if (p.TryGetProperty("properties", out var props)) WireValues.Merge(player.properties, Map(props, "player properties"));
        return player;
    }

    /// <summary>
    /// Entries that cannot be read do not drop the event: they are named together in one warning,
    /// and the map is used without failing.
    /// </summary>
    private Dictionary<string, object?> Map(JsonElement e, string what)
    {
        var bad = new List<string>();
        var map = WireValues.ReadMap(e, bad);
        if (bad.Count > 0) engine.Log.Warning($"Unreadable {what} ignored: {string.Join(", ", bad)}.");
        return map;
    }

    /// <summary>
    /// A missing member, a null or another kind gives an empty string: a code of 7 reads as "". If
    /// p is not an object, TryGetProperty throws and Deliver drops the event.
    /// </summary>
    private static string Text(JsonElement p, string member) =>
        p.TryGetProperty(member, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : "";
}
