/*
 * Tests how RemoteCall messages travel between the clients of a room: who receives them, in what
 * order, under which sender number, and which calls are refused. The tests share one server
 * through the class fixture and stay apart by each taking a fresh lobby. RoomOfAsync fills a named
 * room, the test sends calls through the hub, and CallsAsync or NextAsync reads what arrived.
 * Where a call must not arrive, a sentinel round comes before the received calls are counted.
 */
using Microsoft.AspNetCore.SignalR.Client;
using System.Text.Json;
using DiceRace.Rooms;

namespace DiceRace.Rooms.Tests;

public sealed class RemoteCallTests(RoomsServerFixture fixture) : IClassFixture<RoomsServerFixture>
{
    private string Hub => fixture.Server.HubUrl;
    /// <summary>
    /// Eight hex digits of a new Guid, so random joins on the shared server do not land in another
    /// test's room.
    /// </summary>
    private static string NewLobby() => "v-" + Guid.NewGuid().ToString("N")[..8];

    /// <summary>
    /// Seats the clients one after another, so the client at index i gets actor number i + 1 and
    /// index 0 is the master. The room takes four players, so count must not exceed 4.
    /// </summary>
    private static async Task<TestClient[]> RoomOfAsync(string hub, string lobby, string name, int count)
    {
        var clients = new TestClient[count];
        for (var i = 0; i < count; i++)
        {
            clients[i] = await TestClient.ConnectAsync(hub, lobby, name + (i + 1));
            // The room's name is also stored as a property and listed in lobbyProperties, so the
            // others can filter on it. That keeps rooms "one" and "two" apart when both are open
            // in the same lobby.
            if (i == 0) await clients[i].CreateAsync(new { name, maxPlayers = 4, properties = new { room = name }, lobbyProperties = new[] { "room" } });
            else await clients[i].JoinRandomAsync(4, new { room = name });
        }
        return clients;
    }

    /// <summary>
    /// Takes the next count calls in order of arrival. It does not notice further ones, so a test
    /// that must rule out extras also checks Calls().
    /// </summary>
    private static async Task<List<JsonElement>> CallsAsync(TestClient c, int count)
    {
        var calls = new List<JsonElement>();
        for (var i = 0; i < count; i++) calls.Add(await c.NextAsync(RoomsEvents.RemoteCall));
        return calls;
    }

