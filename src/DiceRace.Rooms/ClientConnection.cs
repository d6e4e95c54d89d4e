using System.Threading.Channels;
using Microsoft.AspNetCore.SignalR;
using Microsoft.Extensions.Logging;

namespace DiceRace.Rooms;

/// One client connection: its lobby and nickname, the room it is in, its call budget, and the
/// queue of events waiting to be written to it. Every event for a client goes through this queue,
/// written in the order queued, so the order in which a room hands out its messages is the order
/// each client receives them in, whatever the other clients' speeds.
public sealed class ClientConnection
{
    private readonly HubCallerContext _context;
    private readonly IClientProxy _proxy;
    private readonly ILogger _log;
    private readonly int _maxQueued;
    private readonly Channel<(string Method, object Payload)> _outbox =
        Channel.CreateUnbounded<(string, object)>(new UnboundedChannelOptions { SingleReader = true });
    private int _queued;
    private int _closing;

    // Call budget (token bucket); touched only by this connection's own calls, which run one at a time.
    private readonly TimeProvider _time;
    private readonly double _rate;
    private readonly double _burst;
    private double _tokens;
    private long _refilledAt;

    internal ClientConnection(HubCallerContext context, IClientProxy proxy, RoomsOptions options, TimeProvider time, ILogger log)
    {
        _context = context;
        _proxy = proxy;
        _log = log;
        _maxQueued = options.MaxQueuedMessagesPerConnection;
        _rate = options.CallsPerSecond;
        _burst = Math.Max(1, options.CallBurst);
        _tokens = _burst;
        _time = time;
        _refilledAt = time.GetTimestamp();
        Writer = Task.Run(WriteLoopAsync);
    }

    public string Id => _context.ConnectionId;

    /// Set by Connect: the lobby (game version); null until then.
    internal string? Lobby { get; set; }
    internal string Nickname { get; set; } = "";
    /// The signed-in account behind the connection's bearer token, if any; fixed at connection.
    internal Referee.RoomAccount? Account { get; set; }
    /// The room this connection is in and its player there; written under the lobby's gate.
    internal Room? Room { get; set; }
    internal Player? Player { get; set; }

    internal Task Writer { get; }
    /// Quick-chat messages this connection may still send; set on the first message.
    internal TokenBucket? Chat { get; set; }
    internal double RatePerSecond => _rate;
    internal int Burst => (int)_burst;

    internal bool TryTakeCallToken()
    {
        var now = _time.GetTimestamp();
        _tokens = Math.Min(_burst, _tokens + _time.GetElapsedTime(_refilledAt, now).TotalSeconds * _rate);
        _refilledAt = now;
        if (_tokens < 1) return false;
        _tokens -= 1;
        return true;
    }

    internal void Send(string method, object payload)
    {
        if (Volatile.Read(ref _closing) != 0) return;
        if (Interlocked.Increment(ref _queued) > _maxQueued)
        {
            Drop(RoomsErrorCodes.SlowConsumer, $"More than {_maxQueued} messages were waiting to be written to this client.");
            return;
        }
        _outbox.Writer.TryWrite((method, payload));
    }

    internal void SendError(string code, string message, string operation) =>
        Send(RoomsEvents.Error, new ErrorEvent(code, message, operation));

    /// Ends the connection from the server's side: the Disconnected event goes out after what is
    /// already queued, then the transport is closed (after at most one second).
    internal void Drop(string cause, string message)
    {
        if (Interlocked.Exchange(ref _closing, 1) != 0) return;
        _log.LogInformation("Dropping connection {Connection}: {Cause} {Message}", Id, cause, message);
        _outbox.Writer.TryWrite((RoomsEvents.Disconnected, new DisconnectedEvent(cause, message)));
        _outbox.Writer.TryComplete();
        _ = Task.Delay(TimeSpan.FromSeconds(1)).ContinueWith(_ => _context.Abort(), TaskScheduler.Default);
    }

    /// The connection is gone: stop writing.
    internal void Complete()
    {
        Interlocked.Exchange(ref _closing, 1);
        _outbox.Writer.TryComplete();
    }

    private async Task WriteLoopAsync()
    {
        var reader = _outbox.Reader;
        try
        {
            while (await reader.WaitToReadAsync().ConfigureAwait(false))
            {
                while (reader.TryRead(out var message))
                {
                    Interlocked.Decrement(ref _queued);
                    await _proxy.SendAsync(message.Method, message.Payload).ConfigureAwait(false);
                }
            }
        }
        catch (Exception ex)
        {
            _log.LogDebug(ex, "Writing to connection {Connection} failed", Id);
        }
    }
}
