using System.Threading.Channels;
using Microsoft.Extensions.Logging;

namespace DiceRace.Rooms;

/// One client connection: its lobby and nickname, the room it is in, its call budget, and the
/// queue of events waiting to be written to it. Every event for a client goes through this queue,
/// written in the order queued, so the order in which a room hands out its messages is the order
/// each client receives them in, whatever the other clients' speeds.
public sealed class ClientConnection
{
    private readonly IClientTransport _transport;
    private readonly ILogger _log;
    private readonly int _maxQueued;
    // A room's event is one object queued to each member: serialised once, written to each in its turn.
    private readonly Channel<RoomEvent> _outbox = Channel.CreateUnbounded<RoomEvent>(new UnboundedChannelOptions { SingleReader = true });
    private int _queued;
    private long _accepted;
    private int _closing;

    // Budgets: calls of this connection, calls of its address (shared), bytes it has the server relay.
    private readonly TimeProvider _time;
    private readonly TokenBucket _calls;
    private readonly TokenBucket? _addressCalls;
    private readonly TokenBucket _bytes;
    private readonly TimeSpan _overBudgetGrace;
    // The current run of refusals for being over budget: when it began and its latest refusal.
    private static readonly TimeSpan RunGap = TimeSpan.FromSeconds(1);
    private readonly Lock _refusals = new();
    private long _overBudgetSince;
    private long? _lastRefusal;
    private long? _lastErrorAt;
    private int _refusedInRun;
    private long _refusedBytesInRun;
    private readonly int _floodRefusals;
    private readonly long _floodBytes;
    private static readonly TimeSpan ErrorSpacing = TimeSpan.FromMilliseconds(250);

    internal ClientConnection(string id, IClientTransport transport, RoomsOptions options, TimeProvider time, ILogger log,
        TokenBucket? addressCalls = null)
    {
        Id = id;
        _transport = transport;
        _log = log;
        _maxQueued = options.MaxQueuedMessagesPerConnection;
        _time = time;
        _calls = new TokenBucket(options.CallsPerSecond, options.CallBurst, time);
        _addressCalls = addressCalls;
        _bytes = new TokenBucket(options.RelayBytesPerSecond, options.RelayByteBurst, time);
        _overBudgetGrace = TimeSpan.FromSeconds(options.OverBudgetGraceSeconds);
        _floodRefusals = 2 * Math.Max(1, options.CallBurst);
        _floodBytes = 2L * options.RelayByteBurst;
        Writer = Task.Run(WriteLoopAsync);
    }

    public string Id { get; }

    /// Set by Connect: the lobby (game version); null until then.
    internal string? Lobby { get; set; }
    internal string Nickname { get; set; } = "";
    /// The signed-in account behind the connection's bearer token, if any; fixed at connection.
    internal Referee.RoomAccount? Account { get; set; }
    /// Closes the connection when its account's token expires.
    internal ITimer? Expiry { get; set; }
    /// The remote address, for the per-address budget; null when the transport has none.
    internal System.Net.IPAddress? Address { get; init; }
    /// The room this connection is in and its player there; written under the lobby's gate.
    internal Room? Room { get; set; }
    internal Player? Player { get; set; }
    /// The room this connection watches as a spectator (then in no room as a player).
    internal Room? Watching { get; set; }
    /// The node of the room this connection is in, when that room lives on another node: its
    /// in-room calls go there. Set when seated there, cleared when that room says it left.
    internal Cluster.NodeRef? Remote { get => Volatile.Read(ref _remote); set => Volatile.Write(ref _remote, value); }
    private Cluster.NodeRef? _remote;
    // Every node whose rooms this connection sat in: each keeps a proxy of it until it closes.
    private readonly HashSet<Cluster.NodeRef> _visited = new();

    /// Seated in a room of another node.
    internal void SeatedOn(Cluster.NodeRef node)
    {
        Remote = node;
        Visit(node);
    }

    /// Another node made a proxy of this connection (it may be seated there next).
    internal void Visit(Cluster.NodeRef node)
    {
        lock (_visited) _visited.Add(node);
    }

    internal Cluster.NodeRef[] Visited()
    {
        lock (_visited) return _visited.ToArray();
    }

    /// On a proxy (a connection of another node seated in a room of this one): that connection.
    internal Cluster.Session? Proxied { get; init; }
    /// In a room, as a player or as a spectator, here or on another node: either way it cannot enter another.
    internal bool InRoom => Room is not null || Watching is not null || Remote is not null;

    internal Task Writer { get; }
    /// Events accepted into the queue over the connection's life (the test rig waits until the client has them all).
    internal long Accepted => Volatile.Read(ref _accepted);
    internal bool Closing => Volatile.Read(ref _closing) != 0;
    /// Closed for its token: its seat is given up, not held.
    internal bool SignedOff { get; set; }
    /// Quick-chat messages this connection may still send; set on the first message.
    internal TokenBucket? Chat { get; set; }

    /// Takes one call from the connection's and the address's budgets, or says which one is spent.
    internal (string Budget, string Message)? TakeCall()
    {
        if (!_calls.TryTake(1))
            return ("connection_calls", $"Too many calls: this connection may make {_calls.Rate:0.##} calls per second (bursts of {_calls.Burst:0}).");
        if (_addressCalls is not null && !_addressCalls.TryTake(1))
            return ("address_calls", $"Too many calls: the connections from this address may make {_addressCalls.Rate:0.##} calls per second together.");
        return null;
    }

    /// Takes the size of a relayed payload from the connection's byte budget, or says why not.
    internal string? TakeBytes(int bytes) => _bytes.TryTake(bytes) ? null
        : $"Too much traffic: this connection may have {_bytes.Rate:0} bytes per second relayed (bursts of {_bytes.Burst:0}).";

