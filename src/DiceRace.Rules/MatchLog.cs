using DiceRace.Protocol;

namespace DiceRace.Rules;

/// The inputs of a match as the room's log keeps them, in the room's order: every call the rules
/// took (a roll with the index the server drew) and every departure. Replaying them into a fresh
/// model from the same setup gives the position every player's model holds.
public static class MatchLog
{
    /// Applies one logged input to the model.
    public static Outcome Apply(Match match, int sender, int viewId, string method, IReadOnlyList<object?> args)
    {
        if (viewId == MatchLogEntry.DepartureView && method == MatchLogEntry.Left) return match.Depart(sender);
        if (viewId == MatchViews.Controller)
            return (method, args.Count) switch
            {
                (MatchCalls.TurnDice, 1) when args[0] is int index => match.TurnDice(sender, index),
                (MatchCalls.NextPlayerTurn, 0) => match.NextPlayerTurn(sender),
                (MatchCalls.RepeatPlayerTurn, 0) => match.RepeatPlayerTurn(sender),
                (MatchCalls.UseBomb, 0) => match.UseBomb(sender),
                (MatchCalls.UseTeleport, 0) => match.UseTeleport(sender),
                _ => Outcome.Refuse($"\"{method}\" with {args.Count} argument(s) is not an input of the match"),
            };
        var piece = MatchViews.PieceOf(viewId);
        if (piece >= 0 && method == MatchCalls.Move && args is [int slots, bool teleport]) return match.Move(sender, piece, slots, teleport);
        return Outcome.Refuse($"\"{method}\" on view {viewId} is not an input of the match");
    }

    /// A model from the setup with every input applied; the first refused input is an error (a
    /// log the rules refuse was not the room's).
    public static Match Replay(MatchSetup setup, IEnumerable<(int Sender, int ViewId, string Method, IReadOnlyList<object?> Args)> inputs)
    {
        var match = new Match(setup);
        var n = 0;
        foreach (var (sender, viewId, method, args) in inputs)
        {
            var outcome = Apply(match, sender, viewId, method, args);
            if (!outcome.Accepted) throw new InvalidDataException($"Input {n} of the log (\"{method}\" of actor {sender}) is refused: {outcome.Refusal}.");
            n++;
        }
        return match;
    }
}
