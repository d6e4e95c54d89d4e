using System.Net;
using System.Net.Sockets;

namespace DiceRace.Rooms.Tests;

/// A TCP relay between clients and the server that can go silent: after Freeze it stops passing
/// bytes both ways but keeps every socket open, as a cable pulled out or a phone gone to sleep
/// would, so the server sees no close, only silence.
public sealed class FreezableProxy : IAsyncDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly IPEndPoint _target;
    private readonly CancellationTokenSource _stop = new();
    private readonly List<TcpClient> _sockets = new();
    private volatile bool _frozen;

    public FreezableProxy(string targetUrl)
    {
        var uri = new Uri(targetUrl);
        _target = new IPEndPoint(IPAddress.Parse(uri.Host), uri.Port);
        _listener.Start();
        _ = AcceptLoopAsync();
    }

    public string Url => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}";

    public void Freeze() => _frozen = true;

    /// Breaks every connection it carries at once, as a link that went down; new ones still get through.
    public void Cut()
    {
        TcpClient[] open;
        lock (_sockets)
        {
            open = _sockets.ToArray();
            _sockets.Clear();
        }
        foreach (var s in open)
        {
            // A reset, not a polite close: neither side gets to say goodbye.
            try { s.Client.LingerState = new LingerOption(true, 0); } catch (ObjectDisposedException) { }
            s.Dispose();
        }
    }

    private async Task AcceptLoopAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient inbound;
            try { inbound = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch { return; }
            // No coalescing of small writes: the relay adds a hop, not Nagle's delays.
            inbound.NoDelay = true;
            var outbound = new TcpClient { NoDelay = true };
            await outbound.ConnectAsync(_target);
            lock (_sockets) { _sockets.Add(inbound); _sockets.Add(outbound); }
            _ = PumpAsync(inbound.GetStream(), outbound.GetStream());
            _ = PumpAsync(outbound.GetStream(), inbound.GetStream());
        }
    }

    private async Task PumpAsync(NetworkStream from, NetworkStream to)
    {
        var buffer = new byte[16 * 1024];
        try
        {
            while (true)
            {
                var n = await from.ReadAsync(buffer, _stop.Token);
                if (n == 0) break;
                // Frozen: swallow everything and never answer.
                if (_frozen) continue;
                await to.WriteAsync(buffer.AsMemory(0, n), _stop.Token);
            }
        }
        catch
        {
            // The relay is being torn down.
        }
    }

    public ValueTask DisposeAsync()
    {
        _stop.Cancel();
        _listener.Stop();
        lock (_sockets) foreach (var s in _sockets) s.Dispose();
        return ValueTask.CompletedTask;
    }
}
