/*
 * Runs the engine's rooms client in several in-process engines against one live server and checks
 * what each side sees. A test builds its players with Player, which gives each a small scene
 * holding a Probe, then Connect waits until they are online. The probe writes each callback and
 * remote call it gets as a line of text in Seen, and the assertions compare those lines exactly.
 * Work on an engine goes through the player's In, and the network's answers are awaited with the
 * rig's Until or a few Frames.
 */
using DiceRace.Engine;
using DiceRace.Engine.Network;

namespace DiceRace.EndToEnd.Online;

/// The engine's rooms client against the real server, several engines in one process.
public sealed class RoomsClientTests(LocalServer server) : IClassFixture<LocalServer>
{
    /// Records the remote calls it receives and whether its scene had started when they came.
    public sealed class Probe : Behaviour, IInRoomCallbacks, IMatchmakingCallbacks, IConnectionCallbacks
    {
        /// <summary>
        /// Entries stay in order of arrival, so tests read the latest call as Seen[^1]. The wording
        /// is part of the tests: a changed format here breaks the string comparisons below.
        /// </summary>
        public readonly List<string> Seen = new();
        public bool Started;
        /// <summary>
        /// Counted apart from Seen so that a test can tell one delivery from two: the sender of an
        /// "All" call must still show 1 after the server has passed that call on.
        /// </summary>
        public int Rolls;

        /// <summary>
        /// Registers in OnCreate, ahead of OnStart, so room callbacks can be recorded while Started
        /// is still false.
        /// </summary>
        protected override void OnCreate() => Engine.Rooms.AddCallbackTarget(this);
        protected override void OnStart() => Started = true;

        /// <summary>
        /// The caller passes only face and again; info is filled in on the receiving side, so
        /// Rpc("Roll", target, 6, true) fits this method and Rpc("Roll", target, 6) does not.
        /// </summary>
        [RemoteCall]
        public void Roll(int face, bool again, RemoteCallInfo info)
        {
            Rolls++;
            Seen.Add($"Roll({face},{again}) from #{info.Sender} started={Started}");
        }

        [RemoteCall]
        public void Shuffle(int[] faces) => Seen.Add($"Shuffle({string.Join(",", faces)}) started={Started}");

        /// <summary>
        /// Public but without [RemoteCall]. It writes to Seen so that a test can show, by the
        /// missing entry, that a call by this name did not run.
        /// </summary>
        public void NotReachable() => Seen.Add("NotReachable");

        public void OnConnectedToServer() => Seen.Add("connected");
        public void OnJoinedRoom() => Seen.Add("joined");
        public void OnJoinRandomFailed(string code, string message) => Seen.Add("join random failed " + code);
        public void OnPlayerEnteredRoom(RoomPlayer player) => Seen.Add("entered " + player.NickName);
        /// <summary>
        /// Prints the player's idle property as it stands when the notice comes, or "-" if it was
        /// not set: a bool true gives "left Ben idle=True".
        /// </summary>
        public void OnPlayerLeftRoom(RoomPlayer player) => Seen.Add($"left {player.NickName} idle={(player.Properties.TryGetValue("idle", out var v) ? v : "-")}");
        public void OnMasterClientSwitched(RoomPlayer newMaster) => Seen.Add("master " + newMaster.ActorNumber);
        public void OnDisconnected(DisconnectCause cause) => Seen.Add("disconnected " + cause);
    }

    /// <summary>
    /// Order matters: both scenes are registered before ProbeA is loaded, and the nickname and
    /// scene syncing are set before the test connects. Player itself does not connect.
    /// </summary>
    private OnlinePlayer Player(OnlineRig rig, string name)
    {
        var p = rig.Add(new OnlinePlayer(server, name, null, scene: null));
        p.Engine.Scenes.Register(100, "ProbeA", _ => new GameObject("Probe").AddComponent<NetworkView>().gameObject.AddComponent<Probe>());
        p.Engine.Scenes.Register(101, "ProbeB", _ =>
        {
            // Created first so that the Probe's view is the second of this scene, id 2. ProbeA has
            // a single view, so a call meant for ProbeB's probe has no target there.
            new GameObject("Filler").AddComponent<NetworkView>();
            new GameObject("Probe").AddComponent<NetworkView>().gameObject.AddComponent<Probe>();
        });
        p.In(() => p.Engine.Scenes.LoadNow(p.Engine.Scenes.Resolve("ProbeA")!));
        p.Engine.Rooms.NickName = name;
        // The held-calls test needs this: Ben goes to ProbeB only by following the master's
        // LoadLevel.
        p.Engine.Rooms.AutomaticallySyncScene = true;
        return p;
    }

