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

    /// Whether the server closes the connection within the time, without a byte sent by either side.
    private static async Task<bool> ClosedByServerAsync(Socket socket, TimeSpan within)
    {
        using var timeout = new CancellationTokenSource(within);
        try
        {
            return await socket.ReceiveAsync(new byte[1], SocketFlags.None, timeout.Token) == 0;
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

    [Fact]
    public async Task Connections_past_the_limits_are_refused_and_a_match_in_play_still_finishes_and_is_paid()
    {
        // 64 in all: 16 plain HTTP, 48 WebSocket; 20 per address.
        await using var server = await RefereeServer.StartAsync(settings: new Dictionary<string, string?>
        {
            ["Connections:MaxConnections"] = "64",
            ["Connections:DescriptorReserve"] = "0",
            ["Connections:MaxPerAddress"] = "20",
            ["Connections:NewPerSecondPerAddress"] = "100000",
        });
        var address = new Uri(server.BaseUrl);
        await using var table = await Table.OpenAsync(server, 2, 100, seed: 4);
        var flood = new List<Socket>();
        try
        {
            // One address gets its 20; the 21st is closed at once.
            for (var i = 0; i < 20; i++) flood.Add(await OpenFromAsync("127.0.0.2", address));
            using (var past = await OpenFromAsync("127.0.0.2", address))
                Assert.True(await ClosedByServerAsync(past, TimeSpan.FromSeconds(2)), "a 21st connection from one address was kept");
            Assert.All(flood, s => Assert.True(s.Connected));

            // Silent connections from other addresses fill the plain connections; the next is closed at once.
            var refused = 0;
            for (var i = 0; i < 40 && refused == 0; i++)
            {
                var socket = await OpenFromAsync("127.0.0." + (3 + i / 10), address);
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
    public async Task A_connection_that_sends_nothing_is_closed_after_the_idle_time()
    {
        await using var server = await RefereeServer.StartAsync(settings: new Dictionary<string, string?> { ["Connections:IdleSeconds"] = "1" });
        using var silent = await OpenFromAsync("127.0.0.5", new Uri(server.BaseUrl));
        Assert.False(await ClosedByServerAsync(silent, TimeSpan.FromSeconds(0.5)));
        Assert.True(await ClosedByServerAsync(silent, TimeSpan.FromSeconds(5)), "a silent connection was kept past the idle time");
    }
}
