using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text.Json;

/// What a flood reports: connections it opened and had refused, calls it sent, and how long the
/// server took to cut each attacking connection after its first refusal for being over budget.
sealed class FloodTally
{
    public long Opened, Refused, Sent;
    public ConcurrentBag<TimeSpan> Cuts { get; } = new();

    public void Add(RawClient c)
    {
        if (c.TimeToCut is { } cut) Cuts.Add(cut);
    }
}

/// The floods, each from its own range of loopback addresses (Linux routes all of 127/8 to lo), so the
/// per-address limits meet them as they would meet many machines; the honest players use 127.0.0.1.
static class Floods
{
    /// Honest: not an attack but players the server must serve, so any refusal misses the goal.
    public sealed record Flood(string Name, string What, Func<Uri, FloodTally, CancellationToken, Task> Run, bool Honest = false);

    /// The server's open-files limit, which sizes the honest burst.
    public static int ServerDescriptors { get; set; } = 1024;

    public static readonly Flood[] All =
    [
        new("none", "no attacker (the honest matches alone)", (_, _, _) => Task.CompletedTask),
        new("silent-tcp", "1,500 TCP connections that never send a byte, from 60 addresses, reopened when closed", SilentTcpAsync),
        new("idle-websockets", "2,000 WebSockets past the handshake that only ping, from 80 addresses, reopened when closed", IdleWebSocketsAsync),
        new("call-flood", "16 reconnecting connections from 4 addresses sending calls as fast as they can", CallFloodAsync),
        new("byte-flood", "64 connections in 4 rooms of 16, each relaying maximum-size remote calls", ByteFloodAsync),
        new("property-flood", "16 connections in one room sending maximum-size player properties", PropertyFloodAsync),
        new("lobby-names", "200 connections from 10 addresses, each Connect with a new game version, then a search", LobbyNamesAsync),
        new("wallet-reads", "32 loops reading the balance with one signed-in token", WalletReadsAsync),
        new("reconnect-burst", "honest, not an attack: every 3 s, three fifths of the server's plain connections at once (10 an address), " +
            "all connected before the first writes its request (players back after a restart, the client a step behind); opened = answered, refused = reset or closed unanswered",
            ReconnectBurstAsync, Honest: true),
    ];

    private static IPAddress Address(int block, int i) => IPAddress.Parse($"127.0.{block}.{1 + i}");

    private static async Task SilentTcpAsync(Uri server, FloodTally tally, CancellationToken stop)
    {
        async Task Hold(IPAddress from)
        {
            while (!stop.IsCancellationRequested)
            {
                using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                try
                {
                    socket.Bind(new IPEndPoint(from, 0));
                    await socket.ConnectAsync(IPAddress.Loopback, server.Port, stop);
                    Interlocked.Increment(ref tally.Opened);
                    // Held until the server lets go: a refused one at once, an accepted one after its idle time.
                    var started = Stopwatch.GetTimestamp();
                    await socket.ReceiveAsync(new byte[1], SocketFlags.None, stop);
                    if (Stopwatch.GetElapsedTime(started) < TimeSpan.FromSeconds(1)) Interlocked.Increment(ref tally.Refused);
                }
                catch (Exception e) when (e is SocketException or OperationCanceledException) { }
                await Task.Delay(200, CancellationToken.None);
            }
        }
        await Task.WhenAll(Enumerable.Range(0, 1500).Select(i => Hold(Address(10, i % 60))));
    }

