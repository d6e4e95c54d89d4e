using System.Text.Json;

namespace DiceRace.Rooms.Tests;

/// Two nodes of one cluster on this machine, each a rooms server with a silo of its own, the second
/// joined to the first; both referee staked rooms with a bank of their own.
public sealed class TwoNodes : IAsyncLifetime
{
    public RoomsServer A { get; private set; } = null!;
    public RoomsServer B { get; private set; } = null!;
    public RecordingBank BankA { get; } = new();
    public RecordingBank BankB { get; } = new();

    public async ValueTask InitializeAsync()
    {
        A = await RoomsServer.StartAsync(Named("node-a"), bank: BankA, alone: true);
        B = await RoomsServer.StartAsync(Named("node-b"), bank: BankB, joining: A);
    }

    /// On one machine nodes need names of their own (the default is the machine's).
    public static Dictionary<string, string?> Named(string node) => new() { ["Wallet:Node"] = node };

    public async ValueTask DisposeAsync()
    {
        await B.DisposeAsync();
        await A.DisposeAsync();
    }
}

public sealed class ClusterTests(TwoNodes nodes) : IClassFixture<TwoNodes>
{
    private static readonly TimeSpan NodeDeath = TimeSpan.FromSeconds(60);

    private static async Task<TestClient[]> ConnectAsync(string lobby, params string[] hubs) =>
        await Task.WhenAll(hubs.Select((hub, i) => TestClient.ConnectAsync(hub, lobby, "p" + i)));

    private static string Lobby() => "v-cluster-" + Guid.NewGuid().ToString("N")[..8];

    [Fact]
    public async Task A_room_on_one_node_gives_its_members_on_both_nodes_one_order_of_messages()
    {
        var clients = await ConnectAsync(Lobby(), nodes.A.HubUrl, nodes.B.HubUrl, nodes.B.HubUrl, nodes.A.HubUrl);
        try
        {
            var room = (await clients[0].CreateAsync(new { maxPlayers = 4 })).GetProperty("name").GetString();
            foreach (var c in clients[1..])
                Assert.Equal(room, (await c.JoinRandomAsync(4)).GetProperty("name").GetString());

            // Every member sends at once, from both nodes, calls the room relays to all.
            const int each = 25;
            await Task.WhenAll(clients.Select(c => Task.Run(async () =>
            {
                for (var i = 0; i < each; i++) await c.Invoke("RemoteCall", 5, "Step", "AllViaServer", new object[] { i });
            })));
            await clients[1].SentinelAsync(clients[0], clients[2], clients[3]);

            var orders = clients.Select(c => c.Calls().Select(e => (e.GetProperty("sender").GetInt32(), e.GetProperty("args")[0].GetInt32())).ToArray()).ToArray();
            Assert.Equal(each * clients.Length, orders[0].Length);
            foreach (var order in orders[1..]) Assert.Equal(orders[0], order);
            // And each sender's calls in the order it sent them.
            foreach (var sender in orders[0].GroupBy(o => o.Item1))
                Assert.Equal(Enumerable.Range(0, each), sender.Select(o => o.Item2));
        }
        finally
        {
            foreach (var c in clients) await c.DisposeAsync();
        }
    }

    [Fact]
    public async Task Searches_from_both_nodes_at_once_fill_rooms_without_making_a_second_room_for_one_search()
    {
        var lobby = Lobby();
        var clients = await ConnectAsync(lobby, Enumerable.Range(0, 16).Select(i => i % 2 == 0 ? nodes.A.HubUrl : nodes.B.HubUrl).ToArray());
        try
        {
            var search = new { maxPlayers = 4, createOptions = new { maxPlayers = 4 } };
            await Task.WhenAll(clients.Select(c => c.Invoke("JoinOrCreateRoom", search)));
            var rooms = await Task.WhenAll(clients.Select(async c => (await c.NextAsync(RoomsEvents.JoinedRoom)).GetProperty("name").GetString()!));

            Assert.All(rooms.GroupBy(r => r), room => Assert.Equal(4, room.Count()));
            Assert.Equal(4, rooms.Distinct().Count());
            // The rooms live where their creators are: both nodes made some.
            Assert.Equal(4, nodes.A.Rooms.CountInLobby(lobby) + nodes.B.Rooms.CountInLobby(lobby));
        }
        finally
        {
            foreach (var c in clients) await c.DisposeAsync();
        }
    }

