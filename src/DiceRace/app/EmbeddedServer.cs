using System.Net.Sockets;
using DiceRace.Accounts;
using DiceRace.Server;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace DiceRace.App;

/// Online play on one machine or a LAN needs no set-up: when the game points at the loopback
/// default and nothing answers there, it serves the rooms hub and the wallet itself.
public sealed class EmbeddedServer : IEmbeddedServer, IAsyncDisposable
{
    private readonly Engine.Diagnostics.DevLog log;
    private readonly object gate = new();
    private Task? starting;
    private WebApplication? app;

    public EmbeddedServer(Engine.Diagnostics.DevLog log) => this.log = log;

    public bool IsServing => app != null;

    public Task EnsureRunningAsync(string apiUrl)
    {
        if (!string.Equals(apiUrl.TrimEnd('/'), WalletSettings.DefaultServer, StringComparison.OrdinalIgnoreCase))
            return Task.CompletedTask;
        lock (gate)
        {
            // The server another client started goes when that client closes: look again, and serve if nobody answers.
            if (app == null && starting is { IsCompleted: true }) starting = null;
            return starting ??= StartUnlessAnswering(new Uri(WalletSettings.DefaultServer));
        }
    }

    private async Task StartUnlessAnswering(Uri address)
    {
        if (await Answers(address)) return;
        var server = ServerHost.Build(["--urls", address.GetLeftPart(UriPartial.Authority)], b =>
        {
            b.Logging.ClearProviders().AddSimpleConsole().SetMinimumLevel(LogLevel.Warning);
            // The game owns Ctrl+C and SIGTERM; the host's console lifetime would swallow them.
            b.Services.AddSingleton<IHostLifetime, GameLifetime>();
        });
        try
        {
            await server.StartAsync();
        }
        catch (IOException e)
        {
            // Another program took the port between the probe and the start (a second client).
            await server.DisposeAsync();
            if (await Answers(address)) return;
            throw new InvalidOperationException($"The server could not listen on {address}: {e.Message}", e);
        }
        app = server;
        log.Info($"Serving rooms and wallet at {address} for this machine and the LAN.");
    }

    private static async Task<bool> Answers(Uri address)
    {
        using var tcp = new TcpClient();
        try
        {
            await tcp.ConnectAsync(address.Host, address.Port).WaitAsync(TimeSpan.FromSeconds(1));
            return true;
        }
        catch (Exception e) when (e is SocketException or TimeoutException)
        {
            return false;
        }
    }

    private sealed class GameLifetime : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }

    public async ValueTask DisposeAsync()
    {
        if (app == null) return;
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(2));
        await app.StopAsync(timeout.Token);
        await app.DisposeAsync();
        app = null;
    }
}
