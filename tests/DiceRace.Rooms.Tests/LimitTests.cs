/*
 * Checks that the server enforces its configured limits on text lengths, properties, array
 * arguments, call rate, rooms per lobby and message size, and that a refusal touches nobody but
 * the caller. xUnit builds a new instance for each test, so InitializeAsync starts a separate
 * server with the small limits every time and DisposeAsync stops it. The call budget and message
 * size tests start a further server, the first to supply a clock it can move, the second to vary
 * the error detail. ErrorCodeAsync reads the refusals in the order the calls were made.
 */
using Microsoft.AspNetCore.SignalR.Client;
using System.Text.Json;
using DiceRace.Rooms;
using Microsoft.Extensions.Time.Testing;

namespace DiceRace.Rooms.Tests;

/// Limits on a server of its own, with small limits, so each limit is quick to reach.
public sealed class LimitTests : IAsyncLifetime
{
    private RoomsServer _server = null!;
    private string Hub => _server.HubUrl;
    private static string NewLobby() => "v-" + Guid.NewGuid().ToString("N")[..8];

    /// <summary>
    /// The limits are tied to literals in the tests: raising one here means the matching input
    /// below no longer exceeds it.
    /// </summary>
    public async ValueTask InitializeAsync() => _server = await RoomsServer.StartAsync(new Dictionary<string, string?>
    {
        ["Rooms:MaxMessageBytes"] = "2048",
        ["Rooms:CallsPerSecond"] = "10",
        ["Rooms:CallBurst"] = "20",
        ["Rooms:MaxNicknameLength"] = "12",
        ["Rooms:MaxPropertiesPerPlayer"] = "3",
        ["Rooms:MaxPropertyStringLength"] = "8",
        ["Rooms:MaxArrayLength"] = "10",
        ["Rooms:MaxRoomsPerLobby"] = "2",
    });

    public async ValueTask DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// Waits for the client's next Error event, checks that it names the expected operation and
    /// carries a text, and returns its code. Call it once after each refused call; a skipped one
    /// would leave its error to be read in place of the next.
    /// </summary>
    private static async Task<string> ErrorCodeAsync(TestClient c, string operation)
    {
        var error = await c.NextAsync(RoomsEvents.Error);
        Assert.Equal(operation, error.GetProperty("operation").GetString());
        Assert.False(string.IsNullOrWhiteSpace(error.GetProperty("message").GetString()));
        return error.GetProperty("code").GetString()!;
    }

    /// <summary>
    /// The ten hub calls made here stay under the burst of 20, so the rate limit does not answer in
    /// place of the limit being tested.
    /// </summary>
    [Fact]
    public async Task Nicknames_and_properties_over_their_limits_are_refused()
    {
        var lobby = NewLobby();
        await using var a = await TestClient.OpenAsync(Hub);
        // The nickname has 20 characters against a limit of 12. The refused Connect leaves the
        // connection usable, since the same client connects with a shorter name next.
        await a.Invoke("Connect", lobby, "a-very-long-nickname");
        Assert.Equal(RoomsErrorCodes.LimitExceeded, await ErrorCodeAsync(a, "Connect"));
        await a.Invoke("Connect", lobby, "ana");
        await a.NextAsync(RoomsEvents.Connected);
        await a.Invoke("SetNickname", "a-very-long-nickname");
        Assert.Equal(RoomsErrorCodes.LimitExceeded, await ErrorCodeAsync(a, "SetNickname"));

        await a.CreateAsync(new { maxPlayers = 2 });
        // Four properties in one call exceed the limit of 3 by themselves.
        await a.Invoke("SetPlayerProperties", new { a = 1, b = 2, c = 3, d = 4 });
        Assert.Equal(RoomsErrorCodes.LimitExceeded, await ErrorCodeAsync(a, "SetPlayerProperties"));
        await a.Invoke("SetPlayerProperties", new { a = 1, b = 2, c = 3 });
        await a.NextAsync(RoomsEvents.PlayerPropertiesChanged);
        // One property is well within the limit for a single call, but the player already holds a,
        // b and c. The refusal shows that the limit applies to the merged set.
        await a.Invoke("SetPlayerProperties", new { d = 4 });
        Assert.Equal(RoomsErrorCodes.LimitExceeded, await ErrorCodeAsync(a, "SetPlayerProperties"));
        // Overwriting a keeps the count at three, so what is refused here is the string of 9
        // characters against the limit of 8.
        await a.Invoke("SetPlayerProperties", new { a = "123456789" });
        Assert.Equal(RoomsErrorCodes.LimitExceeded, await ErrorCodeAsync(a, "SetPlayerProperties"));
        // A nested object is the wrong kind of value rather than too much of it, hence the
        // different code.
        await a.Invoke("SetPlayerProperties", new { a = new { nested = 1 } });
        Assert.Equal(RoomsErrorCodes.InvalidArgument, await ErrorCodeAsync(a, "SetPlayerProperties"));
        // Eleven elements, one more than MaxArrayLength allows.
        await a.Invoke("RemoteCall", 0, "Big", "Others", new object[] { Enumerable.Range(0, 11).ToArray() });
        Assert.Equal(RoomsErrorCodes.LimitExceeded, await ErrorCodeAsync(a, "RemoteCall"));
        // The one event belongs to the accepted call with three properties; the refused ones must
        // not have been announced.
        Assert.Single(a.All(RoomsEvents.PlayerPropertiesChanged));
    }

