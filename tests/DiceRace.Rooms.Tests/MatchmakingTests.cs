/*
 * Drives the rooms service over its hub with several clients per test and checks which rooms
 * matchmaking finds, skips or refuses. A test connects its clients to one lobby, calls a hub
 * method, then reads the events that come back, since results and refusals arrive as events and
 * not as return values. xUnit shares one fixture, and so one server, among the tests of the class,
 * so rooms left by one test could be found by another. A fresh lobby name per test keeps them
 * apart. Where a second client depends on a change made by the first, the event for that change is
 * awaited before going on.
 */
using System.Text.Json;
using DiceRace.Rooms;

namespace DiceRace.Rooms.Tests;

public sealed class MatchmakingTests(RoomsServerFixture fixture) : IClassFixture<RoomsServerFixture>
{
    private string Hub => fixture.Server.HubUrl;
    /// <summary>
    /// Takes the first 8 hex digits of a new GUID, giving a name such as "v-3f2a91c0". Matchmaking
    /// looks only inside a lobby, so clients of one test must share one value: call this once per
    /// test and pass the result on.
    /// </summary>
    private static string NewLobby() => "v-" + Guid.NewGuid().ToString("N")[..8];

    [Fact]
    public async Task Two_players_with_the_same_stake_meet_and_a_third_with_another_stake_does_not()
    {
        var lobby = NewLobby();
        await using var a = await TestClient.ConnectAsync(Hub, lobby, "ana");
        await using var b = await TestClient.ConnectAsync(Hub, lobby, "ben");
        await using var c = await TestClient.ConnectAsync(Hub, lobby, "cid");

        // The order matters: ana finds nobody and gets a new room, ben finds hers, and cid, asking
        // for 200, gets a room of his own. Running these calls side by side would make the actor
        // numbers below depend on timing.
        var roomA = await a.MatchAsync(2, 100);
        var roomB = await b.MatchAsync(2, 100);
        var roomC = await c.MatchAsync(2, 200);

        Assert.Equal(roomA.GetProperty("name").GetString(), roomB.GetProperty("name").GetString());
        Assert.NotEqual(roomA.GetProperty("name").GetString(), roomC.GetProperty("name").GetString());
        Assert.Equal(2, roomB.GetProperty("players").GetArrayLength());
        Assert.Equal(100, roomB.GetProperty("properties").GetProperty("p").GetInt32());
        Assert.Equal(1, roomC.GetProperty("players").GetArrayLength());

        // ana was alone in the room until ben came, so the first PlayerEntered she receives is
        // his. Actor numbers follow the order of joining: ana is 1, ben 2.
        var entered = await a.NextAsync(RoomsEvents.PlayerEntered);
        Assert.Equal("ben", entered.GetProperty("nickname").GetString());
        Assert.Equal(2, entered.GetProperty("actorNumber").GetInt32());
    }

    [Fact]
    public async Task The_server_names_a_room_created_without_a_name_and_fills_the_snapshot()
    {
        var lobby = NewLobby();
        await using var a = await TestClient.ConnectAsync(Hub, lobby, "ana");
        // Sent after connecting as "ana", so the "anna" found in the snapshot below shows that the
        // room takes the current nickname and not the one given at connect.
        await a.Invoke("SetNickname", "anna");
        // Name, isOpen and isVisible are left out on purpose: the assertions below pin the values
        // the server fills in, a generated name and true for both flags.
        var joined = await a.CreateAsync(new { maxPlayers = 4, properties = new { p = 1000 }, lobbyProperties = new[] { "p" } });
        Assert.False(string.IsNullOrEmpty(joined.GetProperty("name").GetString()));
        Assert.Equal(4, joined.GetProperty("maxPlayers").GetInt32());
        Assert.True(joined.GetProperty("isOpen").GetBoolean());
        Assert.True(joined.GetProperty("isVisible").GetBoolean());
        Assert.Equal(1, joined.GetProperty("masterActorNumber").GetInt32());
        Assert.Equal(1, joined.GetProperty("actorNumber").GetInt32());
        // GetProperty throws when the property is missing, so this requires "scene" to be present
        // with an explicit null, which is different from being left out.
        Assert.Equal(JsonValueKind.Null, joined.GetProperty("scene").ValueKind);
        var me = Assert.Single(joined.GetProperty("players").EnumerateArray());
        Assert.Equal("anna", me.GetProperty("nickname").GetString());
        Assert.Equal(["p"], joined.GetProperty("lobbyProperties").EnumerateArray().Select(e => e.GetString()));
    }

