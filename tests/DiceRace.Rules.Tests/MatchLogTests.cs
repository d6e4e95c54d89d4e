using DiceRace.Protocol;
using DiceRace.Rules;

namespace DiceRace.Rules.Tests;

/// The match's log replayed into a fresh model gives the position the live model reached, whatever
/// the inputs and departures were; a log the rules refuse is not taken for a match.
public sealed class MatchLogTests
{
    private sealed record Input(int Sender, int ViewId, string Method, IReadOnlyList<object?> Args);

    /// A legal input of the seat in turn, as the room's log keeps it (a roll with its drawn index).
    private static Input Next(Match m, Random random)
    {
        var actor = m.ActorOf(m.Turn);
        Input Controller(string method, params object?[] args) => new(actor, MatchViews.Controller, method, args);
        switch (m.Phase)
        {
            case Phase.WaitingForRoll:
                if (m.Bombs(m.Turn) == Match.BombsToUse && random.Next(2) == 0) return Controller(MatchCalls.UseBomb);
                if (m.HasTeleport(m.Turn) && m.CanTeleport(m.Turn) && random.Next(3) == 0) return Controller(MatchCalls.UseTeleport);
                if (m.Timeouts(m.Turn) < 2 && random.Next(40) == 0) return Controller(MatchCalls.NextPlayerTurn);
                return Controller(MatchCalls.TurnDice, random.Next(Match.Dice.Count));
            case Phase.Rolled when m.RequiredPass == TurnPass.Repeat:
                return Controller(MatchCalls.RepeatPlayerTurn);
            case Phase.Rolled when m.RequiredPass == TurnPass.Next:
            case Phase.BombUsed:
                return Controller(MatchCalls.NextPlayerTurn);
            default:
                var movable = m.MovablePieces();
                var piece = movable[random.Next(movable.Count)];
                var (slots, teleport) = m.MoveFor(piece)!.Value;
                return new Input(actor, MatchViews.OfPiece(piece), MatchCalls.Move, [slots, teleport]);
        }
    }

    private static Match Replay(MatchSetup setup, IEnumerable<Input> log) =>
        MatchLog.Replay(setup, log.Select(i => (i.Sender, i.ViewId, i.Method, i.Args)));

    [Theory]
    [InlineData(2, 1)]
    [InlineData(3, 2)]
    [InlineData(4, 3)]
    [InlineData(4, 4)]
    public void Every_prefix_of_a_played_match_replays_to_the_live_position(int seats, int seed)
    {
        var random = new Random(seed);
        var setup = new MatchSetup(Enumerable.Range(1, seats), masterActor: 1);
        var live = new Match(setup);
        var log = new List<Input>();
        while (!live.Ended && log.Count < 3000)
        {
            // Now and then a seat leaves, in or out of turn, as the room logs a departure.
            var input = random.Next(150) == 0 && live.PresentSeats.Count() > 1
                ? new Input(live.ActorOf(live.PresentSeats.ElementAt(random.Next(live.PresentSeats.Count()))), MatchLogEntry.DepartureView, MatchLogEntry.Left, [false])
                : Next(live, random);
            Assert.True(MatchLog.Apply(live, input.Sender, input.ViewId, input.Method, input.Args).Accepted, $"input {log.Count} {input}");
            log.Add(input);
            if (log.Count % 97 == 0) Assert.Equal(live.Digest(), Replay(setup, log).Digest());
        }
        Assert.True(live.Ended);
        Assert.Equal(live.Digest(), Replay(setup, log).Digest());
    }

    [Fact]
    public void A_log_the_rules_refuse_is_an_error_naming_the_input()
    {
        var setup = new MatchSetup([1, 2], masterActor: 1);
        // Seat 1 (actor 2) rolls out of turn.
        var log = new[] { new Input(2, MatchViews.Controller, MatchCalls.TurnDice, [3]) };
        var error = Assert.Throws<InvalidDataException>(() => Replay(setup, log));
        Assert.Contains("Input 0", error.Message);
        var unknown = new[] { new Input(1, 40, MatchCalls.Move, [1, false]) };
        Assert.Throws<InvalidDataException>(() => Replay(setup, unknown));
    }
}
