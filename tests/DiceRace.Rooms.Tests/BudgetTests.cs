/*
 * Two clients share a two-seat room on a server whose limits a test can set low; one overspends
 * while the other shows what got through. PairAsync builds that scene and spends two calls per
 * client doing so, and the tests' counts start from there. Refills and grace periods move only
 * when a test advances the FakeTimeProvider, so the numbers of passed and refused calls can be
 * worked out exactly. The nickname test needs no pair: it opens one client and sends Connect
 * itself.
 */
using DiceRace.Rooms;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.Time.Testing;

namespace DiceRace.Rooms.Tests;

/// Budgets that end a flood: calls per connection and per address, bytes per connection and per
/// room, and what a change that changes nothing costs. The budgets' clock is a manual one.
public sealed class BudgetTests
{
    private static string NewLobby() => "v-" + Guid.NewGuid().ToString("N")[..8];

    /// <summary>
    /// Ana creates the room and ben takes its second seat, which leaves both with a Connect and one
    /// room call already spent. The caller owns the server and both clients and has to dispose
    /// them.
    /// </summary>
    private static async Task<(RoomsServer Server, TestClient A, TestClient B)> PairAsync(FakeTimeProvider clock, Dictionary<string, string?> settings,
        bool alone = false)
    {
        var server = await RoomsServer.StartAsync(settings, clock, alone: alone);
        var lobby = NewLobby();
        var a = await TestClient.ConnectAsync(server.HubUrl, lobby, "ana");
        var b = await TestClient.ConnectAsync(server.HubUrl, lobby, "ben");
        await a.CreateAsync(new { maxPlayers = 2 });
        await b.JoinRandomAsync(2);
        return (server, a, b);
    }

    /// <summary>
    /// The grace runs from the first refusal at 0 s. At 1 s there are still refusals but the
    /// connection stays; at 2 s the next refusal closes it. The total stays under the 20 refusals
    /// that would close it sooner, so it is the grace that decides here.
    /// </summary>
    [Fact]
    public async Task A_connection_that_stays_over_its_call_budget_is_closed_after_the_grace_and_its_room_goes_on()
    {
        var clock = new FakeTimeProvider();
        var (server, a, b) = await PairAsync(clock, new() { ["Rooms:CallsPerSecond"] = "10", ["Rooms:CallBurst"] = "10", ["Rooms:OverBudgetGraceSeconds"] = "2" });
        await using var _ = server;
        await using var __ = b;
        // Connect and create took 2 of the 10: 8 calls get through, 4 are refused.
        for (var i = 0; i < 12; i++) await a.Invoke("RemoteCall", 0, "Spam", "Others", new object[] { i });
        Assert.Equal(RoomsErrorCodes.RateLimited, (await a.NextAsync(RoomsEvents.Error)).GetProperty("code").GetString());

        // The refill lets some calls through, but the refusals go on: past the grace the connection is closed.
        clock.Advance(TimeSpan.FromSeconds(1));
        // One second refills 10 calls: 10 of the 14 get through and 4 are refused, 8 refusals so
        // far.
        for (var i = 0; i < 14; i++) await a.Invoke("RemoteCall", 0, "Spam", "Others", new object[] { i });
        Assert.False(a.Closed.Task.IsCompleted);
        Assert.Empty(a.All(RoomsEvents.Disconnected));
        clock.Advance(TimeSpan.FromSeconds(1));
        // The refill lets 10 through and the 11th is refused, now 2 s into the run. SendAsync does
        // not wait for the hub to complete the call, which a connection closed in the middle of
        // the loop would not see.
        for (var i = 0; i < 12; i++) await a.Connection.SendAsync("RemoteCall", 0, "Spam", "Others", new object[] { i });
        var gone = await a.NextAsync(RoomsEvents.Disconnected);
        Assert.Equal(RoomsErrorCodes.RateLimited, gone.GetProperty("cause").GetString());
        await a.Closed.Task.WaitAsync(TestClient.Wait);
        Assert.Contains(a.All(RoomsEvents.Error), e => e.GetProperty("message").GetString()!.Contains("is closed", StringComparison.Ordinal));
        await b.NextAsync(RoomsEvents.PlayerLeft);
        await a.DisposeAsync();
    }

