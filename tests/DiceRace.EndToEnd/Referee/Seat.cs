using System.Text.Json;
using DiceRace.Rooms;
using DiceRace.Rooms.Tests;
using DiceRace.Wallet.Tests.Support;
using Microsoft.AspNetCore.SignalR.Client;

namespace DiceRace.EndToEnd.Referee;

/// One player against the real server: a wallet account and a hub connection carrying its token,
/// with its own copy of the match.
public sealed class Seat : IAsyncDisposable
{
    // Whole tables play at once under load, so allow more than the rooms tests' wait.
    public static readonly TimeSpan Wait = TimeSpan.FromSeconds(10);
    private readonly WalletApi _wallet;
    private readonly TestClient _client;

    private Seat(IRefereeHost server, WalletApi wallet, TestClient client, string? token, string userName)
    {
        Server = server;
        _wallet = wallet;
        _client = client;
        Token = token;
        UserName = userName;
    }

    /// The server this seat's connection is held by.
    public IRefereeHost Server { get; }

    public string? Token { get; }
    public string UserName { get; }
    public HubConnection Hub => _client.Connection;
    public int Actor => _client.ActorNumber;
    public Rules.Match? Match { get; set; }

    /// A new account (unless anonymous or given a token) connected to the hub with its token.
    /// With a token, userName is the account's (the tests' ledger reads go by it).
    public static async Task<Seat> JoinAsync(IRefereeHost server, bool anonymous = false, string? token = null, string? userName = null)
    {
        var wallet = new WalletApi(server.BaseUrl);
        var name = userName ?? WalletApi.NewName("r");
        if (!anonymous && token is null)
        {
            var account = await wallet.NewAccountAsync();
            (token, name) = (account.Token, account.UserName);
        }
        var client = await TestClient.OpenAsync(server.HubUrl, token);
        await client.Invoke("Connect", "referee-test", name);
        await client.NextAsync(RoomsEvents.Connected, Wait);
        return new Seat(server, wallet, client, token, name);
    }

    /// The same account back on a new connection to this server, taking its held seat with Rejoin as
    /// the game's client does after a drop; returns the seat and the JoinedRoom (with the match's log).
    public static async Task<(Seat Seat, JsonElement Joined)> RejoinAsync(IRefereeHost server, Seat held)
    {
        var back = await JoinAsync(server, token: held.Token, userName: held.UserName);
        var (name, body) = await back._client.RejoinAsync(null);
        Assert.True(name == RoomsEvents.JoinedRoom, $"{held.UserName} could not rejoin: {body}");
        return (back, body);
    }

    /// The next event of this name; others that come first are kept for later.
    public Task<JsonElement> NextAsync(string name) => _client.NextAsync(name, Wait);

    /// The next event of one of these names, waiting at most that long.
    public Task<(string Name, JsonElement Body)> NextOfAsync(TimeSpan wait, params string[] names) => _client.NextOfAsync(wait, names);

    /// Events received and not yet taken, without waiting.
    public IReadOnlyList<(string Name, JsonElement Body)> Drain() => _client.Pending();

    public Task<JsonElement> CreateAsync(int stake, int players) =>
        _client.CreateAsync(new { maxPlayers = players, properties = Stake(stake), lobbyProperties = new[] { "p" } });

    public async Task<JsonElement> JoinRandomAsync(int stake, int players)
    {
        var joined = await _client.JoinRandomAsync(players, Stake(stake));
        Assert.True(joined.TryGetProperty("actorNumber", out _), $"JoinRandomRoom failed: {joined}");
        return joined;
    }

    private static Dictionary<string, object> Stake(int stake) => new() { ["p"] = stake };

    public Task SendAsync(int view, string method, string target, params object[] args) =>
        _client.Invoke("RemoteCall", view, method, target, args);

    public Task<Reply> DepositAsync(int points, string key) => _wallet.DepositAsync(Token!, points, key: key);

    public Task<Reply> WithdrawAsync(int points, string key) => _wallet.WithdrawAsync(Token!, points, key: key);

    /// The game's deposit of a pot: while the referee's settling write is on its way the wallet answers
    /// 503 "not over yet", and the game asks again, as here.
    public async Task<Reply> ClaimAsync(int pot, string key)
    {
        var deadline = DateTime.UtcNow + Wait;
        var reply = await DepositAsync(pot, key);
        while (reply.Status == System.Net.HttpStatusCode.ServiceUnavailable && DateTime.UtcNow < deadline)
        {
            await Task.Delay(TimeSpan.FromMilliseconds(200));
            reply = await DepositAsync(pot, key);
        }
        return reply;
    }

    public Task<int> BalanceAsync() => _wallet.BalanceOfAsync(Token!);

    /// Revokes the seat's token, as the game's sign-out does.
    public Task<Reply> SignOutAsync() => _wallet.SendAsync(HttpMethod.Post, "/api/logout", Token);

    /// Completes when the hub connection has closed.
    public Task Closed => _client.Closed.Task;

    /// How the account's latest match went, as its wallet history says.
    public async Task<string?> LastResultAsync()
    {
        var history = await _wallet.SendAsync(HttpMethod.Get, "/api/points/history", Token);
        return history.Body.GetProperty("history").EnumerateArray()
            .Select(row => row.TryGetProperty("match", out var m) && m.ValueKind == JsonValueKind.Object ? m.GetProperty("result").GetString() : null)
            .FirstOrDefault(result => result is not null);
    }

    public async ValueTask DisposeAsync()
    {
        await _client.DisposeAsync();
        _wallet.Dispose();
    }
}