    private static async Task IdleWebSocketsAsync(Uri server, FloodTally tally, CancellationToken stop)
    {
        var hub = Hub(server);
        var handlers = Enumerable.Range(0, 80).Select(i => new HttpMessageInvoker(RawClient.HandlerFrom(Address(20, i)))).ToArray();
        using var opening = new SemaphoreSlim(64);
        async Task Hold(int i)
        {
            while (!stop.IsCancellationRequested)
            {
                await opening.WaitAsync(CancellationToken.None);
                RawClient? client;
                try { client = await RawClient.ConnectAsync(handlers[i % handlers.Length], hub, stop); }
                finally { opening.Release(); }
                if (client is null)
                {
                    Interlocked.Increment(ref tally.Refused);
                    await Task.Delay(500, CancellationToken.None);
                    continue;
                }
                Interlocked.Increment(ref tally.Opened);
                await using (client)
                    while (client.Open && !stop.IsCancellationRequested)
                    {
                        await client.PingAsync(stop);
                        await Task.Delay(2000, stop).ContinueWith(_ => { }, TaskScheduler.Default);
                    }
            }
        }
        await Task.WhenAll(Enumerable.Range(0, 2000).Select(Hold));
    }

    /// Connections that send as fast as they can, reconnecting when cut.
    private static Task BlastAsync(Uri server, FloodTally tally, int connections, int block, int addresses,
        Func<RawClient, int, CancellationToken, Task> join, Func<int, int, (string Target, string Arguments)> call, CancellationToken stop)
    {
        var hub = Hub(server);
        var handlers = Enumerable.Range(0, addresses).Select(i => new HttpMessageInvoker(RawClient.HandlerFrom(Address(block, i)))).ToArray();
        return Task.WhenAll(Enumerable.Range(0, connections).Select(async i =>
        {
            while (!stop.IsCancellationRequested)
            {
                var client = await RawClient.ConnectAsync(handlers[i % addresses], hub, stop);
                if (client is null)
                {
                    Interlocked.Increment(ref tally.Refused);
                    await Task.Delay(200, CancellationToken.None);
                    continue;
                }
                Interlocked.Increment(ref tally.Opened);
                await using (client)
                {
                    await join(client, i, stop);
                    for (var n = 0; client.Open && !stop.IsCancellationRequested; n++)
                    {
                        var (target, arguments) = call(i, n);
                        await client.InvokeAsync(target, arguments, stop);
                        Interlocked.Increment(ref tally.Sent);
                    }
                    // Wait for the close to be seen, then count the cut.
                    for (var w = 0; w < 50 && client.ClosedAt is null; w++) await Task.Delay(20, CancellationToken.None);
                    tally.Add(client);
                }
            }
        }));
    }

    private static Task ConnectOnly(RawClient c, int i, CancellationToken stop) => c.InvokeAsync("Connect", "[\"flood\",\"f" + i + "\"]", stop);

    private static async Task JoinRoomOf16(RawClient c, int i, CancellationToken stop)
    {
        await ConnectOnly(c, i, stop);
        await c.InvokeAsync("JoinOrCreateRoom", JsonSerializer.Serialize(new object[]
        {
            new { expectedProperties = new Dictionary<string, int> { ["flood"] = i % 4 }, maxPlayers = 16,
                  createOptions = new { maxPlayers = 16, properties = new Dictionary<string, int> { ["flood"] = i % 4 }, lobbyProperties = new[] { "flood" } } },
        }), stop);
    }

    private static Task CallFloodAsync(Uri server, FloodTally tally, CancellationToken stop) =>
        BlastAsync(server, tally, 16, 30, 4, ConnectOnly, (i, n) => ("SetNickname", $"[\"f{i}-{n % 100}\"]"), stop);

    private static readonly string MaxArguments = JsonSerializer.Serialize(
        Enumerable.Range(0, 16).Select(_ => Enumerable.Range(0, 64).Select(k => 1_000_000_000 + k).ToArray()).ToArray());

    private static Task ByteFloodAsync(Uri server, FloodTally tally, CancellationToken stop) =>
        BlastAsync(server, tally, 64, 40, 16, JoinRoomOf16, (_, _) => ("RemoteCall", $"[0,\"Flood\",\"Others\",{MaxArguments}]"), stop);

    private static Task PropertyFloodAsync(Uri server, FloodTally tally, CancellationToken stop) =>
        BlastAsync(server, tally, 16, 45, 4, (c, i, s) => JoinRoomOf16(c, 0, s),
            (i, n) => ("SetPlayerProperties",
                "[" + JsonSerializer.Serialize(Enumerable.Range(0, 16).ToDictionary(k => "k" + k, k => new string((char)('a' + (n + k) % 26), 256))) + "]"), stop);

