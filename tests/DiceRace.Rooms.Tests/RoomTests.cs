/*
 * Tests the life of a room through real client connections: actor numbers and the master, player
 * and room properties, scene loading, nicknames, and removal once a room is empty. Most tests
 * share the fixture's server and take a fresh lobby each, while the two that count rooms start a
 * server of their own. RoomOfAsync seats the clients in a known order, after which a test acts as
 * one client and reads the resulting events at the others. Those awaited events also serve as
 * synchronisation, so a step that relies on an earlier change waits for its event first.
 */
using System.Text.Json;
using DiceRace.Rooms;
using DiceRace.Rooms.Cluster;

namespace DiceRace.Rooms.Tests;

public sealed class RoomTests(RoomsServerFixture fixture) : IClassFixture<RoomsServerFixture>
{
    private string Hub => fixture.Server.HubUrl;
    /// <summary>
    /// A fresh lobby holds no rooms of other tests, so a random join can only find what the test
    /// itself created.
    /// </summary>
    private static string NewLobby() => "v-" + Guid.NewGuid().ToString("N")[..8];

    /// <summary>
    /// The first client creates the room and the rest join in turn, so index i is actor i + 1 with
    /// nickname "p" + (i + 1), and index 0 is the master. The fixed room name "r" can be used again
    /// because each test has its own lobby. count must not exceed maxPlayers, or the later joins
    /// find no place.
    /// </summary>
    private static async Task<TestClient[]> RoomOfAsync(string hub, string lobby, int count, int maxPlayers = 4)
    {
        var clients = new TestClient[count];
        for (var i = 0; i < count; i++)
        {
            clients[i] = await TestClient.ConnectAsync(hub, lobby, "p" + (i + 1));
            if (i == 0) await clients[i].CreateAsync(new { name = "r", maxPlayers });
            else await clients[i].JoinRandomAsync(maxPlayers);
        }
        return clients;
    }

    [Fact]
    public async Task Actor_numbers_are_never_reused_and_the_lowest_present_becomes_master()
    {
        var lobby = NewLobby();
        var cs = await RoomOfAsync(Hub, lobby, 3);
        try
        {
            Assert.Equal([1, 2, 3], cs.Select(c => c.ActorNumber));

            // With actor 1 gone, 2 is the lowest of 2 and 3, and both remaining clients must be
            // told so.
            await cs[0].Invoke("LeaveRoom");
            await cs[0].NextAsync(RoomsEvents.LeftRoom);
            var left = await cs[2].NextAsync(RoomsEvents.PlayerLeft);
            Assert.Equal(1, left.GetProperty("actorNumber").GetInt32());
            Assert.Equal(2, (await cs[2].NextAsync(RoomsEvents.MasterSwitched)).GetProperty("masterActorNumber").GetInt32());
            Assert.Equal(2, (await cs[1].NextAsync(RoomsEvents.MasterSwitched)).GetProperty("masterActorNumber").GetInt32());

            // The one who left comes back as a new actor.
            var again = await cs[0].JoinRandomAsync(4);
            // Number 1 is free again but is not handed out: three actors have been numbered, so
            // the next is 4. The returning player does not get the master role back either.
            Assert.Equal(4, again.GetProperty("actorNumber").GetInt32());
            Assert.Equal(2, again.GetProperty("masterActorNumber").GetInt32());
            Assert.Equal([2, 3, 4], again.GetProperty("players").EnumerateArray().Select(p => p.GetProperty("actorNumber").GetInt32()));

            // The master's connection goes away: actor 3 is the lowest left.
            await cs[1].Connection.StopAsync();
            Assert.Equal(2, (await cs[2].NextAsync(RoomsEvents.PlayerLeft)).GetProperty("actorNumber").GetInt32());
            // Stopping the connection without LeaveRoom must have the same effect as leaving: of
            // actors 3 and 4, 3 takes over.
            Assert.Equal(3, (await cs[2].NextAsync(RoomsEvents.MasterSwitched)).GetProperty("masterActorNumber").GetInt32());
            Assert.Equal(3, (await cs[0].NextAsync(RoomsEvents.MasterSwitched)).GetProperty("masterActorNumber").GetInt32());

            // A non-master leaving switches nothing.
            await cs[0].Invoke("LeaveRoom");
            await cs[2].NextAsync(RoomsEvents.PlayerLeft);
            await cs[0].NextAsync(RoomsEvents.LeftRoom);
            // All also returns events already read, so the two are the switches to 2 and to 3; the
            // departure of actor 4 added none.
            Assert.Equal(2, cs[2].All(RoomsEvents.MasterSwitched).Count);
        }
        finally
        {
            foreach (var c in cs) await c.DisposeAsync();
        }
    }

