using Microsoft.AspNetCore.SignalR;
using Microsoft.Extensions.Logging;

namespace DiceRace.Rooms;

/// Where one connection's events go. The connection's one writer hands it each event in the order
/// queued and awaits the write before the next.
public interface IClientTransport
{
    ValueTask WriteAsync(RoomEvent e);

    /// Ends the connection from the server's side.
    void Abort();

    /// Done once the connection is over on the wire: what was written went out (or the link was cut).
    Task Ended { get; }
}

/// A client connected to this server's hub: events are written to its SignalR connection as the
/// frame serialised once for all the event's recipients.
internal sealed class HubTransport : IClientTransport
{
    internal const string Key = "DiceRace.Rooms.Transport";

    private readonly HubConnectionContext _connection;
    private readonly TaskCompletionSource _ended = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public HubTransport(HubConnectionContext connection)
    {
        _connection = connection;
        // The hub is done with a connection before its WebSocket has sent the last frames written to
        // it; the upgrade request completes only after that. A stop that cut the connections between
        // the two would lose those frames.
        if (connection.GetHttpContext() is { } http)
            http.Response.OnCompleted(static ended => { ((TaskCompletionSource)ended).TrySetResult(); return Task.CompletedTask; }, _ended);
        else
            _ended.TrySetResult();
    }

    /// The transport of the hub connection behind a caller context (RoomsLifetimeManager put it there).
    public static IClientTransport Of(HubCallerContext context) =>
        context.Items.TryGetValue(Key, out var t) && t is IClientTransport transport ? transport
            : throw new InvalidOperationException($"No transport for connection {context.ConnectionId}: the rooms hub needs {nameof(RoomsLifetimeManager)}.");

    public ValueTask WriteAsync(RoomEvent e) => _connection.WriteAsync(e.Message);

    public void Abort() => _connection.Abort();

    public Task Ended => _ended.Task;
}

/// The default lifetime manager, which also hands each new connection's HubConnectionContext (the
/// type that writes an already serialised message) to the hub, through the connection's items.
internal sealed class RoomsLifetimeManager(ILogger<DefaultHubLifetimeManager<RoomsHub>> log) : DefaultHubLifetimeManager<RoomsHub>(log)
{
    public override Task OnConnectedAsync(HubConnectionContext connection)
    {
        connection.Items[HubTransport.Key] = new HubTransport(connection);
        return base.OnConnectedAsync(connection);
    }
}
