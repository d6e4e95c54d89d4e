using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Protocol;

namespace DiceRace.Rooms;

/// One event as clients receive it: the client method's name and its one argument. A room's event
/// is made once and the same object is queued to every member, so it is serialised once (per hub
/// protocol), on its first write, however many connections it goes to.
public sealed class RoomEvent
{
    private readonly object? _argument;
    private byte[]? _json;

    private RoomEvent(string method, object? argument)
    {
        Method = method;
        _argument = argument;
        Message = new SerializedHubMessage(new InvocationMessage(method, [argument]));
    }

    public string Method { get; }

    /// The hub protocol's frame of the event; SignalR serialises it on first use and keeps the bytes.
    internal SerializedHubMessage Message { get; }

    /// The event a typed call such as <c>static (to, e) => to.RemoteCall(e)</c> would send with this payload.
    internal static RoomEvent Of<T>(Func<IRoomsClient, T, Task> send, T payload)
    {
        var capture = t_capture ??= DispatchProxy.Create<IRoomsClient, Capture>();
        send(capture, payload);
        var call = (Capture)(object)capture;
        return new RoomEvent(call.Method!, call.Argument);
    }

    /// An event received as UTF-8 JSON (from another node): written to clients as it is, not parsed.
    public static RoomEvent FromJson(string method, ReadOnlyMemory<byte> json) => new(method, new RawJson(json));

    /// The argument as UTF-8 JSON, serialised with the hub's payload options; made once.
    public ReadOnlyMemory<byte> Json(JsonSerializerOptions payloadOptions)
    {
        if (_argument is RawJson raw) return raw.Utf8;
        return Volatile.Read(ref _json) ?? Interlocked.CompareExchange(ref _json, Serialize(payloadOptions), null) ?? _json!;
    }

    private byte[] Serialize(JsonSerializerOptions options) =>
        _argument is null ? "null"u8.ToArray() : JsonSerializer.SerializeToUtf8Bytes(_argument, _argument.GetType(), options);

    // Each thread's recorder of a typed call: the lambda at the call site names the method and the
    // argument, exactly as SignalR's typed client proxy turns the same call into a name and arguments.
    [ThreadStatic] private static IRoomsClient? t_capture;

#pragma warning disable CA1852 // DispatchProxy derives from it.
    internal class Capture : DispatchProxy
#pragma warning restore CA1852
    {
        internal string? Method;
        internal object? Argument;

        protected override object? Invoke(MethodInfo? targetMethod, object?[]? args)
        {
            Method = targetMethod!.Name;
            Argument = args is [var argument] ? argument : throw new InvalidOperationException($"{Method} takes one argument.");
            return Task.CompletedTask;
        }
    }

    /// JSON that is written as it is.
    [JsonConverter(typeof(Converter))]
    private sealed class RawJson(ReadOnlyMemory<byte> utf8)
    {
        public ReadOnlyMemory<byte> Utf8 { get; } = utf8;

        private sealed class Converter : JsonConverter<RawJson>
        {
            public override RawJson Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
                throw new NotSupportedException("An event's raw JSON is only written.");

            public override void Write(Utf8JsonWriter writer, RawJson value, JsonSerializerOptions options) =>
                writer.WriteRawValue(value.Utf8.Span);
        }
    }
}
