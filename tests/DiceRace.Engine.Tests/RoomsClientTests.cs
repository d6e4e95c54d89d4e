/*
 * Checks how the rooms client turns link events into room state, callbacks, remote calls and scene
 * loads, and what it sends in return. FakeLink takes the place of the network: outgoing messages
 * are kept as text in Sent, and Event hands JSON straight to the client's listener. The
 * constructor connects and joins room r1 as actor 2, with actor 1 as master, so a test begins
 * inside a room it does not control. Tests then feed events, step frames with the runner, and read
 * the state from Rooms or the order of happenings from the static Board.Log, which both receiver
 * components write to.
 */
using System.Collections;
using System.Text.Json;
using DiceRace.Engine.Network;
using DiceRace.Engine.Routines;

namespace DiceRace.Engine.Tests;

/// The rooms client's own rules, with a link that the test feeds events through as the service would.
public sealed class RoomsClientTests : IDisposable
{
    private sealed class FakeLink : IRoomsLink
    {
        /// <summary>
        /// One entry per message: the method name, a space, then the arguments as a JSON array, for
        /// example Rejoin ["r1"]. Tests compare these strings exactly, so a change of argument
        /// order or property casing shows up here.
        /// </summary>
        public readonly List<string> Sent = new();
        /// <summary>
        /// Set by the link factory before the link is returned, so Event must not be called until
        /// the client has asked for a link.
        /// </summary>
        public IRoomsLinkListener Listener = null!;
        public bool Disposed;
        public int Pending => 0;
        /// <summary>
        /// Nothing happens by itself on this link: events and breaks come only when a test raises
        /// them.
        /// </summary>
        public void Start() { }
        // Written as the SignalR JSON protocol writes a call's arguments.
        private static readonly JsonSerializerOptions Hub = new() { PropertyNamingPolicy = JsonNamingPolicy.CamelCase };
        public void Send(string method, params object?[] args) => Sent.Add(method + " " + JsonSerializer.Serialize(args, Hub));
        public void Dispose() => Disposed = true;
        /// <summary>
        /// Clone detaches the element from its JsonDocument, so the client may hold it over several
        /// frames. Passing this link along tells the listener which link the event came from.
        /// </summary>
        public void Event(string name, string json) => Listener.OnLinkEvent(this, name, JsonDocument.Parse(json).RootElement.Clone());
    }

    /// A receiver of remote calls that also records room events, in order.
    public sealed class Board : Behaviour, IInRoomCallbacks, IMatchmakingCallbacks, IConnectionCallbacks, ISeatHoldCallbacks
    {
        /// <summary>
        /// Static because a scene load replaces the boards while the record must run on across
        /// them. It therefore outlives a test too, and the test constructor has to clear it.
        /// </summary>
        public static readonly List<string> Log = new();
        /// <summary>
        /// Printed in several log entries to show whether OnStart had already run when a call or
        /// callback arrived.
        /// </summary>
        public bool Started;

        /// <summary>
        /// Without this registration the room callbacks below would not reach the board; remote
        /// calls find it through its view instead.
        /// </summary>
        protected override void OnCreate() => Engine.Rooms.AddCallbackTarget(this);
        protected override void OnStart() => Started = true;

        /// <summary>
        /// The info parameter is not part of the sent arguments: a caller passes two values, and
        /// the sender's actor number is supplied on delivery and printed after the # sign.
        /// </summary>
        [RemoteCall]
        public void Move(int slots, bool teleport, RemoteCallInfo info) => Log.Add($"Move({slots},{teleport}) #{info.Sender} started={Started}");

        [RemoteCall]
        public void ShuffleDice(int[] dice) => Log.Add($"ShuffleDice({string.Join(",", dice)})");

        /// <summary>
        /// Fails on purpose, so that a test can show that the exception is logged as one error and
        /// the next call still gets through.
        /// </summary>
        [RemoteCall]
        public void Explode() => throw new InvalidOperationException("boom");

