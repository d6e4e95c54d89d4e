using DiceRace.Rules;

namespace DiceRace.Rooms.Tests;

/// The server's turn clock in a refereed match: a seat in turn that stays connected but makes no
/// accepted call for the limit is taken out as idle, and the match goes on or ends without it.
public sealed class TurnClockTests
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(45);
    private static readonly TimeSpan Moment = TimeSpan.FromSeconds(1);

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    public async Task Silent_seats_in_turn_are_taken_out_one_by_one_until_the_last_wins(int players)
    {
        await using var table = await StakedTable.OpenAsync(players);
        for (var seat = 0; seat < players - 1; seat++)
        {
            Assert.Equal(seat, table.Model.Turn);
            var silent = table.Seats[seat];
            var others = table.PresentSeats.Where(s => s != seat).Select(s => table.Seats[s]).ToArray();

            // The clock runs from the load, and for a later seat from the moment the turn came to it.
            table.Clock.Advance(Limit - Moment);
            await table.SyncAsync();
            Assert.Empty(silent.All(RoomsEvents.Error));
            Assert.All(others, o => Assert.Equal(-1, Index(o.Events(), RoomsEvents.PlayerLeft, silent.ActorNumber)));

            table.Clock.Advance(Moment);
            var error = await silent.NextAsync(RoomsEvents.Error);
            Assert.Equal(RoomsErrorCodes.TurnTimedOut, error.GetProperty("code").GetString());
            await silent.NextAsync(RoomsEvents.LeftRoom);
            foreach (var other in others)
            {
                var left = await other.NextAsync(RoomsEvents.PlayerLeft);
                Assert.Equal(silent.ActorNumber, left.GetProperty("actorNumber").GetInt32());
                Assert.True(StakedTable.IsIdle(left.GetProperty("properties")));
                // "idle" reached them as a property change just before the departure, as an honest client's does.
                // The seed revealed when the departure ends the match is no room event of the player's.
                var events = other.Events().Where(e => e.Name != RoomsEvents.DiceRevealed).ToList();
                var leftAt = Index(events, RoomsEvents.PlayerLeft, silent.ActorNumber);
                var idleAt = Index(events, RoomsEvents.PlayerPropertiesChanged, silent.ActorNumber);
                Assert.Equal(leftAt - 1, idleAt);
                Assert.True(StakedTable.IsIdle(events[idleAt].Body.GetProperty("changed")));
            }
            Assert.True(table.Model.Depart(silent.ActorNumber).Accepted);
            Assert.Contains((table.MatchId, silent.ActorNumber), table.Bank.Left);
        }

        var last = table.Tokens[players - 1];
        Assert.Equal(RecordingBank.AccountOf(last), await table.Bank.WinnerAccountAsync(table.MatchId));
        Assert.Equal(players - 1, table.Model.Winner);
    }

    /// The last event of that name about that actor.
    private static int Index(IReadOnlyList<(string Name, System.Text.Json.JsonElement Body)> events, string name, int actor)
    {
        for (var i = events.Count - 1; i >= 0; i--)
            if (events[i].Name == name && events[i].Body.GetProperty("actorNumber").GetInt32() == actor) return i;
        return -1;
    }

    [Fact]
    public async Task Accepted_calls_of_the_seat_in_turn_restart_its_clock_and_refused_ones_do_not()
    {
        await using var table = await StakedTable.OpenAsync(2);
        var almost = Limit - 5 * Moment;
        // Face 1 moves nothing from the yard: a starting roll, repeated, then passed on.
        Func<Task<bool>>[] turns =
        [
            () => table.RollAsync(0, 1),
            () => table.CallAsync(0, "RepeatPlayerTurn", [], (m, a) => m.RepeatPlayerTurn(a)),
            () => table.RollAsync(0, 1),
            () => table.CallAsync(0, "RepeatPlayerTurn", [], (m, a) => m.RepeatPlayerTurn(a)),
            () => table.RollAsync(0, 1),
        ];
        foreach (var turn in turns)
        {
            table.Clock.Advance(almost);
            Assert.True(await turn());
        }
        // The rules now ask for "NextPlayerTurn": a repeat is forbidden, and so is the other seat's roll.
        table.Clock.Advance(almost);
        Assert.False(await table.CallAsync(0, "RepeatPlayerTurn", [], (m, a) => m.RepeatPlayerTurn(a)));
        Assert.False(await table.RollAsync(1, 6));
        table.Clock.Advance(4 * Moment);
        await table.SyncAsync();
        Assert.Empty(table.Seats[1].All(RoomsEvents.PlayerLeft));

        table.Clock.Advance(Moment);
        Assert.Equal(RoomsErrorCodes.TurnTimedOut, (await table.Seats[0].NextAsync(RoomsEvents.Error)).GetProperty("code").GetString());
        await table.Seats[1].NextAsync(RoomsEvents.PlayerLeft);
        Assert.Equal(RecordingBank.AccountOf(table.Tokens[1]), await table.Bank.WinnerAccountAsync(table.MatchId));
    }

    [Fact]
    public async Task The_clock_stops_when_the_match_is_over()
    {
        await using var table = await StakedTable.OpenAsync(2);
        table.Clock.Advance(Limit - Moment);
        // The seat not in turn leaves: seat 0 wins while its turn is still silent, and stays.
        await table.Seats[1].Invoke("LeaveRoom");
        await table.Seats[0].NextAsync(RoomsEvents.PlayerLeft);
        Assert.True(table.Model.Depart(table.Seats[1].ActorNumber).Accepted);
        Assert.Equal(RecordingBank.AccountOf(table.Tokens[0]), await table.Bank.WinnerAccountAsync(table.MatchId));

        table.Clock.Advance(3 * Limit);
        await table.SyncAsync();
        Assert.Empty(table.Seats[0].All(RoomsEvents.Error));
        Assert.Empty(table.Seats[0].All(RoomsEvents.LeftRoom));
    }

    [Fact]
    public async Task The_limit_is_a_setting()
    {
        await using var table = await StakedTable.OpenAsync(2, new Dictionary<string, string?> { ["Rooms:TurnSilenceSeconds"] = "10" });
        table.Clock.Advance(TimeSpan.FromSeconds(9));
        await table.SyncAsync();
        Assert.Empty(table.Seats[0].All(RoomsEvents.Error));
        table.Clock.Advance(Moment);
        Assert.Equal(RoomsErrorCodes.TurnTimedOut, (await table.Seats[0].NextAsync(RoomsEvents.Error)).GetProperty("code").GetString());
    }
}
