using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Threading.Channels;
using DiceRace.Rules;
using Microsoft.AspNetCore.Http.Connections;
using Microsoft.AspNetCore.SignalR.Client;

namespace DiceRace.EndToEnd.Referee;

/// One player against the real server: a wallet account over HTTP and a hub connection carrying its
/// token, with the events it receives in order and its own copy of the match.
public sealed class Seat : IAsyncDisposable
{
    public static readonly TimeSpan Wait = TimeSpan.FromSeconds(10);
    private static int _counter;
    private readonly HttpClient _http;
    private readonly Channel<(string Name, JsonElement Body)> _events = Channel.CreateUnbounded<(string, JsonElement)>();
    private readonly List<(string Name, JsonElement Body)> _kept = [];

    private Seat(string baseUrl, string? token, string userName)
    {
        _http = new HttpClient { BaseAddress = new Uri(baseUrl) };
        Token = token;
        UserName = userName;
    }

    public string? Token { get; }
    public string UserName { get; }
    public HubConnection Hub { get; private set; } = null!;
    public int Actor { get; private set; }
    public Match? Match { get; set; }

    /// A new account (unless anonymous) connected to the hub with its token.
    public static async Task<Seat> JoinAsync(RefereeServer server, bool anonymous = false, string? token = null)
    {
        var name = $"r{Interlocked.Increment(ref _counter)}{Guid.NewGuid().ToString("N")[..6]}";
        using var http = new HttpClient { BaseAddress = new Uri(server.BaseUrl) };
        if (!anonymous && token is null)
        {
            var body = JsonSerializer.Serialize(new { name = "A", last_name = "B", username = name, email = name + "@example.test", password = "correct horse", device_name = "t" });
            var reply = await http.PostAsync("/api/register", new StringContent(body, Encoding.UTF8, "application/json"));
            var json = JsonDocument.Parse(await reply.Content.ReadAsStringAsync()).RootElement;
            token = json.GetProperty("access_token").GetString();
        }
        var seat = new Seat(server.BaseUrl, token, name);
        await seat.ConnectAsync(server.HubUrl);
        return seat;
    }

    private async Task ConnectAsync(string hubUrl)
    {
        Hub = new HubConnectionBuilder()
            .WithUrl(hubUrl, o =>
            {
                o.Transports = HttpTransportType.WebSockets;
                o.SkipNegotiation = true;
                if (Token is not null) o.AccessTokenProvider = () => Task.FromResult<string?>(Token);
            })
            .Build();
        Hub.KeepAliveInterval = TimeSpan.FromSeconds(1);
        foreach (var name in new[] { "Connected", "JoinedRoom", "JoinRandomFailed", "CreateRoomFailed", "LeftRoom", "PlayerEntered",
                     "PlayerLeft", "MasterSwitched", "LoadScene", "RemoteCall", "Error", "Disconnected", "RoomOpenChanged" })
            Hub.On(name, [typeof(JsonElement)], args =>
            {
                _events.Writer.TryWrite((name, (JsonElement)args[0]!));
                return Task.CompletedTask;
            });
        await Hub.StartAsync();
        await Hub.InvokeAsync("Connect", "referee-test", UserName);
        await NextAsync("Connected");
    }

    /// The next event of this name; others that come first are kept for later.
    public async Task<JsonElement> NextAsync(string name)
    {
        for (var i = 0; i < _kept.Count; i++)
            if (_kept[i].Name == name)
            {
                var kept = _kept[i].Body;
                _kept.RemoveAt(i);
                return kept;
            }
        using var timeout = new CancellationTokenSource(Wait);
        while (true)
        {
            var e = await _events.Reader.ReadAsync(timeout.Token);
            if (e.Name == name) return e.Body;
            _kept.Add(e);
        }
    }

    /// Events already received, without waiting.
    public List<(string Name, JsonElement Body)> Drain()
    {
        while (_events.Reader.TryRead(out var e)) _kept.Add(e);
        return [.. _kept];
    }

    public async Task<JsonElement> CreateAsync(int stake, int players)
    {
        await Hub.InvokeAsync("CreateRoom", new { maxPlayers = players, properties = new Dictionary<string, object> { ["p"] = stake }, lobbyProperties = new[] { "p" } });
        return await JoinedAsync();
    }

    public async Task<JsonElement> JoinRandomAsync(int stake, int players)
    {
        await Hub.InvokeAsync("JoinRandomRoom", new { expectedProperties = new Dictionary<string, object> { ["p"] = stake }, maxPlayers = players });
        return await JoinedAsync();
    }

    private async Task<JsonElement> JoinedAsync()
    {
        var joined = await NextAsync("JoinedRoom");
        Actor = joined.GetProperty("actorNumber").GetInt32();
        return joined;
    }

    public Task SendAsync(int view, string method, string target, params object[] args) =>
        Hub.InvokeAsync("RemoteCall", view, method, target, args);

    public async Task<(HttpStatusCode Status, JsonElement Body)> PointsAsync(string path, int points, string? key = null)
    {
        using var request = new HttpRequestMessage(path == "balance" ? HttpMethod.Get : HttpMethod.Post, path == "balance" ? "/api/points" : "/api/points/" + path);
        if (path != "balance") request.Content = new StringContent(JsonSerializer.Serialize(new { points, gameId = "dicerace" }), Encoding.UTF8, "application/json");
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", Token);
        if (key is not null) request.Headers.Add("Idempotency-Key", key);
        using var response = await _http.SendAsync(request);
        return (response.StatusCode, JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.Clone());
    }

    public async Task<int> BalanceAsync() => (await PointsAsync("balance", 0)).Body.GetProperty("points").GetInt32();

    public async ValueTask DisposeAsync()
    {
        await Hub.DisposeAsync();
        _http.Dispose();
    }
}
