namespace DiceRace.Rooms.Tests;

/// One staked seat per account: held while its room waits to fill and while its match is played,
/// free once the referee has settled the match, even for a player still in the room.
public sealed class StakedSeatTests
{
    private static async Task<string> CreateStakedAsync(TestClient client)
    {
        await client.Invoke("CreateRoom", new { maxPlayers = 2, properties = new Dictionary<string, object> { ["p"] = StakedTable.Stake } });
        var (name, body) = await client.NextOfAsync(RoomsEvents.JoinedRoom, RoomsEvents.CreateRoomFailed);
        return name == RoomsEvents.JoinedRoom ? "joined" : body.GetProperty("code").GetString()!;
    }

    [Fact]
    public async Task A_settled_match_frees_the_seats_of_the_players_still_in_its_room()
    {
        await using var table = await StakedTable.OpenAsync(2);
        // The same account on another machine, while the match is on.
        await using var elsewhere = await table.ConnectAsync(table.Tokens[0], "again");
        Assert.Equal(RoomsErrorCodes.AlreadySeated, await CreateStakedAsync(elsewhere));

        await table.Seats[1].Invoke("LeaveRoom");
        Assert.Equal(RecordingBank.AccountOf(table.Tokens[0]), await table.Bank.WinnerAccountAsync(table.MatchId));
        // The winner is still on its result screen, in the room, and plays again from the other machine.
        Assert.Equal("joined", await CreateStakedAsync(elsewhere));

        // Leaving the old room later does not free the seat the account holds now.
        await table.Seats[0].Invoke("LeaveRoom");
        await table.Seats[0].NextAsync(RoomsEvents.LeftRoom);
        await using var third = await table.ConnectAsync(table.Tokens[0], "third");
        Assert.Equal(RoomsErrorCodes.AlreadySeated, await CreateStakedAsync(third));
    }

    [Fact]
    public async Task A_room_waiting_to_fill_holds_the_seat()
    {
        await using var table = await StakedTable.OpenAsync(2);
        var token = RecordingBank.NewToken();
        await using var waiting = await table.ConnectAsync(token, "waiting");
        Assert.Equal("joined", await CreateStakedAsync(waiting));
        await using var elsewhere = await table.ConnectAsync(token, "again");
        Assert.Equal(RoomsErrorCodes.AlreadySeated, await CreateStakedAsync(elsewhere));
    }
}
