using DiceRace.EndToEnd.Server;
using DiceRace.Rooms;
using Microsoft.AspNetCore.Builder;

namespace DiceRace.EndToEnd.Referee;

/// The real server (rooms hub and wallet) on 127.0.0.1 with an ephemeral port and a temp database
/// that outlives a restart.
public sealed class RefereeServer : IAsyncDisposable
{
    private WebApplication? _app;
    private readonly double _paySeconds;
    private readonly IReadOnlyDictionary<string, string?> _settings;

    private RefereeServer(string folder, double paySeconds, IReadOnlyDictionary<string, string?>? settings)
    {
        Folder = folder;
        _paySeconds = paySeconds;
        _settings = settings ?? new Dictionary<string, string?>();
    }

    public string Folder { get; }
    public string DatabasePath => Path.Combine(Folder, "wallet.db");
    public string BaseUrl { get; private set; } = "";
    public string HubUrl => BaseUrl + RoomsServiceExtensions.HubPath;

    public static async Task<RefereeServer> StartAsync(double paySeconds = 20, IReadOnlyDictionary<string, string?>? settings = null)
    {
        var folder = Path.Combine(Path.GetTempPath(), "dicerace-referee-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var server = new RefereeServer(folder, paySeconds, settings);
        await server.StartAppAsync();
        return server;
    }

    /// Stops the host as a crash or a deploy would, and starts a new one on the same database.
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
            ["Rooms:PaySeconds"] = _paySeconds.ToString(System.Globalization.CultureInfo.InvariantCulture),
            ["Rooms:CallsPerSecond"] = "100000",
            ["Rooms:CallBurst"] = "100000",
            ["Rooms:RelayBytesPerSecond"] = "1000000000",
            ["Rooms:RoomRelayBytesPerSecond"] = "1000000000",
        };
        foreach (var (key, value) in _settings) settings[key] = value;
        _app = await LocalServer.StartAsync(Folder, settings);
        BaseUrl = _app.Urls.First();
    }

    public async ValueTask DisposeAsync()
    {
        if (_app is not null) await _app.DisposeAsync();
        try { Directory.Delete(Folder, true); } catch (IOException) { }
    }
}