        /// <summary>
        /// A remote call that returns an enumerator is run as a routine: the first entry is written
        /// within the call, the second after a second of game time.
        /// </summary>
        [RemoteCall]
        public IEnumerator Walk(int steps)
        {
            Log.Add($"Walk({steps}) begins");
            yield return new WaitForSeconds(1);
            Log.Add("Walk ends");
        }

        /// <summary>
        /// Carries no RemoteCall mark, so a remote call that names it must be dropped even though
        /// the method is public and exists.
        /// </summary>
        public void Hidden() => Log.Add("Hidden");

        public void OnJoinedRoom() => Log.Add("joined");
        public void OnPlayerEnteredRoom(RoomPlayer player) => Log.Add($"entered {player.NickName} started={Started}");
        /// <summary>
        /// Reads the property from the player handed to the callback, which shows whether the
        /// values sent with the departure got there.
        /// </summary>
        public void OnPlayerLeftRoom(RoomPlayer player) => Log.Add($"left {player.NickName} idle={player.Properties.GetValueOrDefault("idle")}");
        public void OnMasterClientSwitched(RoomPlayer newMaster) => Log.Add($"master {newMaster.ActorNumber}");
        public void OnDisconnected(DisconnectCause cause) => Log.Add($"disconnected {cause}");
        public void OnReconnecting(double seconds) => Log.Add($"reconnecting {seconds}");
        public void OnRejoinFailed(string code, string message) => Log.Add($"rejoin failed {code}");
        public void OnPlayerHeld(RoomPlayer player, double seconds) => Log.Add($"held {player.NickName} {seconds}");
    }

    /// <summary>
    /// A second receiver on the same object as the board. Its Move leaves out the info parameter,
    /// so one call has to fit both signatures.
    /// </summary>
    public sealed class Bystander : Behaviour
    {
        [RemoteCall]
        public void Move(int slots, bool teleport) => Board.Log.Add($"bystander Move({slots})");
    }

    private readonly TestEngine t = new();
    private readonly FakeLink link = new();
    private RoomsClient Rooms => t.Engine.Rooms;

    /// <summary>
    /// The steps depend on each other: scenes are registered first, the factory is set before
    /// Connect asks it for a link, and Connected comes before JoinedRoom.
    /// </summary>
    public RoomsClientTests()
    {
        Board.Log.Clear();
        static void Build(string name)
        {
            // Created before the board so that it takes view id 1 and the board gets 2. The JSON
            // in the tests addresses the board as viewId 2 in both scenes, so swapping these lines
            // would break them.
            new GameObject("Die").AddComponent<NetworkView>();
            var board = new GameObject(name);
            board.AddComponent<NetworkView>();
            board.AddComponent<Board>();
            board.AddComponent<Bystander>();
        }
        t.WithScenes(("Menu", () => Build("MenuBoard")), ("Game", () => Build("GameBoard")));
        // The same fake is handed out however often the client asks, so a test can keep using its
        // one link field.
        Rooms.LinkFactory = (_, _, listener) =>
        {
            link.Listener = listener;
            return link;
        };
        using (t.Engine.Enter())
        {
            Rooms.NickName = "Ana";
            Rooms.AutomaticallySyncScene = true;
            Rooms.Connect("http://127.0.0.1:5080", "1.0");
        }
        link.Event("Connected", """{"gameVersion":"1.0","nickname":"Ana"}""");
        // The player with actorNumber 2 is Ana, this client, and masterActorNumber 1 is Ben.
        // Master-only requests are therefore refused until a test sends MasterSwitched.
        link.Event("JoinedRoom", """
            {"name":"r1","maxPlayers":4,"isOpen":true,"isVisible":true,"properties":{"p":100},"lobbyProperties":["p"],
             "masterActorNumber":1,"actorNumber":2,"players":[{"actorNumber":1,"nickname":"Ben","properties":{}},
             {"actorNumber":2,"nickname":"Ana","properties":{}}],"scene":null}
            """);
        // This frame delivers the join, which is why "joined" is the first entry in the logs the
        // tests compare.
        t.Runner.Frame();
    }

