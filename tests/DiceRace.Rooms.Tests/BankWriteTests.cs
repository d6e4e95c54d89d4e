namespace DiceRace.Rooms.Tests;

/// The referee's writes to the bank: each repeated on the service's clock until the bank takes it,
/// in the order they were made, and a stop calls an open match off instead of letting the drops of
/// its connections hand the pot to whoever is dropped last.
public sealed class BankWriteTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(6)]
    public async Task A_settlement_the_bank_refuses_is_repeated_until_it_pays_the_winner_once(int failures)
    {
        await using var table = await StakedTable.OpenAsync(2, prepare: b => b.Fail("settle", failures));
        await table.Seats[1].Invoke("LeaveRoom");

        await table.RunClockUntilAsync(() => table.Bank.Settled(table.MatchId));

        Assert.Equal(RecordingBank.AccountOf(table.Tokens[0]), await table.Bank.WinnerAccountAsync(table.MatchId));
        Assert.Equal(["open", "left", .. Enumerable.Repeat("settle", failures + 1)], table.Bank.Attempts);
    }

    [Fact]
    public async Task An_open_the_bank_refuses_is_repeated_before_anyone_loads_the_match()
    {
        await using var table = await StakedTable.OpenAsync(2, prepare: b => b.Fail("open", 3));
        Assert.Equal(["open", "open", "open", "open"], table.Bank.Attempts);
        Assert.True(table.MatchId > 0);
    }

    [Fact]
    public async Task A_settlement_waits_for_the_departures_before_it_even_when_they_are_refused()
    {
        await using var table = await StakedTable.OpenAsync(3, prepare: b => b.Fail("left", 2));
        await table.Seats[2].Invoke("LeaveRoom");
        await table.Seats[1].Invoke("LeaveRoom");

        await table.RunClockUntilAsync(() => table.Bank.Settled(table.MatchId));

        Assert.Equal(["open", "left", "left", "left", "left", "settle"], table.Bank.Attempts);
        Assert.Equal([(table.MatchId, table.Seats[2].ActorNumber), (table.MatchId, table.Seats[1].ActorNumber)], table.Bank.Left);
    }

    [Fact]
    public async Task A_server_stopped_mid_match_calls_it_off_and_pays_no_one()
    {
        await using var table = await StakedTable.OpenAsync(3);
        await table.Server.StopAsync();

        await table.Bank.CalledOffAsync(table.MatchId);
        Assert.False(table.Bank.Settled(table.MatchId));
        // The connections the stop dropped are no departures from the match.
        Assert.Equal(["open", "calloff"], table.Bank.Attempts);
    }
}