    [Fact]
    public async Task A_room_for_three_is_not_joined_by_a_client_asking_for_four()
    {
        var lobby = NewLobby();
        await using var a = await TestClient.ConnectAsync(Hub, lobby, "ana");
        await using var b = await TestClient.ConnectAsync(Hub, lobby, "ben");
        await a.MatchAsync(3, 100);

        // The stake matches and two of the three seats are free, so size is the one thing that can
        // rule the room out.
        var failed = await b.JoinRandomAsync(4, new { p = 100 });
        Assert.Equal(RoomsErrorCodes.NoMatchFound, failed.GetProperty("code").GetString());
        Assert.False(string.IsNullOrEmpty(failed.GetProperty("message").GetString()));

        // With no size asked, the same room is found.
        var joined = await b.JoinRandomAsync(0, new { p = 100 });
        // ana is actor 1, so number 2 shows that ben landed in her room. The failed search before
        // it used up no number.
        Assert.Equal(2, joined.GetProperty("actorNumber").GetInt32());
    }

    [Fact]
    public async Task A_full_room_is_not_joined()
    {
        var lobby = NewLobby();
        await using var a = await TestClient.ConnectAsync(Hub, lobby, "ana");
        await using var b = await TestClient.ConnectAsync(Hub, lobby, "ben");
        await using var c = await TestClient.ConnectAsync(Hub, lobby, "cid");
        var first = await a.MatchAsync(2, 100);
        await b.MatchAsync(2, 100);

        // Same size and stake as the room of ana and ben, so only the lack of a free seat can make
        // this search fail.
        var failed = await c.JoinRandomAsync(2, new { p = 100 });
        Assert.Equal(RoomsErrorCodes.NoMatchFound, failed.GetProperty("code").GetString());

        // When one leaves, the room can be joined again.
        await b.Invoke("LeaveRoom");
        // ben and cid use separate connections, whose calls have no order between them. Waiting
        // for LeftRoom makes sure the seat is free before cid searches.
        await b.NextAsync(RoomsEvents.LeftRoom);
        var joined = await c.JoinRandomAsync(2, new { p = 100 });
        Assert.Equal(first.GetProperty("name").GetString(), joined.GetProperty("name").GetString());
        // The number of a player who left is not given out again: ana is 1, ben was 2, and cid
        // becomes 3 although only two players are in the room.
        Assert.Equal(3, joined.GetProperty("actorNumber").GetInt32());
    }

    [Fact]
    public async Task A_closed_room_is_not_joined_and_only_the_master_closes_it()
    {
        var lobby = NewLobby();
        await using var a = await TestClient.ConnectAsync(Hub, lobby, "ana");
        await using var b = await TestClient.ConnectAsync(Hub, lobby, "ben");
        await using var c = await TestClient.ConnectAsync(Hub, lobby, "cid");
        // Three seats with two taken leaves one free, so the failed search further down is due to
        // the closed room and not to a full one.
        await a.MatchAsync(3, 100);
        await b.MatchAsync(3, 100);

        await b.Invoke("SetRoomOpen", false);
        // The refusal goes to the caller as an Error event, whose "operation" names the hub method
        // that was refused. ana created the room and is its master; ben is not.
        var refused = await b.NextAsync(RoomsEvents.Error);
        Assert.Equal(RoomsErrorCodes.NotMaster, refused.GetProperty("code").GetString());
        Assert.Equal("SetRoomOpen", refused.GetProperty("operation").GetString());

        await a.Invoke("SetRoomOpen", false);
        // Does two jobs: it checks that the other player is told, and it holds cid's search back
        // until the server has closed the room.
        Assert.False((await b.NextAsync(RoomsEvents.RoomOpenChanged)).GetProperty("isOpen").GetBoolean());
        var failed = await c.JoinRandomAsync(3, new { p = 100 });
        Assert.Equal(RoomsErrorCodes.NoMatchFound, failed.GetProperty("code").GetString());

        await a.Invoke("SetRoomOpen", true);
        // Waits for the reopening in the same way; without it cid could still meet the closed
        // room.
        await b.NextAsync(RoomsEvents.RoomOpenChanged);
        var joined = await c.JoinRandomAsync(3, new { p = 100 });
        Assert.Equal(3, joined.GetProperty("actorNumber").GetInt32());
    }

