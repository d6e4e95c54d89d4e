using System.Text.Json;
using DiceRace.Rules;

namespace DiceRace.Rooms.Referee;

internal static class Stakes
{
    public const string Property = "p";

    /// The room's stake: property "p" when it is a positive integer, else 0.
    public static int Of(IReadOnlyDictionary<string, JsonElement>? properties) =>
        properties is not null && properties.TryGetValue(Property, out var p) && p.ValueKind == JsonValueKind.Number
        && p.TryGetInt32(out var stake) && stake > 0 ? stake : 0;

    public const string SeatsProperty = "seats";

    /// The match's seats as the master recorded them in "seats" just before loading the match (the
    /// list every client seats): 2 to 4 distinct actors that include every present player and
    /// were all in the room. Null when there is no such list; the present players are seated then.
    public static IReadOnlyList<int>? ListedSeats(IReadOnlyDictionary<string, JsonElement> properties,
        IReadOnlyCollection<int> present, IReadOnlyDictionary<int, long> former)
    {
        if (!properties.TryGetValue(SeatsProperty, out var seats) || seats.ValueKind != JsonValueKind.Array) return null;
        var actors = new List<int>();
        foreach (var e in seats.EnumerateArray())
        {
            if (e.ValueKind != JsonValueKind.Number || !e.TryGetInt32(out var actor)) return null;
            actors.Add(actor);
        }
        if (actors.Count is < 2 or > Board.Teams || actors.Distinct().Count() != actors.Count) return null;
        if (!present.All(actors.Contains) || !actors.All(a => present.Contains(a) || former.ContainsKey(a))) return null;
        return actors.Order().ToList();
    }
}
