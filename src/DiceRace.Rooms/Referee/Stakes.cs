using System.Text.Json;
using Microsoft.AspNetCore.Http;

namespace DiceRace.Rooms.Referee;

internal static class Stakes
{
    public const string Property = "p";

    /// The room's stake: property "p" when it is a positive integer, else 0.
    public static int Of(IReadOnlyDictionary<string, JsonElement>? properties) =>
        properties is not null && properties.TryGetValue(Property, out var p) && p.ValueKind == JsonValueKind.Number
        && p.TryGetInt32(out var stake) && stake > 0 ? stake : 0;

    /// The bearer token of a hub connection: the SignalR access-token query parameter (what
    /// WebSocket clients send) or an Authorization header.
    public static string? TokenOf(HttpContext? http)
    {
        if (http is null) return null;
        var header = http.Request.Headers.Authorization.ToString();
        if (header.StartsWith("Bearer ", StringComparison.OrdinalIgnoreCase)) return header[7..].Trim() is { Length: > 0 and <= 512 } t ? t : null;
        var query = http.Request.Query["access_token"].ToString();
        return query.Length is > 0 and <= 512 ? query : null;
    }
}
