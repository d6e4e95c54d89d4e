namespace Link.Bench.Rig;

/// The game's headless scripted client on a lab host: signs in with --sign-in, looks for a match
/// with --match and lets the computer play it, in real time times the scale.
public sealed class RigClient
{
    public RigProcess Process { get; }
    public NetHost Host { get; }
    public string Email { get; }
    public string Token { get; }

    private RigClient(RigProcess process, NetHost host, string email, string token)
    {
        Process = process;
        Host = host;
        Email = email;
        Token = token;
    }

    public static RigClient Start(NetHost host, string gameDll, RigServer server, (string Email, string Token) account, string folder, params string[] arguments)
    {
        var home = Path.Combine(folder, host.Name);
        var process = host.Start(host.Name, "dotnet",
            [gameDll, "--headless", "--profile", host.Name, "--server", server.Url, "--sign-in", account.Email, .. arguments],
            new Dictionary<string, string?>
            {
                ["DICERACE_PASSWORD"] = RigServer.Password,
                ["XDG_CONFIG_HOME"] = Path.Combine(home, "config"),
                ["XDG_DATA_HOME"] = Path.Combine(home, "data"),
            });
        return new RigClient(process, host, account.Email, account.Token);
    }

    /// The pairs of the run's "summary:" line, once it has exited.
    public IReadOnlyDictionary<string, string> Summary()
    {
        var line = Process.Output.Split('\n').LastOrDefault(l => l.StartsWith("summary:", StringComparison.Ordinal))
            ?? throw new InvalidOperationException($"{Host.Name} printed no summary line.\n{Process.Tail()}");
        return line["summary:".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries)
            .Select(pair => pair.Split('=', 2)).ToDictionary(kv => kv[0], kv => kv.Length > 1 ? kv[1] : "");
    }

    /// Waits until the match scene is up on this client.
    public Task InMatchAsync(TimeSpan bound) =>
        Process.WaitForLineAsync(l => l.Contains("Scene 'Game' loaded.", StringComparison.Ordinal), bound);
}
