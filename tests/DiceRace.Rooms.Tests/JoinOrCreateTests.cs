/*
 * Drives the hub's JoinOrCreateRoom call through client connections to the server that the class
 * fixture shares, and checks which room a caller lands in. Request builds the payload for the
 * first two tests, with one stake serving both as search criterion and as property of the room to
 * create. The tests run from many simultaneous callers, through the choice between two fitting
 * rooms, to a table of refusals that must leave the lobby as it was. Each test takes a fresh lobby
 * name, which keeps its rooms and counts apart from those of the others on the same server.
 */
using System.Text.Json;
using DiceRace.Rooms;

namespace DiceRace.Rooms.Tests;

/// JoinOrCreateRoom: join the oldest matching room, or create one, as one step.
public sealed class JoinOrCreateTests(RoomsServerFixture fixture) : IClassFixture<RoomsServerFixture>
{
    private string Hub => fixture.Server.HubUrl;
    /// <summary>
    /// Eight hex digits of a new Guid give a name such as v-3fa91c07, so a room count taken by
    /// lobby does not pick up another test's rooms.
    /// </summary>
    private static string NewLobby() => "v-" + Guid.NewGuid().ToString("N")[..8];

    /// <summary>
    /// Size and stake go in twice, as criteria and as create options, so a room made for one caller
    /// meets the criteria of the next caller with the same choice. Without a name the property is
    /// sent as null, and the tests then tell rooms apart by the name the server reports.
    /// </summary>
    private static object Request(int players, int stake, string? name = null) => new
    {
        expectedProperties = new Dictionary<string, object> { ["p"] = stake },
        maxPlayers = players,
        createOptions = new { name, maxPlayers = players, properties = new Dictionary<string, object> { ["p"] = stake }, lobbyProperties = new[] { "p" } },
    };

    [Fact]
    public async Task Clients_asking_at_the_same_moment_fill_rooms_and_leave_at_most_one_short_per_choice()
    {
        var lobby = NewLobby();
        // Counts that do not divide by the size leave exactly one room short per choice.
        (int Players, int Stake, int Clients)[] choices = [(4, 100, 22), (3, 100, 13), (2, 250, 9)];
        var clients = new List<(TestClient Client, int Players, int Stake)>();
        // The clients sit in a list instead of await using variables, so the finally block
        // disposes those already connected even when a later connect or an assertion throws.
        try
        {
            foreach (var (players, stake, count) in choices)
                for (var i = 0; i < count; i++)
                    clients.Add((await TestClient.ConnectAsync(Hub, lobby, $"c{clients.Count}"), players, stake));

            // The connections are open before this line, and the calls are started together and
            // awaited as a group, so they overlap on the server instead of queueing behind one
            // another's setup.
            await Task.WhenAll(clients.Select(c => c.Client.Invoke("JoinOrCreateRoom", Request(c.Players, c.Stake))));
            var joined = await Task.WhenAll(clients.Select(async c => (c.Players, c.Stake, Room: await c.Client.NextAsync(RoomsEvents.JoinedRoom))));

            foreach (var (players, stake, count) in choices)
            {
                var mine = joined.Where(j => j.Players == players && j.Stake == stake).ToArray();
                Assert.All(mine, j =>
                {
                    Assert.Equal(players, j.Room.GetProperty("maxPlayers").GetInt32());
                    Assert.Equal(stake, j.Room.GetProperty("properties").GetProperty("p").GetInt32());
                });
                // A group's count is the number of clients told the same room name. Descending
                // order puts the short room last, where the expected array has it.
                var sizes = mine.GroupBy(j => j.Room.GetProperty("name").GetString()).Select(g => g.Count()).OrderDescending().ToArray();
                // For 22 clients at size 4 this is [4, 4, 4, 4, 4, 2]; for 13 at size 3 it is [3,
                // 3, 3, 3, 1]. The remainder is appended even when it is 0, and no group has size
                // 0, so the client counts above must not divide evenly.
                int[] expected = [.. Enumerable.Repeat(players, count / players), count % players];
                Assert.Equal(expected, sizes);
            }
            // A caller that loses the race for a last place must still be seated, so neither step
            // may have reported a failure to anyone.
            Assert.All(clients, c => Assert.Empty(c.Client.All(RoomsEvents.JoinRandomFailed).Concat(c.Client.All(RoomsEvents.CreateRoomFailed))));
        }
        finally
        {
            await Task.WhenAll(clients.Select(c => c.Client.DisposeAsync().AsTask()));
        }
    }

