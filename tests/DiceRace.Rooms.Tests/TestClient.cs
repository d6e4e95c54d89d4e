using System.Text.Json;
using DiceRace.Rooms;
using Microsoft.AspNetCore.Http.Connections;
using Microsoft.AspNetCore.SignalR.Client;

namespace DiceRace.Rooms.Tests;

/// A real SignalR client of the /rooms hub that records every event it receives, in order.
public sealed class TestClient : IAsyncDisposable
{
    /// How long a test waits for what it expects before it fails: room for a loaded machine, where an
    /// event was seen to take over 5 s; a passing test never waits it out.
    public static readonly TimeSpan Wait = TimeSpan.FromSeconds(30);

    private static readonly string[] EventNames =
    [
        RoomsEvents.Connected, RoomsEvents.JoinedRoom, RoomsEvents.JoinRandomFailed, RoomsEvents.CreateRoomFailed,
        RoomsEvents.LeftRoom, RoomsEvents.PlayerEntered, RoomsEvents.PlayerLeft, RoomsEvents.MasterSwitched,
        RoomsEvents.NicknameChanged, RoomsEvents.PlayerPropertiesChanged, RoomsEvents.RoomPropertiesChanged,
        RoomsEvents.RoomOpenChanged, RoomsEvents.LoadScene, RoomsEvents.RemoteCall, RoomsEvents.Disconnected,
        RoomsEvents.Error, RoomsEvents.DiceCommitted, RoomsEvents.DiceRevealed,
        RoomsEvents.JoinPrivateFailed, RoomsEvents.Chat, RoomsEvents.RematchFailed,
        RoomsEvents.PlayerHeld, RoomsEvents.PlayerReturned, RoomsEvents.RejoinFailed, RoomsEvents.HeldSeat,
        RoomsEvents.MatchList, RoomsEvents.WatchFailed,
    ];

    private readonly List<(string Name, JsonElement Body)> _events = new();
    private readonly HashSet<int> _taken = new();
    private readonly SemaphoreSlim _arrived = new(0);

    private TestClient(HubConnection connection)
    {
        Connection = connection;
        foreach (var name in EventNames)
        {
            connection.On(name, [typeof(JsonElement)], args =>
            {
                lock (_events) _events.Add((name, (JsonElement)args[0]!));
                _arrived.Release();
                return Task.CompletedTask;
            });
        }
        connection.Closed += ex =>
        {
            ClosedWith = ex;
            Closed.TrySetResult();
            return Task.CompletedTask;
        };
    }

