using System.Net.Http.Json;
using System.Text.Json;
using DiceRace.Server;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;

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

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(Folder);
        app = ServerHost.Build(["--urls", "http://127.0.0.1:0", "--contentRoot", Folder], b =>
        {
            b.Logging.ClearProviders();
            b.Configuration.AddInMemoryCollection(new Dictionary<string, string?>
            {
                ["Wallet:Database"] = Path.Combine(Folder, "wallet.db"),
                ["Wallet:StartingBalance"] = StartingBalance.ToString(),
                ["Wallet:SignInAttemptsPerEmail"] = "1000",
                ["Wallet:SignInAttemptsPerAddress"] = "100000",
                // Every test signs its players up from this one address.
                ["Wallet:SignUpsPerAddress"] = "100000",
            });
        });
        await app.StartAsync();
        BaseUrl = app.Urls.First();
    }

    /// A new account; returns its access token.
    public async Task<string> NewAccountAsync(string username)
    {
        var email = $"{username}-{Guid.NewGuid():N}@example.test";
        const string password = "correct-horse-battery";
        var signUp = await http.PostAsJsonAsync(BaseUrl + "/api/register", new
        {
            name = username, last_name = "Player", username, email, password, device_name = "rig",
        });
        signUp.EnsureSuccessStatusCode();
        var signIn = await http.PostAsJsonAsync(BaseUrl + "/api/login", new { email, password, device_name = "rig" });
        signIn.EnsureSuccessStatusCode();
        using var reply = JsonDocument.Parse(await signIn.Content.ReadAsStringAsync());
        return reply.RootElement.GetProperty("access_token").GetString()!;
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

    public async Task DisposeAsync()
    {
        http.Dispose();
        if (app != null) await app.DisposeAsync();
        try { Directory.Delete(Folder, true); } catch (IOException) { }
    }
}
