/*
 * Four clients join one room of a started server, all send at once, and the raw frames each one
 * gets are compared as text. The members join one by one, then send in parallel; only when each
 * has its full count of broadcasts are the frames taken and compared. Each step carries its sender
 * and its index k, which Sender and Step read back out of a frame, so the order within one sender
 * and the order across senders are checked separately.
 */
using System.Text.Json;
using DiceRace.Rooms;

namespace DiceRace.Rooms.Tests;

/// What the members of a room receive of its broadcasts, compared on the wire.
public sealed class BroadcastWireTests
{
    /// <summary>
    /// k % 3 picks the kind of a step (0 a property change, 1 a call to the others, 2 a call to
    /// all), so 60 gives each member 20 of each.
    /// </summary>
    private const int CallsEach = 60;
    private static readonly string[] Broadcasts = [RoomsEvents.RemoteCall, RoomsEvents.PlayerPropertiesChanged];

    [Fact]
    public async Task Every_member_gets_the_rooms_broadcasts_as_the_same_bytes_in_the_same_order()
    {
        // Budgets far above what 240 steps need: a refused step is not broadcast, and the wait for
        // the full count would not be met.
        await using var server = await RoomsServer.StartAsync(new Dictionary<string, string?>
        {
            ["Rooms:CallsPerSecond"] = "100000", ["Rooms:CallBurst"] = "100000",
            ["Rooms:RelayBytesPerSecond"] = "10000000", ["Rooms:RelayByteBurst"] = "10000000",
            ["Rooms:RoomRelayBytesPerSecond"] = "10000000", ["Rooms:RoomRelayByteBurst"] = "10000000",
        });
        var lobby = "v-" + Guid.NewGuid().ToString("N")[..8];
        var members = new WireClient[4];
        try
        {
            var actors = new int[4];
            for (var i = 0; i < 4; i++)
            {
                members[i] = await WireClient.ConnectAsync(server.HubUrl);
                await members[i].InvokeAsync(RoomsMethods.Connect, lobby, "p" + i);
                await members[i].WaitForAsync(1, RoomsEvents.Connected);
                if (i == 0) await members[i].InvokeAsync(RoomsMethods.CreateRoom, new { maxPlayers = 4, properties = new { room = "w" }, lobbyProperties = new[] { "room" } });
                else await members[i].InvokeAsync(RoomsMethods.JoinRandomRoom, new { expectedProperties = new { room = "w" }, maxPlayers = 4 });
                actors[i] = (await members[i].WaitForAsync(1, RoomsEvents.JoinedRoom)).GetProperty("actorNumber").GetInt32();
            }

            // All four at once: calls to the others, calls to all through the server, property changes
            // (sent to all, with text that JSON escapes); each member's own calls in its own order.
            await Task.WhenAll(members.Select((m, i) => Task.Run(async () =>
            {
                for (var k = 0; k < CallsEach; k++)
                {
                    // k differs at each change, so there is always something to broadcast and k is
                    // among the changed values Step reads; note keeps its text.
                    if (k % 3 == 0) await m.InvokeAsync(RoomsMethods.SetPlayerProperties, new Dictionary<string, object> { ["k"] = k, ["note"] = $"é \"{i}\" <✓>" });
                    else await m.InvokeAsync(RoomsMethods.RemoteCall, 1, k % 3 == 1 ? "toOthers" : "toAll",
                        k % 3 == 1 ? RemoteCallTargets.Others : RemoteCallTargets.AllViaServer, new object[] { actors[i], k, true, new[] { k, -i } });
                }
            })));
            // Each gets every broadcast of the room but its own calls to the others.
            var ownToOthers = Enumerable.Range(0, CallsEach).Count(k => k % 3 == 1);
            // 4 * 60 - 20 = 220 frames for each member.
            foreach (var m in members) await m.WaitForAsync(4 * CallsEach - ownToOthers, Broadcasts);

            var received = members.Select(m => m.Frames(Broadcasts)).ToArray();
            for (var a = 0; a < 4; a++)
            {
                foreach (var sender in actors)
                    Assert.Equal(Enumerable.Range(0, CallsEach).Where(k => sender != actors[a] || k % 3 != 1), received[a].Where(f => Sender(f) == sender).Select(Step));
                for (var b = a + 1; b < 4; b++)
                {
                    // What both were sent: all but the one's and the other's calls to the others.
                    var both = (int x, int y) => received[x].Where(f => !(Sender(f) == actors[y] && IsToOthers(f))).ToArray();
                    // both(a, b) drops b's 20 calls to the others from a's 220 frames, and both(b,
                    // a) the reverse: 200 frames a side must match in text and in order.
                    Assert.Equal(both(a, b), both(b, a));
                }
            }
        }
        finally
        {
            // A slot is still null when an earlier member failed to connect or join.
            foreach (var m in members)
                if (m is not null) await m.DisposeAsync();
        }
    }

    /// <summary>
    /// A remote call names its caller in sender, a property change in actorNumber.
    /// </summary>
    private static int Sender(string frame)
    {
        var e = WireClient.Argument(frame);
        return e.TryGetProperty("sender", out var s) ? s.GetInt32() : e.GetProperty("actorNumber").GetInt32();
    }

    private static bool IsToOthers(string frame) => WireClient.Argument(frame).TryGetProperty("method", out var m) && m.GetString() == "toOthers";

    /// <summary>
    /// A call carries k as its second argument, behind the actor number; a property change carries
    /// it under the key k.
    /// </summary>
    private static int Step(string frame)
    {
        var e = WireClient.Argument(frame);
        return e.TryGetProperty("args", out var args) ? args[1].GetInt32() : e.GetProperty("changed").GetProperty("k").GetInt32();
    }
}
