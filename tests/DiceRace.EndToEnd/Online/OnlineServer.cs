using System.Globalization;
using System.Net.Http.Json;
using System.Text.Json;
using DiceRace.EndToEnd.Server;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;

namespace DiceRace.EndToEnd.Online;

/// The real server (rooms hub and wallet) on 127.0.0.1 with an ephemeral port and a database in a
/// temp folder, with helpers that give players accounts through the real wallet.
public sealed class OnlineServer : IAsyncLifetime
{
    public const int StartingBalance = 1000;
    private WebApplication? app;
    private readonly HttpClient http = new();
    public string Folder { get; } = Path.Combine(Path.GetTempPath(), "dicerace-e2e-online-" + Guid.NewGuid().ToString("N"));
    public string BaseUrl { get; private set; } = "";
    /// Tests only: changes the referee's model of the match in the player's room, as PlayerHandler.Arrange
    /// changes each client's, so that the server judges the arranged position.
    public void ArrangeMatch(DiceRace.Engine.GameEngine player, Action<DiceRace.Rules.Match> arrange)
    {
        var registry = app!.Services.GetRequiredService<DiceRace.Rooms.IRoomRegistry>();
        Assert.True(registry.TryGet(player.Rooms.GameVersion, player.Rooms.CurrentRoom!.Name, out var room));
        lock (room.Gate) arrange(room.Match!.Rules);
    }

    /// The server's die: a test loads the face the next roll asked for gets.
    public DiceRace.Rooms.Tests.LoadedDice Dice =>
        (DiceRace.Rooms.Tests.LoadedDice)app!.Services.GetRequiredService<DiceRace.Rooms.Referee.DiceSource>();

    private readonly IReadOnlyDictionary<string, string?> settings;

    public OnlineServer() : this(new Dictionary<string, string?>()) { }

    /// A server with these settings on top of the tests' own (a test's own instance, not the shared fixture).
    internal OnlineServer(IReadOnlyDictionary<string, string?> settings) => this.settings = settings;

    /// A test's own server, started; dispose it with await using.
    public static async Task<OnlineServer> StartAsync(IReadOnlyDictionary<string, string?>? settings = null)
    {
        var server = new OnlineServer(settings ?? new Dictionary<string, string?>());
        await server.InitializeAsync();
        return server;
    }

    public async ValueTask InitializeAsync()
    {
        Directory.CreateDirectory(Folder);
        var all = new Dictionary<string, string?>(settings)
        {
            ["Wallet:StartingBalance"] = StartingBalance.ToString(CultureInfo.InvariantCulture),
        };
        app = await LocalServer.StartAsync(Folder, all);
        BaseUrl = app.Urls.First();
    }

    /// The password of every account the helpers make.
    public const string Password = "correct-horse-battery";

    /// A new account; returns its access token.
    public async Task<string> NewAccountAsync(string username) => (await SignUpAsync(username)).Token;

    /// A new account; returns its access token and the e-mail it signs in with.
    public async Task<(string Token, string Email)> SignUpAsync(string username)
    {
        var email = $"{username}-{Guid.NewGuid():N}@example.test";
        const string password = Password;
        var signUp = await http.PostAsJsonAsync(BaseUrl + "/api/register", new
        {
            name = username, last_name = "Player", username, email, password, device_name = "rig",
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
        (await http.SendAsync(request)).EnsureSuccessStatusCode();
    }

    /// The account's balance and its ledger rows (kind, amount), newest first.
    public async Task<(int Balance, List<(string Kind, int Amount)> Rows)> LedgerAsync(string token)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, BaseUrl + "/api/points/history");
        request.Headers.Authorization = new("Bearer", token);
        using var response = await http.SendAsync(request);
        response.EnsureSuccessStatusCode();
        using var reply = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        var rows = reply.RootElement.GetProperty("history").EnumerateArray()
            .Select(r => (r.GetProperty("kind").GetString()!, r.GetProperty("amount").GetInt32())).ToList();
        return (reply.RootElement.GetProperty("points").GetInt32(), rows);
    }

    /// Safe to call again (a test that stops its server on purpose is disposed at its end too).
    public async ValueTask DisposeAsync()
    {
        http.Dispose();
        if (app != null) await app.DisposeAsync();
        app = null;
        try { Directory.Delete(Folder, true); } catch (IOException) { }
    }
}
