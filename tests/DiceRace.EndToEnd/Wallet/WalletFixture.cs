using DiceRace.Wallet;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;

namespace DiceRace.EndToEnd.Wallet;

/// The real wallet service on 127.0.0.1 with an ephemeral port and a database in a temp folder.
public sealed class WalletFixture : IAsyncLifetime
{
    private WebApplication? app;
    public string Folder { get; } = Path.Combine(Path.GetTempPath(), "dicerace-e2e-wallet-" + Guid.NewGuid().ToString("N"));
    public string BaseUrl { get; private set; } = "";

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(Folder);
        var b = WebApplication.CreateBuilder(new WebApplicationOptions { Args = [], ContentRootPath = Folder });
        b.Logging.ClearProviders();
        b.WebHost.UseUrls("http://127.0.0.1:0");
        b.Configuration.AddInMemoryCollection(new Dictionary<string, string?>
        {
            ["Wallet:Database"] = Path.Combine(Folder, "wallet.db"),
            ["Wallet:StartingBalance"] = "1000",
            ["Wallet:SignInAttemptsPerEmail"] = "1000",
            ["Wallet:SignInAttemptsPerAddress"] = "100000",
            ["Wallet:SignInAttemptsPerEmailAnyAddress"] = "100000",
            ["Wallet:SignUpsPerAddress"] = "100000",
        });
        b.Services.AddWallet(b.Configuration);
        app = b.Build();
        app.PrepareWalletDatabase().MapWallet();
        await app.StartAsync();
        BaseUrl = app.Urls.First();
    }

    public async Task DisposeAsync()
    {
        if (app != null) await app.DisposeAsync();
        try { Directory.Delete(Folder, true); } catch (IOException) { }
    }
}
