/*
 * Turns the server's hub events into tasks, queues and callbacks that a table can await or handle.
 * SignUpAsync makes the account and token, ConnectAsync opens the hub with that token, and then
 * CreateAsync or JoinAsync enters a room and sets Actor. The driving room should set OnCall and
 * OnFault before it expects traffic, because events without a handler are dropped. Wallet requests
 * bypass the hub and use the HttpClient passed in, which the seat does not dispose.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using DiceRace.Rooms;
using DiceRace.Rules;
using Microsoft.AspNetCore.Http.Connections;
using Microsoft.AspNetCore.SignalR.Client;

/// One player as the game is to the server: a wallet account over HTTP and a hub connection that
/// carries its bearer token, with its own copy of the match.
sealed class Seat : IAsyncDisposable
{
    private readonly HttpClient _http;
    /// <summary>
    /// Replaced for each create or join; the hub handlers read the field when an event arrives, so
    /// they complete the latest request.
    /// </summary>
    private TaskCompletionSource<int> _joined = New<int>();

    private Seat(HttpClient http, string userName, string token)
    {
        _http = http;
        UserName = userName;
        Token = token;
    }

    public string UserName { get; }
    public string Token { get; }
    /// <summary>
    /// Null until ConnectAsync runs, so entering a room and DisposeAsync both need that call first.
    /// </summary>
    public HubConnection Hub { get; private set; } = null!;
    public int Actor { get; private set; }
    public Match? Match { get; set; }
    /// <summary>
    /// Completes once and is never renewed, so a later LoadScene event goes unnoticed.
    /// </summary>
    public TaskCompletionSource SceneLoaded { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// Relayed calls and refusals go to the room that drives this seat.
    public Action<Seat, JsonElement>? OnCall { get; set; }
    public Action<string>? OnFault { get; set; }
    /// Actor numbers of the members that entered this seat's room after it.
    public System.Collections.Concurrent.ConcurrentQueue<int> Entered { get; } = new();

    public static async Task<Seat> SignUpAsync(HttpClient http, string userName) =>
        new(http, userName, await Accounts.SignUpAsync(http, userName));

    public async Task ConnectAsync(string hubUrl, string lobby)
    {
        Hub = new HubConnectionBuilder()
            .WithUrl(hubUrl, o =>
            {
                o.Transports = HttpTransportType.WebSockets;
                // Permitted only when WebSockets is the sole transport, so this and the line above
                // must change together.
                o.SkipNegotiation = true;
                o.AccessTokenProvider = () => Task.FromResult<string?>(Token);
            })
            .Build();
        Hub.KeepAliveInterval = TimeSpan.FromSeconds(2);
        Hub.ServerTimeout = TimeSpan.FromSeconds(30);
        // Handlers are registered before StartAsync so that no early event is missed. The Try
        // forms ignore a second answer instead of throwing inside the callback.
        Hub.On<JsonElement>(RoomsEvents.JoinedRoom, e => _joined.TrySetResult(e.GetProperty("actorNumber").GetInt32()));
        Hub.On<JsonElement>(RoomsEvents.JoinRandomFailed, e => _joined.TrySetException(new InvalidOperationException("join failed: " + e)));
        Hub.On<JsonElement>(RoomsEvents.CreateRoomFailed, e => _joined.TrySetException(new InvalidOperationException("create failed: " + e)));
        Hub.On<JsonElement>(RoomsEvents.PlayerEntered, e => Entered.Enqueue(e.GetProperty("actorNumber").GetInt32()));
        Hub.On<JsonElement>(RoomsEvents.LoadScene, _ => SceneLoaded.TrySetResult());
        Hub.On<JsonElement>(RoomsEvents.RemoteCall, e => OnCall?.Invoke(this, e));
        Hub.On<JsonElement>(RoomsEvents.Error, e => OnFault?.Invoke($"{UserName}: {e}"));
        Hub.Closed += e =>
        {
            // An orderly close, such as disposal, carries no exception and is not a fault.
            if (e is not null) OnFault?.Invoke($"{UserName}: connection closed: {e.Message}");
            return Task.CompletedTask;
        };
        await Hub.StartAsync();
        await Hub.InvokeAsync("Connect", lobby, UserName);
    }

    public async Task CreateAsync(int stake, int players, int room) =>
        Actor = await JoinedAsync(() => Hub.InvokeAsync("CreateRoom", new
        {
            maxPlayers = players,
            properties = new Dictionary<string, int> { ["p"] = stake, ["r"] = room },
            lobbyProperties = new[] { "p", "r" },
        }));

    /// <summary>
    /// Stake and room must equal those given to CreateAsync: for room 7 at stake 10, both sides
    /// send p=10 and r=7, which leads the joiner to its own table.
    /// </summary>
    public async Task JoinAsync(int stake, int players, int room) =>
        Actor = await JoinedAsync(() => Hub.InvokeAsync("JoinRandomRoom", new
        {
            expectedProperties = new Dictionary<string, int> { ["p"] = stake, ["r"] = room },
            maxPlayers = players,
        }));

    private async Task<int> JoinedAsync(Func<Task> ask)
    {
        // Renewed before asking, because the event can arrive before the invoke returns. A failure
        // event makes the await below throw.
        _joined = New<int>();
        await ask();
        return await _joined.Task.WaitAsync(TimeSpan.FromSeconds(30));
    }

    /// A withdrawal or deposit as the game's wallet client sends it.
    public async Task<(HttpStatusCode Status, JsonElement Body)> PointsAsync(string kind, int points, string key)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, "/api/points/" + kind)
        {
            Content = new StringContent(JsonSerializer.Serialize(new { points, gameId = "dicerace" }), Encoding.UTF8, "application/json"),
        };
        // Set on the request, not on the client, whose default headers would be shared by all
        // seats using it.
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", Token);
        request.Headers.Add("Idempotency-Key", key);
        using var response = await _http.SendAsync(request);
        // An error status is returned, not thrown, but the body must be JSON: an empty one makes
        // Parse throw.
        return (response.StatusCode, JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.Clone());
    }

    /// <summary>
    /// Continuations run on the pool, so code awaiting an event does not run inside the hub
    /// callback and hold up later events.
    /// </summary>
    private static TaskCompletionSource<T> New<T>() => new(TaskCreationOptions.RunContinuationsAsynchronously);

    public async ValueTask DisposeAsync() => await Hub.DisposeAsync();
}
