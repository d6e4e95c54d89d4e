using Microsoft.AspNetCore.Connections;

namespace DiceRace.Server.Front;

/// Kestrel connection middleware: a connection must send its first bytes within FirstByteSeconds,
/// and only a few may be waiting for theirs at once; when one more comes, the one that has waited
/// longest is closed. A flood of silent connections so holds a handful of slots for moments, while a
/// client that sends its request at once (every real one does) is never the one closed.
public sealed class FirstBytes
{
    private readonly ConnectionOptions _options;
    private readonly ServerMetrics _metrics;
    private readonly int _maxWaiting;
    private readonly Lock _gate = new();
    private readonly LinkedList<CancellationTokenSource> _waiting = new();

    public FirstBytes(ConnectionOptions options, ServerMetrics metrics, int maxWaiting)
    {
        _options = options;
        _metrics = metrics;
        _maxWaiting = Math.Max(1, maxWaiting);
    }

    public ConnectionDelegate Wrap(ConnectionDelegate next) => async connection =>
    {
        var input = connection.Transport.Input;
        bool spoke;
        using (var wait = CancellationTokenSource.CreateLinkedTokenSource(connection.ConnectionClosed))
        {
            wait.CancelAfter(TimeSpan.FromSeconds(_options.FirstByteSeconds));
            LinkedListNode<CancellationTokenSource> node;
            lock (_gate)
            {
                node = _waiting.AddLast(wait);
                // Cancelled under the gate: its owner disposes it only after leaving the list, under the gate too.
                if (_waiting.Count > _maxWaiting)
                {
                    var oldest = _waiting.First!;
                    _waiting.Remove(oldest);
                    oldest.Value.Cancel();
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
                spoke = false;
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
}