    [Fact]
    public async Task A_member_connected_to_the_other_node_plays_in_the_room_leaves_it_and_comes_back()
    {
        var (ana, ben) = (await ConnectAsync(Lobby(), nodes.A.HubUrl, nodes.B.HubUrl)) switch { var c => (c[0], c[1]) };
        await using var a = ana;
        await using var b = ben;
        await a.CreateAsync(new { maxPlayers = 3, properties = new { mode = 1 }, lobbyProperties = new[] { "mode" } });
        Assert.Equal(2, (await b.JoinRandomAsync(3, new { mode = 1 })).GetProperty("actorNumber").GetInt32());
        Assert.Equal(2, (await a.NextAsync(RoomsEvents.PlayerEntered)).GetProperty("actorNumber").GetInt32());

        await b.Invoke("SetPlayerProperties", new Dictionary<string, object> { ["color"] = 3 });
        Assert.Equal(3, (await a.NextAsync(RoomsEvents.PlayerPropertiesChanged)).GetProperty("changed").GetProperty("color").GetInt32());
        await b.Invoke("RemoteCall", 7, "Wave", "Others", new object[] { 1, true });
        var wave = await a.NextAsync(RoomsEvents.RemoteCall);
        Assert.Equal((2, "Wave"), (wave.GetProperty("sender").GetInt32(), wave.GetProperty("method").GetString()));
        await b.Invoke("SendChat", 2);
        Assert.Equal(2, (await a.NextAsync(RoomsEvents.Chat)).GetProperty("actorNumber").GetInt32());
        await b.Invoke("SetNickname", "benny");
        Assert.Equal("benny", (await a.NextAsync(RoomsEvents.NicknameChanged)).GetProperty("nickname").GetString());

        // The room's node judges the call: the refusal comes back to the caller on its own node.
        await b.Invoke("SetRoomOpen", false);
        var refused = await b.NextAsync(RoomsEvents.Error);
        Assert.Equal((RoomsErrorCodes.NotMaster, RoomsMethods.SetRoomOpen), (refused.GetProperty("code").GetString(), refused.GetProperty("operation").GetString()));
        await a.Invoke("SetRoomProperties", new Dictionary<string, object> { ["round"] = 2 });
        Assert.Equal(2, (await b.NextAsync(RoomsEvents.RoomPropertiesChanged)).GetProperty("changed").GetProperty("round").GetInt32());
        // Connect is answered by the connection's own node, which knows it sits in a room elsewhere.
        await b.Invoke("Connect", "another", "ben");
        Assert.Equal(RoomsErrorCodes.AlreadyInRoom, (await b.NextAsync(RoomsEvents.Error)).GetProperty("code").GetString());

        await b.Invoke("LeaveRoom");
        await b.NextAsync(RoomsEvents.LeftRoom);
        Assert.Equal("benny", (await a.NextAsync(RoomsEvents.PlayerLeft)).GetProperty("nickname").GetString());
        await b.Invoke("RemoteCall", 7, "Wave", "Others", Array.Empty<object>());
        Assert.Equal(RoomsErrorCodes.NotInRoom, (await b.NextAsync(RoomsEvents.Error)).GetProperty("code").GetString());

        var back = await b.JoinRandomAsync(3, new { mode = 1 });
        Assert.Equal((3, "benny"), (back.GetProperty("actorNumber").GetInt32(), back.GetProperty("players")[1].GetProperty("nickname").GetString()));
        // Closing the connection on its node is leaving the room on the other.
        await b.DisposeAsync();
        Assert.Equal(3, (await a.NextAsync(RoomsEvents.PlayerLeft)).GetProperty("actorNumber").GetInt32());
    }

