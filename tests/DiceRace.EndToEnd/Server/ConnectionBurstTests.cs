using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using System.Text;
using DiceRace.Server.Front;

namespace DiceRace.EndToEnd.Server;

/// Thousands of clients that each send their request at once (players coming back after a restart)
/// are all answered, while a flood of connections that never speak still holds only a bounded
/// number of them.
public sealed class ConnectionBurstTests
{
    private static readonly byte[] Request = "GET /health/live HTTP/1.1\r\nHost: x\r\nConnection: close\r\n\r\n"u8.ToArray();

    private enum Outcome { Answered, Reset, ClosedUnanswered }

    /// A connection, or null when it was refused.
    private static async Task<Socket?> ConnectAsync(IPAddress from, int port)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            socket.Bind(new IPEndPoint(from, 0));
            await socket.ConnectAsync(new IPEndPoint(IPAddress.Loopback, port)).WaitAsync(TimeSpan.FromSeconds(60));
            return socket;
        }
        catch (SocketException)
        {
            socket.Dispose();
            return null;
        }
    }

    /// Sends the request on the connection and reads the answer to its end.
    private static async Task<Outcome> AskAsync(Socket? socket, TimeSpan within)
    {
        if (socket is null) return Outcome.Reset;
        using var timeout = new CancellationTokenSource(within);
        try
        {
            await socket.SendAsync(Request, SocketFlags.None, timeout.Token);
            var reply = new MemoryStream();
            var buffer = new byte[1024];
            int read;
            while ((read = await socket.ReceiveAsync(buffer, SocketFlags.None, timeout.Token)) > 0) reply.Write(buffer, 0, read);
            return Encoding.ASCII.GetString(reply.ToArray()).StartsWith("HTTP/1.1 200", StringComparison.Ordinal)
                ? Outcome.Answered : Outcome.ClosedUnanswered;
        }
        catch (SocketException)
        {
            return Outcome.Reset;
        }
        finally
        {
            socket.Dispose();
        }
    }

    /// A client that sends its request the moment it is connected.
    private static async Task<Outcome> AskAsync(IPAddress from, int port) => await AskAsync(await ConnectAsync(from, port), TimeSpan.FromSeconds(60));

    private static async Task<Socket> OpenSilentAsync(IPAddress from, int port)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        socket.Bind(new IPEndPoint(from, 0));
        await socket.ConnectAsync(new IPEndPoint(IPAddress.Loopback, port));
        return socket;
    }

    /// Whether the server closes the connection (reset or an orderly close) within the time.
    private static bool ClosedByServer(Socket socket, TimeSpan within)
    {
        try
        {
            return socket.Poll(within, SelectMode.SelectRead) && socket.Receive(new byte[1], SocketFlags.None) == 0;
        }
        catch (SocketException)
        {
            return true;
        }
    }

    /// Many clients from many addresses, as after a restart (Linux routes all of 127/8 to the loopback).
    private static IPAddress From(int i, byte block = 1) => new([127, block, (byte)(i / 200), (byte)(1 + i % 200)]);

    /// The burst this machine can take: every client and every server end holds a descriptor of this
    /// process, and they must fit in the connections that may wait for their first bytes.
    private static int BurstSize(int wanted)
    {
        var descriptors = Descriptors.RaiseToHardLimit();
        var sizing = DiceRace.Server.Front.Kestrel.Size(new ConnectionOptions(), descriptors);
        return Math.Min(wanted, Math.Min(sizing.Silent * 9 / 10, (int)Math.Min(int.MaxValue, (descriptors ?? long.MaxValue) / 3)));
    }

    [Fact]
    public async Task A_burst_of_clients_that_each_send_their_request_at_once_is_answered_without_resets()
    {
        var size = BurstSize(3000);
        // A long time to speak, so that how long a loaded machine takes to connect them all does not
        // count: what is tested is that none is closed for a newer one while its request is on its way.
        await using var server = await LocalServer.StartAsync(settings: new Dictionary<string, string?> { ["Connections:FirstByteSeconds"] = "20" });
        var port = new Uri(server.BaseUrl).Port;

        // As a client process that opens its connections in one frame and writes their requests in
        // the next: every one is accepted before the first request arrives.
        var sockets = await Task.WhenAll(Enumerable.Range(0, size).Select(i => Task.Run(() => ConnectAsync(From(i), port))));
        var outcomes = await Task.WhenAll(sockets.Select(s => Task.Run(() => AskAsync(s, TimeSpan.FromSeconds(60)))));

        var counts = outcomes.GroupBy(o => o).ToDictionary(g => g.Key, g => g.Count());
        Assert.Equal(new Dictionary<Outcome, int> { [Outcome.Answered] = size }, counts);
    }

    [Fact]
    public async Task Silent_connections_in_a_flood_stay_few_and_short_lived_while_the_honest_ones_are_answered()
    {
        Descriptors.RaiseToHardLimit();
        // 2,000 in all: 500 plain HTTP, of which 375 may wait for their first bytes.
        await using var server = await LocalServer.StartAsync(settings: new Dictionary<string, string?>
        {
            ["Connections:MaxConnections"] = "2000",
            ["Connections:DescriptorReserve"] = "0",
        });
        var port = new Uri(server.BaseUrl).Port;
        var sizing = DiceRace.Server.Front.Kestrel.Size(new ConnectionOptions { MaxConnections = 2000, DescriptorReserve = 0 }, DescriptorLimit.Read());
        var silent = new List<Socket>();
        try
        {
            // More silent connections than there are plain slots: without the defence they alone would fill them.
            foreach (var opened in await Task.WhenAll(Enumerable.Range(0, 2 * sizing.Connections).Select(async i =>
            {
                try { return await OpenSilentAsync(From(i, 2), port); }
                catch (SocketException) { return null; }
            })))
                if (opened is not null) silent.Add(opened);

            // Well within what the waiting ones leave free (a closed connection's slot comes back a moment later).
            var honest = await Task.WhenAll(Enumerable.Range(0, sizing.Connections / 10).Select(i => Task.Run(() => AskAsync(From(i, 3), port))));
            Assert.All(honest, o => Assert.Equal(Outcome.Answered, o));

            // A moment for the last closes to reach the sockets, then a look at each.
            await Task.Delay(100);
            var open = silent.Count(s => !ClosedByServer(s, TimeSpan.Zero));
            Assert.InRange(open, 1, sizing.Silent);
            // And none outlives its time to speak.
            Assert.All(silent, s => Assert.True(ClosedByServer(s, TimeSpan.FromSeconds(10)), "a silent connection outlived its time to speak"));
        }
        finally
        {
            foreach (var s in silent) s.Dispose();
        }
    }
}

/// The test process's own descriptor limit, raised as far as the system lets it (a shell's default of
/// 1024 is too few for a burst whose both ends live in one process).
internal static class Descriptors
{
    [StructLayout(LayoutKind.Sequential)]
    private struct RLimit
    {
        public ulong Current;
        public ulong Maximum;
    }

    [DllImport("libc", EntryPoint = "getrlimit", SetLastError = true)]
    private static extern int GetRLimit(int resource, out RLimit limit);

    [DllImport("libc", EntryPoint = "setrlimit", SetLastError = true)]
    private static extern int SetRLimit(int resource, ref RLimit limit);

    public static long? RaiseToHardLimit()
    {
        const int nofile = 7;
        if (!OperatingSystem.IsLinux() || GetRLimit(nofile, out var limit) != 0) return DescriptorLimit.Read();
        var wanted = Math.Min(limit.Maximum, 65_536UL);
        if (limit.Current < wanted)
        {
            limit.Current = wanted;
            // Refused (a container's own cap): the burst is sized to what is left.
            _ = SetRLimit(nofile, ref limit);
        }
        return DescriptorLimit.Read();
    }
}