    public void Dispose() => t.Dispose();

    private NetworkView View(string name) => t.Runner.Find(name)!.GetRequired<NetworkView>();

    /// <summary>
    /// The window is reached through the listener interface, the side of the client that a link
    /// talks to. Zero means there is no seat worth reconnecting for.
    /// </summary>
    private TimeSpan ReconnectWindow => ((IRoomsLinkListener)Rooms).ReconnectWindow;

    /// The match scene loaded with a hold of a minute, as the service loads a match.
    private void InHeldMatch()
    {
        // The rejoinSeconds value is what opens the reconnect window; the LoadScene events in
        // other tests leave it out.
        link.Event("LoadScene", """{"sceneName":"Game","actorNumber":1,"seats":[1,2],"rejoinSeconds":60}""");
        // The first frame loads the scene, the second starts its objects and lets waiting events
        // through.
        t.Runner.Frames(2);
        Assert.Equal("Game", t.Engine.Scenes.ActiveName);
        // Drops the "joined" entry from the setup, so that later comparisons hold only what the
        // break itself causes.
        Board.Log.Clear();
    }

    [Fact]
    public void A_link_broken_in_a_held_match_takes_the_seat_back_and_builds_the_scene_again_from_the_log()
    {
        // Being in a room is not enough for a window: before a match is loaded with a hold it is
        // zero.
        Assert.Equal(TimeSpan.Zero, ReconnectWindow);
        InHeldMatch();
        Assert.Equal(TimeSpan.FromSeconds(60), ReconnectWindow);
        // Kept to prove later, by reference, that the board was replaced and not merely left
        // standing.
        var before = t.Runner.Find("GameBoard");

        // During the break the client stays in the room while no longer counting as connected, so
        // game code must not take InRoom as a sign that messages can be sent.
        link.Listener.OnLinkReconnecting(link);
        t.Runner.Frame();
        Assert.True(Rooms.Reconnecting);
        Assert.True(Rooms.InRoom);
        Assert.False(Rooms.IsConnected);
        Assert.Equal(["reconnecting 60"], Board.Log);

        link.Sent.Clear();
        link.Listener.OnLinkReconnected(link);
        t.Runner.Frame();
        // Rejoin goes out together with Connect, before the Connected event has come back, and
        // names the room the client still remembers.
        Assert.Equal(["Connect [\"1.0\",\"Ana\"]", "Rejoin [\"r1\"]"], link.Sent);

        link.Event("Connected", """{"gameVersion":"1.0","nickname":"Ana"}""");
        // A rejoin is answered by the same JoinedRoom event as a first join. The match object
        // makes the difference: it brings the seats, the log of calls so far and the seats on hold
        // with their remaining seconds.
        link.Event("JoinedRoom", """
            {"name":"r1","maxPlayers":2,"isOpen":false,"isVisible":true,"properties":{"p":100},"lobbyProperties":["p"],
             "masterActorNumber":1,"actorNumber":2,"players":[{"actorNumber":1,"nickname":"Ben","properties":{}},
             {"actorNumber":2,"nickname":"Ana","properties":{}}],"scene":"Game",
             "match":{"sceneName":"Game","masterActorNumber":1,"seats":[1,2],"nicknames":["Ben","Ana"],
               "entries":[{"sender":1,"viewId":1,"method":"TurnDice","args":[5]},{"sender":1,"viewId":2,"method":"Move","args":[1,false]},
                          {"sender":2,"viewId":0,"method":"Left","args":[false]}],
               "held":[{"actorNumber":1,"seconds":41.5}],"rejoinSeconds":60,"spectator":false}}
            """);
        t.Runner.Frames(2);
        Assert.False(Rooms.Reconnecting);
        Assert.True(Rooms.IsConnected);
        var match = Rooms.CurrentRoom!.Match!;
        Assert.Equal([1, 2], Rooms.CurrentRoom.Seats);
        Assert.Equal(3, match.Entries.Count);
        // Logged arguments arrive as plain values, not as JSON elements: [1,false] becomes the int
        // 1 and the bool false.
        Assert.Equal(new object?[] { 1, false }, match.Entries[1].Args);
        Assert.Equal(41.5, match.HeldSeconds[1]);
        Assert.False(Rooms.CurrentRoom.IsSpectator);
        // The scene on screen was built again (for the board to come from the log), and this is no matchmaking join.
        Assert.NotSame(before, t.Runner.Find("GameBoard"));
        Assert.DoesNotContain("joined", Board.Log);
    }

