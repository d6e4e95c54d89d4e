namespace Match.Bench;

/// The real server (rooms hub and wallet), the published host's own assembly, in its own process on
/// 127.0.0.1 with a database in the bench's folder, so its CPU time can be read apart from the clients'.
public static class RealServer
{
    public const int StartingBalance = 1000;

    /// Port 0 picks a free one. The server is killed at the end: nothing of it is measured then.
    public static Task<ServerProcess> StartAsync(string serverDll, string folder, int port = 0)
    {
        // The host watches its content root for settings changes: the database lives beside it, not in it.
        var contentRoot = Directory.CreateDirectory(Path.Combine(folder, "host")).FullName;
        var data = Directory.CreateDirectory(Path.Combine(folder, "data")).FullName;
        var args = new List<string>
        {
            serverDll, "--urls", $"http://127.0.0.1:{port}", "--contentRoot", contentRoot,
            "--Wallet:Database=" + Path.Combine(data, "wallet.db"),
            $"--Wallet:StartingBalance={StartingBalance}",
            "--Logging:LogLevel:Default=Warning",
            // The line that says where it listens, which is when it is ready.
            "--Logging:LogLevel:Microsoft.Hosting.Lifetime=Information",
        };
        args.AddRange(ServerSettings.LiftedLimits.Select(s => $"--{s.Key}={s.Value}"));
        return ServerProcess.StartAsync("dotnet", args, folder, stopGrace: TimeSpan.Zero, ownsFolder: false);
    }
}
