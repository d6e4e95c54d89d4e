/*
 * Replays a game client's requests over a raw socket, where no HTTP library can add, drop or
 * reorder headers. SendAsClientAsync writes one request, reads until the server closes the
 * connection and returns the status with the parsed JSON body. One test walks a single account
 * from sign-up to deposit, each step relying on the token and balance left by those before it; the
 * other covers an empty token.
 */
using System.Globalization;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using DiceRace.Wallet.Tests.Support;

namespace DiceRace.Wallet.Tests;

/// The game client's requests byte for byte: its headers in its order, compact bodies with members
/// in declaration order, and Content-Type on the GETs too.
public sealed class ClientBytesTests : IAsyncLifetime
{
    private WalletServer _server = null!;

    public async ValueTask InitializeAsync() => _server = await WalletServer.StartAsync();
    public async ValueTask DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// A null token leaves out the Authorization header, while an empty one still sends "Bearer "
    /// with nothing after it. A null body leaves out Content-Length. The reply must carry JSON, or
    /// parsing throws.
    /// </summary>
    private async Task<(int Status, JsonElement Body)> SendAsClientAsync(string method, string path, string? token, string? body)
    {
        var uri = new Uri(_server.Api.Address);
        var head = new StringBuilder($"{method} {path} HTTP/1.1\r\nHost: {uri.Authority}\r\n");
        head.Append("Content-Type: application/json\r\nAccept: application/json\r\n");
        if (token is not null) head.Append(CultureInfo.InvariantCulture, $"Authorization: Bearer {token}\r\n");
        // Content-Length counts UTF-8 bytes, not characters, so the body is encoded before the
        // header is written.
        var bytes = body is null ? [] : Encoding.UTF8.GetBytes(body);
        if (body is not null) head.Append(CultureInfo.InvariantCulture, $"Content-Length: {bytes.Length}\r\n");
        head.Append("Connection: close\r\n\r\n");

        using var tcp = new TcpClient();
        await tcp.ConnectAsync(uri.Host, uri.Port);
        var stream = tcp.GetStream();
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head.ToString()).Concat(bytes).ToArray());
        var response = await new StreamReader(stream).ReadToEndAsync();
        var status = int.Parse(response.Split(' ')[1], CultureInfo.InvariantCulture);
        // The body starts after the first blank line. If the reply is chunked, the size line in
        // front and the zero chunk behind are cut away, so "1A", the JSON and "0" leave just the
        // JSON. This relies on the body arriving as a single chunk.
        var text = response[(response.IndexOf("\r\n\r\n", StringComparison.Ordinal) + 4)..];
        if (response.Contains("Transfer-Encoding: chunked", StringComparison.OrdinalIgnoreCase))
            text = text[(text.IndexOf("\r\n", StringComparison.Ordinal) + 2)..text.LastIndexOf("\r\n0\r\n", StringComparison.Ordinal)];
        // Clone gives an element that doesn't depend on the lifetime of its document.
        return (status, JsonDocument.Parse(text).RootElement.Clone());
    }

    [Fact]
    public async Task EveryOperationAcceptsTheClientsExactRequest()
    {
        var register = await SendAsClientAsync("POST", "/api/register", null,
            """{"name":"Ada","last_name":"Lovelace","username":"ada_l","email":"ada@example.test","password":"analytical","device_name":"Ada's phone"}""");
        Assert.Equal(201, register.Status);
        var token = register.Body.GetProperty("access_token").GetString()!;

        var login = await SendAsClientAsync("POST", "/api/login", null, """{"email":"ada@example.test","password":"analytical","device_name":"Ada's phone"}""");
        Assert.Equal(200, login.Status);
        // The member name doubles as the failure message, so a failing run tells which one is
        // missing.
        foreach (var member in new[] { "access_token", "token_type", "expires_at", "message", "user" })
            Assert.True(login.Body.TryGetProperty(member, out _), member);

        var user = await SendAsClientAsync("GET", "/api/user", token, null);
        Assert.Equal((200, "ada_l"), (user.Status, user.Body.GetProperty("data").GetProperty("username").GetString()));

        var points = await SendAsClientAsync("GET", "/api/points", token, null);
        Assert.Equal((200, true, 1000), (points.Status, points.Body.GetProperty("success").GetBoolean(), points.Body.GetProperty("points").GetInt32()));

        var withdraw = await SendAsClientAsync("POST", "/api/points/withdraw", token, """{"points":100,"gameId":"dicerace"}""");
        // The balance runs 1000, less 100 is 900, plus the reward of 50 is 950.
        Assert.Equal((200, 900), (withdraw.Status, withdraw.Body.GetProperty("points").GetInt32()));

        // The ticket comes from the shared helper because only the deposit that redeems it is
        // under test here.
        var ticket = await _server.Api.RewardTicketAsync(token);
        var deposit = await SendAsClientAsync("POST", "/api/points/deposit", token, $$"""{"points":50,"gameId":"dicerace","rewardTicket":"{{ticket}}"}""");
        Assert.Equal((200, 950), (deposit.Status, deposit.Body.GetProperty("points").GetInt32()));
    }

    [Fact]
    public async Task ABalanceReadWithNoStoredTokenIsRefusedWithAMessage()
    {
        // With no stored token the client sends "Bearer " and nothing after it.
        var reply = await SendAsClientAsync("GET", "/api/points", "", null);

        // Even this refusal needs a JSON body with success and a non-empty message, not a bare
        // 401.
        Assert.Equal(401, reply.Status);
        Assert.False(reply.Body.GetProperty("success").GetBoolean());
        Assert.False(string.IsNullOrEmpty(reply.Body.GetProperty("message").GetString()));
    }
}
