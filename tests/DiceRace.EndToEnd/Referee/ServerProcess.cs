using System.Diagnostics;
using System.Globalization;
using DiceRace.Rooms;

namespace DiceRace.EndToEnd.Referee;

/// The real server program (src/DiceRace.Server, as an operator runs it) in a process of its own,
/// on an ephemeral port and a database in the given folder, with LocalServer's limits lifted, so a
/// test can stop it as an operator does (SIGTERM) or kill it without warning (SIGKILL) and start it
/// again on the same file. Further settings (a shared wallet, a cluster) go in its environment, as
/// an operator keeps connection strings off the command line.
public sealed class ServerProcess : IRefereeHost, IDisposable
{
    private readonly Process _process;
    private readonly Task<string> _errors;
    private readonly Task<string> _output;

    private ServerProcess(Process process, string folder, string url, Task<string> errors, Task<string> output)
    {
        _process = process;
        DatabasePath = Path.Combine(folder, "wallet.db");
        BaseUrl = url;
        _errors = errors;
        _output = output;
    }

    public string BaseUrl { get; }
    public string DatabasePath { get; }
    public string HubUrl => BaseUrl + RoomsEndpoint.Path;

    public static async Task<ServerProcess> StartAsync(string folder, IEnumerable<KeyValuePair<string, string?>>? settings = null)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        string[] arguments =
        [
            Path.Combine(AppContext.BaseDirectory, "DiceRace.Server.dll"), "--urls", "http://127.0.0.1:0", "--contentRoot", folder,
            "--Wallet:Database", Path.Combine(folder, "wallet.db"),
            "--Logging:LogLevel:Default", "Warning", "--Logging:LogLevel:Microsoft.Hosting.Lifetime", "Information",
            .. LocalServer.LiftedLimits.SelectMany(kv => new[] { "--" + kv.Key, kv.Value }),
        ];
        foreach (var argument in arguments) start.ArgumentList.Add(argument);
        start.Environment["ASPNETCORE_ENVIRONMENT"] = "Production";
        foreach (var (key, value) in settings ?? []) start.Environment[key.Replace(":", "__", StringComparison.Ordinal)] = value;
        var process = Process.Start(start) ?? throw new InvalidOperationException("could not start the server");
        var errors = process.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        const string listening = "Now listening on: ";
        string? url = null;
        while (await process.StandardOutput.ReadLineAsync(timeout.Token) is { } line)
        {
            var at = line.IndexOf(listening, StringComparison.Ordinal);
            if (at >= 0) url ??= line[(at + listening.Length)..].Trim();
            // Kestrel listens before the host's later services (a cluster's silo) have started.
            if (url is null || !line.Contains("Application started.", StringComparison.Ordinal)) continue;
            // Keep reading, so the server never blocks on a full pipe.
            return new ServerProcess(process, folder, url, errors, process.StandardOutput.ReadToEndAsync());
        }
        throw new InvalidOperationException("the server exited before listening: " + await errors);
    }

    /// SIGKILL: no shutdown code runs.
    public void Kill()
    {
        _process.Kill(entireProcessTree: true);
        if (!_process.WaitForExit(TimeSpan.FromSeconds(10))) throw new TimeoutException("the server did not exit within 10 s of SIGKILL");
    }

    /// SIGTERM, as systemd, docker stop or an operator's kill sends it; returns the exit code.
    public async Task<int> TerminateAsync()
    {
        using (var kill = Process.Start("bash", ["-c", "kill -TERM " + _process.Id.ToString(CultureInfo.InvariantCulture)]))
            await kill.WaitForExitAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(40));
        await _process.WaitForExitAsync(timeout.Token);
        return _process.ExitCode;
    }

    public string Errors => _errors.IsCompleted ? _errors.Result : "";

    /// What it logged after it started, once it has exited.
    public string Output => _output.IsCompleted ? _output.Result : "";

    public void Dispose()
    {
        if (!_process.HasExited) Kill();
        _process.Dispose();
    }
}