    [Fact]
    public async Task The_oldest_matching_room_is_joined_and_otherwise_one_is_created_with_the_options()
    {
        var lobby = NewLobby();
        await using var a = await TestClient.ConnectAsync(Hub, lobby, "ana");
        await using var b = await TestClient.ConnectAsync(Hub, lobby, "ben");
        await using var c = await TestClient.ConnectAsync(Hub, lobby, "cid");
        await using var d = await TestClient.ConnectAsync(Hub, lobby, "dee");
        // Both rooms fit cid's request equally in size and stake, and the second create starts
        // after the first was awaited, which leaves age as the difference to decide by.
        await a.CreateAsync(new { name = "older", maxPlayers = 3, properties = new { p = 100 }, lobbyProperties = new[] { "p" } });
        await b.CreateAsync(new { name = "newer", maxPlayers = 3, properties = new { p = 100 }, lobbyProperties = new[] { "p" } });

        await c.Invoke("JoinOrCreateRoom", Request(3, 100));
        var joined = await c.NextAsync(RoomsEvents.JoinedRoom);
        Assert.Equal("older", joined.GetProperty("name").GetString());
        Assert.Equal(2, joined.GetProperty("actorNumber").GetInt32());
        Assert.Equal("cid", (await a.NextAsync(RoomsEvents.PlayerEntered)).GetProperty("nickname").GetString());

        // Another size at the same stake matches nothing: a room is made from the options.
        await d.Invoke("JoinOrCreateRoom", Request(2, 100, name: "made"));
        var made = await d.NextAsync(RoomsEvents.JoinedRoom);
        Assert.Equal("made", made.GetProperty("name").GetString());
        // Actor number 1 together with being master shows that dee opened this room and did not
        // enter an existing one.
        Assert.Equal(1, made.GetProperty("actorNumber").GetInt32());
        Assert.Equal(1, made.GetProperty("masterActorNumber").GetInt32());
        Assert.Equal(2, made.GetProperty("maxPlayers").GetInt32());
        Assert.Equal(["p"], made.GetProperty("lobbyProperties").EnumerateArray().Select(e => e.GetString()));
        Assert.Equal(100, made.GetProperty("properties").GetProperty("p").GetInt32());
    }

    /// <summary>
    /// The label in the first column also steers the test: "in a room" and "not connected" select a
    /// different setup, so renaming them changes what is tested. The "options" rows ask for size 2
    /// with no properties, which the owner's half-empty room would fit, so bad options must be
    /// refused before a join is made. The "taken name" row asks for p = 7, which that room lacks,
    /// so the search comes up empty and the create step meets the name.
    /// </summary>
    public static TheoryData<string, object, string, string> Refusals => new()
    {
        { "criteria", new { maxPlayers = 99 }, RoomsEvents.JoinRandomFailed, RoomsErrorCodes.InvalidArgument },
        { "criteria", new { maxPlayers = 2, expectedProperties = new { p = 1.5 } }, RoomsEvents.JoinRandomFailed, RoomsErrorCodes.InvalidArgument },
        { "options", new { maxPlayers = 2, createOptions = new { maxPlayers = -1 } }, RoomsEvents.CreateRoomFailed, RoomsErrorCodes.InvalidArgument },
        { "options", new { maxPlayers = 2, createOptions = new { maxPlayers = 2, lobbyProperties = new[] { new string('k', 40) } } }, RoomsEvents.CreateRoomFailed, RoomsErrorCodes.LimitExceeded },
        { "taken name", new { maxPlayers = 2, expectedProperties = new { p = 7 }, createOptions = new { name = "taken", maxPlayers = 2 } }, RoomsEvents.CreateRoomFailed, RoomsErrorCodes.RoomExists },
        { "in a room", new { maxPlayers = 0 }, RoomsEvents.JoinRandomFailed, RoomsErrorCodes.AlreadyInRoom },
        { "not connected", new { maxPlayers = 2 }, RoomsEvents.JoinRandomFailed, RoomsErrorCodes.NotConnected },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task Refusals_answer_with_the_event_of_the_step_that_refused_and_change_nothing(string why, object request, string failedEvent, string code)
    {
        var lobby = NewLobby();
        await using var owner = await TestClient.ConnectAsync(Hub, lobby, "own");
        await owner.CreateAsync(new { name = "taken", maxPlayers = 2 });
        // OpenAsync gives an open connection on which the hub's Connect has not been called, so
        // this caller belongs to no lobby yet.
        await using var caller = why == "not connected" ? await TestClient.OpenAsync(Hub) : await TestClient.ConnectAsync(Hub, lobby, "cal");
        if (why == "in a room") await caller.CreateAsync(new { maxPlayers = 4 });

        await caller.Invoke("JoinOrCreateRoom", request);
        Assert.Equal(code, (await caller.NextAsync(failedEvent)).GetProperty("code").GetString());
        // The owner's room was neither joined nor doubled: a sentinel through it reaches the owner alone.
        await owner.SentinelAsync();
        Assert.Empty(owner.All(RoomsEvents.PlayerEntered));
        // The caller that was already in a room has one JoinedRoom from its own create; a second
        // would mean the refused call had moved it.
        Assert.Equal(why == "in a room" ? 1 : 0, caller.All(RoomsEvents.JoinedRoom).Count);
        // The owner's room accounts for one, and the "in a room" caller's own room for the other.
        Assert.Equal(why == "in a room" ? 2 : 1, fixture.Server.CountInLobby(lobby));
    }
}