    [Fact]
    public async Task Rooms_named_by_code_by_name_or_by_the_account_holding_a_seat_are_found_on_the_other_node()
    {
        var lobby = Lobby();
        var token = RecordingBank.NewToken();
        await using var host = await TestClient.ConnectAsync(nodes.A.HubUrl, lobby, "host");
        await using var friend = await TestClient.ConnectAsync(nodes.B.HubUrl, lobby, "friend", token);
        await host.Invoke("CreatePrivateRoom", new { maxPlayers = 2 });
        var code = (await host.NextAsync(RoomsEvents.JoinedRoom)).GetProperty("name").GetString()!;
        // Typed as a player types it, on the other node.
        await friend.Invoke("JoinPrivateRoom", code.ToLowerInvariant().Insert(3, " "));
        Assert.Equal(2, (await friend.NextAsync(RoomsEvents.JoinedRoom)).GetProperty("actorNumber").GetInt32());
        await host.NextAsync(RoomsEvents.PlayerEntered);
        await host.Invoke("LoadScene", "Game");
        await friend.NextAsync(RoomsEvents.LoadScene);

        // The friend's connection drops: its seat is held on the room's node, and found again from its own.
        await friend.DisposeAsync();
        Assert.Equal(2, (await host.NextAsync(RoomsEvents.PlayerHeld)).GetProperty("actorNumber").GetInt32());
        await using var back = await TestClient.ConnectAsync(nodes.B.HubUrl, lobby, "friend", token);
        await back.Invoke("FindHeldSeat");
        Assert.Equal(code, (await back.NextAsync(RoomsEvents.HeldSeat)).GetProperty("room").GetString());
        var (answer, rejoined) = await back.RejoinAsync(null);
        Assert.Equal(RoomsEvents.JoinedRoom, answer);
        Assert.Equal(2, rejoined.GetProperty("actorNumber").GetInt32());
        Assert.Equal(2, (await host.NextAsync(RoomsEvents.PlayerReturned)).GetProperty("actorNumber").GetInt32());
        await back.Invoke("SendChat", 1);
        Assert.Equal(2, (await host.NextAsync(RoomsEvents.Chat)).GetProperty("actorNumber").GetInt32());

        // A public match on the first node is listed and watched from the second.
        await using var p1 = await TestClient.ConnectAsync(nodes.A.HubUrl, lobby, "p1");
        await using var p2 = await TestClient.ConnectAsync(nodes.A.HubUrl, lobby, "p2");
        var room = (await p1.CreateAsync(new { maxPlayers = 2 })).GetProperty("name").GetString();
        await p2.JoinRandomAsync(2);
        await p1.Invoke("LoadScene", "Game");
        await p2.NextAsync(RoomsEvents.LoadScene);
        await using var watcher = await TestClient.ConnectAsync(nodes.B.HubUrl, lobby, "watcher");
        await watcher.Invoke("ListMatches");
        Assert.Equal([room], (await watcher.NextAsync(RoomsEvents.MatchList)).GetProperty("matches").EnumerateArray().Select(m => m.GetProperty("room").GetString()));
        await watcher.Invoke("Watch", room);
        Assert.True((await watcher.NextAsync(RoomsEvents.JoinedRoom)).GetProperty("match").GetProperty("spectator").GetBoolean());
        await p1.Invoke("SendChat", 0);
        Assert.Equal(1, (await watcher.NextAsync(RoomsEvents.Chat)).GetProperty("actorNumber").GetInt32());
        await watcher.Invoke("RemoteCall", 1, "TurnDice", "Others", Array.Empty<object>());
        Assert.Equal(RoomsErrorCodes.Forbidden, (await watcher.NextAsync(RoomsEvents.Error)).GetProperty("code").GetString());
        await watcher.Invoke("LeaveRoom");
        await watcher.NextAsync(RoomsEvents.LeftRoom);
    }

