using System.Net.Sockets;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Connections.Features;

namespace DiceRace.Server.Front;

/// Kestrel connection middleware: a connection must send its first bytes within FirstByteSeconds,
/// and only so many may be waiting for theirs at once; when one more comes, the one that has waited
/// longest is closed. A connection whose bytes have reached the server, read or not, is not waiting
/// and never the one closed: in a burst the server accepts faster than it reads, and a request in
/// the socket or in the transport's buffer is not silence. A silent flood so holds at most that many
/// slots, each for moments, while a burst of clients that send their requests at once is served, if later.
public sealed class FirstBytes
{
    private sealed class Waiter(ConnectionContext connection, CancellationTokenSource wait)
    {
        public ConnectionContext Connection { get; } = connection;
        public CancellationTokenSource Wait { get; } = wait;
    }

    private readonly ConnectionOptions _options;
    private readonly ServerMetrics _metrics;
    private readonly TimeProvider _time;
    private readonly int _maxWaiting;
    private readonly Lock _gate = new();
    private readonly LinkedList<Waiter> _waiting = new();

    public FirstBytes(ConnectionOptions options, ServerMetrics metrics, TimeProvider time, int maxWaiting)
    {
        _options = options;
        _metrics = metrics;
        _time = time;
        _maxWaiting = Math.Max(1, maxWaiting);
    }

    public ConnectionDelegate Wrap(ConnectionDelegate next) => async connection =>
    {
        var input = connection.Transport.Input;
        bool spoke;
        using (var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(_options.FirstByteSeconds), _time))
        using (var wait = CancellationTokenSource.CreateLinkedTokenSource(connection.ConnectionClosed, timeout.Token))
        {
            LinkedListNode<Waiter> node;
            List<Waiter>? closing;
            lock (_gate)
            {
                node = _waiting.AddLast(new Waiter(connection, wait));
                closing = MakeRoom();
            }
            foreach (var waiter in closing ?? [])
            {
                try
                {
                    waiter.Wait.Cancel();
                }
                catch (ObjectDisposedException)
                {
                    // It spoke and went on meanwhile.
                }
            }
            try
            {
                var read = await input.ReadAsync(wait.Token);
                // Nothing consumed: the HTTP parser reads the same bytes.
                input.AdvanceTo(read.Buffer.Start);
                spoke = !read.Buffer.IsEmpty;
            }
            catch (OperationCanceledException)
            {
                // Closed for a newer one or out of time: its bytes may have come meanwhile.
                spoke = !connection.ConnectionClosed.IsCancellationRequested && (Unread(input) || Arrived(connection));
            }
            finally
            {
                lock (_gate)
                {
                    if (node.List is not null) _waiting.Remove(node);
                }
            }
        }
        if (!spoke)
        {
            _metrics.ConnectionRefused("silent");
            connection.Abort(new ConnectionAbortedException("The connection sent nothing."));
            return;
        }
        await next(connection);
    };

    /// Under the gate. Takes waiters off the list from the oldest while too many wait, and returns
    /// those to close; one whose bytes have arrived just leaves, as it will be read.
    private List<Waiter>? MakeRoom()
    {
        List<Waiter>? closing = null;
        while (_waiting.Count > _maxWaiting)
        {
            var oldest = _waiting.First!;
            if (!Arrived(oldest.Value.Connection)) (closing ??= []).Add(oldest.Value);
            _waiting.Remove(oldest);
        }
        return closing;
    }

    /// Bytes in the connection's socket that the transport has not read yet.
    private static bool Arrived(ConnectionContext connection)
    {
        if (connection.Features.Get<IConnectionSocketFeature>()?.Socket is not { } socket) return false;
        try
        {
            return socket.Available > 0;
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            return false;
        }
    }

    /// Bytes the transport has read that no one has looked at yet (the read was cancelled first).
    private static bool Unread(System.IO.Pipelines.PipeReader input)
    {
        try
        {
            if (!input.TryRead(out var read)) return false;
            input.AdvanceTo(read.Buffer.Start);
            return !read.Buffer.IsEmpty;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }
}