    [Fact]
    public async Task Calls_beyond_the_budget_are_refused_and_the_budget_refills_with_time()
    {
        // The budget's clock stands still unless the test moves it, so the counts are exact.
        var clock = new FakeTimeProvider();
        await using var server = await RoomsServer.StartAsync(new Dictionary<string, string?>
        {
            ["Rooms:CallsPerSecond"] = "10",
            ["Rooms:CallBurst"] = "20",
        }, clock);
        var lobby = NewLobby();
        await using var a = await TestClient.ConnectAsync(server.HubUrl, lobby, "ana");
        await using var b = await TestClient.ConnectAsync(server.HubUrl, lobby, "ben");
        await a.CreateAsync(new { maxPlayers = 2 });
        await b.JoinRandomAsync(2);
        // Connect and create took 2 of a's 20 tokens: 18 calls get through, the rest are refused.
        for (var i = 0; i < 25; i++) await a.Invoke("RemoteCall", 0, "Spam", "Others", new object[] { i });
        var error = await a.NextAsync(RoomsEvents.Error);
        Assert.Equal(RoomsErrorCodes.RateLimited, error.GetProperty("code").GetString());
        Assert.Equal("RemoteCall", error.GetProperty("operation").GetString());
        Assert.Contains("calls per second", error.GetProperty("message").GetString());

        // b is not limited by a's spending; its call is also the sentinel that a's earlier calls have arrived.
        await b.SentinelAsync(a);
        // The arguments 0 to 17 in order show that the first eighteen calls got through, without
        // gaps or reordering.
        Assert.Equal(Enumerable.Range(0, 18), b.Calls().Select(e => e.GetProperty("args")[0].GetInt32()));
        // The seven refusals came at one instant: one is answered, the rest go without a reply.
        Assert.Single(a.All(RoomsEvents.Error));

        // Half a second gives a five calls back, and no more.
        clock.Advance(TimeSpan.FromSeconds(0.5));
        // The bucket was empty, and 0.5 s at 10 calls per second adds 5 tokens, so calls 0 to 4
        // pass and call 5 is refused.
        for (var i = 0; i < 6; i++) await a.Invoke("RemoteCall", 0, "Again", "Others", new object[] { i });
        // This gives a tokens again; without them its sentinel would itself be refused and the
        // wait for it would fail.
        clock.Advance(TimeSpan.FromSeconds(1));
        await a.SentinelAsync(b);
        // Skip(18) drops the calls of the first round, which b's list still holds.
        Assert.Equal(Enumerable.Range(0, 5), b.Calls().Skip(18).Select(e => e.GetProperty("args")[0].GetInt32()));
        // Half a second after the last reply, the next refusal is answered again.
        Assert.Equal(2, a.All(RoomsEvents.Error).Count);
    }

