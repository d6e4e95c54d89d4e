using DiceRace.Rooms;
using Microsoft.AspNetCore.SignalR.Client;

namespace DiceRace.EndToEnd.Referee;

/// The one-step search keeps the staked rooms' rules of join random and create room.
public sealed class StakedJoinOrCreateTests
{
    private static Task Search(Seat seat, int stake) => seat.Hub.InvokeAsync("JoinOrCreateRoom", new
    {
        expectedProperties = new Dictionary<string, object> { ["p"] = stake },
        maxPlayers = 2,
        createOptions = new { maxPlayers = 2, properties = new Dictionary<string, object> { ["p"] = stake }, lobbyProperties = new[] { "p" } },
    });

    private static async Task<string?> Code(Seat seat, string failedEvent) => (await seat.NextAsync(failedEvent)).GetProperty("code").GetString();

    [Fact]
    public async Task Only_signed_in_accounts_find_or_open_a_staked_room_and_each_holds_one_seat()
    {
        await using var server = await LocalServer.StartAsync();
        await using var anonymous = await Seat.JoinAsync(server, anonymous: true);
        await using var member = await Seat.JoinAsync(server);
        await using var sameAccount = await Seat.JoinAsync(server, token: member.Token);
        await using var other = await Seat.JoinAsync(server);

        // No room yet: the refusal is the new room's.
        await Search(anonymous, 100);
        Assert.Equal("SignInRequired", await Code(anonymous, RoomsEvents.CreateRoomFailed));

        await Search(member, 100);
        var opened = await member.NextAsync(RoomsEvents.JoinedRoom);
        Assert.Equal(1, opened.GetProperty("actorNumber").GetInt32());

        // A room matches now: the refusal is the join's, and no second room is opened.
        await Search(anonymous, 100);
        Assert.Equal("SignInRequired", await Code(anonymous, RoomsEvents.JoinRandomFailed));
        await Search(sameAccount, 100);
        Assert.Equal("AlreadySeated", await Code(sameAccount, RoomsEvents.JoinRandomFailed));

        await Search(other, 100);
        var joined = await other.NextAsync(RoomsEvents.JoinedRoom);
        Assert.Equal(opened.GetProperty("name").GetString(), joined.GetProperty("name").GetString());
        Assert.Equal(2, joined.GetProperty("actorNumber").GetInt32());

        // Without a stake anyone may search.
        await Search(anonymous, 0);
        Assert.Equal(1, (await anonymous.NextAsync(RoomsEvents.JoinedRoom)).GetProperty("actorNumber").GetInt32());
    }
}