    public HubConnection Connection { get; }
    public TaskCompletionSource Closed { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    public Exception? ClosedWith { get; private set; }
    public int ActorNumber { get; private set; }

    public static async Task<TestClient> ConnectAsync(string hubUrl, string gameVersion, string nickname, string? token = null)
    {
        var client = await OpenAsync(hubUrl, token);
        await client.Connection.InvokeAsync("Connect", gameVersion, nickname);
        await client.NextAsync(RoomsEvents.Connected);
        return client;
    }

    /// A connection carrying the bearer token, when given, as the game sends the wallet's.
    public static async Task<TestClient> OpenAsync(string hubUrl, string? token = null)
    {
        var connection = new HubConnectionBuilder()
            .WithUrl(hubUrl, o =>
            {
                o.Transports = HttpTransportType.WebSockets;
                o.SkipNegotiation = true;
                if (token is not null) o.AccessTokenProvider = () => Task.FromResult<string?>(token);
            })
            .Build();
        // The fixture's server drops a client silent for 2 s, so ping well within that.
        connection.KeepAliveInterval = TimeSpan.FromSeconds(0.5);
        connection.ServerTimeout = TimeSpan.FromSeconds(60);
        // Past the fixture server's handshake timeout: a loaded machine's slow handshake is waited for.
        connection.HandshakeTimeout = TimeSpan.FromSeconds(60);
        var client = new TestClient(connection);
        // A handshake slower than the server's keep-alive interval (a loaded machine) can meet SignalR
        // sending its first ping ahead of the handshake's answer; the client refuses that start, and
        // starting again gets through.
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                await connection.StartAsync();
                return client;
            }
            catch (InvalidDataException e) when (attempt < 3 && e.Message.Contains("handshake response", StringComparison.Ordinal))
            {
            }
        }
    }

    public Task Invoke(string method, params object?[] args) => Connection.InvokeCoreAsync(method, args);

    public async Task<JsonElement> JoinRandomAsync(int maxPlayers, object? expected = null)
    {
        await Invoke("JoinRandomRoom", new { expectedProperties = expected, maxPlayers });
        var (name, body) = await NextOfAsync(RoomsEvents.JoinedRoom, RoomsEvents.JoinRandomFailed);
        if (name == RoomsEvents.JoinedRoom) ActorNumber = body.GetProperty("actorNumber").GetInt32();
        return body;
    }

    public async Task<JsonElement> CreateAsync(object options)
    {
        await Invoke("CreateRoom", options);
        var (name, body) = await NextOfAsync(RoomsEvents.JoinedRoom, RoomsEvents.CreateRoomFailed);
        Assert.True(name == RoomsEvents.JoinedRoom, $"CreateRoom failed: {body}");
        ActorNumber = body.GetProperty("actorNumber").GetInt32();
        return body;
    }

    /// Takes this account's held seat back (or is refused): the JoinedRoom or RejoinFailed event.
    public async Task<(string Name, JsonElement Body)> RejoinAsync(string? room)
    {
        await Invoke("Rejoin", room);
        var answer = await NextOfAsync(RoomsEvents.JoinedRoom, RoomsEvents.RejoinFailed);
        if (answer.Name == RoomsEvents.JoinedRoom) ActorNumber = answer.Body.GetProperty("actorNumber").GetInt32();
        return answer;
    }

    /// Join a random room with the stake and size, or create one listing the stake, in two steps.
    public async Task<JsonElement> MatchAsync(int players, int stake)
    {
        var joined = await JoinRandomAsync(players, new Dictionary<string, object> { ["p"] = stake });
        if (joined.TryGetProperty("code", out _))
            joined = await CreateAsync(new { maxPlayers = players, properties = new Dictionary<string, object> { ["p"] = stake }, lobbyProperties = new[] { "p" } });
        return joined;
    }

    public Task<JsonElement> NextAsync(string name) => NextAsync(name, Wait);

    public async Task<JsonElement> NextAsync(string name, TimeSpan timeout) => (await NextOfAsync(timeout, name)).Body;

    public Task<(string Name, JsonElement Body)> NextOfAsync(params string[] names) => NextOfAsync(Wait, names);

    /// The earliest event not yet taken whose name is one of names, waiting for it when none has come.
    public async Task<(string Name, JsonElement Body)> NextOfAsync(TimeSpan timeout, params string[] names)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (true)
        {
            lock (_events)
            {
                for (var i = 0; i < _events.Count; i++)
                {
                    if (!_taken.Contains(i) && names.Contains(_events[i].Name))
                    {
                        _taken.Add(i);
                        return _events[i];
                    }
                }
            }
            var left = deadline - DateTime.UtcNow;
            if (left <= TimeSpan.Zero || !await _arrived.WaitAsync(left))
                throw new TimeoutException($"No {string.Join("/", names)} event within {timeout.TotalSeconds} s. Received: {Describe()}");
        }
    }

    /// Sends a call through the room's one order and waits until every given client (this one too) has
    /// it: whatever the room sent before has then reached them, so counts can be read without sleeping.
    public async Task SentinelAsync(params TestClient[] roomMates)
    {
        var tag = "Sentinel-" + Guid.NewGuid().ToString("N")[..8];
        await Invoke("RemoteCall", 0, tag, "AllViaServer", Array.Empty<object>());
        foreach (var c in roomMates.Append(this))
            while ((await c.NextAsync(RoomsEvents.RemoteCall)).GetProperty("method").GetString() != tag) { }
    }

    /// Remote calls received so far, leaving out the sentinels.
    public IReadOnlyList<JsonElement> Calls() =>
        All(RoomsEvents.RemoteCall).Where(e => e.GetProperty("method").GetString()?.StartsWith("Sentinel-", StringComparison.Ordinal) != true).ToArray();

    /// Every event received so far with that name, taken or not.
    public IReadOnlyList<JsonElement> All(string name)
    {
        lock (_events) return _events.Where(e => e.Name == name).Select(e => e.Body).ToArray();
    }

    /// Every event received so far, in order, taken or not.
    public IReadOnlyList<(string Name, JsonElement Body)> Events()
    {
        lock (_events) return _events.ToArray();
    }

    /// Events received so far and not yet taken, in order.
    public IReadOnlyList<(string Name, JsonElement Body)> Pending()
    {
        lock (_events) return _events.Where((_, i) => !_taken.Contains(i)).ToArray();
    }

    public IReadOnlyList<string> Names()
    {
        lock (_events) return _events.Select(e => e.Name).ToArray();
    }

    public string Describe()
    {
        lock (_events) return string.Join(", ", _events.Select(e => e.Name + " " + e.Body.GetRawText()));
    }

    public async ValueTask DisposeAsync()
    {
        try { await Connection.DisposeAsync(); } catch { }
    }
}