    /// Refuses a call for being over budget: the Error event while the grace lasts; a connection
    /// still being refused after it, or refused more than twice its burst meanwhile, is dropped, so
    /// a flood cannot go on costing the server work.
    /// Refusals a second or less apart are one run, whatever got through between them (the budget
    /// lets a flood through at its refill rate). True when the connection is being dropped.
    internal bool OverBudget(string operation, string why, int bytes = 0)
    {
        lock (_refusals) return OverBudgetLocked(operation, why, bytes);
    }

    private bool OverBudgetLocked(string operation, string why, int bytes)
    {
        var now = _time.GetTimestamp();
        if (_lastRefusal is not { } last || _time.GetElapsedTime(last, now) > RunGap)
        {
            _overBudgetSince = now;
            _lastErrorAt = null;
            _refusedInRun = 0;
            _refusedBytesInRun = 0;
        }
        _lastRefusal = now;
        // A run of more refusals (or refused bytes) than two bursts' worth is a flood, not a client a
        // little too quick: no grace.
        _refusedBytesInRun += bytes;
        if (_time.GetElapsedTime(_overBudgetSince, now) < _overBudgetGrace && ++_refusedInRun <= _floodRefusals && _refusedBytesInRun <= _floodBytes)
        {
            // Within a run a few refusals a second are answered, not each: a flood must not cost a reply per call.
            if (_lastErrorAt is not { } said || _time.GetElapsedTime(said, now) >= ErrorSpacing)
            {
                _lastErrorAt = now;
                SendError(RoomsErrorCodes.RateLimited, why, operation);
            }
            return false;
        }
        SendError(RoomsErrorCodes.RateLimited, why + " It stayed over budget and is closed.", operation);
        Drop(RoomsErrorCodes.RateLimited, why);
        return true;
    }

    /// Queues one event: the payload is taken now, written to the client in its turn.
    internal void Send<T>(Func<IRoomsClient, T, Task> send, T payload) => Send(RoomEvent.Of(send, payload));

    /// Queues one event, the same object for every member of a room it goes to.
    internal void Send(RoomEvent e)
    {
        if (Volatile.Read(ref _closing) != 0) return;
        if (Interlocked.Increment(ref _queued) > _maxQueued)
        {
            Drop(RoomsErrorCodes.SlowConsumer, $"More than {_maxQueued} messages were waiting to be written to this client.");
            return;
        }
        Accept(e);
    }

    // Counted before it is written, so the count is never behind what the client can have received.
    private void Accept(RoomEvent e)
    {
        Interlocked.Increment(ref _accepted);
        if (!_outbox.Writer.TryWrite(e)) Interlocked.Decrement(ref _accepted);
    }

    internal void SendError(string code, string message, string operation) =>
        Send(static (to, e) => to.Error(e), new ErrorEvent(code, message, operation));

    /// Ends the connection from the server's side: the Disconnected event goes out after what is
    /// already queued, then the transport is closed.
    internal void Drop(string cause, string message)
    {
        if (Interlocked.Exchange(ref _closing, 1) != 0) return;
        _log.LogInformation("Dropping connection {Connection}: {Cause} {Message}", Id, cause, message);
        Accept(RoomEvent.Of(static (to, e) => to.Disconnected(e), new DisconnectedEvent(cause, message)));
        _outbox.Writer.TryComplete();
        Closed = CloseAsync();
    }

    // How long a dropped client that does not read keeps its connection. A reading one is closed as
    // soon as its writer is done; on a busy machine that writer may start late, and an abort before
    // it has written would lose the Disconnected event.
    private static readonly TimeSpan UnreadGrace = TimeSpan.FromSeconds(5);

    private async Task CloseAsync()
    {
#pragma warning disable RS0030 // Real time, not the service's clock: a client that does not read is waited for in real time.
        await Task.WhenAny(Writer, Task.Delay(UnreadGrace)).ConfigureAwait(false);
#pragma warning restore RS0030
        // What was written stays in the connection's pipe: the hub's close sends it before the close frame.
        _transport.Abort();
        // A hub connection is gone once the hub has seen it end; a proxy's own node closes the real one.
        if (_transport is not Cluster.IBatchedTransport) await _gone.Task.ConfigureAwait(false);
        // And closed once the wire has what was written: until then a stopping server must not cut it.
        await _transport.Ended.ConfigureAwait(false);
    }

    /// Done when a connection the server dropped has been closed and its last events sent.
    internal Task Closed { get; private set; } = Task.CompletedTask;

    private readonly TaskCompletionSource _gone = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// The connection is gone: stop writing.
    internal void Complete()
    {
        Interlocked.Exchange(ref _closing, 1);
        _outbox.Writer.TryComplete();
        _gone.TrySetResult();
    }

    private const int BatchSize = 64;

    private async Task WriteLoopAsync()
    {
        var reader = _outbox.Reader;
        // A proxy's events go to their node in batches: what queued meanwhile, at most BatchSize.
        var batched = _transport as Cluster.IBatchedTransport;
        try
        {
            while (await reader.WaitToReadAsync().ConfigureAwait(false))
            {
                var written = 0;
                while (reader.TryRead(out var e))
                {
                    Interlocked.Decrement(ref _queued);
                    await _transport.WriteAsync(e).ConfigureAwait(false);
                    if (batched is not null && ++written == BatchSize)
                    {
                        await batched.FlushAsync().ConfigureAwait(false);
                        written = 0;
                    }
                }
                if (batched is not null) await batched.FlushAsync().ConfigureAwait(false);
            }
        }
        catch (Exception ex)
        {
            _log.LogDebug(ex, "Writing to connection {Connection} failed", Id);
        }
    }
}
