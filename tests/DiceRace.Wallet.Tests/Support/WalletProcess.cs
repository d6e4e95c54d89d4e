/*
 * Starts the test host through the dotnet command and waits until it announces its address on
 * standard output. StartAsync returns only then, so Api can be used at once. A test may call Kill
 * midway and start another process on the same database path to see what survived; Dispose ends a
 * process that is still running.
 */
using System.Diagnostics;
using System.Reflection;

namespace DiceRace.Wallet.Tests.Support;

/// The wallet server in a process of its own, so a test can kill it without warning.
public sealed class WalletProcess : IDisposable
{
    private readonly Process _process;

    private WalletProcess(Process process, string address)
    {
        _process = process;
        Api = new WalletApi(address);
    }

    public WalletApi Api { get; }

    public static Task<WalletProcess> StartAsync(string databasePath, params string[] settings) =>
        StartAsync(databasePath, new Dictionary<string, string>(), settings);

    public static async Task<WalletProcess> StartAsync(string databasePath, IReadOnlyDictionary<string, string> environment, params string[] settings)
    {
        // The host's path is read from this assembly's metadata; Single throws if the entry is
        // missing or doubled.
        var host = typeof(WalletProcess).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .Single(a => a.Key == "WalletTestHost").Value!;
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Port 0 lets the system choose, so parallel hosts do not collide and the real address is
        // known only from the LISTENING line.
        foreach (var argument in new[] { host, "--urls", "http://127.0.0.1:0", "--Wallet:Database", databasePath }.Concat(settings))
            start.ArgumentList.Add(argument);
        // Added on top of the inherited environment, replacing variables of the same name.
        foreach (var (name, value) in environment) start.Environment[name] = value;
        var process = Process.Start(start) ?? throw new InvalidOperationException("could not start the wallet test host");
        // One limit of 30 s for the whole wait, not for each line; when it passes, the read is
        // cancelled and throws.
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        while (await process.StandardOutput.ReadLineAsync(timeout.Token) is { } line)
            if (line.StartsWith("LISTENING ", StringComparison.Ordinal))
                return new WalletProcess(process, line["LISTENING ".Length..]);
        // Reached when standard output closes without the announcement; the error text tells why
        // the host ended.
        throw new InvalidOperationException("the wallet test host exited: " + await process.StandardError.ReadToEndAsync());
    }

    /// SIGKILL: no shutdown code runs.
    public void Kill()
    {
        _process.Kill(entireProcessTree: true);
        if (!_process.WaitForExit(TimeSpan.FromSeconds(10)))
            throw new TimeoutException("the wallet test host did not exit within 10 s of SIGKILL");
    }

    public void Dispose()
    {
        Api.Dispose();
        // The check lets a test call Kill first and still dispose normally.
        if (!_process.HasExited) Kill();
        _process.Dispose();
    }
}