    [Fact]
    public void A_refused_rejoin_leaves_the_room_and_says_why_and_a_match_given_up_reconnects_no_more()
    {
        // Goes through the same break as a successful rejoin up to Connected, then has the service
        // refuse the seat.
        InHeldMatch();
        link.Listener.OnLinkReconnecting(link);
        link.Listener.OnLinkReconnected(link);
        link.Event("Connected", """{"gameVersion":"1.0","nickname":"Ana"}""");
        link.Event("RejoinFailed", """{"code":"HoldExpired","message":"Your seat was given up."}""");
        t.Runner.Frame();
        Assert.False(Rooms.InRoom);
        Assert.False(Rooms.Reconnecting);
        // The exact list also shows that a refusal raises neither a disconnected nor a left entry:
        // OnRejoinFailed is the one callback the board gets for it.
        Assert.Equal(["reconnecting 60", "rejoin failed HoldExpired"], Board.Log);
        Assert.Equal(TimeSpan.Zero, ReconnectWindow);
    }

    [Fact]
    public void A_match_over_or_a_spectator_holds_no_seat_to_reconnect_for()
    {
        InHeldMatch();
        // Giving up the seat closes the window at once, while the client is still in the room and
        // connected.
        using (t.Engine.Enter()) Rooms.ForgoRejoin();
        Assert.Equal(TimeSpan.Zero, ReconnectWindow);

        link.Event("LeftRoom", """{"name":"r1"}""");
        // Actor number 0 is in neither the players nor the seats. The event still carries
        // rejoinSeconds 60, so the zero window below comes from watching, not from a missing hold.
        link.Event("JoinedRoom", """
            {"name":"r2","maxPlayers":2,"isOpen":false,"isVisible":true,"properties":{},"lobbyProperties":[],
             "masterActorNumber":1,"actorNumber":0,"players":[{"actorNumber":1,"nickname":"Ben","properties":{}},
             {"actorNumber":2,"nickname":"Cid","properties":{}}],"scene":"Game",
             "match":{"sceneName":"Game","masterActorNumber":1,"seats":[1,2],"nicknames":["Ben","Cid"],"entries":[],
               "held":[],"rejoinSeconds":60,"spectator":true}}
            """);
        t.Runner.Frames(2);
        Assert.True(Rooms.CurrentRoom!.IsSpectator);
        // Watching is no seat: not among the players, and nothing to get back after a break.
        Assert.Equal(2, Rooms.CurrentRoom.PlayerCount);
        Assert.Equal(TimeSpan.Zero, ReconnectWindow);
    }

