using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Text;

/// An attacker's hub connection: a bare WebSocket from a chosen loopback address speaking the
/// SignalR JSON protocol by hand, as a script would. It notes when the server first refused a call
/// for being over budget and when it closed the connection.
sealed class RawClient : IAsyncDisposable
{
    private const char Separator = '\u001e';
    private readonly ClientWebSocket _socket;
    private Task _reading = Task.CompletedTask;

    private RawClient(ClientWebSocket socket) => _socket = socket;

    public long? FirstRefusedAt { get; private set; }
    public long? ClosedAt { get; private set; }
    public bool Open => _socket.State == WebSocketState.Open && ClosedAt is null;

    /// Time from the first RateLimited refusal to the server closing the connection.
    public TimeSpan? TimeToCut => FirstRefusedAt is { } a && ClosedAt is { } b ? Stopwatch.GetElapsedTime(a, b) : null;

    public static SocketsHttpHandler HandlerFrom(IPAddress local) => new()
    {
        ConnectCallback = async (context, cancel) =>
        {
            var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            try
            {
                socket.Bind(new IPEndPoint(local, 0));
                await socket.ConnectAsync(IPAddress.Parse(context.DnsEndPoint.Host), context.DnsEndPoint.Port, cancel);
                return new NetworkStream(socket, ownsSocket: true);
            }
            catch
            {
                socket.Dispose();
                throw;
            }
        },
    };

    /// Connected and past the SignalR handshake, or null when the server refused the connection.
    public static async Task<RawClient?> ConnectAsync(HttpMessageInvoker from, Uri hub, CancellationToken cancel)
    {
        var socket = new ClientWebSocket();
        try
        {
            await socket.ConnectAsync(hub, from, cancel);
            await socket.SendAsync(Encoding.UTF8.GetBytes("{\"protocol\":\"json\",\"version\":1}" + Separator), WebSocketMessageType.Text, true, cancel);
        }
        catch (Exception e) when (e is WebSocketException or HttpRequestException or IOException or OperationCanceledException)
        {
            socket.Dispose();
            return null;
        }
        var client = new RawClient(socket);
        client._reading = Task.Run(client.ReadAsync, CancellationToken.None);
        return client;
    }

    public Task InvokeAsync(string target, string arguments, CancellationToken cancel) =>
        SendAsync($"{{\"type\":1,\"target\":\"{target}\",\"arguments\":{arguments}}}", cancel);

    public Task PingAsync(CancellationToken cancel) => SendAsync("{\"type\":6}", cancel);

    private async Task SendAsync(string frame, CancellationToken cancel)
    {
        try
        {
            await _socket.SendAsync(Encoding.UTF8.GetBytes(frame + Separator), WebSocketMessageType.Text, true, cancel);
        }
        catch (Exception e) when (e is WebSocketException or IOException or ObjectDisposedException or InvalidOperationException)
        {
            ClosedAt ??= Stopwatch.GetTimestamp();
        }
    }

    private async Task ReadAsync()
    {
        var buffer = new byte[64 * 1024];
        var text = new StringBuilder();
        try
        {
            while (true)
            {
                var read = await _socket.ReceiveAsync(buffer, CancellationToken.None);
                if (read.MessageType == WebSocketMessageType.Close) break;
                // Only the refusal matters; a text search is enough.
                text.Append(Encoding.UTF8.GetString(buffer, 0, read.Count));
                if (!read.EndOfMessage) continue;
                var message = text.ToString();
                text.Clear();
                if (FirstRefusedAt is null && message.Contains("RateLimited", StringComparison.Ordinal)) FirstRefusedAt = Stopwatch.GetTimestamp();
            }
        }
        catch (Exception e) when (e is WebSocketException or IOException or ObjectDisposedException)
        {
        }
        ClosedAt ??= Stopwatch.GetTimestamp();
    }

    public async ValueTask DisposeAsync()
    {
        _socket.Abort();
        try { await _reading; } catch (Exception) { }
        _socket.Dispose();
    }
}
