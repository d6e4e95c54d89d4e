using DiceRace.EndToEnd.Server;
using Microsoft.AspNetCore.Builder;

namespace DiceRace.EndToEnd.Wallet;

/// The real server (its wallet is what these tests use) on 127.0.0.1 with an ephemeral port and a database in a temp folder.
public sealed class WalletFixture : IAsyncLifetime
{
    private WebApplication? app;
    public string Folder { get; } = Path.Combine(Path.GetTempPath(), "dicerace-e2e-wallet-" + Guid.NewGuid().ToString("N"));
    public string BaseUrl { get; private set; } = "";

    public async ValueTask InitializeAsync()
    {
        Directory.CreateDirectory(Folder);
        app = await LocalServer.StartAsync(Folder);
        BaseUrl = app.Urls.First();
    }

    public async ValueTask DisposeAsync()
    {
        if (app != null) await app.DisposeAsync();
        try { Directory.Delete(Folder, true); } catch (IOException) { }
    }
}