    [Fact]
    public void Matchmaking_requests_go_out_in_the_documented_shape()
    {
        // Matchmaking starts from outside a room, so the client asks to leave and the LeftRoom
        // event confirms it.
        using (t.Engine.Enter()) Rooms.LeaveRoom();
        link.Event("LeftRoom", """{"name":"r1"}""");
        t.Runner.Frame();
        var stake = new Dictionary<string, object> { ["p"] = 100 };
        using (t.Engine.Enter())
        {
            Rooms.JoinOrCreateRoom(stake, 2, new RoomOptions { MaxPlayers = 2, Properties = stake, LobbyProperties = ["p"] });
            // Null means no wish about properties and is sent as null, not as an empty object.
            Rooms.JoinRandomRoom(null, 3);
            Rooms.CreatePrivateRoom(2, stake);
        }
        // The last three messages are compared, as Connect and the leave request come before them.
        // Options not set here show their defaults: no name, open and visible. Naming is camel
        // case for members, while property keys such as p go out as written.
        Assert.Equal(
        [
            """JoinOrCreateRoom [{"expectedProperties":{"p":100},"maxPlayers":2,"createOptions":{"name":null,"maxPlayers":2,"isOpen":true,"isVisible":true,"properties":{"p":100},"lobbyProperties":["p"]}}]""",
            """JoinRandomRoom [{"expectedProperties":null,"maxPlayers":3}]""",
            """CreatePrivateRoom [{"maxPlayers":2,"properties":{"p":100}}]""",
        ], link.Sent[^3..]);
    }

    [Fact]
    public void The_room_is_kept_from_the_events_with_properties_merged_and_the_last_ones_handed_to_a_departure()
    {
        Assert.True(Rooms.IsConnected);
        Assert.Equal("Connect [\"1.0\",\"Ana\"]", link.Sent[0]);
        // Fetched once and read again after the events, so the asserts also prove that this same
        // room object is updated in place.
        var room = Rooms.CurrentRoom!;
        Assert.Equal(100, room.Properties["p"]);
        Assert.Equal(1, room.MasterClientId);
        Assert.False(Rooms.IsMasterClient);
        Assert.True(Rooms.LocalPlayer!.IsLocal);

        link.Event("PlayerEntered", """{"actorNumber":3,"nickname":"Cy","properties":{}}""");
        // Changes are merged by key: Cy first gets idle and seat, then the null in the next event
        // removes seat, leaving only idle. The room's own properties follow the same rule, going
        // from p=100 to just mode=x.
        link.Event("PlayerPropertiesChanged", """{"actorNumber":3,"changed":{"idle":true,"seat":[1,2]}}""");
        link.Event("PlayerPropertiesChanged", """{"actorNumber":3,"changed":{"seat":null}}""");
        link.Event("RoomPropertiesChanged", """{"changed":{"p":null,"mode":"x"}}""");
        // Ben had no properties in the room, so the idle=False in the log can only come from this
        // event.
        link.Event("PlayerLeft", """{"actorNumber":1,"nickname":"Ben","properties":{"idle":false}}""");
        link.Event("MasterSwitched", """{"masterActorNumber":2}""");
        t.Runner.Frame();

        Assert.Equal(new[] { 2, 3 }, room.Players.Keys);
        Assert.Equal(new[] { "idle" }, room.Players[3].Properties.Keys);
        Assert.Equal(new Dictionary<string, object> { ["mode"] = "x" }, room.Properties);
        Assert.True(Rooms.IsMasterClient);
        Assert.Equal(new[] { "joined", "entered Cy started=True", "left Ben idle=False", "master 2" }, Board.Log);
    }