    /// <summary>
    /// The grace of 60 s cannot run out on a clock that stands still, so only the count of refusals
    /// can close the connection.
    /// </summary>
    [Fact]
    public async Task A_flood_of_refused_calls_is_closed_without_waiting_for_the_grace()
    {
        var clock = new FakeTimeProvider();
        var (server, a, b) = await PairAsync(clock, new() { ["Rooms:CallsPerSecond"] = "10", ["Rooms:CallBurst"] = "10", ["Rooms:OverBudgetGraceSeconds"] = "60" });
        await using var _ = server;
        await using var __ = b;
        // 8 get through; the 21st refusal (twice the burst) closes it, the clock standing still.
        for (var i = 0; i < 40; i++) await a.Connection.SendAsync("RemoteCall", 0, "Spam", "Others", new object[] { i });
        Assert.Equal(RoomsErrorCodes.RateLimited, (await a.NextAsync(RoomsEvents.Disconnected)).GetProperty("cause").GetString());
        await a.Closed.Task.WaitAsync(TestClient.Wait);
        await b.NextAsync(RoomsEvents.PlayerLeft);
        // Counted after PlayerLeft, when the room has nothing more of a's to relay to b.
        Assert.Equal(8, b.Calls().Count);
        await a.DisposeAsync();
    }

    /// <summary>
    /// The rounds start at 0, 1.5 and 3 s, which is past the grace of 2 s, and they add up to 5 + 3
    /// + 3 = 11 refusals, more than twice the burst of 5. The connection stays open only because
    /// each quiet spell starts both counts afresh.
    /// </summary>
    [Fact]
    public async Task Bursts_with_quiet_seconds_between_them_are_refused_but_not_closed()
    {
        var clock = new FakeTimeProvider();
        var (server, a, b) = await PairAsync(clock, new() { ["Rooms:CallsPerSecond"] = "10", ["Rooms:CallBurst"] = "5", ["Rooms:OverBudgetGraceSeconds"] = "2" });
        await using var _ = server;
        await using var __ = a;
        await using var ___ = b;
        for (var round = 0; round < 3; round++)
        {
            // Connect and create leave 3 of the burst of 5 for the first round, so 5 calls are
            // refused. The 1.5 s refill is capped at 5, so later rounds have 3 refused.
            for (var i = 0; i < 8; i++) await a.Invoke("RemoteCall", 0, "Burst", "Others", new object[] { i });
            // More than a second without a refusal ends the run.
            clock.Advance(TimeSpan.FromSeconds(1.5));
        }
        await b.SentinelAsync(a);
        // Each round's refusals are one run, answered once: the run ends in the quiet second after it.
        Assert.Equal(3, a.All(RoomsEvents.Error).Count);
        Assert.False(a.Closed.Task.IsCompleted);
        Assert.Empty(a.All(RoomsEvents.Disconnected));
    }

    [Fact]
    public async Task Connections_from_one_address_share_one_call_budget()
    {
        var clock = new FakeTimeProvider();
        // An address's budget is each node's own.
        var (server, a, b) = await PairAsync(clock, new() { ["Rooms:CallsPerSecondPerAddress"] = "10", ["Rooms:CallBurstPerAddress"] = "12" }, alone: true);
        await using var _ = server;
        await using var __ = a;
        await using var ___ = b;
        // Two connects and a create and a join took 4 of the address's 12; a's 10 calls take the rest and more.
        for (var i = 0; i < 10; i++) await a.Invoke("RemoteCall", 0, "Spam", "Others", new object[] { i });
        var error = await a.NextAsync(RoomsEvents.Error);
        Assert.Contains("from this address", error.GetProperty("message").GetString());
        // b has made only two calls of its own; it is refused because a has used up what they
        // share.
        await b.Invoke("RemoteCall", 0, "Mine", "Others", new object[] { 1 });
        Assert.Equal(RoomsErrorCodes.RateLimited, (await b.NextAsync(RoomsEvents.Error)).GetProperty("code").GetString());
        Assert.Equal(8, b.Calls().Count);
    }

