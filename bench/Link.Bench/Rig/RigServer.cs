using System.Globalization;
using System.Net.Http.Json;
using System.Text.Json;

namespace Link.Bench.Rig;

/// The real server program (rooms hub and wallet) on a lab host, listening on the lab's network;
/// the rig reaches its wallet from inside the host's namespace, on its loopback.
public sealed class RigServer : IDisposable
{
    public const int Port = 5350;
    public const int StartingBalance = 1000;
    public const string Password = "correct-horse-battery";

    private readonly RigProcess process;
    private readonly HttpClient http;
    private readonly string local;

    public NetHost Host { get; }
    /// The address the clients on the other hosts use.
    public string Url { get; }

    private RigServer(NetHost host, RigProcess process)
    {
        Host = host;
        this.process = process;
        http = host.Http();
        Url = string.Create(CultureInfo.InvariantCulture, $"http://{host.Address}:{Port}");
        local = string.Create(CultureInfo.InvariantCulture, $"http://127.0.0.1:{Port}");
    }

    public RigProcess Process => process;

    /// Starts the server built beside this assembly, with settings on top of the rig's own.
    public static async Task<RigServer> StartAsync(NetHost host, string folder, IReadOnlyDictionary<string, string>? settings = null)
    {
        Directory.CreateDirectory(folder);
        var all = new Dictionary<string, string>
        {
            ["Wallet:Database"] = Path.Combine(folder, "wallet.db"),
            ["Wallet:StartingBalance"] = StartingBalance.ToString(CultureInfo.InvariantCulture),
            // Every account is made by the rig from one address.
            ["Wallet:SignUpsPerAddress"] = "1000",
            ["Logging:LogLevel:Default"] = "Warning",
            ["Logging:LogLevel:Microsoft.Hosting.Lifetime"] = "Information",
        };
        foreach (var (k, v) in settings ?? new Dictionary<string, string>()) all[k] = v;
        List<string> arguments =
        [
            Path.Combine(AppContext.BaseDirectory, "DiceRace.Server.dll"), "--urls", string.Create(CultureInfo.InvariantCulture, $"http://0.0.0.0:{Port}"),
            "--contentRoot", folder,
        ];
        foreach (var (k, v) in all) arguments.AddRange(["--" + k, v]);
        var process = host.Start("server", "dotnet", arguments, new Dictionary<string, string?> { ["ASPNETCORE_ENVIRONMENT"] = "Production" });
        await process.WaitForLineAsync(l => l.Contains("Now listening on:", StringComparison.Ordinal), TimeSpan.FromSeconds(60));
        return new RigServer(host, process);
    }

    /// A new account through the real sign-up; returns its e-mail and token.
    public async Task<(string Email, string Token)> SignUpAsync(string username)
    {
        var email = $"{username}@example.test";
        using var reply = await http.PostAsJsonAsync(local + "/api/register", new
        {
            name = username, last_name = "Player", username, email, password = Password, device_name = "rig",
        });
        reply.EnsureSuccessStatusCode();
        using var body = JsonDocument.Parse(await reply.Content.ReadAsStringAsync());
        return (email, body.RootElement.GetProperty("access_token").GetString()!);
    }

    /// The account's balance.
    public async Task<int> BalanceAsync(string token)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, local + "/api/points/history");
        request.Headers.Authorization = new("Bearer", token);
        using var response = await http.SendAsync(request);
        response.EnsureSuccessStatusCode();
        using var body = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        return body.RootElement.GetProperty("points").GetInt32();
    }

    /// The balance once it is the expected one, or as it is when the bound passes: settlement is
    /// the server's write after the match's end.
    public async Task<int> SettledBalanceAsync(string token, int expected, TimeSpan bound)
    {
        var until = DateTime.UtcNow + bound;
        int balance;
        while ((balance = await BalanceAsync(token)) != expected && DateTime.UtcNow < until) await Task.Delay(200);
        return balance;
    }

    public void Dispose()
    {
        http.Dispose();
        process.Dispose();
    }
}
