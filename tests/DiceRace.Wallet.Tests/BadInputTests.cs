/*
 * Sends the wallet server bad bodies, oversized bodies, stalled bodies and bad idempotency keys,
 * then checks the status, part of the message and usually the stored state. xUnit builds one
 * instance per test case, so each case has its own server and one new account. Requests that an
 * ordinary client can express go through Api, broken bytes go through HttpClient, and broken
 * framing goes through a raw socket. The tests that use the shared server finish in
 * AssertNothingChangedAsync, whose fixed numbers hold only because setup creates exactly one
 * account.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using DiceRace.Wallet.Tests.Support;

namespace DiceRace.Wallet.Tests;

/// Malformed or hostile requests get a clear JSON refusal and leave every table as it was.
public sealed class BadInputTests : IAsyncLifetime
{
    /// <summary>
    /// Set by InitializeAsync, which xUnit awaits before the test body runs.
    /// </summary>
    private WalletServer _server = null!;
    private Account _account = null!;
    private WalletApi Api => _server.Api;

    /// <summary>
    /// The account must come after the server, and no test may add another: the final check expects
    /// one user, one ledger row and a balance of 1000.
    /// </summary>
    public async ValueTask InitializeAsync()
    {
        _server = await WalletServer.StartAsync();
        _account = await Api.NewAccountAsync();
    }

    public async ValueTask DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// Each row is a body, the status and a fragment of the message. 400 covers bodies of the wrong
    /// shape: broken JSON, a non-object, a missing member or a wrong type. 422 covers well-formed
    /// values outside the rules. Member names and game ids are case-sensitive, so "Points" counts
    /// as missing. 2147483648 and -2147483649 lie one step outside the int range, and 1e300 must
    /// give the same range message instead of a conversion failure.
    /// </summary>
    public static TheoryData<string, HttpStatusCode, string> PointsBodies => new()
    {
        { "", HttpStatusCode.BadRequest, "not valid JSON" },
        { "{\"points\":50,", HttpStatusCode.BadRequest, "not valid JSON" },
        { "points=50&gameId=dicerace", HttpStatusCode.BadRequest, "not valid JSON" },
        { "[50,\"dicerace\"]", HttpStatusCode.BadRequest, "JSON object" },
        { "null", HttpStatusCode.BadRequest, "JSON object" },
        { "{\"gameId\":\"dicerace\"}", HttpStatusCode.BadRequest, "'points' is required" },
        { "{\"points\":50}", HttpStatusCode.BadRequest, "'gameId' is required" },
        { "{\"Points\":50,\"gameId\":\"dicerace\"}", HttpStatusCode.BadRequest, "'points' is required" },
        { "{\"points\":\"50\",\"gameId\":\"dicerace\"}", HttpStatusCode.BadRequest, "'points' must be a number" },
        { "{\"points\":true,\"gameId\":\"dicerace\"}", HttpStatusCode.BadRequest, "'points' must be a number" },
        { "{\"points\":50,\"gameId\":7}", HttpStatusCode.BadRequest, "'gameId' must be a string" },
        { "{\"points\":50,\"gameId\":null}", HttpStatusCode.BadRequest, "'gameId' must be a string" },
        { "{\"points\":0,\"gameId\":\"dicerace\"}", HttpStatusCode.UnprocessableEntity, "from 1 to 2147483647" },
        { "{\"points\":-50,\"gameId\":\"dicerace\"}", HttpStatusCode.UnprocessableEntity, "from 1 to 2147483647" },
        { "{\"points\":2.5,\"gameId\":\"dicerace\"}", HttpStatusCode.UnprocessableEntity, "from 1 to 2147483647" },
        { "{\"points\":2147483648,\"gameId\":\"dicerace\"}", HttpStatusCode.UnprocessableEntity, "from 1 to 2147483647" },
        { "{\"points\":-2147483649,\"gameId\":\"dicerace\"}", HttpStatusCode.UnprocessableEntity, "from 1 to 2147483647" },
        { "{\"points\":1e300,\"gameId\":\"dicerace\"}", HttpStatusCode.UnprocessableEntity, "from 1 to 2147483647" },
        { "{\"points\":50,\"gameId\":\"unknown\"}", HttpStatusCode.UnprocessableEntity, "not a game" },
        { "{\"points\":50,\"gameId\":\"DICERACE\"}", HttpStatusCode.UnprocessableEntity, "not a game" },
        { "{\"points\":50,\"gameId\":\"dicerace'; UPDATE users SET balance = 999999; --\"}", HttpStatusCode.UnprocessableEntity, "not a game" },
        { "{\"points\":50,\"gameId\":\"" + new string('g', 65) + "\"}", HttpStatusCode.UnprocessableEntity, "at most 64 characters" },
    };

    [Theory]
    [MemberData(nameof(PointsBodies))]
    public async Task BadDepositAndWithdrawBodiesAreRefusedAndChangeNothing(string body, HttpStatusCode status, string reason)
    {
        // Both endpoints must refuse a body identically, so one row serves the two.
        foreach (var path in new[] { "/api/points/deposit", "/api/points/withdraw" })
        {
            var reply = await Api.SendAsync(HttpMethod.Post, path, _account.Token, body);

            Assert.Equal(status, reply.Status);
            Assert.False(reply.Success);
            Assert.Contains(reason, reply.Message);
        }
        await AssertNothingChangedAsync();
    }

    /// <summary>
    /// Length rows sit one above their limit: 129 for 128, 101 for 100 and 33 for 32. SQL in the
    /// login fields is plain text that matches no account, hence 401, while in a username it breaks
    /// the character rule, hence 422.
    /// </summary>
    public static TheoryData<string, string, HttpStatusCode, string> AccountBodies => new()
    {
        { "/api/login", "{}", HttpStatusCode.BadRequest, "'email' is required" },
        { "/api/login", "{\"email\":\"a@b.test\",\"password\":\"x\"}", HttpStatusCode.BadRequest, "'device_name' is required" },
        { "/api/login", "{\"email\":[],\"password\":\"x\",\"device_name\":\"d\"}", HttpStatusCode.BadRequest, "'email' must be a string" },
        { "/api/login", "{\"email\":\"a@b.test\",\"password\":\"" + new string('p', 129) + "\",\"device_name\":\"d\"}", HttpStatusCode.UnprocessableEntity, "at most 128" },
        { "/api/login", "{\"email\":\"' OR ''='\",\"password\":\"' OR ''='\",\"device_name\":\"d\"}", HttpStatusCode.Unauthorized, "incorrect" },
        { "/api/register", "not json", HttpStatusCode.BadRequest, "not valid JSON" },
        { "/api/register", "{\"name\":\"a\",\"last_name\":\"b\",\"username\":\"abc\",\"email\":\"a@b.test\",\"password\":\"12345678\"}", HttpStatusCode.BadRequest, "'device_name' is required" },
        { "/api/register", "{\"name\":\"" + new string('n', 101) + "\",\"last_name\":\"b\",\"username\":\"abc\",\"email\":\"a@b.test\",\"password\":\"12345678\",\"device_name\":\"d\"}", HttpStatusCode.UnprocessableEntity, "at most 100" },
        { "/api/register", "{\"name\":\"a\",\"last_name\":\"b\",\"username\":\"" + new string('u', 33) + "\",\"email\":\"a@b.test\",\"password\":\"12345678\",\"device_name\":\"d\"}", HttpStatusCode.UnprocessableEntity, "at most 32" },
        { "/api/register", "{\"name\":\"a\",\"last_name\":\"b\",\"username\":\"x'; DROP TABLE users;--\",\"email\":\"a@b.test\",\"password\":\"12345678\",\"device_name\":\"d\"}", HttpStatusCode.UnprocessableEntity, "letters, digits" },
    };

    [Theory]
    [MemberData(nameof(AccountBodies))]
    public async Task BadSignInAndSignUpBodiesAreRefusedWithTheReason(string path, string body, HttpStatusCode status, string reason)
    {
        var reply = await Api.SendAsync(HttpMethod.Post, path, body: body);

        Assert.Equal(status, reply.Status);
        Assert.False(reply.Success);
        Assert.Contains(reason, reply.Message);
        // Signing up must not have added a user either; the count stays at the one made in setup.
        await AssertNothingChangedAsync();
    }

    /// <summary>
    /// The flag picks how the size becomes known. With true the client declares the length up
    /// front; with false the body is chunked and carries no total.
    /// </summary>
    [Theory]
    [InlineData("/api/points/deposit", true)]
    [InlineData("/api/points/withdraw", true)]
    [InlineData("/api/register", false)]
    [InlineData("/api/login", false)]
    public async Task OversizedBodiesAreRefusedWith413(string path, bool declaredLength)
    {
        // The padding puts the body well past 8192 bytes while it stays valid JSON, so size is the
        // only reason to refuse it on the points paths.
        var body = "{\"points\":50,\"gameId\":\"dicerace\",\"pad\":\"" + new string('x', 20_000) + "\"}";
        HttpStatusCode status;
        string text;
        if (declaredLength)
        {
            var reply = await Api.SendAsync(HttpMethod.Post, path, _account.Token, body);
            (status, text) = (reply.Status, reply.Message);
        }
        else
        {
            // Chunked, so the size is only discovered while reading.
            (status, text) = await SendChunkedAsync(path, body);
        }

        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, status);
        Assert.Contains("larger than 8192 bytes", text);
        await AssertNothingChangedAsync();
    }

    /// <summary>
    /// The tail of a sign-up body, joined on after the name member.
    /// </summary>
    private const string Register = "\"last_name\":\"b\",\"username\":\"abc\",\"email\":\"a@b.test\",\"password\":\"12345678\",\"device_name\":\"d\"}";
    private const string Login = "@b.test\",\"password\":\"x\",\"device_name\":\"d\"}";

    public static TheoryData<string, byte[], string> UnreadableBodies => new()
    {
        { "/api/login", Encoding.ASCII.GetBytes("{\"email\":\"\\ud800" + Login), "'email' is not valid text" },
        { "/api/register", Encoding.ASCII.GetBytes("{\"name\":\"\\udfff\"," + Register), "'name' is not valid text" },
        { "/api/login", [.. "{\"email\":\""u8.ToArray(), 0xC3, 0x28, .. Encoding.ASCII.GetBytes(Login)], "'email' is not valid text" },
        { "/api/register", [.. "{\"name\":\""u8.ToArray(), 0xFF, .. "\","u8.ToArray(), .. Encoding.ASCII.GetBytes(Register)], "not valid" },
        { "/api/login", Encoding.ASCII.GetBytes("{\"email\":\"a@b.test\",\"email\":\"c" + Login), "not valid JSON" },
    };

    [Theory]
    [MemberData(nameof(UnreadableBodies))]
    public async Task UnreadableTextIsA400NotAServerFailure(string path, byte[] body, string reason)
    {
        using var http = new HttpClient();
        // Sent as raw bytes, because encoding a string would replace the invalid sequences before
        // they left the client.
        using var content = new ByteArrayContent(body);
        content.Headers.ContentType = new("application/json");
        using var response = await http.PostAsync(Api.Address + path, content);
        var text = await response.Content.ReadAsStringAsync();

        // The reply text is the failure message, so an unexpected status shows what the server
        // said.
        Assert.True(response.StatusCode == HttpStatusCode.BadRequest, text);
        var reply = JsonDocument.Parse(text).RootElement;
        Assert.False(reply.GetProperty("success").GetBoolean());
        Assert.Contains(reason, reply.GetProperty("message").GetString());
        await AssertNothingChangedAsync();
    }

    /// <summary>
    /// A chunk must open with its size in hexadecimal, and "ZZ" is not a number. The framing fails
    /// while the body is being read, and the reply must still be the JSON refusal.
    /// </summary>
    [Fact]
    public async Task ABrokenChunkedBodyIsA400()
    {
        var (status, response) = await SendRawAsync("/api/points/deposit", $"Authorization: Bearer {_account.Token}\r\nTransfer-Encoding: chunked\r\n",
            "ZZ\r\n{\"points\":50}\r\n0\r\n\r\n"u8.ToArray());

        Assert.Equal(HttpStatusCode.BadRequest, status);
        Assert.Contains("\"success\":false", response);
        await AssertNothingChangedAsync();
    }

    [Fact]
    public async Task ABodyThatStopsArrivingIsA408()
    {
        // A server of its own, with the timeout cut to one second to keep the test short. The
        // request promises 200 bytes, sends 9 and leaves the connection open, so only the timeout
        // can end the wait.
        await using var server = await WalletServer.StartAsync(new Dictionary<string, string?> { ["Wallet:BodyTimeoutSeconds"] = "1" });
        var (status, response) = await SendRawAsync("/api/login", "Content-Length: 200\r\n", "{\"email\":"u8.ToArray(), server.Api);

        Assert.Equal(HttpStatusCode.RequestTimeout, status);
        Assert.Contains("did not arrive within 1 seconds", response);
    }

    [Theory]
    [InlineData("")]
    [InlineData("key with spaces")]
    public async Task AMalformedIdempotencyKeyIsRefused(string key)
    {
        // The amount is beside the point; the message must name the header, which shows that the
        // key caused the refusal.
        var reply = await Api.DepositAsync(_account.Token, 50, key: key);

        Assert.Equal(HttpStatusCode.BadRequest, reply.Status);
        Assert.Contains("Idempotency-Key", reply.Message);
        await AssertNothingChangedAsync();
    }

    [Fact]
    public async Task AnOverlongIdempotencyKeyIsRefused()
    {
        var reply = await Api.DepositAsync(_account.Token, 50, key: new string('k', 129));

        Assert.Equal(HttpStatusCode.BadRequest, reply.Status);
        await AssertNothingChangedAsync();
    }

    /// <summary>
    /// The one ledger row is the new account's opening 1000. Zero idempotency rows means that a
    /// refused request leaves no remembered key behind. The balance is read through the API, so the
    /// account's token must still work as well.
    /// </summary>
    private async Task AssertNothingChangedAsync()
    {
        Assert.Equal(1000, await Api.BalanceOfAsync(_account.Token));
        Assert.Equal(1, LedgerAudit.Count(_server.DatabasePath, "ledger"));
        Assert.Equal(1, LedgerAudit.Count(_server.DatabasePath, "users"));
        Assert.Equal(0, LedgerAudit.Count(_server.DatabasePath, "matches"));
        Assert.Equal(0, LedgerAudit.Count(_server.DatabasePath, "idempotency"));
    }

    /// <summary>
    /// Sends the body as one chunk: its byte count in hexadecimal, the bytes, then the zero-size
    /// chunk that ends the body. The 20,042-byte oversized body is announced as 4E4A.
    /// </summary>
    private Task<(HttpStatusCode, string)> SendChunkedAsync(string path, string body)
    {
        var bytes = Encoding.UTF8.GetBytes(body);
        return SendRawAsync(path, "Transfer-Encoding: chunked\r\n",
            [.. Encoding.ASCII.GetBytes($"{bytes.Length:X}\r\n"), .. bytes, .. "\r\n0\r\n\r\n"u8.ToArray()]);
    }

    /// One request written byte for byte, so it can break the rules an HTTP client keeps.
    private async Task<(HttpStatusCode, string)> SendRawAsync(string path, string headers, byte[] body, WalletApi? api = null)
    {
        var uri = new Uri((api ?? Api).Address);
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(uri.Host, uri.Port);
        var stream = tcp.GetStream();
        // The headers argument is spliced in as it is, so each header in it must end with its own
        // line break. Connection: close makes the server hang up after replying, which lets the
        // read below finish.
        var head = $"POST {path} HTTP/1.1\r\nHost: {uri.Authority}\r\nContent-Type: application/json\r\n{headers}Connection: close\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head));
        await stream.WriteAsync(body);
        // Reads until the server closes; the 30-second limit turns a server that never answers
        // into a failure.
        var response = await new StreamReader(stream).ReadToEndAsync().WaitAsync(TimeSpan.FromSeconds(30));
        // The status is the second word of the status line: "HTTP/1.1 400 Bad Request" gives 400.
        var status = (HttpStatusCode)int.Parse(response.Split(' ')[1], CultureInfo.InvariantCulture);
        return (status, response);
    }
}
