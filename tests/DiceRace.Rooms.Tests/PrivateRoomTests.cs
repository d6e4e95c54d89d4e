/*
 * Checks that a private room can be entered by its code alone, that each reason for refusing a
 * code has its own error, and that quick chat is limited per sender. The two helpers send a hub
 * call and wait for either its success or its failure event, so a refusal shows at once with its
 * body. The name of a private room is its code, which is how the code travels from the creating
 * client to the joining one. Most tests use the shared fixture server; the chat test starts its
 * own, with a small budget and a clock it moves by hand.
 */
using System.Text.Json;
using Microsoft.Extensions.Time.Testing;

namespace DiceRace.Rooms.Tests;

/// Private rooms by code, and the quick chat with its own budget.
public sealed class PrivateRoomTests(RoomsServerFixture fixture) : IClassFixture<RoomsServerFixture>
{
    private string Hub => fixture.Server.HubUrl;
    private static string NewLobby() => "v-" + Guid.NewGuid().ToString("N")[..8];

    /// <summary>
    /// Creates the room and returns its name, which is the code to join by. A refusal fails the
    /// test with the server's answer in the message, and so does a room that turns out to be
    /// visible.
    /// </summary>
    private static async Task<string> CreatePrivateAsync(TestClient c, int players, object? properties = null)
    {
        await c.Invoke("CreatePrivateRoom", new { maxPlayers = players, properties });
        var (name, body) = await c.NextOfAsync(RoomsEvents.JoinedRoom, RoomsEvents.CreateRoomFailed);
        Assert.True(name == RoomsEvents.JoinedRoom, $"CreatePrivateRoom failed: {body}");
        Assert.False(body.GetProperty("isVisible").GetBoolean());
        return body.GetProperty("name").GetString()!;
    }

    /// <summary>
    /// Returns whichever event comes first together with its body and asserts nothing, so callers
    /// can use it for joins that should succeed and for those that should not.
    /// </summary>
    private static async Task<(string Name, JsonElement Body)> JoinByCodeAsync(TestClient c, string code)
    {
        await c.Invoke("JoinPrivateRoom", code);
        return await c.NextOfAsync(RoomsEvents.JoinedRoom, RoomsEvents.JoinPrivateFailed);
    }

    [Fact]
    public async Task A_private_room_is_joined_only_by_its_code_never_by_matchmaking()
    {
        var lobby = NewLobby();
        await using var host = await TestClient.ConnectAsync(Hub, lobby, "host");
        await using var friend = await TestClient.ConnectAsync(Hub, lobby, "friend");
        await using var stranger = await TestClient.ConnectAsync(Hub, lobby, "stranger");
        var code = await CreatePrivateAsync(host, 2, new Dictionary<string, object> { ["p"] = 0 });
        Assert.Equal(RoomCodes.Length, code.Length);
        Assert.All(code, ch => Assert.Contains(ch, RoomCodes.Alphabet));

        // Matchmaking with the same size and stake does not find it.
        var random = await stranger.JoinRandomAsync(2, new Dictionary<string, object> { ["p"] = 0 });
        Assert.Equal(RoomsErrorCodes.NoMatchFound, random.GetProperty("code").GetString());

        // A wrong code says so; the right one typed in lower case with a space joins.
        var wrong = code[..5] + (code[5] == 'A' ? 'C' : 'A');
        // The wrong code differs in its last character only: ACDEFH would become ACDEFA. It keeps
        // the form of a code, so the answer is NoSuchRoom and not InvalidArgument.
        var (failed, body) = await JoinByCodeAsync(stranger, wrong);
        Assert.Equal(RoomsEvents.JoinPrivateFailed, failed);
        Assert.Equal(RoomsErrorCodes.NoSuchRoom, body.GetProperty("code").GetString());
        Assert.Contains(wrong, body.GetProperty("message").GetString());
        // ACDEFH would be sent as "acd EFH". The server has to ignore case and the space, and the
        // room still reports the code in its plain form.
        var (joined, room) = await JoinByCodeAsync(friend, code[..3].ToLowerInvariant() + " " + code[3..]);
        Assert.Equal(RoomsEvents.JoinedRoom, joined);
        Assert.Equal(code, room.GetProperty("name").GetString());
        Assert.Equal(2, room.GetProperty("players").GetArrayLength());
        await host.NextAsync(RoomsEvents.PlayerEntered);

        // Full, then closed by the start, then gone with its last player: each says which.
        await using var late = await TestClient.ConnectAsync(Hub, lobby, "late");
        Assert.Equal(RoomsErrorCodes.RoomFull, (await JoinByCodeAsync(late, code)).Body.GetProperty("code").GetString());
        await friend.Invoke("LeaveRoom");
        // Waits until the friend's seat is free. A room both full and closed would leave it
        // unclear which error the next join should give.
        await host.NextAsync(RoomsEvents.PlayerLeft);
        await host.Invoke("SetRoomOpen", false);
        await host.NextAsync(RoomsEvents.RoomOpenChanged);
        Assert.Equal(RoomsErrorCodes.RoomClosed, (await JoinByCodeAsync(late, code)).Body.GetProperty("code").GetString());
        await host.Invoke("LeaveRoom");
        await host.NextAsync(RoomsEvents.LeftRoom);
        // The host was the last player, so the room is gone and its code unknown: the error
        // changes from RoomClosed to NoSuchRoom.
        Assert.Equal(RoomsErrorCodes.NoSuchRoom, (await JoinByCodeAsync(late, code)).Body.GetProperty("code").GetString());
    }