    [Fact]
    public async Task Invisible_rooms_and_unlisted_properties_are_not_matched()
    {
        var lobby = NewLobby();
        await using var a = await TestClient.ConnectAsync(Hub, lobby, "ana");
        await using var b = await TestClient.ConnectAsync(Hub, lobby, "ben");
        await using var c = await TestClient.ConnectAsync(Hub, lobby, "cid");
        // Each room misses one condition for a search on p. This one lists p but is invisible; the
        // next is visible but does not list p in lobbyProperties.
        await a.CreateAsync(new { maxPlayers = 2, isVisible = false, properties = new { p = 5 }, lobbyProperties = new[] { "p" } });
        await b.CreateAsync(new { maxPlayers = 2, properties = new { p = 5 } }); // p not listed

        var failed = await c.JoinRandomAsync(2, new { p = 5 });
        Assert.Equal(RoomsErrorCodes.NoMatchFound, failed.GetProperty("code").GetString());
        // Without a property filter the unlisted p no longer matters, so a room is found and cid
        // enters as its second actor.
        var any = await c.JoinRandomAsync(2);
        Assert.Equal(2, any.GetProperty("actorNumber").GetInt32());
    }

    [Fact]
    public async Task Join_random_picks_the_oldest_matching_room()
    {
        var lobby = NewLobby();
        await using var a = await TestClient.ConnectAsync(Hub, lobby, "ana");
        await using var b = await TestClient.ConnectAsync(Hub, lobby, "ben");
        await using var c = await TestClient.ConnectAsync(Hub, lobby, "cid");
        // Each creation is awaited, which fixes the age order. Size and free seats are equal, so
        // age alone decides between the two rooms.
        var older = await a.CreateAsync(new { name = "older", maxPlayers = 4 });
        await b.CreateAsync(new { name = "newer", maxPlayers = 4 });
        var joined = await c.JoinRandomAsync(4);
        Assert.Equal("older", joined.GetProperty("name").GetString());
        Assert.Equal(older.GetProperty("name").GetString(), joined.GetProperty("name").GetString());
    }

    [Fact]
    public async Task Lobbies_are_separated_by_game_version()
    {
        var lobby = NewLobby();
        await using var a = await TestClient.ConnectAsync(Hub, lobby, "ana");
        await using var legacy = await TestClient.ConnectAsync(Hub, lobby + "-old", "ben");
        await a.CreateAsync(new { maxPlayers = 4 });
        // Size 0 accepts any size and no property is asked for, so the different lobby name is the
        // only thing that hides ana's open room.
        var failed = await legacy.JoinRandomAsync(0);
        Assert.Equal(RoomsErrorCodes.NoMatchFound, failed.GetProperty("code").GetString());
    }

    [Fact]
    public async Task A_taken_room_name_and_a_second_room_are_refused()
    {
        var lobby = NewLobby();
        await using var a = await TestClient.ConnectAsync(Hub, lobby, "ana");
        await using var b = await TestClient.ConnectAsync(Hub, lobby, "ben");
        await a.CreateAsync(new { name = "table", maxPlayers = 4 });

        // Invoked directly because a failure is expected: the answer is read as a CreateRoomFailed
        // event.
        await b.Invoke("CreateRoom", new { name = "table", maxPlayers = 4 });
        var taken = await b.NextAsync(RoomsEvents.CreateRoomFailed);
        Assert.Equal(RoomsErrorCodes.RoomExists, taken.GetProperty("code").GetString());

        // One room per connection.
        await a.Invoke("CreateRoom", new { maxPlayers = 4 });
        Assert.Equal(RoomsErrorCodes.AlreadyInRoom, (await a.NextAsync(RoomsEvents.CreateRoomFailed)).GetProperty("code").GetString());
        await a.Invoke("JoinRandomRoom", new { maxPlayers = 0 });
        Assert.Equal(RoomsErrorCodes.AlreadyInRoom, (await a.NextAsync(RoomsEvents.JoinRandomFailed)).GetProperty("code").GetString());
    }

    [Fact]
    public async Task Calls_before_connect_are_refused()
    {
        // OpenAsync takes neither lobby nor nickname, unlike ConnectAsync, so the hub is reached
        // but the client has not entered a lobby.
        await using var a = await TestClient.OpenAsync(Hub);
        await a.Invoke("JoinRandomRoom", new { maxPlayers = 2 });
        Assert.Equal(RoomsErrorCodes.NotConnected, (await a.NextAsync(RoomsEvents.JoinRandomFailed)).GetProperty("code").GetString());
        // A refused search has its own failure event, while a refused RemoteCall comes back
        // through the general Error event. Clients have to listen for both.
        await a.Invoke("RemoteCall", 1, "Move", "All", new object[] { 1, false });
        Assert.Equal(RoomsErrorCodes.NotConnected, (await a.NextAsync(RoomsEvents.Error)).GetProperty("code").GetString());
    }
}