    [Fact]
    public void Calls_reach_the_marked_receivers_of_their_view_and_all_runs_at_once_on_the_sender()
    {
        var board = View("MenuBoard");
        // View ids follow creation order within the scene, starting at 1.
        Assert.Equal((1, 2), (View("Die").ViewId, board.ViewId));
        // No frame is stepped before the log is read, so the local run must happen inside Rpc
        // itself, with this client's actor number 2 as sender.
        t.Runner.In(() => board.Rpc("Move", RpcTarget.All, 6, false));
        Assert.Equal(new[] { "joined", "Move(6,False) #2 started=True", "bystander Move(6)" }, Board.Log);
        Assert.Equal("RemoteCall [2,\"Move\",\"All\",[6,false]]", link.Sent[^1]);

        t.Runner.In(() => board.Rpc("Walk", RpcTarget.All, 3));
        Assert.Equal("Walk(3) begins", Board.Log[^1]);
        // The routine waits one second, so 1.1 seconds takes it just past its end.
        t.Runner.Seconds(1.1);
        Assert.Equal("Walk ends", Board.Log[^1]);

        // The outer array is the argument list and the inner one is the single int[] argument.
        link.Event("RemoteCall", """{"sender":1,"viewId":2,"method":"ShuffleDice","args":[[3,1,2]]}""");
        link.Event("RemoteCall", """{"sender":1,"viewId":2,"method":"Explode","args":[]}""");
        link.Event("RemoteCall", """{"sender":1,"viewId":2,"method":"Move","args":[1,true]}""");
        t.Runner.Frame();
        // Explode sits between the other two, yet Move still arrives: a receiver that throws costs
        // one logged error and does not stop the events behind it.
        Assert.Equal(new[] { "ShuffleDice(3,1,2)", "Move(1,True) #1 started=True", "bystander Move(1)" }, Board.Log[^3..]);
        Assert.Equal(1, t.Engine.Log.ErrorCount);
        Assert.True(t.Engine.Log.Contains("boom"));
    }

    /// <summary>
    /// Each row is an event name with a payload that must change nothing: bad targets first, then
    /// bad arguments, then payloads of the wrong shape, and last an event name the client does not
    /// know.
    /// </summary>
    public static TheoryData<string, string> Hostile => new()
    {
        { "RemoteCall", """{"sender":1,"viewId":2,"method":"Hidden","args":[]}""" },
        { "RemoteCall", """{"sender":1,"viewId":2,"method":"Nope","args":[]}""" },
        { "RemoteCall", """{"sender":1,"viewId":99,"method":"Move","args":[1,false]}""" },
        { "RemoteCall", """{"sender":1,"viewId":2,"method":"Move","args":[1]}""" },
        { "RemoteCall", """{"sender":1,"viewId":2,"method":"Move","args":[true,1]}""" },
        { "RemoteCall", """{"sender":1,"viewId":2,"method":"Move","args":["1",false]}""" },
        { "RemoteCall", """{"sender":1,"viewId":2,"method":"ShuffleDice","args":[[[1]]]}""" },
        { "RemoteCall", """{"sender":1,"viewId":2,"method":"Move","args":[1.5,false]}""" },
        { "RemoteCall", """{"sender":1,"viewId":"2","method":"Move","args":[1,false]}""" },
        { "RemoteCall", """[1,2,3]""" },
        { "PlayerEntered", """{"nickname":"no number"}""" },
        { "PlayerPropertiesChanged", """{"actorNumber":1,"changed":{"x":{"deep":1}}}""" },
        { "MasterSwitched", """{"masterActorNumber":"one"}""" },
        { "Unheard", """{}""" },
    };

    [Theory]
    [MemberData(nameof(Hostile))]
    public void Malformed_or_hostile_events_are_dropped_with_a_warning_and_never_thrown(string name, string json)
    {
        // Taken after the setup, so that a warning logged earlier cannot make the check pass.
        var warnings = t.Engine.Log.WarningCount;
        link.Event(name, json);
        t.Runner.Frame();
        Assert.Equal(new[] { "joined" }, Board.Log);
        Assert.Equal(0, t.Engine.Log.ErrorCount);
        // For the unknown event name the test asks only that nothing breaks and leaves open
        // whether a warning is written.
        if (name != "Unheard") Assert.True(t.Engine.Log.WarningCount > warnings);
        // Still Ben and Ana: the PlayerEntered without an actor number added nobody.
        Assert.Equal(2, Rooms.CurrentRoom!.PlayerCount);
    }