    [Theory]
    [InlineData("")]
    [InlineData("ABC")]
    [InlineData("ABCDEFGH")]
    [InlineData("0OIL15")]
    public async Task Text_that_cannot_be_a_code_is_refused_as_such(string typed)
    {
        await using var c = await TestClient.ConnectAsync(Hub, NewLobby(), "c");
        var (name, body) = await JoinByCodeAsync(c, typed);
        Assert.Equal(RoomsEvents.JoinPrivateFailed, name);
        Assert.Equal(RoomsErrorCodes.InvalidArgument, body.GetProperty("code").GetString());
    }

    [Fact]
    public async Task A_normal_room_named_like_a_code_cannot_be_joined_by_it()
    {
        var lobby = NewLobby();
        await using var a = await TestClient.ConnectAsync(Hub, lobby, "a");
        await using var b = await TestClient.ConnectAsync(Hub, lobby, "b");
        // Invisible like a private room and with a well-formed code as its name, yet made by the
        // ordinary call. Joining by code must look at how a room was made, not just at its name.
        await a.CreateAsync(new { name = "ACDEFH", maxPlayers = 2, isVisible = false });
        Assert.Equal(RoomsErrorCodes.NoSuchRoom, (await JoinByCodeAsync(b, "ACDEFH")).Body.GetProperty("code").GetString());
    }

    /// <summary>
    /// The values sit just outside the allowed range, one below two and one above four.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(5)]
    public async Task A_private_room_seats_two_to_four(int players)
    {
        await using var c = await TestClient.ConnectAsync(Hub, NewLobby(), "c");
        await c.Invoke("CreatePrivateRoom", new { maxPlayers = players });
        Assert.Equal(RoomsErrorCodes.InvalidArgument, (await c.NextAsync(RoomsEvents.CreateRoomFailed)).GetProperty("code").GetString());
    }

    [Fact]
    public async Task Chat_reaches_the_room_and_a_flood_is_cut_to_the_budget()
    {
        // The chat budget refills by this clock, so nothing comes back until the test advances it,
        // however slowly the test runs.
        var clock = new FakeTimeProvider();
        await using var server = await RoomsServer.StartAsync(new Dictionary<string, string?>
        {
            ["Rooms:ChatMessagesPerSecond"] = "0.5",
            ["Rooms:ChatBurst"] = "3",
        }, clock);
        var lobby = NewLobby();
        await using var a = await TestClient.ConnectAsync(server.HubUrl, lobby, "a");
        await using var b = await TestClient.ConnectAsync(server.HubUrl, lobby, "b");
        var code = await CreatePrivateAsync(a, 2);
        Assert.Equal(RoomsEvents.JoinedRoom, (await JoinByCodeAsync(b, code)).Name);

        // Messages are sent as an index from 0, so Count is the first invalid one. The refusal
        // costs no budget: three messages still pass afterwards.
        await a.Invoke("SendChat", Rules.Chat.QuickChat.Count);
        Assert.Equal(RoomsErrorCodes.InvalidArgument, (await a.NextAsync(RoomsEvents.Error)).GetProperty("code").GetString());
        // With a burst of 3 and the clock standing still, messages 0, 1 and 2 pass and the other
        // 17 of the 20 are refused.
        for (var i = 0; i < 20; i++) await a.Invoke("SendChat", i % Rules.Chat.QuickChat.Count);
        // All reads what has already arrived and does not wait, so the sentinel has to come before
        // the counts.
        await b.SentinelAsync(a);
        Assert.Equal([0, 1, 2], b.All(RoomsEvents.Chat).Select(e => e.GetProperty("message").GetInt32()));
        Assert.All(b.All(RoomsEvents.Chat), e => Assert.Equal(1, e.GetProperty("actorNumber").GetInt32()));
        Assert.Equal(3, a.All(RoomsEvents.Chat).Count);
        Assert.Equal(17, a.All(RoomsEvents.Error).Count(e => e.GetProperty("code").GetString() == RoomsErrorCodes.RateLimited));

        // b has its own budget; two seconds give a one message back.
        await b.Invoke("SendChat", 7);
        // 2 seconds at 0.5 a second give back one message: the first 13 passes, the second is
        // refused, and the refusals go from 17 to 18.
        clock.Advance(TimeSpan.FromSeconds(2));
        await a.Invoke("SendChat", 13);
        await a.Invoke("SendChat", 13);
        await a.SentinelAsync(b);
        // The list still holds the messages from before, so the new ones, 7 from b and 13 from a,
        // are checked at its end.
        Assert.Equal([0, 1, 2, 7, 13], b.All(RoomsEvents.Chat).Select(e => e.GetProperty("message").GetInt32()));
        Assert.Equal(18, a.All(RoomsEvents.Error).Count(e => e.GetProperty("code").GetString() == RoomsErrorCodes.RateLimited));
    }
}
