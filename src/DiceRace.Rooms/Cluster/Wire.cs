using System.Text.Json;

namespace DiceRace.Rooms.Cluster;

/// The JSON of what travels between nodes: the wire protocol's own payloads, camelCase.
internal static class Wire
{
    public static JsonSerializerOptions Json { get; } = new(JsonSerializerDefaults.Web);

    public static byte[] Of<T>(T value) => JsonSerializer.SerializeToUtf8Bytes(value, Json);

    public static T? Read<T>(byte[] json) => JsonSerializer.Deserialize<T>(json, Json);
}