    private static Task LobbyNamesAsync(Uri server, FloodTally tally, CancellationToken stop) =>
        BlastAsync(server, tally, 200, 50, 10, (_, _, _) => Task.CompletedTask,
            (i, n) => n % 2 == 0 ? ("Connect", $"[\"v{i}-{n}-{Guid.NewGuid():N}\",\"x\"]") : ("JoinRandomRoom", "[{\"maxPlayers\":2}]"), stop);

    private static async Task WalletReadsAsync(Uri server, FloodTally tally, CancellationToken stop)
    {
        using var http = new HttpClient(RawClient.HandlerFrom(Address(60, 0))) { BaseAddress = server };
        var name = "flood" + Guid.NewGuid().ToString("N")[..8];
        var token = await Accounts.SignUpAsync(http, name, stop);
        await Task.WhenAll(Enumerable.Range(0, 32).Select(async _ =>
        {
            while (!stop.IsCancellationRequested)
            {
                using var request = new HttpRequestMessage(HttpMethod.Get, "/api/points");
                request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
                try
                {
                    using var reply = await http.SendAsync(request, stop);
                    Interlocked.Increment(ref tally.Sent);
                    if (reply.StatusCode == HttpStatusCode.TooManyRequests) Interlocked.Increment(ref tally.Refused);
                }
                catch (HttpRequestException)
                {
                    // The connection was closed after a 429, or a new one refused at the door.
                    Interlocked.Increment(ref tally.Refused);
                }
                catch (OperationCanceledException) { }
            }
        }));
    }

    private static async Task ReconnectBurstAsync(Uri server, FloodTally tally, CancellationToken stop)
    {
        var size = (ServerDescriptors - 256) / 4 * 3 / 5;
        var request = "GET /health/live HTTP/1.1\r\nHost: x\r\nConnection: close\r\n\r\n"u8.ToArray();
        async Task<Socket?> ConnectAsync(IPAddress from)
        {
            var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            try
            {
                socket.Bind(new IPEndPoint(from, 0));
                await socket.ConnectAsync(IPAddress.Loopback, server.Port, stop);
                return socket;
            }
            catch (Exception e) when (e is SocketException or OperationCanceledException)
            {
                socket.Dispose();
                return null;
            }
        }
        async Task<bool> AskAsync(Socket? socket)
        {
            if (socket is null) return false;
            using (socket)
            {
                try
                {
                    await socket.SendAsync(request, SocketFlags.None, stop);
                    var reply = new byte[12];
                    var got = 0;
                    while (got < reply.Length && await socket.ReceiveAsync(reply.AsMemory(got), SocketFlags.None, stop) is > 0 and var n) got += n;
                    return got == reply.Length && reply.AsSpan().SequenceEqual("HTTP/1.1 200"u8);
                }
                catch (Exception e) when (e is SocketException or OperationCanceledException)
                {
                    return false;
                }
            }
        }
        for (var wave = 0; !stop.IsCancellationRequested; wave++)
        {
            var block = 70 + wave % 2;
            // Connected in one go, then every request written: as a client process that opens its
            // connections in one frame and writes in the next.
            var sockets = await Task.WhenAll(Enumerable.Range(0, size).Select(i => ConnectAsync(IPAddress.Parse($"127.{block}.{i / 2500}.{1 + i / 10 % 250}"))));
            var answered = await Task.WhenAll(sockets.Select(AskAsync));
            if (stop.IsCancellationRequested) break;
            Interlocked.Add(ref tally.Opened, answered.Count(a => a));
            Interlocked.Add(ref tally.Refused, answered.Count(a => !a));
            await Task.Delay(3000, stop).ContinueWith(_ => { }, TaskScheduler.Default);
        }
    }

    private static Uri Hub(Uri server) => new($"ws://{server.Host}:{server.Port}/rooms");
}
