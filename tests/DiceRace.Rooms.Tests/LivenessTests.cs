/*
 * Checks how connections end: by silence, by a server shutdown, and at the level of a single
 * ClientConnection. The first two tests run a server with real clients, one of them behind a proxy
 * that can be frozen, and read both the clients' events and the server's log. The last builds a
 * ClientConnection on HeldTransport, whose end the test controls, and walks it step by step from
 * Drop to Closed. That order matters, because each wait proves that the connection has reached the
 * state the next check relies on.
 */
using DiceRace.Rooms;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace DiceRace.Rooms.Tests;

public sealed class LivenessTests
{
    [Fact]
    public async Task A_client_whose_connection_is_cut_leaves_its_room_when_the_client_timeout_runs_out()
    {
        // The hub's timeout holds every connection: long enough that the clients left connected keep
        // theirs on a loaded machine, with a keep-alive every 0.5 s.
        const int timeoutSeconds = 5;
        // The hub's timeout line is looked for at Debug level, so the capturing log and the
        // SignalR category below must both let Debug through.
        var log = new ScopedLog(LogLevel.Debug);
        await using var server = await RoomsServer.StartAsync(new Dictionary<string, string?>
        {
            ["Rooms:ClientTimeoutSeconds"] = timeoutSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture),
            // The hub's own line for a connection it drops as silent.
            ["Logging:LogLevel:Default"] = "Information",
            ["Logging:LogLevel:Microsoft.AspNetCore.SignalR"] = "Debug",
        }, log: log);
        var lobby = "v-" + Guid.NewGuid().ToString("N")[..8];
        // The third client alone goes through the proxy, so freezing it silences that one
        // connection and leaves a and b talking directly to the server.
        await using var proxy = new FreezableProxy(server.Url);
        await using var a = await TestClient.ConnectAsync(server.HubUrl, lobby, "ana");
        await using var b = await TestClient.ConnectAsync(server.HubUrl, lobby, "ben");
        await using var cut = await TestClient.ConnectAsync(proxy.Url + RoomsEndpoint.Path, lobby, "cut");
        await a.CreateAsync(new { maxPlayers = 3 });
        await b.JoinRandomAsync(3);
        await cut.JoinRandomAsync(3);
        // The change reaching a proves that the proxied client works before the freeze, and gives
        // its later PlayerLeft event a property to carry.
        await cut.Invoke("SetPlayerProperties", new { idle = false });
        await a.NextAsync(RoomsEvents.PlayerPropertiesChanged);
        Assert.Empty(TimedOut(log));

        proxy.Freeze();
        // Nothing but the client timeout notices a silent connection; the wait is only a bound for a loaded machine.
        foreach (var observer in new[] { a, b })
        {
            // The cut client joined third and so has actor number 3.
            var left = await observer.NextAsync(RoomsEvents.PlayerLeft, TimeSpan.FromSeconds(timeoutSeconds + 60));
            Assert.Equal(3, left.GetProperty("actorNumber").GetInt32());
            Assert.False(left.GetProperty("properties").GetProperty("idle").GetBoolean());
        }
        // The hub dropped the cut connection, and only it, for its silence over the configured timeout.
        var dropped = Assert.Single(TimedOut(log));
        Assert.Equal(TimeSpan.FromSeconds(timeoutSeconds), dropped.Values["ClientTimeout"]);
        Assert.False(a.Closed.Task.IsCompleted || b.Closed.Task.IsCompleted, "a client that kept talking was dropped");
        Assert.False(cut.Closed.Task.IsCompleted, "the cut client itself was never told");
    }

    /// <summary>
    /// Both the event name and the category must match, so a line of the same name from elsewhere
    /// is not counted. The query is built anew on each call, so the checks before and after the
    /// freeze see the lines logged by then.
    /// </summary>
    private static IEnumerable<ScopedLog.Line> TimedOut(ScopedLog log) =>
        log.Lines.Where(l => l.Event == "ClientTimeout" && l.Category.StartsWith("Microsoft.AspNetCore.SignalR", StringComparison.Ordinal));

    [Fact]
    public async Task Clients_are_told_when_the_server_shuts_down()
    {
        // The server is not held by await using because disposing it is the step under test.
        var server = await RoomsServer.StartAsync();
        await using var a = await TestClient.ConnectAsync(server.HubUrl, "v-stop", "ana");
        await a.CreateAsync(new { maxPlayers = 2 });
        await server.DisposeAsync();
        var gone = await a.NextAsync(RoomsEvents.Disconnected);
        Assert.Equal(RoomsErrorCodes.ServerShutdown, gone.GetProperty("cause").GetString());
        await a.Closed.Task.WaitAsync(TestClient.Wait);
    }

    [Fact]
    public async Task A_dropped_connection_counts_as_closed_only_once_its_transport_has_ended()
    {
        // The hub sees a connection end before its last frames are on the wire; a stop waiting only
        // for the hub would cut them.
        var transport = new HeldTransport();
        var c = new ClientConnection("held", transport, new RoomsOptions(), TimeProvider.System, NullLogger.Instance);
        c.Drop(RoomsErrorCodes.ServerShutdown, "The server is shutting down.");
        // Once the writer has finished, the farewell is written and the list can be compared
        // without racing a write.
        await c.Writer.WaitAsync(TestClient.Wait);
        Assert.Equal(new[] { RoomsEvents.Disconnected }, transport.Written);
        await transport.Aborted.Task.WaitAsync(TestClient.Wait);
        c.Complete();
        // The connection has now asked for the transport's end, so an unfinished Closed below
        // means that it is waiting for that end, not that it has yet to get there.
        await transport.EndAsked.Task.WaitAsync(TestClient.Wait);
        Assert.False(c.Closed.IsCompleted, "closed while its transport was still sending");
        transport.End.TrySetResult();
        await c.Closed.WaitAsync(TestClient.Wait);
    }

    /// <summary>
    /// A transport that accepts writes at once but does not end until the test sets End.
    /// Continuations run asynchronously, so completing one of these sources does not run the
    /// waiting code inside the call that set it.
    /// </summary>
    private sealed class HeldTransport : IClientTransport
    {
        public List<string> Written { get; } = new();
        public TaskCompletionSource Aborted { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public TaskCompletionSource EndAsked { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public TaskCompletionSource End { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public ValueTask WriteAsync(RoomEvent e)
        {
            lock (Written) Written.Add(e.Method);
            return ValueTask.CompletedTask;
        }

        public void Abort() => Aborted.TrySetResult();

        public Task Ended
        {
            // Reading this property has a side effect: it reports that the connection has started
            // to wait for the end. A test must therefore not read it itself before awaiting
            // EndAsked.
            get
            {
                EndAsked.TrySetResult();
                return End.Task;
            }
        }
    }
}
