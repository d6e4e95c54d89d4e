using System.Reflection;
using System.Text.Json;

namespace DiceRace.Rooms.Cluster;

/// The JSON of what travels between nodes, and the way back from an event's name and JSON to the
/// typed call that writes it to a client.
internal static class Wire
{
    public static JsonSerializerOptions Json { get; } = new(JsonSerializerDefaults.Web);

    public static byte[] Of<T>(T value) => JsonSerializer.SerializeToUtf8Bytes(value, Json);

    public static T? Read<T>(byte[] json) => JsonSerializer.Deserialize<T>(json, Json);

    private static readonly Dictionary<string, Func<byte[], Func<IRoomsClient, Task>>> Events =
        typeof(IRoomsClient).GetMethods().ToDictionary(m => m.Name, Reader);

    /// The write of a forwarded event, or null for a name no client method has.
    public static Func<IRoomsClient, Task>? Event(Forwarded e) => Events.TryGetValue(e.Name, out var read) ? read(e.Payload) : null;

    private static Func<byte[], Func<IRoomsClient, Task>> Reader(MethodInfo method) =>
        (Func<byte[], Func<IRoomsClient, Task>>)typeof(Wire).GetMethod(nameof(TypedReader), BindingFlags.NonPublic | BindingFlags.Static)!
            .MakeGenericMethod(method.GetParameters()[0].ParameterType).Invoke(null, [method])!;

    private static Func<byte[], Func<IRoomsClient, Task>> TypedReader<T>(MethodInfo method)
    {
        var send = method.CreateDelegate<Func<IRoomsClient, T, Task>>();
        return json =>
        {
            var payload = JsonSerializer.Deserialize<T>(json, Json)!;
            return to => send(to, payload);
        };
    }
}