    [Fact]
    public async Task Properties_set_before_leaving_reach_everyone_first_and_travel_with_the_departure()
    {
        var lobby = NewLobby();
        var cs = await RoomOfAsync(Hub, lobby, 3);
        try
        {
            // The second change names only idle, so seat must survive it: the properties end as
            // idle true and seat 1.
            await cs[1].Invoke("SetPlayerProperties", new Dictionary<string, object> { ["idle"] = false, ["seat"] = 1 });
            await cs[1].Invoke("SetPlayerProperties", new Dictionary<string, object> { ["idle"] = true });
            await cs[1].Invoke("LeaveRoom");

            foreach (var observer in new[] { cs[0], cs[2] })
            {
                // Reading both event names from one sequence proves the order: two property
                // changes, then the departure. Waiting for PlayerLeft alone would not show what
                // came before it.
                var (first, firstBody) = await observer.NextOfAsync(RoomsEvents.PlayerPropertiesChanged, RoomsEvents.PlayerLeft);
                Assert.Equal(RoomsEvents.PlayerPropertiesChanged, first);
                Assert.Equal(2, firstBody.GetProperty("actorNumber").GetInt32());
                var (second, secondBody) = await observer.NextOfAsync(RoomsEvents.PlayerPropertiesChanged, RoomsEvents.PlayerLeft);
                Assert.Equal(RoomsEvents.PlayerPropertiesChanged, second);
                Assert.True(secondBody.GetProperty("changed").GetProperty("idle").GetBoolean());
                var (third, left) = await observer.NextOfAsync(RoomsEvents.PlayerPropertiesChanged, RoomsEvents.PlayerLeft);
                Assert.Equal(RoomsEvents.PlayerLeft, third);
                Assert.Equal("p2", left.GetProperty("nickname").GetString());
                // The departure carries the merged properties, so an observer can still read the
                // final state of a player who is no longer in the room.
                Assert.True(left.GetProperty("properties").GetProperty("idle").GetBoolean());
                Assert.Equal(1, left.GetProperty("properties").GetProperty("seat").GetInt32());
            }

            // A later joiner sees the players' properties; null removes a key.
            await cs[2].Invoke("SetPlayerProperties", new Dictionary<string, object?> { ["idle"] = false, ["x"] = new[] { 1, 2 } });
            await cs[2].Invoke("SetPlayerProperties", new Dictionary<string, object?> { ["x"] = null });
            // The sender is told of its own changes as well. Both are awaited so that the room has
            // applied them before the late player joins and gets its snapshot.
            await cs[2].NextAsync(RoomsEvents.PlayerPropertiesChanged);
            await cs[2].NextAsync(RoomsEvents.PlayerPropertiesChanged);
            await using var late = await TestClient.ConnectAsync(Hub, lobby, "late");
            var joined = await late.JoinRandomAsync(4);
            // cs[2] is actor 3, and actor 2 has left, so the player is looked up by number and not
            // by position.
            var p3 = joined.GetProperty("players").EnumerateArray().Single(p => p.GetProperty("actorNumber").GetInt32() == 3);
            Assert.False(p3.GetProperty("properties").GetProperty("idle").GetBoolean());
            Assert.False(p3.GetProperty("properties").TryGetProperty("x", out _));
        }
        finally
        {
            foreach (var c in cs) await c.DisposeAsync();
        }
    }