    [Fact]
    public async Task Calls_reach_their_audience_in_order_with_the_stamped_sender_and_never_another_room()
    {
        var lobby = NewLobby();
        var room = await RoomOfAsync(Hub, lobby, "one", 3);
        var other = await RoomOfAsync(Hub, lobby, "two", 2);
        try
        {
            var (a, b, c) = (room[0], room[1], room[2]);
            // a: ShuffleDice to others, then Move to all through the server; b: TurnDice to all (sender runs it itself).
            await a.Invoke("RemoteCall", 0, "ShuffleDice", "Others", new object[] { new[] { 6, 5, 4, 3, 2, 1 } });
            await a.Invoke("RemoteCall", 7, "Move", "AllViaServer", new object[] { 1, false });
            // Sent after a's two calls have been awaited; the order asserted below across both
            // senders depends on that.
            await b.Invoke("RemoteCall", 0, "TurnDice", "All", new object[] { 3 });
            for (var i = 0; i < 20; i++) await a.Invoke("RemoteCall", 0, "Seq", "Others", new object[] { i });

            // c sent nothing and is in every audience: ShuffleDice, Move, TurnDice and 20 Seq
            // calls make 23.
            var atC = await CallsAsync(c, 23);
            Assert.Equal(["ShuffleDice", "Move", "TurnDice"], atC.Take(3).Select(e => e.GetProperty("method").GetString()));
            // Invoke passes no sender, so these actor numbers come from the server: a is 1 and b
            // is 2.
            Assert.Equal([1, 1, 2], atC.Take(3).Select(e => e.GetProperty("sender").GetInt32()));
            // The dice are one argument that is itself an array, so they sit in args[0] and are
            // not spread over six arguments.
            Assert.Equal([6, 5, 4, 3, 2, 1], atC[0].GetProperty("args")[0].EnumerateArray().Select(x => x.GetInt32()));
            Assert.Equal(7, atC[1].GetProperty("viewId").GetInt32());
            Assert.Equal(1, atC[1].GetProperty("args")[0].GetInt32());
            Assert.False(atC[1].GetProperty("args")[1].GetBoolean());
            Assert.Equal(Enumerable.Range(0, 20), atC.Skip(3).Select(e => e.GetProperty("args")[0].GetInt32()));

            // b gets a's ShuffleDice, Move and 20 Seq calls, 22 in all. Its own TurnDice is
            // missing because the sender of an "All" call runs it locally.
            var atB = await CallsAsync(b, 22);
            Assert.Equal(["ShuffleDice", "Move"], atB.Take(2).Select(e => e.GetProperty("method").GetString()));

            // The sender gets back only its AllViaServer call; "All" and "Others" are not echoed.
            var atA = await CallsAsync(a, 2);
            // Move is a's own call coming back through the server; TurnDice is b's, for which a is
            // an ordinary receiver.
            Assert.Equal(["Move", "TurnDice"], atA.Select(e => e.GetProperty("method").GetString()));
            // A missing call cannot be awaited, so the sentinels go round both rooms before the
            // counts are taken as final.
            await a.SentinelAsync(b, c);
            await other[0].SentinelAsync(other[1]);
            Assert.Equal(2, a.Calls().Count);
            Assert.Equal(22, b.Calls().Count);
            Assert.All(other, o => Assert.Empty(o.Calls()));
        }
        finally
        {
            foreach (var x in room.Concat(other)) await x.DisposeAsync();
        }
    }

    [Fact]
    public async Task Every_client_of_a_room_sees_the_same_order_when_several_send_at_once()
    {
        var lobby = NewLobby();
        var room = await RoomOfAsync(Hub, lobby, "busy", 4);
        try
        {
            const int perSender = 25;
            await Task.WhenAll(room.Select(async s =>
            {
                for (var i = 0; i < perSender; i++)
                {
                    // AllViaServer sends the caller its own calls too, so all four clients receive
                    // the same 100 calls and their lists can be compared whole.
                    await s.Invoke("RemoteCall", 1, "Tick", "AllViaServer", new object[] { i });
                    // Yielding after calls 0, 5, 10, 15 and 20 gives the four senders more chances
                    // to interleave.
                    if (i % 5 == 0) await Task.Yield();
                }
            }));
            var seen = new List<string[]>();
            foreach (var c in room)
            {
                var calls = await CallsAsync(c, perSender * room.Length);
                // Each call becomes "sender:number", so "2:7" is the eighth call of actor 2.
                seen.Add(calls.Select(e => $"{e.GetProperty("sender").GetInt32()}:{e.GetProperty("args")[0].GetInt32()}").ToArray());
                // From one sender, the order sent.
                foreach (var g in calls.GroupBy(e => e.GetProperty("sender").GetInt32()))
                    Assert.Equal(Enumerable.Range(0, perSender), g.Select(e => e.GetProperty("args")[0].GetInt32()));
            }
            // How the senders interleave is not fixed in advance; it only has to be the same for
            // each client.
            Assert.All(seen, order => Assert.Equal(seen[0], order));
        }
        finally
        {
            foreach (var x in room) await x.DisposeAsync();
        }
    }

