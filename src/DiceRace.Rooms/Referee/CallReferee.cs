using System.Text.Json;
using DiceRace.Rules;

namespace DiceRace.Rooms.Referee;

/// Turns a relayed remote call into the rules model's input. Arguments were already checked to be
/// ints, booleans and int arrays; their number and kinds are checked here. "TurnDice" from a client
/// asks for the roll, which the server draws.
internal static class CallReferee
{
    public static Outcome Judge(Match match, int sender, int viewId, string method, JsonElement args, Func<int, int> draw)
    {
        var a = args.ValueKind == JsonValueKind.Array ? args.EnumerateArray().ToArray() : [];
        if (viewId == MatchViews.Controller)
            return (method, a.Length) switch
            {
                (MatchCalls.TurnDice, 0) => match.RollRefusal(sender) is { } refusal ? Outcome.Refuse(refusal) : match.TurnDice(sender, draw(sender) - 1),
                (MatchCalls.TurnDice, _) => Outcome.Refuse("the server draws the die: ask for the roll with \"TurnDice\" and no arguments"),
                (MatchCalls.NextPlayerTurn, 0) => match.NextPlayerTurn(sender),
                (MatchCalls.RepeatPlayerTurn, 0) => match.RepeatPlayerTurn(sender),
                (MatchCalls.UseBomb, 0) => match.UseBomb(sender),
                (MatchCalls.UseTeleport, 0) => match.UseTeleport(sender),
                _ => Refuse(method, a.Length),
            };
        var piece = MatchViews.PieceOf(viewId);
        if (piece < 0) return Outcome.Refuse($"view {viewId} is not part of the match");
        return method == MatchCalls.Move && a.Length == 2 && a[0].ValueKind == JsonValueKind.Number && a[1].ValueKind is JsonValueKind.True or JsonValueKind.False
            ? match.Move(sender, piece, a[0].GetInt32(), a[1].GetBoolean())
            : Refuse(method, a.Length);
    }

    private static Outcome Refuse(string method, int count) =>
        Outcome.Refuse($"\"{method}\" with {count} argument(s) is not a call of the match");
}