    /// <summary>
    /// Looks the probe up again at each use, because a scene change replaces it with a new one
    /// whose Seen starts empty.
    /// </summary>
    private static Probe ProbeOf(OnlinePlayer p) => p.Get<Probe>();

    private void Connect(OnlineRig rig, params OnlinePlayer[] ps)
    {
        // Clients of one rig pass the same text here, while another rig's will almost surely
        // differ, which matters because the tests of this class share one server.
        foreach (var p in ps) p.In(() => p.Engine.Rooms.Connect(server.BaseUrl, "probe-" + rig.GetHashCode()));
        rig.Until(() => ps.All(p => p.Engine.Rooms.IsConnected), "every client to connect", 10);
    }

    /// <summary>
    /// Ana creates the room and is actor 1 and master; Ben finds it by its level and is actor 2.
    /// Each later part builds on the state the one before it left, such as Rolls being 1, so the
    /// order of the parts matters.
    /// </summary>
    [Fact]
    public void Two_clients_meet_share_calls_and_properties_and_see_each_other_leave()
    {
        using var rig = new OnlineRig(server);
        var ana = Player(rig, "Ana");
        var ben = Player(rig, "Ben");
        Connect(rig, ana, ben);
        // No stake: staked rooms admit only signed-in accounts, which these bare clients are not.

        ana.In(() => ana.Engine.Rooms.CreateRoom(new RoomOptions { MaxPlayers = 2, Properties = new Dictionary<string, object> { ["level"] = 100 }, LobbyProperties = ["level"] }));
        rig.Until(() => ana.Engine.Rooms.InRoom, "Ana's room");
        ben.In(() => ben.Engine.Rooms.JoinRandomRoom(new Dictionary<string, object> { ["level"] = 100 }, 2));
        rig.Until(() => ben.Engine.Rooms.InRoom && ana.Engine.Rooms.CurrentRoom!.PlayerCount == 2, "Ben to join");

        // Read from Ben's side, who came second: he must have been told of the room's properties
        // and of Ana, who was there before him.
        var room = ben.Engine.Rooms.CurrentRoom!;
        Assert.Equal(100, room.Properties["level"]);
        Assert.Equal(new[] { 1, 2 }, room.Players.Keys);
        Assert.Equal(new[] { "Ana", "Ben" }, room.Players.Values.Select(p => p.NickName));
        Assert.True(ana.Engine.Rooms.IsMasterClient);
        Assert.False(ben.Engine.Rooms.IsMasterClient);
        Assert.True(ben.Engine.Rooms.LocalPlayer!.IsLocal);
        Assert.Contains("entered Ben", ProbeOf(ana).Seen);

        // "All" runs on the sender at once, inside the call; the other client gets it stamped by the server.
        ben.In(() => ben.Find("Probe")!.GetRequired<NetworkView>().Rpc("Roll", RpcTarget.All, 6, true));
        // No frame is run between the call and this check, so it passes only if the sender's own
        // copy ran inside Rpc.
        Assert.Equal("Roll(6,True) from #2 started=True", ProbeOf(ben).Seen[^1]);
        ana.In(() => ana.Find("Probe")!.GetRequired<NetworkView>().Rpc("Shuffle", RpcTarget.Others, new[] { 3, 1, 2 }));
        rig.Until(() => ProbeOf(ana).Rolls == 1 && ProbeOf(ben).Seen.Any(s => s.StartsWith("Shuffle", StringComparison.Ordinal)), "the calls to arrive");
        Assert.Equal("Roll(6,True) from #2 started=True", ProbeOf(ana).Seen[^1]);
        // Ben has run frames since his call, so a copy sent back to him by the server would have
        // made this 2.
        Assert.Equal(1, ProbeOf(ben).Rolls);
        Assert.DoesNotContain(ProbeOf(ana).Seen, s => s.StartsWith("Shuffle", StringComparison.Ordinal));

        // Only [RemoteCall] methods are reachable; a bad call is dropped with a warning, never thrown.
        ben.In(() => ben.Find("Probe")!.GetRequired<NetworkView>().Rpc("NotReachable", RpcTarget.Others));
        ben.In(() => ben.Find("Probe")!.GetRequired<NetworkView>().Rpc("Roll", RpcTarget.Others, 6));
        // A dropped call gives no event to wait for, so a fixed number of frames is run before
        // checking that nothing happened. The log checks below show that the calls did reach Ana.
        rig.Frames(5);
        Assert.DoesNotContain("NotReachable", ProbeOf(ana).Seen);
        Assert.Equal(1, ProbeOf(ana).Rolls);
        Assert.True(ana.Engine.Log.Contains("no [RemoteCall] method"));
        Assert.True(ana.Engine.Log.Contains("does not fit"));
        Assert.Equal(0, ana.Engine.Log.ErrorCount);

        // A player's last properties travel with the notice that it left.
        ben.In(() => ben.Engine.Rooms.SetPlayerProperties(new Dictionary<string, object?> { ["idle"] = true }));
        ben.In(() => ben.Engine.Rooms.LeaveRoom());
        // Waits for both sides: Ben's own state and Ana's player count change separately.
        rig.Until(() => !ben.Engine.Rooms.InRoom && ana.Engine.Rooms.CurrentRoom!.PlayerCount == 1, "Ben to leave");
        Assert.Contains("left Ben idle=True", ProbeOf(ana).Seen);
    }

