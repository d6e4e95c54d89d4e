namespace DiceRace.Rooms.Tests;

/// Every line about a match names its room and its match record, whether a hub call or a timer wrote it.
public sealed class LogScopeTests
{
    [Fact]
    public async Task Match_lines_carry_the_room_and_the_match_whether_a_call_or_the_turn_clock_wrote_them()
    {
        var log = new ScopedLog();
        // One node's lines: two nodes' loggers would share the test's provider and its scopes.
        await using var table = await StakedTable.OpenAsync(2, log: log, alone: true);
        var inTurn = table.Model.Turn;
        // The other seat rolls out of turn: the referee refuses it.
        Assert.False(await table.CallAsync(1 - inTurn, "TurnDice", [0], (m, a) => m.TurnDice(a, 0)));
        // The seat in turn says nothing: the turn clock takes it out.
        table.Clock.Advance(TimeSpan.FromSeconds(45));
        Assert.Equal(RoomsErrorCodes.TurnTimedOut, (await table.Seats[inTurn].NextAsync(RoomsEvents.Error)).GetProperty("code").GetString());

        var refused = Assert.Single(log.Lines, l => l.Message.Contains("refused", StringComparison.Ordinal));
        var idle = Assert.Single(log.Lines, l => l.Message.Contains("taken out as idle", StringComparison.Ordinal));
        foreach (var line in new[] { refused, idle })
        {
            Assert.Equal(table.MatchId, line.Scope["match"]);
            Assert.IsType<string>(line.Scope["room"]);
        }
        Assert.Equal(refused.Scope["room"], idle.Scope["room"]);
    }
}
