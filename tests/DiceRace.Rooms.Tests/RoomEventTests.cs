/*
 * Checks that a RoomEvent yields the same bytes whether it is built from a typed payload or
 * rebuilt from its method name and JSON. Events supplies one row per kind of payload, and the
 * theory compares each row's frame with a plain SignalR invocation, then sends it through Json and
 * FromJson and compares again. Frame serializes with the shared Protocol, whose options also serve
 * the payloads; with different options the bytes could differ.
 */
using System.Text.Json;
using DiceRace.Rooms;
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Protocol;
using Microsoft.Extensions.Options;

namespace DiceRace.Rooms.Tests;

/// A room event's frame, and the same event passed on as its JSON (as another node receives it).
public sealed class RoomEventTests
{
    private static readonly JsonHubProtocolOptions HubJson = new();
    private static readonly JsonHubProtocol Protocol = new(Options.Create(HubJson));

    public static TheoryData<string, object, RoomEvent> Events()
    {
        var call = new RemoteCallEvent(2, 7, "Move", JsonDocument.Parse("[1,[2,3],true]").RootElement);
        // Quotes, angle brackets, a line break and non-ASCII characters need escaping, where two
        // ways of writing JSON would most easily differ.
        var changed = new PlayerPropertiesChangedEvent(3, new Dictionary<string, JsonElement> { ["note"] = JsonSerializer.SerializeToElement("é \"q\" <✓>\n") });
        var gone = new DisconnectedEvent(RoomsErrorCodes.SlowConsumer, "a \"slow\" client");
        return new()
        {
            { RoomsEvents.RemoteCall, call, RoomEvent.Of(static (to, e) => to.RemoteCall(e), call) },
            { RoomsEvents.PlayerPropertiesChanged, changed, RoomEvent.Of(static (to, e) => to.PlayerPropertiesChanged(e), changed) },
            { RoomsEvents.Disconnected, gone, RoomEvent.Of(static (to, e) => to.Disconnected(e), gone) },
        };
    }

    [Theory]
    [MemberData(nameof(Events))]
    public void An_event_is_the_invocation_of_its_method_and_forwarded_as_json_it_is_written_as_the_same_frame(string method, object payload, RoomEvent e)
    {
        var options = HubJson.PayloadSerializerOptions;
        Assert.Equal(method, e.Method);
        // What SignalR's typed client proxy writes for the same call.
        var frame = Frame(e);
        Assert.Equal(Protocol.GetMessageBytes(new InvocationMessage(method, [payload])).ToArray(), frame);
        Assert.Equal(JsonSerializer.SerializeToUtf8Bytes(payload, payload.GetType(), options), e.Json(options).ToArray());

        // Only the name and the JSON are handed over, so the rebuilt event has no typed payload to
        // fall back on.
        var forwarded = RoomEvent.FromJson(e.Method, e.Json(options));
        Assert.Equal(frame, Frame(forwarded));
        Assert.Equal(e.Json(options).ToArray(), forwarded.Json(options).ToArray());
    }

    private static byte[] Frame(RoomEvent e) => e.Message.GetSerializedMessage(Protocol).ToArray();
}
