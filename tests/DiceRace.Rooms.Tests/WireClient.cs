using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using DiceRace.Rooms;

namespace DiceRace.Rooms.Tests;

/// A hub client that speaks the SignalR JSON protocol over a bare WebSocket and keeps every
/// invocation the server wrote to it as the exact text of its frame, in order.
public sealed class WireClient : IAsyncDisposable
{
    private const char Separator = '\u001e';
    private readonly ClientWebSocket _socket = new();
    private readonly List<string> _frames = new();
    private readonly SemaphoreSlim _arrived = new(0);
    private readonly SemaphoreSlim _sending = new(1);
    private Task _reading = Task.CompletedTask;

    public static async Task<WireClient> ConnectAsync(string hubUrl)
    {
        var client = new WireClient();
        await client._socket.ConnectAsync(new Uri(hubUrl.Replace("http://", "ws://", StringComparison.Ordinal)), CancellationToken.None);
        await client.SendAsync("{\"protocol\":\"json\",\"version\":1}");
        client._reading = Task.Run(client.ReadAsync);
        return client;
    }

    /// Sends one invocation without waiting for any answer.
    public Task InvokeAsync(string target, params object?[] arguments) =>
        SendAsync(JsonSerializer.Serialize(new { type = 1, target, arguments }));

    /// The frames of invocations of these targets received so far.
    public IReadOnlyList<string> Frames(params string[] targets)
    {
        lock (_frames) return _frames.Where(f => targets.Contains(Target(f))).ToArray();
    }

    /// Waits until count frames of these targets have arrived; returns the first of them.
    public async Task<JsonElement> WaitForAsync(int count, params string[] targets)
    {
        using var timeout = new CancellationTokenSource(TestClient.Wait);
        while (Frames(targets) is var frames && frames.Count < count) await _arrived.WaitAsync(timeout.Token);
        return Argument(Frames(targets)[0]);
    }

    public static string? Target(string frame) => JsonDocument.Parse(frame).RootElement.TryGetProperty("target", out var t) ? t.GetString() : null;

    public static JsonElement Argument(string frame) => JsonDocument.Parse(frame).RootElement.GetProperty("arguments")[0].Clone();

    private async Task SendAsync(string frame)
    {
        await _sending.WaitAsync();
        try { await _socket.SendAsync(Encoding.UTF8.GetBytes(frame + Separator), WebSocketMessageType.Text, true, CancellationToken.None); }
        finally { _sending.Release(); }
    }

    private async Task ReadAsync()
    {
        var buffer = new byte[64 * 1024];
        var pending = new StringBuilder();
        // A read may end inside a letter's bytes: the decoder keeps them for the next read.
        var decoder = Encoding.UTF8.GetDecoder();
        var chars = new char[Encoding.UTF8.GetMaxCharCount(buffer.Length)];
        try
        {
            while (_socket.State == WebSocketState.Open)
            {
                var read = await _socket.ReceiveAsync(buffer, CancellationToken.None);
                if (read.MessageType == WebSocketMessageType.Close) break;
                pending.Append(chars, 0, decoder.GetChars(buffer, 0, read.Count, chars, 0));
                var text = pending.ToString();
                var end = text.LastIndexOf(Separator);
                if (end < 0) continue;
                pending.Clear().Append(text[(end + 1)..]);
                foreach (var frame in text[..end].Split(Separator))
                {
                    // The handshake's answer and pings are not invocations.
                    if (!frame.Contains("\"type\":1", StringComparison.Ordinal)) continue;
                    lock (_frames) _frames.Add(frame);
                    _arrived.Release();
                }
            }
        }
        catch (WebSocketException)
        {
        }
    }

    public async ValueTask DisposeAsync()
    {
        try { await _socket.CloseAsync(WebSocketCloseStatus.NormalClosure, null, CancellationToken.None); }
        catch (WebSocketException) { }
        await _reading;
        _socket.Dispose();
    }
}