    [Fact]
    public async Task Room_properties_are_set_by_the_master_only_and_matchmaking_follows_them()
    {
        var lobby = NewLobby();
        await using var a = await TestClient.ConnectAsync(Hub, lobby, "ana");
        await using var b = await TestClient.ConnectAsync(Hub, lobby, "ben");
        await using var c = await TestClient.ConnectAsync(Hub, lobby, "cid");
        // a enters first and becomes master; b's request for the same size and stake puts it in
        // the same room.
        await a.MatchAsync(4, 100);
        await b.MatchAsync(4, 100);

        await b.Invoke("SetRoomProperties", new { p = 300 });
        // b is in the room but not its master, so the change is refused and p stays at 100.
        Assert.Equal(RoomsErrorCodes.NotMaster, (await b.NextAsync(RoomsEvents.Error)).GetProperty("code").GetString());

        await a.Invoke("SetRoomProperties", new { p = 300 });
        // Once b has seen the change the room has p = 300, so c's searches below run against the
        // new value.
        var changed = await b.NextAsync(RoomsEvents.RoomPropertiesChanged);
        Assert.Equal(300, changed.GetProperty("changed").GetProperty("p").GetInt32());
        // A failed join returns the error body instead of a room, which is why a code can be read
        // from it. The search for the old stake must miss, and the one for 300 must find the same
        // room.
        Assert.Equal(RoomsErrorCodes.NoMatchFound, (await c.JoinRandomAsync(4, new { p = 100 })).GetProperty("code").GetString());
        var joined = await c.JoinRandomAsync(4, new { p = 300 });
        Assert.Equal(300, joined.GetProperty("properties").GetProperty("p").GetInt32());
    }

    [Fact]
    public async Task Load_scene_comes_from_the_master_only_seats_the_players_present_and_closes_the_room()
    {
        var lobby = NewLobby();
        var cs = await RoomOfAsync(Hub, lobby, 3);
        try
        {
            await cs[1].Invoke("LoadScene", "Game");
            var refused = await cs[1].NextAsync(RoomsEvents.Error);
            Assert.Equal(RoomsErrorCodes.NotMaster, refused.GetProperty("code").GetString());
            // The error names the refused operation, so a client can tell which of its requests it
            // answers.
            Assert.Equal("LoadScene", refused.GetProperty("operation").GetString());

            // Actor 2 leaves before the load: it is no seat of it.
            await cs[1].Invoke("LeaveRoom");
            // Waits until the departure has reached the master, so that the seats are not taken
            // while actor 2 still counts.
            await cs[0].NextAsync(RoomsEvents.PlayerLeft);
            await cs[0].Invoke("LoadScene", "Game");
            foreach (var c in new[] { cs[0], cs[2] })
            {
                // The room closes before the scene loads, and both clients must see the two events
                // in that order.
                var (first, closed) = await c.NextOfAsync(RoomsEvents.RoomOpenChanged, RoomsEvents.LoadScene);
                Assert.Equal(RoomsEvents.RoomOpenChanged, first);
                Assert.False(closed.GetProperty("isOpen").GetBoolean());
                var load = await c.NextAsync(RoomsEvents.LoadScene);
                Assert.Equal("Game", load.GetProperty("sceneName").GetString());
                Assert.Equal(1, load.GetProperty("actorNumber").GetInt32());
                // Seats are the actor numbers of those present, with the gap left by actor 2 and
                // no renumbering.
                Assert.Equal([1, 3], load.GetProperty("seats").EnumerateArray().Select(e => e.GetInt32()));
            }
            Assert.Empty(cs[1].All(RoomsEvents.LoadScene));

            // A room whose match is on has a free place and still nobody gets in, not even by reopening it.
            await cs[0].Invoke("SetRoomOpen", true);
            // cs[0] is the master, so this is not the NotMaster refusal: a loaded match keeps the
            // room closed even for the player who may otherwise open it.
            Assert.Equal(RoomsErrorCodes.Forbidden, (await cs[0].NextAsync(RoomsEvents.Error)).GetProperty("code").GetString());
            await using var late = await TestClient.ConnectAsync(Hub, lobby, "late");
            Assert.Equal(RoomsErrorCodes.NoMatchFound, (await late.JoinRandomAsync(4)).GetProperty("code").GetString());
            // Having been in the room earlier gives actor 2 no way back in.
            Assert.Equal(RoomsErrorCodes.NoMatchFound, (await cs[1].JoinRandomAsync(0)).GetProperty("code").GetString());
        }
        finally
        {
            foreach (var c in cs) await c.DisposeAsync();
        }
    }

