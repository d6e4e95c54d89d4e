/*
 * Checks the wallet transport at the level of raw HTTP text, and then which addresses it agrees to
 * send to. `CaptureAsync` acts as a server for a single connection: it sends a request through the
 * real transport, reads it from the socket, answers with a fixed reply and returns the text it
 * saw. The wire tests build their requests with the client's own `BuildRequest` and examine that
 * text with `HeaderLines`; the address tests need no listener.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using DiceRace.Account;
using quibraHandler;

namespace DiceRace.Tests.Wallet;

/// The bytes the client's transport puts on the wire, read by a bare socket on this machine.
public sealed class WireTests
{
    /// <summary>
    /// The caller writes PORT in the URL, because the real port is known only once the listener has
    /// started.
    /// </summary>
    private static async Task<string> CaptureAsync(WalletRequest request, bool allowPlainHttpOnLan = false)
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        try
        {
            var port = ((IPEndPoint)listener.LocalEndpoint).Port;
            var transport = new HttpWalletTransport(TimeSpan.FromSeconds(10), allowPlainHttpOnLan);
            // Not awaited yet: the transport finishes only after the reply written below, so
            // waiting here would stall until its timeout.
            var sending = transport.SendAsync(request with { Url = request.Url.Replace("PORT", port.ToString(CultureInfo.InvariantCulture)) });
            using var socket = await listener.AcceptTcpClientAsync().WaitAsync(TimeSpan.FromSeconds(10));
            var stream = socket.GetStream();
            var seen = new StringBuilder();
            var buffer = new byte[4096];
            while (true)
            {
                var n = await stream.ReadAsync(buffer).AsTask().WaitAsync(TimeSpan.FromSeconds(10));
                seen.Append(Encoding.UTF8.GetString(buffer, 0, n));
                var text = seen.ToString();
                var end = text.IndexOf("\r\n\r\n", StringComparison.Ordinal);
                // The request is complete once the blank line has arrived and at least
                // Content-Length characters follow it; for the deposit body that is 33. Characters
                // are compared with a byte count, so test bodies must be ASCII.
                if (end >= 0 && text.Length - end - 4 >= ContentLength(text[..end])) break;
            }
            // Content-Length is 2 to match the two bytes of "{}"; the two must change together.
            await stream.WriteAsync("HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nContent-Length: 2\r\nConnection: close\r\n\r\n{}"u8.ToArray());
            var reply = await sending.WaitAsync(TimeSpan.FromSeconds(10));
            Assert.Equal((200, "{}", null), (reply.Status, reply.Body, reply.Error));
            return seen.ToString();
        }
        finally
        {
            listener.Stop();
        }
    }

    /// <summary>
    /// Gives 0 when the header is absent, so a GET without a body is complete at the blank line.
    /// </summary>
    private static int ContentLength(string head) =>
        head.Split("\r\n").Where(l => l.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase))
            .Select(l => int.Parse(l["Content-Length:".Length..].Trim(), CultureInfo.InvariantCulture)).FirstOrDefault();

    /// <summary>
    /// The first element is the request line; the headers follow it.
    /// </summary>
    private static string[] HeaderLines(string raw) => raw[..raw.IndexOf("\r\n\r\n", StringComparison.Ordinal)].Split("\r\n");

    [Fact]
    public async Task A_deposit_goes_out_with_its_headers_and_the_exact_compact_body()
    {
        var body = WalletJson.Encode(new QuibraHandler.PointsForm { points = 50, gameId = "dicerace" });
        var raw = await CaptureAsync(QuibraHandler.BuildRequest("POST", "http://127.0.0.1:PORT/api/points/deposit", body, "tok", "k-1"));

        var lines = HeaderLines(raw);
        Assert.Equal("POST /api/points/deposit HTTP/1.1", lines[0]);
        Assert.Contains("Content-Type: application/json", lines);
        Assert.Contains("Accept: application/json", lines);
        Assert.Contains("Authorization: Bearer tok", lines);
        Assert.Contains("Idempotency-Key: k-1", lines);
        // Including the blank line in the comparison pins the body at both ends: nothing may come
        // before or after the JSON.
        Assert.EndsWith("\r\n\r\n{\"points\":50,\"gameId\":\"dicerace\"}", raw);
    }

    [Fact]
    public async Task A_balance_read_with_no_stored_token_sends_bearer_and_nothing_after_it()
    {
        var raw = await CaptureAsync(QuibraHandler.BuildRequest("GET", "http://127.0.0.1:PORT/api/points", null, "", null));

        var lines = HeaderLines(raw);
        Assert.Equal("GET /api/points HTTP/1.1", lines[0]);
        var authorization = Assert.Single(lines, l => l.StartsWith("Authorization:", StringComparison.Ordinal));
        // Trimmed because the header is built as "Bearer " with an empty token, and the trailing
        // space is not what is being tested.
        Assert.Equal("Bearer", authorization["Authorization:".Length..].Trim());
        Assert.Contains("Content-Type: application/json", lines); // a GET carries it too
        Assert.DoesNotContain(lines, l => l.StartsWith("Idempotency-Key", StringComparison.Ordinal));
    }

    /// <summary>
    /// HTTPS passes for a named host, and plain HTTP passes for loopback in its three spellings.
    /// The LAN address appears twice to show that only the flag changes its answer.
    /// </summary>
    [Theory]
    [InlineData("https://wallet.example/api/points", false, true)]
    [InlineData("http://127.0.0.1:5080/api/points", false, true)]
    [InlineData("http://localhost:5080/api/points", false, true)]
    [InlineData("http://[::1]:5080/api/points", false, true)]
    [InlineData("http://192.168.1.20:5080/api/points", false, false)]
    [InlineData("http://192.168.1.20:5080/api/points", true, true)]
    [InlineData("http://wallet.example/api/points", false, false)]
    public void Secrets_go_only_over_https_or_to_this_machine_unless_the_lan_is_trusted(string url, bool trustedLan, bool allowed) =>
        Assert.Equal(allowed, HttpWalletTransport.MaySend(new Uri(url), trustedLan));

    /// <summary>
    /// A refusal comes back as an ordinary reply with status 0, an empty body and a reason, not as
    /// an exception. The last address has no scheme, and is refused for the same reason as the ftp
    /// one.
    /// </summary>
    [Theory]
    [InlineData("http://192.168.1.20:5080/api/login", "plain HTTP")]
    [InlineData("ftp://127.0.0.1/api/login", "not an http")]
    [InlineData("127.0.0.1:5080/api/login", "not an http")]
    public async Task A_request_that_may_not_go_out_fails_without_leaving_the_machine(string url, string why)
    {
        var reply = await new HttpWalletTransport(TimeSpan.FromSeconds(5), false).SendAsync(QuibraHandler.BuildRequest("POST", url, [], null, null));
        Assert.Equal((0, ""), (reply.Status, reply.Body));
        Assert.Contains(why, reply.Error);
    }
}
