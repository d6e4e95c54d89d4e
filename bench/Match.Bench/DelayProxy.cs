/*
 * Each accepted connection gets its own outbound socket to the target and two pumps, one per
 * direction. A pump stamps every chunk with a due time as it is read and queues it, so reading
 * goes on while earlier chunks wait and the delay adds latency without pausing the reads. One
 * cancellation source, shared by the accept loop, connects and pumps, ends them on Dispose.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Threading.Channels;

namespace Match.Bench;

/// A TCP relay that holds every chunk for a fixed time in each direction before passing it on, in
/// order: a link with that one-way delay between the clients and the server.
public sealed class DelayProxy : IDisposable
{
    private readonly TcpListener listener;
    private readonly IPEndPoint target;
    private readonly TimeSpan delay;
    private readonly CancellationTokenSource stop = new();

    /// Listens on 127.0.0.1 at the port given (0: any free one).
    public DelayProxy(string targetUrl, TimeSpan delay, int port = 0)
    {
        listener = new TcpListener(IPAddress.Loopback, port);
        var uri = new Uri(targetUrl);
        // The host must be a literal IP address: a name such as localhost makes Parse throw.
        target = new IPEndPoint(IPAddress.Parse(uri.Host), uri.Port);
        this.delay = delay;
        listener.Start(1024);
        _ = AcceptAsync();
    }

    /// <summary>
    /// Read from the bound endpoint, so it gives the real port even when 0 was asked for.
    /// </summary>
    public string Url => $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}";

    private async Task AcceptAsync()
    {
        while (!stop.IsCancellationRequested)
        {
            Socket inbound;
            try { inbound = await listener.AcceptSocketAsync(stop.Token); }
            catch (OperationCanceledException) { return; }
            catch (SocketException) { continue; }
            _ = RelayAsync(inbound);
        }
    }

    private async Task RelayAsync(Socket inbound)
    {
        using var outbound = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        inbound.NoDelay = true;
        try
        {
            await outbound.ConnectAsync(target, stop.Token);
            // Whichever direction ends first ends the relay, and both sockets are then disposed.
            await Task.WhenAny(PumpAsync(inbound, outbound), PumpAsync(outbound, inbound));
        }
        catch (Exception e) when (e is SocketException or OperationCanceledException or IOException) { }
        finally
        {
            inbound.Dispose();
        }
    }

    /// Reads as it comes; a second loop writes each chunk once its delay has passed.
    private async Task PumpAsync(Socket from, Socket to)
    {
        var held = Channel.CreateUnbounded<(long Due, byte[] Bytes)>(new UnboundedChannelOptions { SingleReader = true, SingleWriter = true });
        var writer = Task.Run(async () =>
        {
            await foreach (var (due, bytes) in held.Reader.ReadAllAsync(stop.Token))
            {
                // Stopwatch ticks become TimeSpan ticks: at a frequency of 1,000,000,000,
                // 5,000,000 left gives 50,000, or 5 ms. An overdue chunk gives zero or less and
                // goes out at once.
                var wait = TimeSpan.FromTicks((due - Stopwatch.GetTimestamp()) * TimeSpan.TicksPerSecond / Stopwatch.Frequency);
                if (wait > TimeSpan.Zero) await Task.Delay(wait, stop.Token);
                await to.SendAsync(bytes, SocketFlags.None, stop.Token);
            }
        });
        var buffer = new byte[16 * 1024];
        var ticks = delay.Ticks * Stopwatch.Frequency / TimeSpan.TicksPerSecond;
        try
        {
            while (true)
            {
                var n = await from.ReceiveAsync(buffer, SocketFlags.None, stop.Token);
                if (n == 0) break;
                // The range copies the bytes, since the next read overwrites the buffer while this
                // chunk waits.
                held.Writer.TryWrite((Stopwatch.GetTimestamp() + ticks, buffer[..n]));
            }
        }
        finally
        {
            // Completing the channel lets the writer drain what is held; only then is the end of
            // stream passed on.
            held.Writer.TryComplete();
            try { await writer; } catch (Exception e) when (e is SocketException or OperationCanceledException or IOException) { }
            try { to.Shutdown(SocketShutdown.Send); } catch (SocketException) { } catch (ObjectDisposedException) { }
        }
    }

    public void Dispose()
    {
        // Cancelled first, so the accept loop sees the stop instead of retrying on a closed
        // listener.
        stop.Cancel();
        listener.Stop();
    }
}
