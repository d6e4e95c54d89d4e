using DiceRace.EndToEnd.Server;
using DiceRace.Rooms;
using DiceRace.Wallet.Store;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;

namespace DiceRace.EndToEnd.Referee;

/// Where the referee tests' seats find the server: its address and its wallet's database file.
public interface IRefereeHost
{
    string BaseUrl { get; }
    string DatabasePath { get; }
    string HubUrl { get; }
}

/// The real server (rooms hub and wallet) on 127.0.0.1 with an ephemeral port and a temp database
/// that outlives a restart; its store may fail the referee's writes at random.
public sealed class RefereeServer : IRefereeHost, IAsyncDisposable
{
    private WebApplication? _app;
    private readonly double _faults;
    private readonly int _failedSettles;
    private readonly IReadOnlyDictionary<string, string?> _settings;

    private RefereeServer(string folder, double faults, int failedSettles, IReadOnlyDictionary<string, string?>? settings)
    {
        Folder = folder;
        _faults = faults;
        _failedSettles = failedSettles;
        _settings = settings ?? new Dictionary<string, string?>();
    }

    public string Folder { get; }
    public string DatabasePath => Path.Combine(Folder, "wallet.db");
    public string BaseUrl { get; private set; } = "";
    public string HubUrl => BaseUrl + RoomsEndpoint.Path;

    /// How many of the referee's writes the store failed on purpose.
    public int InjectedFailures => _app?.Services.GetRequiredService<IWalletStore>() is FaultyStore f ? f.Failures : 0;

    /// With faults above 0, that share of the referee's writes fails (before or after it went
    /// through); with failedSettles, so do the first settling writes. Settings are added to the server's.
    public static async Task<RefereeServer> StartAsync(double faults = 0, int failedSettles = 0, IReadOnlyDictionary<string, string?>? settings = null)
    {
        var folder = Path.Combine(Path.GetTempPath(), "dicerace-referee-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var server = new RefereeServer(folder, faults, failedSettles, settings);
        await server.StartAppAsync();
        return server;
    }

    /// Stops the host as a deploy would (SIGTERM) and starts a new one on the same database.
    public async Task RestartAsync()
    {
        await _app!.DisposeAsync();
        await StartAppAsync();
    }

    private async Task StartAppAsync()
    {
        // Tables play a whole match in a moment: far faster than people, so the budgets are lifted.
        var settings = new Dictionary<string, string?>
        {
            ["Rooms:CallsPerSecond"] = "100000",
            ["Rooms:CallBurst"] = "100000",
            ["Rooms:RelayBytesPerSecond"] = "1000000000",
            ["Rooms:RoomRelayBytesPerSecond"] = "1000000000",
        };
        foreach (var (key, value) in _settings) settings[key] = value;
        _app = await LocalServer.StartAsync(Folder, settings, b =>
        {
            if (_faults > 0 || _failedSettles > 0)
                b.Services.AddSingleton<IWalletStore>(_ => new FaultyStore(new SqliteWalletStore(DatabasePath), _faults, seed: 17, _failedSettles));
        });
        BaseUrl = _app.Urls.First();
    }

    public async ValueTask DisposeAsync()
    {
        if (_app is not null) await _app.DisposeAsync();
        try { Directory.Delete(Folder, true); } catch (IOException) { }
    }
}
