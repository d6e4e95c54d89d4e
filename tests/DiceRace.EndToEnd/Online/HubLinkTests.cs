using System.Collections.Concurrent;
using System.Text.Json;
using DiceRace.Engine.Network;

namespace DiceRace.EndToEnd.Online;

/// The SignalR link against the real hub: a call the service cannot run at all is reported, not
/// swallowed, and the link carries on.
public sealed class HubLinkTests(LocalServer server) : IClassFixture<LocalServer>
{
    private sealed class Recorder : IRoomsLinkListener
    {
        public readonly ConcurrentQueue<string> Events = new();
        public readonly ConcurrentQueue<(string Method, string Detail)> Faults = new();
        public DisconnectCause? ClosedBy;

        public void OnLinkEvent(IRoomsLink link, string name, JsonElement payload) => Events.Enqueue(name);
        public void OnLinkClosed(IRoomsLink link, DisconnectCause cause, string detail) => ClosedBy = cause;
        public void OnLinkCallFailed(IRoomsLink link, string method, string detail) => Faults.Enqueue((method, detail));
    }

    /// Waits for a fact, with a generous bound only so that a broken link fails the test rather than hangs it.
    private static async Task Until(Func<bool> fact, string what)
    {
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (!fact())
        {
            Assert.True(waited.Elapsed < TimeSpan.FromSeconds(30), "never happened: " + what);
            await Task.Delay(10);
        }
    }

    [Fact]
    public async Task A_call_the_service_cannot_bind_is_reported_and_the_link_carries_on()
    {
        var recorder = new Recorder();
        using var link = HubLink.Create(RoomsEndpoint.On(server.BaseUrl), null, recorder);
        link.Start();
        link.Send(RoomsMethods.Connect, "hub-link-faults", "faulty");
        await Until(() => recorder.Events.Contains(RoomsEvents.Connected), "connected");

        // A view id must be an integer: the hub cannot bind a string to it.
        link.Send(RoomsMethods.RemoteCall, "not a view", "Roll", RemoteCallTargets.Others, null);
        await Until(() => !recorder.Faults.IsEmpty, "the fault reported");
        var (method, detail) = Assert.Single(recorder.Faults);
        Assert.Equal(RoomsMethods.RemoteCall, method);
        Assert.Contains("Failed to invoke 'RemoteCall'", detail, StringComparison.Ordinal);

        link.Send(RoomsMethods.SetNickname, "still here");
        link.Send(RoomsMethods.Connect, "hub-link-faults", "again");
        await Until(() => recorder.Events.Count(e => e == RoomsEvents.Connected) == 2, "a later call answered");
        await Until(() => link.Pending == 0, "every call handled");
        Assert.Null(recorder.ClosedBy);
        Assert.Single(recorder.Faults);
    }
}
