using Microsoft.Extensions.Logging;

namespace DiceRace.Rooms.Cluster;

/// The transport of a proxy connection: the events its room writes are gathered, as their JSON, and
/// sent to the connection's own node in batches, one batch at a time, so they arrive in the order
/// written. That node writes them to the client as they are.
internal sealed class ForwardingTransport(string connection, NodeRef home, RoomsCluster cluster, Action gone, ILogger log) : IClientTransport, IBatchedTransport
{
    private List<Forwarded> _pending = new();

    public ValueTask WriteAsync(RoomEvent e)
    {
        _pending.Add(new Forwarded(e.Method, e.Json(cluster.Payload).ToArray()));
        return ValueTask.CompletedTask;
    }

    /// Its own node closes the real connection when the forwarded Disconnected arrives.
    public void Abort()
    {
    }

    public Task Ended => Task.CompletedTask;

    /// Sends what was written since the last flush; called by the connection's one writer.
    public async Task FlushAsync()
    {
        if (_pending.Count == 0 || cluster.Node is not { } from) return;
        var batch = _pending.ToArray();
        _pending = new();
        try
        {
            if (!await home.Endpoint.Deliver(connection, from, batch).ConfigureAwait(false)) gone();
        }
        catch (Exception e)
        {
            // Its node is gone or unreachable; the node watch detaches the connection.
            log.LogWarning(e, "Events for connection {Connection} on node {Node} were not delivered", connection, home.Name);
        }
    }
}

/// A transport whose writes are gathered and sent on a flush.
internal interface IBatchedTransport
{
    Task FlushAsync();
}
