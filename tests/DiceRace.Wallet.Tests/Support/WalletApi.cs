/*
 * Wraps an HttpClient so that tests can call the wallet's endpoints and look at both status and
 * JSON. The endpoint methods all build on SendAsync, which returns a Reply for refusals as well as
 * successes. NewAccountAsync signs up a fresh user and returns the token that the points calls
 * take. Helpers that a test uses as setup throw when the server refuses, while the plain calls
 * leave the judging to the test.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;

namespace DiceRace.Wallet.Tests.Support;

public sealed record Reply(HttpStatusCode Status, JsonElement Body)
{
    /// <summary>
    /// False when the property is absent or is anything but a JSON true, so a string "true" does
    /// not count.
    /// </summary>
    public bool Success => Body.TryGetProperty("success", out var s) && s.ValueKind == JsonValueKind.True;
    /// <summary>
    /// Throws when the body has no points, so a refused request without them cannot pass for a
    /// balance of 0.
    /// </summary>
    public int Points => Body.GetProperty("points").GetInt32();
    public string Message => Body.GetProperty("message").GetString() ?? "";
    public string Token => Body.GetProperty("access_token").GetString()!;
}

public sealed record Account(string Email, string Password, string UserName, string Token);

/// Speaks the wallet protocol the way the game client does, with room for malformed requests.
public sealed class WalletApi(string address, IPAddress? from = null) : IDisposable
{
    /// <summary>
    /// Static, so clients in one test run share the count and parallel tests do not get the same
    /// number.
    /// </summary>
    private static int _counter;
    private readonly HttpClient _http = new(Handler(from)) { BaseAddress = new Uri(address) };

    public string Address { get; } = address;

    /// The same server seen from another loopback address (127.0.0.2 and so on), as another caller.
    public WalletApi From(string loopback) => new(Address, IPAddress.Parse(loopback));

    /// <summary>
    /// With no source address the callback stays null and the handler connects in its usual way.
    /// </summary>
    private static SocketsHttpHandler Handler(IPAddress? from) => new()
    {
        ConnectCallback = from is null ? null : async (context, cancel) =>
        {
            var socket = new Socket(SocketType.Stream, ProtocolType.Tcp);
            try
            {
                // Binding before connecting fixes the source address the server sees; port 0 lets
                // the system pick a free port.
                socket.Bind(new IPEndPoint(from, 0));
                await socket.ConnectAsync(context.DnsEndPoint, cancel);
                // From here the stream owns the socket and closes it; the catch below covers only
                // failures before that handover.
                return new NetworkStream(socket, ownsSocket: true);
            }
            catch
            {
                socket.Dispose();
                throw;
            }
        },
    };

    public async Task<Reply> SendAsync(HttpMethod method, string path, string? token = null, string? body = null, string? idempotencyKey = null)
    {
        using var request = new HttpRequestMessage(method, path);
        if (body is not null) request.Content = new StringContent(body, Encoding.UTF8, "application/json");
        request.Headers.Accept.Add(new MediaTypeWithQualityHeaderValue("application/json"));
        // Added without validation so that a malformed token reaches the server instead of
        // throwing here.
        if (token is not null) request.Headers.TryAddWithoutValidation("Authorization", "Bearer " + token);
        if (idempotencyKey is not null) request.Headers.TryAddWithoutValidation("Idempotency-Key", idempotencyKey);
        using var response = await _http.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        // A body that is empty or not JSON throws, so every reply must carry JSON. Clone detaches
        // the element from its document, so the Reply can be kept.
        return new Reply(response.StatusCode, JsonDocument.Parse(text).RootElement.Clone());
    }

    /// <summary>
    /// Gives names such as p1_ plus eight hex digits: the number separates names within a run, the
    /// random part separates runs that share a database.
    /// </summary>
    public static string NewName(string prefix = "p") => $"{prefix}{Interlocked.Increment(ref _counter)}_{Guid.NewGuid().ToString("N")[..8]}";

    public Task<Reply> SignUpAsync(string name, string lastName, string userName, string email, string password) =>
        SendAsync(HttpMethod.Post, "/api/register", body: JsonSerializer.Serialize(new
        {
            name, last_name = lastName, username = userName, email, password, device_name = "test-device",
        }));

    public Task<Reply> SignInAsync(string email, string password) =>
        SendAsync(HttpMethod.Post, "/api/login", body: JsonSerializer.Serialize(new { email, password, device_name = "test-device" }));

    public async Task<Account> NewAccountAsync()
    {
        var userName = NewName();
        var email = userName + "@example.test";
        var reply = await SignUpAsync("First", "Last", userName, email, "correct horse");
        // Stops at the failed setup with the server's answer, rather than later on a missing
        // token.
        if (reply.Status != HttpStatusCode.Created) throw new InvalidOperationException("sign-up failed: " + reply.Body);
        return new Account(email, "correct horse", userName, reply.Token);
    }

    public Task<Reply> BalanceAsync(string token) => SendAsync(HttpMethod.Get, "/api/points", token);

    /// <summary>
    /// Without a key no Idempotency-Key header is sent.
    /// </summary>
    public Task<Reply> DepositAsync(string token, int points, string game = "dicerace", string? key = null) =>
        SendAsync(HttpMethod.Post, "/api/points/deposit", token, PointsBody(points, game), key);

    /// A ticket for a rewarded advertisement (the test servers make its length 0 s).
    public async Task<string> RewardTicketAsync(string token)
    {
        var reply = await SendAsync(HttpMethod.Post, "/api/points/reward", token);
        if (reply.Status != HttpStatusCode.OK) throw new InvalidOperationException("no reward ticket: " + reply.Body);
        return reply.Body.GetProperty("ticket").GetString()!;
    }

    /// A watched advertisement's deposit of 50: a new ticket, redeemed.
    public async Task<Reply> RewardAsync(string token, string game = "dicerace", string? key = null) =>
        await SendAsync(HttpMethod.Post, "/api/points/deposit", token,
            JsonSerializer.Serialize(new { points = 50, gameId = game, rewardTicket = await RewardTicketAsync(token) }), key);

    /// <summary>
    /// Repeating a call with the same key plays a client's retry: from 1000, withdrawing 100 twice
    /// under one key should answer 900 both times.
    /// </summary>
    public Task<Reply> WithdrawAsync(string token, int points, string game = "dicerace", string? key = null) =>
        SendAsync(HttpMethod.Post, "/api/points/withdraw", token, PointsBody(points, game), key);

    /// <summary>
    /// Meant for a token that should work; use BalanceAsync to check a refusal, since it keeps the
    /// status.
    /// </summary>
    public async Task<int> BalanceOfAsync(string token) => (await BalanceAsync(token)).Points;

    private static string PointsBody(int points, string game) => JsonSerializer.Serialize(new { points, gameId = game });

    public void Dispose() => _http.Dispose();
}