    /// <summary>
    /// Each row lowers one of the two bursts and leaves the other at its default, and the text of
    /// the error tells which budget refused the call.
    /// </summary>
    [Theory]
    [InlineData("Rooms:RelayByteBurst", "this connection may have")]
    [InlineData("Rooms:RoomRelayByteBurst", "in this room")]
    public async Task Relayed_bytes_are_bounded_per_connection_and_per_room(string burst, string message)
    {
        var clock = new FakeTimeProvider();
        var (server, a, b) = await PairAsync(clock, new()
        {
            ["Rooms:MaxMessageBytes"] = "2048",
            [burst] = "2048",
            ["Rooms:RelayBytesPerSecond"] = "100",
            ["Rooms:RoomRelayBytesPerSecond"] = "100",
        });
        await using var _ = server;
        await using var __ = a;
        await using var ___ = b;
        // Sixty numbers of seven digits with their commas and brackets make about 480 bytes of
        // JSON: four calls come to some 1930, and a fifth would pass 2048.
        var big = new object[] { Enumerable.Range(1_000_000, 60).ToArray() };
        for (var i = 0; i < 6; i++) await a.Invoke("RemoteCall", 0, "Big", "Others", big);
        var error = await a.NextAsync(RoomsEvents.Error);
        Assert.Equal(RoomsErrorCodes.RateLimited, error.GetProperty("code").GetString());
        Assert.Contains(message, error.GetProperty("message").GetString());
        // b's own event comes after everything the room relayed to it before.
        await b.Invoke("SetNickname", "bea");
        await b.NextAsync(RoomsEvents.NicknameChanged);
        // About 480 bytes a call: four fit the 2048-byte burst, the rest wait for the clock.
        Assert.Equal(4, b.Calls().Count(c => c.GetProperty("method").GetString() == "Big"));
    }

    /// <summary>
    /// Of a's three player changes two are broadcast. The second repeats the first; the third
    /// carries only colour, since ready keeps its value and a null for a key that was not set
    /// removes nothing.
    /// </summary>
    [Fact]
    public async Task A_property_change_that_changes_nothing_is_not_broadcast()
    {
        var clock = new FakeTimeProvider();
        var (server, a, b) = await PairAsync(clock, []);
        await using var _ = server;
        await using var __ = a;
        await using var ___ = b;
        await a.Invoke("SetPlayerProperties", new { colour = 2, ready = true });
        await a.Invoke("SetPlayerProperties", new { colour = 2, ready = true });
        await a.Invoke("SetPlayerProperties", new { colour = 3, ready = true, gone = (int?)null });
        await a.Invoke("SetRoomProperties", new { mode = 1 });
        await a.Invoke("SetRoomProperties", new { mode = 1 });
        await b.SentinelAsync(a);
        var changes = b.All(RoomsEvents.PlayerPropertiesChanged).Select(e => e.GetProperty("changed").GetRawText()).ToList();
        Assert.Equal(["{\"colour\":2,\"ready\":true}", "{\"colour\":3}"], changes);
        Assert.Single(b.All(RoomsEvents.RoomPropertiesChanged));
    }

    /// <summary>
    /// The refused names hold a bidirectional override, a zero-width joiner or a code point Unicode
    /// reserves as a noncharacter, none of which a reader would see in a name.
    /// </summary>
    [Theory]
    [InlineData("ana\u202Eevil", false)]
    [InlineData("a\u200Db", false)]
    [InlineData("x\uFDD0", false)]
    [InlineData("x\uFFFE", false)]
    [InlineData("Анна", true)]
    [InlineData("Ελένη", true)]
    [InlineData("美咲", true)]
    [InlineData("ana_01", true)]
    public async Task Nicknames_refuse_format_characters_and_noncharacters_and_take_every_script(string nickname, bool accepted)
    {
        var clock = new FakeTimeProvider();
        await using var server = await RoomsServer.StartAsync(time: clock);
        // OpenAsync leaves the Connect call to the test, which may be answered by an error.
        await using var a = await TestClient.OpenAsync(server.HubUrl);
        await a.Invoke("Connect", NewLobby(), nickname);
        // Waiting for either answer lets a wrong one fail the comparison at once instead of
        // running into a timeout.
        var (name, body) = await a.NextOfAsync(RoomsEvents.Connected, RoomsEvents.Error);
        Assert.Equal(accepted ? RoomsEvents.Connected : RoomsEvents.Error, name);
        if (!accepted) Assert.Equal(RoomsErrorCodes.InvalidArgument, body.GetProperty("code").GetString());
    }
}