    /// <summary>
    /// Calls behind a LoadScene are meant for the new scene's objects. Delivered early, they would
    /// meet the old board or one that has not started.
    /// </summary>
    [Fact]
    public void Events_that_arrive_while_a_scene_loads_wait_until_its_objects_have_started_in_order()
    {
        link.Event("LoadScene", """{"sceneName":"Game","actorNumber":1}""");
        link.Event("RemoteCall", """{"sender":1,"viewId":2,"method":"ShuffleDice","args":[[6,5]]}""");
        link.Event("PlayerEntered", """{"actorNumber":3,"nickname":"Cy","properties":{}}""");
        link.Event("RemoteCall", """{"sender":1,"viewId":2,"method":"Move","args":[2,false]}""");
        t.Runner.Frame();
        Assert.Equal("Game", t.Engine.Scenes.ActiveName);
        // The scene is already the active one here, but its objects have not started, so the three
        // events behind the load are still waiting.
        Assert.Equal(3, Rooms.EventsHeld);
        Assert.Equal(new[] { "joined" }, Board.Log);

        t.Runner.Frame();
        Assert.Equal(0, Rooms.EventsHeld);
        // Arrival order is kept across kinds: the player callback stays between the two remote
        // calls, and started=True shows that OnStart ran first.
        Assert.Equal(new[] { "joined", "ShuffleDice(6,5)", "entered Cy started=True", "Move(2,False) #1 started=True", "bystander Move(2)" }, Board.Log);
        Assert.Equal(1, t.Engine.Log.Lines.Count(l => l.Text == "Scene 'Game' loaded."));

        // The master's own echo of a scene already loaded is not a second load.
        link.Event("LoadScene", """{"sceneName":"Game","actorNumber":1}""");
        // Enough frames for a second load to finish, so the unchanged count is real proof.
        t.Runner.Frames(2);
        Assert.Equal(1, t.Engine.Log.Lines.Count(l => l.Text == "Scene 'Game' loaded."));
    }

    [Fact]
    public void The_master_loads_once_when_the_service_announces_it_and_others_may_not_close_or_load()
    {
        // Actor 1 is still master here, so both requests are turned down on the client and nothing
        // reaches the link.
        t.Runner.In(() =>
        {
            Rooms.SetRoomOpen(false);
            Rooms.LoadLevel("Game");
        });
        Assert.DoesNotContain(link.Sent, s => s.StartsWith("SetRoomOpen", StringComparison.Ordinal) || s.StartsWith("LoadScene", StringComparison.Ordinal));
        Assert.True(t.Engine.Log.Contains("only the room's master client"));

        // Ben's leaving and the switch to actor 2 make this client the master, so the same
        // requests are now allowed.
        link.Event("PlayerLeft", """{"actorNumber":1,"nickname":"Ben","properties":{}}""");
        link.Event("MasterSwitched", """{"masterActorNumber":2}""");
        t.Runner.Frame();
        Rooms.AutomaticallySyncScene = false;
        t.Runner.In(() =>
        {
            // The second call comes while the first is unanswered and must not send another
            // request.
            Rooms.LoadLevel("Game");
            Rooms.LoadLevel("Game");
        });
        t.Runner.Frames(2);
        Assert.Single(link.Sent, s => s.StartsWith("LoadScene", StringComparison.Ordinal));
        // Refused by the service: nothing loads, and the load may be asked again.
        link.Event("Error", """{"code":"Forbidden","message":"no","operation":"LoadScene"}""");
        t.Runner.Frames(2);
        // LoadLevel only asks. After two frames and a refusal the old scene is still the active
        // one.
        Assert.Equal("Menu", t.Engine.Scenes.ActiveName);
        t.Runner.In(() => Rooms.LoadLevel("Game"));
        Assert.Equal(2, link.Sent.Count(s => s.StartsWith("LoadScene", StringComparison.Ordinal)));

        // The service's announcement loads it, even with scene sync off, and carries the seats.
        link.Event("LoadScene", """{"sceneName":"Game","actorNumber":2,"seats":[2,3]}""");
        t.Runner.Frames(2);
        Assert.Equal(1, t.Engine.Log.Lines.Count(l => l.Text == "Scene 'Game' loaded."));
        // Seats are taken as announced: actor 3 is kept although no such player has entered this
        // room.
        Assert.Equal(new[] { 2, 3 }, Rooms.CurrentRoom!.Seats);
    }

