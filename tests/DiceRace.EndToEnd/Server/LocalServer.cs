using System.Globalization;
using System.Net.Http.Json;
using System.Text.Json;
using DiceRace.EndToEnd.Online;
using DiceRace.EndToEnd.Referee;
using DiceRace.Rooms;
using DiceRace.Rooms.Referee;
using DiceRace.Server;
using DiceRace.Wallet.Store;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.SignalR;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace DiceRace.EndToEnd.Server;

/// The real server host (rooms hub and wallet) on 127.0.0.1 with an ephemeral port and its database in
/// a temp folder of its own, which outlives a restart. A class fixture, or a test's own (StartAsync,
/// disposed with await using). Helpers give players accounts through the real wallet; the rig finds
/// each player's connection here to count what the server has queued to it.
public class LocalServer : IRefereeHost, IAsyncLifetime
{
    public const int StartingBalance = 1000;

    /// The password of every account the helpers make.
    public const string Password = "correct-horse-battery";

    /// Every test client comes from 127.0.0.1 and plays far faster than people: the per-address and
    /// per-account limits and the call and byte budgets have tests of their own, which set them back.
    public static readonly IReadOnlyDictionary<string, string> LiftedLimits = new Dictionary<string, string>
    {
        ["Wallet:StartingBalance"] = StartingBalance.ToString(CultureInfo.InvariantCulture),
        ["Wallet:SignInAttemptsPerEmail"] = "1000",
        ["Wallet:SignInAttemptsPerAddress"] = "100000",
        ["Wallet:SignInAttemptsPerEmailAnyAddress"] = "100000",
        ["Wallet:SignUpsPerAddress"] = "100000",
        ["Wallet:SignedInRequestsPerSecond"] = "100000",
        ["Wallet:RequestsPerSecondPerAddress"] = "100000",
        // A test's rewarded advertisement has no length to wait for.
        ["Wallet:RewardAdSeconds"] = "0",
        ["Connections:MaxPerAddress"] = "100000",
        ["Connections:NewPerSecondPerAddress"] = "100000",
        ["Rooms:CallsPerSecond"] = "100000",
        ["Rooms:CallBurst"] = "100000",
        ["Rooms:CallsPerSecondPerAddress"] = "1000000",
        ["Rooms:CallBurstPerAddress"] = "1000000",
        ["Rooms:RelayBytesPerSecond"] = "1000000000",
        ["Rooms:RoomRelayBytesPerSecond"] = "1000000000",
        // A loaded machine may take seconds to read a new connection's handshake: none is refused for that.
        ["Rooms:HandshakeTimeoutSeconds"] = "30",
        // The clients play on virtual time, the server's turn-silence clock runs on real time: on a loaded
        // machine one turn's frames can take longer than the limit, and the seat in turn is taken out as idle.
        // Tests of the take-out set it back.
        ["Rooms:TurnSilenceSeconds"] = "3600",
    };

    private WebApplication? _app;
    private readonly HttpClient _http = new();
    private readonly IReadOnlyDictionary<string, string?> _settings;
    private readonly double _faults;
    private readonly int _failedSettles;

    /// A class fixture's server: the lifted limits and nothing else.
    public LocalServer() : this(null, 0, 0) { }

    /// A class fixture's server with these settings over the lifted limits.
    protected LocalServer(IReadOnlyDictionary<string, string?> settings) : this(settings, 0, 0) { }

    private LocalServer(IReadOnlyDictionary<string, string?>? settings, double faults, int failedSettles)
    {
        _settings = settings ?? new Dictionary<string, string?>();
        _faults = faults;
        _failedSettles = failedSettles;
    }

    public string Folder { get; } = Path.Combine(Path.GetTempPath(), "dicerace-e2e-" + Guid.NewGuid().ToString("N"));
    public string DatabasePath => Path.Combine(Folder, "wallet.db");
    public string BaseUrl { get; private set; } = "";
    public string HubUrl => BaseUrl + RoomsEndpoint.Path;

    /// The rig players' connections, by the tag their links carry.
    internal RigConnections Connections { get; } = new();

    /// A test's own server, started. Settings override the lifted limits; with faults above 0 that share
    /// of the referee's writes fails (before or after it went through), with failedSettles so do the
    /// first settling writes.
    public static async Task<LocalServer> StartAsync(IReadOnlyDictionary<string, string?>? settings = null, double faults = 0, int failedSettles = 0)
    {
        var server = new LocalServer(settings, faults, failedSettles);
        await server.InitializeAsync();
        return server;
    }

    public async ValueTask InitializeAsync()
    {
        Directory.CreateDirectory(Folder);
        await StartAppAsync();
    }

