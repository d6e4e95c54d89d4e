using System.Text.Json;

namespace DiceRace.Rooms.Referee;

internal static class Stakes
{
    /// The room's stake: property "p" when it is a positive integer, else 0.
    public static int Of(IReadOnlyDictionary<string, JsonElement>? properties) =>
        properties is not null && properties.TryGetValue(RoomProperties.Stake, out var p) && p.ValueKind == JsonValueKind.Number
        && p.TryGetInt32(out var stake) && stake > 0 ? stake : 0;
}