    [Fact]
    public void With_scene_sync_off_a_load_this_client_did_not_ask_for_is_not_followed()
    {
        Rooms.AutomaticallySyncScene = false;
        link.Event("LoadScene", """{"sceneName":"Game","actorNumber":1,"seats":[1,2]}""");
        t.Runner.Frames(2);
        Assert.Equal("Menu", t.Engine.Scenes.ActiveName);
        // The room still records which scene it is in, so only the local load is skipped.
        Assert.Equal("Game", Rooms.CurrentRoom!.Scene);
        Assert.True(t.Engine.Log.Contains("not followed"));

        // The same announcement sent again now loads, so the earlier skip did not mark the scene
        // as already handled.
        Rooms.AutomaticallySyncScene = true;
        link.Event("LoadScene", """{"sceneName":"Game","actorNumber":1,"seats":[1,2]}""");
        t.Runner.Frames(2);
        Assert.Equal("Game", t.Engine.Scenes.ActiveName);
    }

    [Fact]
    public void A_destroyed_target_hears_nothing_and_a_closed_links_late_events_mean_nothing()
    {
        // The board never unregisters itself, so the client has to pass over targets whose object
        // is gone. The frame after this lets the destruction take effect.
        t.Runner.In(() => GameObject.Destroy(t.Runner.Find("MenuBoard")!));
        t.Runner.Frame();
        link.Event("PlayerEntered", """{"actorNumber":3,"nickname":"Cy","properties":{}}""");
        t.Runner.Frame();
        Assert.Equal(new[] { "joined" }, Board.Log);

        t.Runner.In(() => Rooms.Disconnect());
        // Checked without stepping a frame: Disconnect disposes the link and empties the room
        // before it returns.
        Assert.True(link.Disposed);
        Assert.False(Rooms.IsConnected);
        Assert.Null(Rooms.CurrentRoom);
        // The fake still delivers after Dispose, as a real link might with an event already under
        // way, so it is the client that has to ignore it.
        link.Event("JoinedRoom", """{"name":"late","maxPlayers":2,"isOpen":true,"isVisible":true,"properties":{},"masterActorNumber":1,"actorNumber":1,"players":[],"scene":"Game"}""");
        t.Runner.Frames(2);
        Assert.Null(Rooms.CurrentRoom);
        Assert.Equal("Menu", t.Engine.Scenes.ActiveName);
    }

    [Fact]
    public void Outgoing_values_are_checked_before_anything_is_sent()
    {
        var before = link.Sent.Count;
        t.Runner.In(() =>
        {
            // A float is not an accepted argument type, and neither is the double in the next
            // line's property. Both calls are dropped whole, with nothing sent.
            View("MenuBoard").Rpc("Move", RpcTarget.Others, 1.5f, false);
            Rooms.SetPlayerProperties(new Dictionary<string, object?> { ["bad"] = 2.5 });
            Rooms.NickName = "Ana\u0007" + new string('x', 40);
        });
        // The control character is removed before the name is cut to 32 characters: Ana plus 29 of
        // the 40 x. Cutting first would leave only 28. Being the single new message, it also
        // proves that the two bad values were not sent.
        Assert.Equal("SetNickname [\"Ana" + new string('x', 29) + "\"]", Assert.Single(link.Sent.Skip(before)));
        Assert.Equal(new[] { "joined" }, Board.Log);
    }
}
