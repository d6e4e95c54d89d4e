namespace DiceRace.Rooms.Tests;

/// A token revoked or run out closes the hub connections opened with it, and their staked seats
/// are freed as departures.
public sealed class SignOffTests
{
    private static async Task<string> CreateStakedAsync(TestClient client)
    {
        await client.Invoke("CreateRoom", new { maxPlayers = 2, properties = new Dictionary<string, object> { ["p"] = StakedTable.Stake } });
        var (name, body) = await client.NextOfAsync(RoomsEvents.JoinedRoom, RoomsEvents.CreateRoomFailed);
        return name == RoomsEvents.JoinedRoom ? "joined" : body.GetProperty("code").GetString()!;
    }

    [Fact]
    public async Task A_token_that_expires_closes_its_connection_then_and_not_before()
    {
        await using var table = await StakedTable.OpenAsync(2);
        var token = RecordingBank.NewToken();
        TestTokens.Expiries[token] = table.Clock.GetUtcNow().AddMinutes(10);
        await using var holder = await table.ConnectAsync(token, "holder");
        Assert.Equal("joined", await CreateStakedAsync(holder));

        table.Clock.Advance(TimeSpan.FromMinutes(9));
        await holder.Invoke("SetNickname", "still");
        await holder.NextAsync(RoomsEvents.NicknameChanged);
        table.Clock.Advance(TimeSpan.FromMinutes(1));
        var gone = await holder.NextAsync(RoomsEvents.Disconnected);
        Assert.Equal(RoomsErrorCodes.SignedOut, gone.GetProperty("cause").GetString());
        Assert.Contains("expired", gone.GetProperty("message").GetString());
        await holder.Closed.Task.WaitAsync(TestClient.Wait);

        // Signed in again (a token without that expiry), the account may sit down at once.
        TestTokens.Expiries.TryRemove(token, out _);
        await using var back = await table.ConnectAsync(token, "back");
        Assert.Equal("joined", await CreateStakedAsync(back));
    }

    [Fact]
    public async Task A_revoked_token_in_a_match_leaves_as_a_departure_and_the_match_goes_on_to_its_settlement()
    {
        await using var table = await StakedTable.OpenAsync(2);
        Assert.Equal(1, table.Server.Service.Revoke(table.Tokens[0]));

        Assert.Equal(RoomsErrorCodes.SignedOut, (await table.Seats[0].NextAsync(RoomsEvents.Disconnected)).GetProperty("cause").GetString());
        await table.Seats[1].NextAsync(RoomsEvents.PlayerLeft);
        // The other seat is the last one in: the referee settles for it.
        Assert.Equal(RecordingBank.AccountOf(table.Tokens[1]), await table.Bank.WinnerAccountAsync(table.MatchId));
        Assert.Equal(0, table.Server.Service.Revoke(table.Tokens[0]));
    }
}
