using System.Diagnostics;
using DiceRace.Rooms;

namespace DiceRace.Rooms.Tests;

public sealed class LivenessTests
{
    [Fact]
    public async Task A_client_whose_connection_is_cut_leaves_its_room_within_the_timeout()
    {
        await using var server = await RoomsServer.StartAsync(new Dictionary<string, string?> { ["Rooms:ClientTimeoutSeconds"] = "2" });
        var lobby = "v-" + Guid.NewGuid().ToString("N")[..8];
        await using var proxy = new FreezableProxy(server.Url);
        await using var a = await TestClient.ConnectAsync(server.HubUrl, lobby, "ana");
        await using var b = await TestClient.ConnectAsync(server.HubUrl, lobby, "ben");
        await using var cut = await TestClient.ConnectAsync(proxy.Url + RoomsEndpoint.Path, lobby, "cut");
        await a.CreateAsync(new { maxPlayers = 3 });
        await b.JoinRandomAsync(3);
        await cut.JoinRandomAsync(3);
        await cut.Invoke("SetPlayerProperties", new { idle = false });
        await a.NextAsync(RoomsEvents.PlayerPropertiesChanged);

        var watch = Stopwatch.StartNew();
        proxy.Freeze();
        // The client timeout is 2 s with a keep-alive every 0.5 s.
        foreach (var observer in new[] { a, b })
        {
            var left = await observer.NextAsync(RoomsEvents.PlayerLeft, TimeSpan.FromSeconds(6));
            Assert.Equal(3, left.GetProperty("actorNumber").GetInt32());
            Assert.False(left.GetProperty("properties").GetProperty("idle").GetBoolean());
        }
        Assert.InRange(watch.Elapsed.TotalSeconds, 1.0, 5.0);
        Assert.False(cut.Closed.Task.IsCompleted, "the cut client itself was never told");
    }

    [Fact]
    public async Task Clients_are_told_when_the_server_shuts_down()
    {
        var server = await RoomsServer.StartAsync();
        await using var a = await TestClient.ConnectAsync(server.HubUrl, "v-stop", "ana");
        await a.CreateAsync(new { maxPlayers = 2 });
        await server.DisposeAsync();
        var gone = await a.NextAsync(RoomsEvents.Disconnected);
        Assert.Equal(RoomsErrorCodes.ServerShutdown, gone.GetProperty("cause").GetString());
        await a.Closed.Task.WaitAsync(TestClient.Wait);
    }
}