    [Fact]
    public async Task Nickname_changes_in_a_room_reach_everyone()
    {
        var lobby = NewLobby();
        var cs = await RoomOfAsync(Hub, lobby, 2);
        try
        {
            // The change is made by actor 2 and read at actor 1, so it has to pass through the
            // room.
            await cs[1].Invoke("SetNickname", "Beni");
            var changed = await cs[0].NextAsync(RoomsEvents.NicknameChanged);
            Assert.Equal(2, changed.GetProperty("actorNumber").GetInt32());
            Assert.Equal("Beni", changed.GetProperty("nickname").GetString());
        }
        finally
        {
            foreach (var c in cs) await c.DisposeAsync();
        }
    }

    [Fact]
    public async Task A_thousand_rooms_created_and_emptied_leave_none_behind()
    {
        // A server of its own, because RoomCount covers the whole server and rooms of other tests
        // would disturb the zero.
        await using var server = await RoomsServer.StartAsync();
        var lobby = NewLobby();
        var clients = await Task.WhenAll(Enumerable.Range(0, 50).Select(i => TestClient.ConnectAsync(server.HubUrl, lobby, "c" + i)));
        try
        {
            // 50 clients, 20 rounds each: create a room (some with a second player), then leave or drop.
            await Task.WhenAll(clients.Select(async (c, i) =>
            {
                for (var round = 0; round < 20; round++)
                {
                    // Nobody joins these rooms, so each holds its creator alone and the LeaveRoom
                    // below empties it. 50 clients times 20 rounds make the thousand.
                    await c.CreateAsync(new { maxPlayers = 2, properties = new { p = round }, lobbyProperties = new[] { "p" } });
                    await c.Invoke("LeaveRoom");
                    // The next round creates a room again, so the client first waits until it is
                    // out of the current one.
                    await c.NextAsync(RoomsEvents.LeftRoom);
                }
            }));
            // The server's own count must be zero as soon as the last LeftRoom has arrived; the
            // lobby's directory is updated separately and is polled below.
            Assert.Equal(0, server.RoomCount);
            // The rooms' last notes to their lobby may still be on their way.
            var deadline = DateTime.UtcNow + TestClient.Wait;
            while (await server.Lobby(lobby).RoomCount() > 0) Assert.True(DateTime.UtcNow < deadline, "The lobby's directory kept rooms that are gone.");
            // Checks the same from a player's side: the directory offers no room that has already
            // gone.
            Assert.Equal(RoomsErrorCodes.NoMatchFound, (await clients[0].JoinRandomAsync(0)).GetProperty("code").GetString());
        }
        finally
        {
            foreach (var c in clients) await c.DisposeAsync();
        }
        // Counted again after the clients have disconnected, which must not bring a room back or
        // leave one over.
        Assert.Equal(0, server.Service.RoomCount);
    }

    [Fact]
    public async Task Rooms_left_by_dropped_connections_are_removed_too()
    {
        await using var server = await RoomsServer.StartAsync();
        var lobby = NewLobby();
        var clients = await Task.WhenAll(Enumerable.Range(0, 20).Select(i => TestClient.ConnectAsync(server.HubUrl, lobby, "c" + i)));
        // Matched one after another with equal size and stake, so each second client fills the
        // room of the one before: 20 clients make 10 rooms of two.
        foreach (var c in clients) await c.MatchAsync(2, 7);
        Assert.Equal(10, server.Service.RoomCount);
        // The clients disconnect without LeaveRoom, so removal depends on the server handling the
        // lost connections.
        foreach (var c in clients) await c.DisposeAsync();
        // The server may handle a disconnect after the client has finished disposing, so the count
        // is polled for up to 5 seconds. The loop just ends at the deadline, and the assertion
        // after it reports any rooms left.
        var deadline = DateTime.UtcNow.AddSeconds(5);
        while (server.Service.RoomCount > 0 && DateTime.UtcNow < deadline) await Task.Delay(20);
        Assert.Equal(0, server.Service.RoomCount);
        // The connections have to be forgotten along with the rooms.
        Assert.Equal(0, server.Service.ConnectionCount);
    }
}
