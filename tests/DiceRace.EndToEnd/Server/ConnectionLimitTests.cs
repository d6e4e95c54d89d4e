using Microsoft.AspNetCore.SignalR.Client;
using System.Net;
using System.Net.Sockets;
using DiceRace.EndToEnd.Referee;

namespace DiceRace.EndToEnd.Server;

/// The server's front door under a flood of connections: past its limits new connections are closed
/// at once, silent ones are closed soon, and a match in play goes on to its end and is paid.
public sealed class ConnectionLimitTests
{
    private static async Task<Socket> OpenFromAsync(string local, Uri server)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        socket.Bind(new IPEndPoint(IPAddress.Parse(local), 0));
        await socket.ConnectAsync(new IPEndPoint(IPAddress.Loopback, server.Port));
        return socket;
    }

    /// A connection that starts a request and never finishes its headers: it holds its slot until the idle time.
    private static async Task<Socket> OpenStalledAsync(string local, Uri server)
    {
        var socket = await OpenFromAsync(local, server);
        await socket.SendAsync("GET /health/live HTTP/1.1\r\nHost: x\r\n"u8.ToArray(), SocketFlags.None);
        return socket;
    }

    /// Whether the server closes the connection within the time (after a last reply, such as a 408, or none).
    private static async Task<bool> ClosedByServerAsync(Socket socket, TimeSpan within)
    {
        using var timeout = new CancellationTokenSource(within);
        var buffer = new byte[1024];
        try
        {
            while (await socket.ReceiveAsync(buffer, SocketFlags.None, timeout.Token) > 0) { }
            return true;
        }
        catch (SocketException)
        {
            return true;
        }
        catch (OperationCanceledException)
        {
            return false;
        }
    }

    /// Whether a new connection from that address is turned away: reset before the connect has been seen
    /// through (the server can refuse faster than a loaded client notices it got in), or closed within the time.
    private static async Task<bool> TurnedAwayAsync(string local, Uri server, TimeSpan within)
    {
        Socket socket;
        try
        {
            socket = await OpenFromAsync(local, server);
        }
        catch (SocketException)
        {
            return true;
        }
        using (socket) return await ClosedByServerAsync(socket, within);
    }

    [Fact]
    public async Task Connections_past_the_limits_are_refused_and_a_match_in_play_still_finishes_and_is_paid()
    {
        // 64 in all: 16 plain HTTP, 48 WebSocket; 20 per address.
        await using var server = await LocalServer.StartAsync(settings: new Dictionary<string, string?>
        {
            ["Connections:MaxConnections"] = "64",
            ["Connections:DescriptorReserve"] = "0",
            ["Connections:MaxPerAddress"] = "20",
            ["Connections:NewPerSecondPerAddress"] = "100000",
        });
        var address = new Uri(server.BaseUrl);
        await using var table = await Table.OpenAsync(server, 2, 100);
        var flood = new List<Socket>();
        try
        {
            // One address gets its 20; the 21st is closed at once.
            for (var i = 0; i < 20; i++) flood.Add(await OpenStalledAsync("127.0.0.2", address));
            using (var past = await OpenStalledAsync("127.0.0.2", address))
                Assert.True(await ClosedByServerAsync(past, TimeSpan.FromSeconds(2)), "a 21st connection from one address was kept");
            Assert.All(flood, s => Assert.True(s.Connected));

            // Stalled requests from other addresses fill the plain connections; the next is closed at once.
            var refused = 0;
            for (var i = 0; i < 40 && refused == 0; i++)
            {
                var socket = await OpenStalledAsync("127.0.0." + (3 + i / 10), address);
                if (await ClosedByServerAsync(socket, TimeSpan.FromMilliseconds(300))) { refused++; socket.Dispose(); }
                else flood.Add(socket);
            }
            Assert.Equal(1, refused);
            Assert.True(flood.Count <= 20 + 16, $"{flood.Count} connections were kept");

            // The match in play goes on to its end.
            await table.PlayToEndAsync(4);
        }
        finally
        {
            foreach (var s in flood) s.Dispose();
        }
        var claim = await table.Winner.DepositAsync(200, "pot");
        Assert.Equal(HttpStatusCode.OK, claim.Status);
        Assert.Equal(1100, claim.Body.GetProperty("points").GetInt32());
    }

    [Fact]
    public async Task An_address_whose_connection_was_cut_for_flooding_is_kept_out_for_a_while()
    {
        await using var server = await LocalServer.StartAsync(settings: new Dictionary<string, string?>
        {
            ["Rooms:CallsPerSecond"] = "5",
            ["Rooms:CallBurst"] = "5",
            ["Rooms:OverBudgetGraceSeconds"] = "0.2",
            ["Connections:BarSeconds"] = "2",
        });
        var address = new Uri(server.BaseUrl);
        await using var flooder = await Seat.JoinAsync(server, anonymous: true);
        try
        {
            while (!flooder.Closed.IsCompleted)
            {
                await flooder.Hub.SendAsync("SetNickname", "x");
                await Task.Delay(5);
            }
        }
        catch (Exception e) when (e is IOException or SocketException or InvalidOperationException)
        {
            // The server closed the connection under the send.
        }
        await flooder.Closed.WaitAsync(Seat.Wait);
        Assert.True(await TurnedAwayAsync("127.0.0.1", address, TimeSpan.FromSeconds(1)), "the flooder's address was let straight back in");
        await Task.Delay(TimeSpan.FromSeconds(2.5));
        using var later = await OpenFromAsync("127.0.0.1", address);
        Assert.False(await ClosedByServerAsync(later, TimeSpan.FromSeconds(0.5)), "the address was kept out past the bar");
    }

    [Theory]
    [InlineData(1024L, 20_000, 192, 576, true)]
    [InlineData(1_048_576L, 20_000, 5_000, 15_000, false)]
    [InlineData(null, 20_000, 5_000, 15_000, false)]
    [InlineData(100L, 20_000, 1, 1, true)]
    public void The_connection_limits_stay_below_the_descriptor_limit_and_a_low_one_is_warned_about(long? descriptors, int max, int plain, int upgraded, bool warned)
    {
        var sizing = DiceRace.Server.Front.Kestrel.Size(new DiceRace.Server.Front.ConnectionOptions { MaxConnections = max }, descriptors);
        Assert.Equal((plain, upgraded, warned), (sizing.Connections, sizing.Upgraded, sizing.Warning is not null));
        if (descriptors is { } limit) Assert.True(sizing.Connections + sizing.Upgraded <= Math.Max(2, limit - 256));
    }

    [Fact]
    public async Task A_connection_that_stalls_is_closed_after_the_idle_time()
    {
        await using var server = await LocalServer.StartAsync(settings: new Dictionary<string, string?> { ["Connections:IdleSeconds"] = "1" });
        using var stalled = await OpenStalledAsync("127.0.0.5", new Uri(server.BaseUrl));
        Assert.False(await ClosedByServerAsync(stalled, TimeSpan.FromSeconds(0.5)));
        Assert.True(await ClosedByServerAsync(stalled, TimeSpan.FromSeconds(5)), "a stalled connection was kept past the idle time");
    }

    [Fact]
    public async Task Silent_connections_hold_a_few_slots_for_moments_and_real_requests_still_get_in()
    {
        // 64 in all, 16 plain: at most 12 may wait for their first bytes.
        await using var server = await LocalServer.StartAsync(settings: new Dictionary<string, string?>
        {
            ["Connections:MaxConnections"] = "64",
            ["Connections:DescriptorReserve"] = "0",
            ["Connections:FirstByteSeconds"] = "3",
        });
        var address = new Uri(server.BaseUrl);
        var silent = new List<Socket>();
        try
        {
            for (var i = 0; i < 30; i++) silent.Add(await OpenFromAsync("127.0.0." + (10 + i % 5), address));
            // The oldest were closed to make room; only the newest twelve still wait.
            var open = 0;
            foreach (var s in silent)
                if (!await ClosedByServerAsync(s, TimeSpan.FromMilliseconds(50))) open++;
            Assert.Equal(12, open);
            using var http = new HttpClient { BaseAddress = address };
            Assert.Equal(HttpStatusCode.OK, (await http.GetAsync("/health/live")).StatusCode);
            // And the newest are closed too once their time to speak is up.
            Assert.True(await ClosedByServerAsync(silent[^1], TimeSpan.FromSeconds(5)));
        }
        finally
        {
            foreach (var s in silent) s.Dispose();
        }
    }
}
