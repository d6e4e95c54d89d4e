using System.Net.Sockets;
using DiceRace.Account;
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
    /// Names another loopback address to serve at, so a test's game process keeps off the machine's real port.
    public const string AddressVariable = "DICERACE_EMBEDDED_SERVER";

    private readonly Engine.Diagnostics.DevLog log;
    private readonly Uri address;
    private readonly string? dataFolder;
    private readonly object gate = new();
    private Task? starting;
    private WebApplication? app;
    private string? gameServer;

    /// Serves at <paramref name="address"/> with the wallet database in <paramref name="dataFolder"/>;
    /// null means the wallet's own place in the user's data folder.
    public EmbeddedServer(Engine.Diagnostics.DevLog log, string address = WalletSettings.DefaultServer, string? dataFolder = null)
    {
        if (!IsLoopbackHttp(address)) throw new ArgumentException($"'{address}' is not an http:// address on this machine.", nameof(address));
        this.log = log;
        this.address = new Uri(address);
        this.dataFolder = dataFolder;
    }

    /// The game's embedded server: at the loopback default, or the address the environment names;
    /// it serves only when <paramref name="gameServer"/>, the address the game talks to, is that one.
    public static EmbeddedServer ForGame(Engine.Diagnostics.DevLog log, string gameServer)
    {
        var named = Environment.GetEnvironmentVariable(AddressVariable);
        var address = WalletSettings.DefaultServer;
        if (!string.IsNullOrEmpty(named) && IsLoopbackHttp(named)) address = named.TrimEnd('/');
        else if (!string.IsNullOrEmpty(named))
            log.Warning($"{AddressVariable}: '{named}' is not an http:// address on this machine; using {WalletSettings.DefaultServer}.");
        return new EmbeddedServer(log, address) { gameServer = gameServer };
    }

    private static bool IsLoopbackHttp(string url) =>
        WalletSettings.IsServiceUrl(url) && Uri.TryCreate(url, UriKind.Absolute, out var u)
        && u.Scheme == Uri.UriSchemeHttp && u.IsLoopback && u.AbsolutePath == "/";

    public bool IsServing => app != null;

    /// Serves the game's address, when it is this server's; nothing for another address.
    public Task WhenServing() => gameServer is null ? Task.CompletedTask : EnsureRunningAsync(gameServer);

    /// Serves when <paramref name="apiUrl"/> is this server's address and nothing answers there.
    public Task EnsureRunningAsync(string apiUrl)
    {
        if (!Uri.TryCreate(apiUrl.TrimEnd('/'), UriKind.Absolute, out var asked) || asked != address)
            return Task.CompletedTask;
        lock (gate)
        {
            // The server another client started goes when that client closes: look again, and serve if nobody answers.
            if (app == null && starting is { IsCompleted: true }) starting = null;
            return starting ??= StartUnlessAnswering();
        }
    }

    private async Task StartUnlessAnswering()
    {
        if (await Answers(address)) return;
        string[] args = dataFolder == null
            ? ["--urls", address.GetLeftPart(UriPartial.Authority)]
            : ["--urls", address.GetLeftPart(UriPartial.Authority), "--Wallet:Database", Path.Combine(dataFolder, "wallet.db")];
        var started = false;
        var server = ServerHost.Build(args, b =>
        {
            // Warnings and errors only; a failed start is reported below in one line, where the host
            // would add a stack trace.
            b.Logging.ClearProviders().AddSimpleConsole().AddFilter((category, level) =>
                level >= LogLevel.Warning && (started || level < LogLevel.Error || category != "Microsoft.Extensions.Hosting.Internal.Host"));
            // The game owns Ctrl+C and SIGTERM; the host's console lifetime would swallow them.
            b.Services.AddSingleton<IHostLifetime, GameLifetime>();
        });
        try
        {
            await server.StartAsync();
        }
        catch (IOException e)
        {
            await server.DisposeAsync();
            // Another client took the port between the probe and the start: it serves this one too.
            if (await Answers(address))
            {
                log.Info($"Another program started serving at {address} first; this client uses it.");
                return;
            }
            log.Warning($"The built-in server could not listen on {address}: the port is taken. Free it or set {AddressVariable} to another loopback address.");
            throw new InvalidOperationException($"The server could not listen on {address}: {e.Message}", e);
        }
        started = true;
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