    /// Stops the host as a deploy would (SIGTERM) and starts a new one on the same database.
    public async Task RestartAsync()
    {
        await _app!.DisposeAsync();
        Connections.EndAll();
        await StartAppAsync();
    }

    private async Task StartAppAsync()
    {
        var config = LiftedLimits.ToDictionary(kv => kv.Key, kv => (string?)kv.Value);
        config["Wallet:Database"] = DatabasePath;
        foreach (var (key, value) in _settings) config[key] = value;
        _app = ServerHost.Build(["--urls", "http://127.0.0.1:0", "--contentRoot", Folder], b =>
        {
            b.Logging.ClearProviders();
            // Fair unless a test loads the next roll (the server's die is the only one a match has).
            b.Services.AddSingleton<DiceSource>(new DiceRace.Rooms.Tests.LoadedDice());
            b.Configuration.AddInMemoryCollection(config);
            b.Services.Configure<HubOptions<RoomsHub>>(o => o.AddFilter(Connections));
            if (_faults > 0 || _failedSettles > 0)
                b.Services.AddSingleton<IWalletStore>(_ => new FaultyStore(new SqliteWalletStore(DatabasePath), _faults, seed: 17, _failedSettles));
        });
        await _app.StartAsync();
        BaseUrl = _app.Urls.First();
    }

    /// How many of the referee's writes the store failed on purpose.
    public int InjectedFailures => _app?.Services.GetRequiredService<IWalletStore>() is FaultyStore f ? f.Failures : 0;

    /// The server's die: a test loads the face the next roll asked for gets.
    public DiceRace.Rooms.Tests.LoadedDice Dice => (DiceRace.Rooms.Tests.LoadedDice)_app!.Services.GetRequiredService<DiceSource>();

    /// Tests only: changes the referee's model of the match in the player's room, as PlayerHandler.Arrange
    /// changes each client's, so that the server judges the arranged position.
    public void ArrangeMatch(DiceRace.Engine.GameEngine player, Action<DiceRace.Rules.Match> arrange)
    {
        var registry = _app!.Services.GetRequiredService<IRoomRegistry>();
        Assert.True(registry.TryGet(player.Rooms.GameVersion, player.Rooms.CurrentRoom!.Name, out var room));
        lock (room.Gate) arrange(room.Match!.Rules);
    }

    /// A new account; returns its access token.
    public async Task<string> NewAccountAsync(string username) => (await SignUpAsync(username)).Token;

    /// A new account; returns its access token and the e-mail it signs in with.
    public async Task<(string Token, string Email)> SignUpAsync(string username)
    {
        var email = $"{username}-{Guid.NewGuid():N}@example.test";
        var signUp = await _http.PostAsJsonAsync(BaseUrl + "/api/register", new
        {
            name = username, last_name = "Player", username, email, password = Password, device_name = "rig",
        });
        signUp.EnsureSuccessStatusCode();
        // The sign-up signs the new account in.
        using var reply = JsonDocument.Parse(await signUp.Content.ReadAsStringAsync());
        return (reply.RootElement.GetProperty("access_token").GetString()!, email);
    }

    /// Takes points from an account the way the game does.
    public async Task WithdrawAsync(string token, int points)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, BaseUrl + "/api/points/withdraw")
        {
            Content = JsonContent.Create(new { points, gameId = "dicerace" }),
        };
        request.Headers.Authorization = new("Bearer", token);
        request.Headers.Add("Idempotency-Key", Guid.NewGuid().ToString("N"));
        (await _http.SendAsync(request)).EnsureSuccessStatusCode();
    }

    /// The account's balance and its ledger rows (kind, amount), newest first.
    public async Task<(int Balance, List<(string Kind, int Amount)> Rows)> LedgerAsync(string token)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, BaseUrl + "/api/points/history");
        request.Headers.Authorization = new("Bearer", token);
        using var response = await _http.SendAsync(request);
        response.EnsureSuccessStatusCode();
        using var reply = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        var rows = reply.RootElement.GetProperty("history").EnumerateArray()
            .Select(r => (r.GetProperty("kind").GetString()!, r.GetProperty("amount").GetInt32())).ToList();
        return (reply.RootElement.GetProperty("points").GetInt32(), rows);
    }

    /// Safe to call again (a test that stops its server on purpose is disposed at its end too).
    public async ValueTask DisposeAsync()
    {
        _http.Dispose();
        if (_app != null) await _app.DisposeAsync();
        _app = null;
        Connections.EndAll();
        try { Directory.Delete(Folder, true); } catch (IOException) { }
        GC.SuppressFinalize(this);
    }
}