    [Fact]
    public async Task Rooms_per_lobby_are_limited()
    {
        var lobby = NewLobby();
        await using var a = await TestClient.ConnectAsync(Hub, lobby, "a");
        await using var b = await TestClient.ConnectAsync(Hub, lobby, "b");
        await using var c = await TestClient.ConnectAsync(Hub, lobby, "c");
        // The added x makes this a different lobby, whose count starts from zero.
        await using var d = await TestClient.ConnectAsync(Hub, lobby + "x", "d");
        await a.CreateAsync(new { maxPlayers = 2 });
        await b.CreateAsync(new { maxPlayers = 2 });
        // The third room in a lobby limited to two. Invoke is used directly because the expected
        // answer is a failure event.
        await c.Invoke("CreateRoom", new { maxPlayers = 2 });
        var failed = await c.NextAsync(RoomsEvents.CreateRoomFailed);
        Assert.Equal(RoomsErrorCodes.TooManyRooms, failed.GetProperty("code").GetString());
        // Another lobby is not affected; a freed slot can be used again.
        await d.CreateAsync(new { maxPlayers = 2 });
        await a.Invoke("LeaveRoom");
        // LeftRoom confirms that the server has handled the leave. The player was alone in that
        // room, so its slot is free before c tries again.
        await a.NextAsync(RoomsEvents.LeftRoom);
        await c.CreateAsync(new { maxPlayers = 2 });
    }

    /// <summary>
    /// Both settings must close the connection in the same way; they differ in the text the client
    /// gets to see.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task An_oversized_message_ends_only_that_connection(bool detailedErrors)
    {
        await using var server = await RoomsServer.StartAsync(new Dictionary<string, string?>
        {
            ["Rooms:MaxMessageBytes"] = "2048",
            ["Rooms:DetailedErrors"] = detailedErrors ? "true" : "false",
        });
        var lobby = NewLobby();
        await using var a = await TestClient.ConnectAsync(server.HubUrl, lobby, "ana");
        await using var b = await TestClient.ConnectAsync(server.HubUrl, lobby, "ben");
        await using var c = await TestClient.ConnectAsync(server.HubUrl, lobby, "cid");
        await a.CreateAsync(new { maxPlayers = 3 });
        await b.JoinRandomAsync(3);
        await c.JoinRandomAsync(3);

        // The 4000 characters of the method name alone exceed the 2048 bytes. The send task is
        // discarded because the outcome is observed through Closed.
        _ = a.Connection.SendAsync("RemoteCall", 0, new string('x', 4000), "Others", new object[] { 1 });
        await a.Closed.Task.WaitAsync(TestClient.Wait);
        // A recorded exception means that the connection ended with an error and not by an orderly
        // close.
        Assert.NotNull(a.ClosedWith);
        // The server's own exception text reaches the client only with detailed errors (development).
        Assert.Equal(detailedErrors, a.ClosedWith!.Message.Contains("maximum message size", StringComparison.Ordinal));

        // The player who created the room has actor number 1, so the others see the offender leave
        // like any departing player.
        var left = await b.NextAsync(RoomsEvents.PlayerLeft);
        Assert.Equal(1, left.GetProperty("actorNumber").GetInt32());
        await c.Invoke("RemoteCall", 0, "StillHere", "Others", new object[] { 1 });
        Assert.Equal("StillHere", (await b.NextAsync(RoomsEvents.RemoteCall)).GetProperty("method").GetString());
        // NextAsync waits by event name, so this can be read after the remote call although the
        // master left before it. The second player takes over as master.
        Assert.Equal(2, (await b.NextAsync(RoomsEvents.MasterSwitched)).GetProperty("masterActorNumber").GetInt32());
    }
}