    [Fact]
    public async Task A_lobby_and_an_accounts_staked_seat_outlive_the_collection_of_idle_activations()
    {
        var lobby = Lobby();
        var token = RecordingBank.NewToken();
        var stake = new Dictionary<string, object> { ["p"] = 20 };
        await using var waiting = await TestClient.ConnectAsync(nodes.A.HubUrl, lobby, "waiting");
        await using var staked = await TestClient.ConnectAsync(nodes.B.HubUrl, lobby, "staked", token);
        await waiting.CreateAsync(new { maxPlayers = 2 });
        await staked.CreateAsync(new { maxPlayers = 2, properties = stake, lobbyProperties = new[] { "p" } });

        // A quiet spell: every idle activation of the cluster is collected, as the silos do after a while.
        await nodes.A.Grains.GetGrain<IManagementGrain>(0).ForceActivationCollection(TimeSpan.Zero);

        // The lobby still knows the waiting room, and the account's seat is still taken on the other node.
        await using var joiner = await TestClient.ConnectAsync(nodes.B.HubUrl, lobby, "joiner");
        Assert.Equal(2, (await joiner.JoinRandomAsync(2)).GetProperty("actorNumber").GetInt32());
        await using var again = await TestClient.ConnectAsync(nodes.A.HubUrl, lobby, "again", token);
        await again.Invoke("CreateRoom", new { maxPlayers = 2, properties = stake });
        Assert.Equal(RoomsEvents.CreateRoomFailed, (await again.NextOfAsync(RoomsEvents.JoinedRoom, RoomsEvents.CreateRoomFailed)).Item1);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_token_revoked_on_one_node_closes_its_connection_on_the_other_and_its_staked_seat_leaves_as_a_departure(bool roomOnRevokingNode)
    {
        var lobby = Lobby();
        var (token, otherToken) = (RecordingBank.NewToken(), RecordingBank.NewToken());
        // The signed-out player is connected to B; the sign-out is served by A, where its room is or is not.
        await using var leaver = await TestClient.ConnectAsync(nodes.B.HubUrl, lobby, "leaver", token);
        await using var stayer = await TestClient.ConnectAsync(nodes.A.HubUrl, lobby, "stayer", otherToken);
        var (first, second) = roomOnRevokingNode ? (stayer, leaver) : (leaver, stayer);
        var stake = new Dictionary<string, object> { ["p"] = 20 };
        await first.CreateAsync(new { maxPlayers = 2, properties = stake, lobbyProperties = new[] { "p" } });
        Assert.Equal(2, (await second.JoinRandomAsync(2, stake)).GetProperty("actorNumber").GetInt32());
        await first.NextAsync(RoomsEvents.PlayerEntered);
        await first.Invoke("LoadScene", "Game");
        await second.NextAsync(RoomsEvents.LoadScene);
        var bank = roomOnRevokingNode ? nodes.BankA : nodes.BankB;
        var match = bank.LastMatch;

        // A holds the leaver's proxy only when the room is A's; the leaver's own node closes it either way.
        Assert.Equal(roomOnRevokingNode ? 1 : 0, nodes.A.Service.Revoke(token));

        var closed = await leaver.NextAsync(RoomsEvents.Disconnected);
        Assert.Equal((RoomsErrorCodes.SignedOut, "The access token of this connection was revoked. Sign in again."),
            (closed.GetProperty("cause").GetString(), closed.GetProperty("message").GetString()));
        await leaver.Closed.Task.WaitAsync(TestClient.Wait);
        // A departure, not a seat held for a return: the match ends and the other seat wins it.
        var (seen, gone) = await stayer.NextOfAsync(RoomsEvents.PlayerLeft, RoomsEvents.PlayerHeld);
        Assert.Equal((RoomsEvents.PlayerLeft, leaver.ActorNumber), (seen, gone.GetProperty("actorNumber").GetInt32()));
        Assert.Equal(RecordingBank.AccountOf(otherToken), await bank.WinnerAccountAsync(match));
        // The account's staked seat is free on both nodes: signed in again, it sits down on the node it was not on.
        await using var back = await TestClient.ConnectAsync(nodes.A.HubUrl, lobby, "back", token);
        await back.CreateAsync(new { maxPlayers = 2, properties = stake });
        // The room's node heard of the departure once, however many nodes closed the connection.
        await stayer.Invoke("SetPlayerProperties", new Dictionary<string, object> { ["sync"] = 1 });
        await stayer.NextAsync(RoomsEvents.PlayerPropertiesChanged);
        Assert.Single(stayer.All(RoomsEvents.PlayerLeft));
    }

    [Fact]
    public async Task A_node_that_dies_is_told_to_the_members_of_its_rooms_and_the_others_call_its_open_matches_off()
    {
        var bankC = new RecordingBank();
        var c = await RoomsServer.StartAsync(TwoNodes.Named("node-c"), bank: bankC, joining: nodes.A, alone: true);
        try
        {
            var lobby = Lobby();
            // A staked match on the node that will die, with a player connected to a node that lives.
            await using var host = await TestClient.ConnectAsync(c.HubUrl, lobby, "host", RecordingBank.NewToken());
            await using var guest = await TestClient.ConnectAsync(nodes.A.HubUrl, lobby, "guest", RecordingBank.NewToken());
            var stake = new Dictionary<string, object> { ["p"] = 50 };
            await host.CreateAsync(new { maxPlayers = 2, properties = stake, lobbyProperties = new[] { "p" } });
            Assert.Equal(2, (await guest.JoinRandomAsync(2, stake)).GetProperty("actorNumber").GetInt32());
            await host.NextAsync(RoomsEvents.PlayerEntered);
            await host.Invoke("LoadScene", "Game");
            await guest.NextAsync(RoomsEvents.LoadScene);
            // A room on a node that lives, with a member connected to the one that dies.
            await using var stayer = await TestClient.ConnectAsync(nodes.B.HubUrl, lobby, "stayer");
            await using var visitor = await TestClient.ConnectAsync(c.HubUrl, lobby, "visitor");
            await stayer.CreateAsync(new { maxPlayers = 3 });
            await visitor.JoinRandomAsync(3);
            await stayer.NextAsync(RoomsEvents.PlayerEntered);

            await c.CrashAsync();

            var lost = await guest.NextAsync(RoomsEvents.Disconnected, NodeDeath);
            Assert.Equal("The game server was lost.", lost.GetProperty("message").GetString());
            await guest.Closed.Task.WaitAsync(TestClient.Wait);
            Assert.Equal("visitor", (await stayer.NextAsync(RoomsEvents.PlayerLeft, NodeDeath)).GetProperty("nickname").GetString());
            // Both nodes left ask the wallet to call the dead node's open matches off; its fence refunds once.
            await nodes.BankA.NodeCalledOffAsync(NodeDeath);
            await nodes.BankB.NodeCalledOffAsync(NodeDeath);
            Assert.Equal(["node-c"], nodes.BankA.NodesCalledOff);
            Assert.Equal(["node-c"], nodes.BankB.NodesCalledOff);
            // The rooms of the nodes left go on.
            await stayer.Invoke("SetRoomProperties", new Dictionary<string, object> { ["after"] = true });
            Assert.True((await stayer.NextAsync(RoomsEvents.RoomPropertiesChanged)).GetProperty("changed").GetProperty("after").GetBoolean());
        }
        finally
        {
            await c.DisposeAsync();
        }
    }
}