    /// <summary>
    /// Ana is made to run far ahead of Ben: she loads ProbeB and calls view 2 while Ben is still in
    /// ProbeA, where that view does not exist. The call must neither be lost nor run before the new
    /// Probe's OnStart.
    /// </summary>
    [Fact]
    public void Calls_that_arrive_while_the_scene_loads_are_held_until_its_objects_have_started()
    {
        using var rig = new OnlineRig(server);
        var ana = Player(rig, "Ana");
        var ben = Player(rig, "Ben");
        Connect(rig, ana, ben);
        ana.In(() => ana.Engine.Rooms.CreateRoom(new RoomOptions { MaxPlayers = 2 }));
        rig.Until(() => ana.Engine.Rooms.InRoom, "Ana's room");
        ben.In(() => ben.Engine.Rooms.JoinRandomRoom(null, 2));
        rig.Until(() => ben.Engine.Rooms.InRoom, "Ben to join");

        // The master loads the next scene and calls its objects as soon as it has them, before Ben
        // has run a frame; the view is the second of that scene, so on Ben's side the call reaches
        // nothing until it is built.
        ana.In(() =>
        {
            ana.Engine.Rooms.LoadLevel("ProbeB");
            // The repeat must not load the scene again; the count of "loaded" log lines at the end
            // has to be 1.
            ana.Engine.Rooms.LoadLevel("ProbeB");
        });
        var deadline = DateTime.UtcNow.AddSeconds(30);
        // Only Ana's runner is stepped, since rig.Until would let Ben run frames too. The loop
        // looks for Filler because ProbeA also has an object named Probe.
        while (ana.Find("Filler") is null && DateTime.UtcNow < deadline)
        {
            ana.Runner.Frame();
            Thread.Sleep(2);
        }
        ana.In(() => ana.Find("Probe")!.GetRequired<NetworkView>().Rpc("Shuffle", RpcTarget.Others, new[] { 4, 5, 6 }));
        rig.Until(() => ben.Scene == "ProbeB" && ProbeOf(ben).Seen.Count > 0, "Ben to follow and get the call");
        Assert.Equal(2, ben.Find("Probe")!.GetRequired<NetworkView>().ViewId);
        // Exact equality shows that the held call ran once, with its numbers in order, and after
        // OnStart.
        Assert.Equal(new[] { "Shuffle(4,5,6) started=True" }, ProbeOf(ben).Seen);
        Assert.Equal(1, ana.Engine.Log.Lines.Count(l => l.Text.Contains("Scene 'ProbeB' loaded")));

        // A call for a view the scene does not have is dropped with a warning once the scene is up.
        ana.In(() => ana.Find("Filler")!.GetRequired<NetworkView>().Rpc("Roll", RpcTarget.Others, 1, false));
        rig.Frames(5);
        // Filler is in Ben's scene with a view, but no component on it has a Roll method, so the
        // warning is about the method.
        Assert.True(ben.Engine.Log.Contains("no [RemoteCall] method"));
        Assert.Equal(0, ben.Engine.Log.ErrorCount);
    }

    [Fact]
    public void A_dropped_connection_and_an_unreachable_server_are_reported_as_disconnections()
    {
        using var rig = new OnlineRig(server);
        var ana = Player(rig, "Ana");
        Connect(rig, ana);
        ana.In(() => ana.Engine.Rooms.Disconnect());
        Assert.False(ana.Engine.Rooms.IsConnected);
        // IsConnected is false as soon as Disconnect returns; the callback is looked for after two
        // frames have run.
        rig.Frames(2);
        Assert.Contains("disconnected ClientDisconnect", ProbeOf(ana).Seen);

        // Nothing is expected to listen on port 1, so the attempt fails. The cause must read
        // ConnectFailed, distinct from the ClientDisconnect already in Seen.
        ana.In(() => ana.Engine.Rooms.Connect("http://127.0.0.1:1", "probe"));
        rig.Until(() => ProbeOf(ana).Seen.Contains("disconnected ConnectFailed"), "the failed connection to be reported", 30);
        Assert.False(ana.Engine.Rooms.IsConnected);
    }
}