    [Fact]
    public async Task A_property_change_reaches_everyone_before_the_senders_later_calls()
    {
        var lobby = NewLobby();
        var room = await RoomOfAsync(Hub, lobby, "props", 2);
        try
        {
            // The two sends are not awaited, so the call can follow while the property change is
            // still under way, which is when the order could break.
            _ = room[1].Connection.SendAsync("SetPlayerProperties", new { idle = false });
            _ = room[1].Connection.SendAsync("RemoteCall", 0, "After", "Others", Array.Empty<object>());
            // Listening for both names at once shows which came first; waiting for one name alone
            // would not.
            var first = await room[0].NextOfAsync(RoomsEvents.PlayerPropertiesChanged, RoomsEvents.RemoteCall);
            Assert.Equal(RoomsEvents.PlayerPropertiesChanged, first.Name);
            var second = await room[0].NextOfAsync(RoomsEvents.PlayerPropertiesChanged, RoomsEvents.RemoteCall);
            Assert.Equal(RoomsEvents.RemoteCall, second.Name);
            // A call without arguments arrives with an empty array.
            Assert.Equal(0, second.Body.GetProperty("args").GetArrayLength());
        }
        finally
        {
            foreach (var x in room) await x.DisposeAsync();
        }
    }

    [Fact]
    public async Task Arguments_of_other_types_are_refused()
    {
        var lobby = NewLobby();
        var room = await RoomOfAsync(Hub, lobby, "types", 2);
        try
        {
            await room[0].Invoke("RemoteCall", 0, "Bad", "Others", new object[] { "text" });
            var error = await room[0].NextAsync(RoomsEvents.Error);
            Assert.Equal(RoomsErrorCodes.InvalidArgument, error.GetProperty("code").GetString());
            Assert.Equal("RemoteCall", error.GetProperty("operation").GetString());
            await room[0].Invoke("RemoteCall", 0, "Bad", "Others", new object[] { 1.5 });
            Assert.Equal(RoomsErrorCodes.InvalidArgument, (await room[0].NextAsync(RoomsEvents.Error)).GetProperty("code").GetString());
            // A whole number, but above the int maximum of 2,147,483,647, so it is refused like
            // the text and the fraction.
            await room[0].Invoke("RemoteCall", 0, "Bad", "Others", new object[] { 3_000_000_000L });
            Assert.Equal(RoomsErrorCodes.InvalidArgument, (await room[0].NextAsync(RoomsEvents.Error)).GetProperty("code").GetString());
            // Here the argument is fine and the audience name is unknown, which gives the same
            // error code.
            await room[0].Invoke("RemoteCall", 0, "Bad", "Everyone", new object[] { 1 });
            Assert.Equal(RoomsErrorCodes.InvalidArgument, (await room[0].NextAsync(RoomsEvents.Error)).GetProperty("code").GetString());
            // The accepted kinds: an int, also negative, a bool, and an int array, also empty.
            await room[0].Invoke("RemoteCall", 0, "Good", "Others", new object[] { -1, true, Array.Empty<int>() });
            var good = await room[1].NextAsync(RoomsEvents.RemoteCall);
            Assert.Equal("Good", good.GetProperty("method").GetString());
            // The refused calls were sent before "Good", so a single received call shows that none
            // of them was passed on.
            Assert.Single(room[1].All(RoomsEvents.RemoteCall));
        }
        finally
        {
            foreach (var x in room) await x.DisposeAsync();
        }
    }

    [Fact]
    public async Task Outside_a_room_a_call_goes_nowhere()
    {
        var lobby = NewLobby();
        var room = await RoomOfAsync(Hub, lobby, "solo", 2);
        await using var outsider = await TestClient.ConnectAsync(Hub, lobby, "out");
        try
        {
            // The outsider is connected to the same lobby as the room but has joined nothing, so
            // there is no audience to resolve.
            await outsider.Invoke("RemoteCall", 0, "Sneak", "Others", new object[] { 1 });
            Assert.Equal(RoomsErrorCodes.NotInRoom, (await outsider.NextAsync(RoomsEvents.Error)).GetProperty("code").GetString());
            await room[0].SentinelAsync(room[1..]);
            Assert.All(room, c => Assert.Empty(c.Calls()));
        }
        finally
        {
            foreach (var x in room) await x.DisposeAsync();
        }
    }
}
