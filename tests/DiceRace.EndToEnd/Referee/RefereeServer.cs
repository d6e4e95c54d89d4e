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

    private RefereeServer(string folder, double paySeconds)
    {
        Folder = folder;
        _paySeconds = paySeconds;
    }

    public string Folder { get; }
    public string DatabasePath => Path.Combine(Folder, "wallet.db");
    public string BaseUrl { get; private set; } = "";
    public string HubUrl => BaseUrl + RoomsServiceExtensions.HubPath;

    public static async Task<RefereeServer> StartAsync(double paySeconds = 20)
    {
        var folder = Path.Combine(Path.GetTempPath(), "dicerace-referee-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var server = new RefereeServer(folder, paySeconds);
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
        _app = await LocalServer.StartAsync(Folder, new Dictionary<string, string?>
        {
            ["Rooms:PaySeconds"] = _paySeconds.ToString(System.Globalization.CultureInfo.InvariantCulture),
            ["Rooms:CallsPerSecond"] = "100000",
            ["Rooms:CallBurst"] = "100000",
        });
        BaseUrl = _app.Urls.First();
    }

    public async ValueTask DisposeAsync()
    {
        if (_app is not null) await _app.DisposeAsync();
        try { Directory.Delete(Folder, true); } catch (IOException) { }
    }
}
