using System.Globalization;

/// Our server as players meet it: the real host's own executable (rooms, wallet, metrics; its
/// runtime settings and server GC), with the per-address limits lifted, as every bench client comes
/// from 127.0.0.1.
static class OurServer
{
    public static Task<ServerProcess> StartAsync(int port)
    {
        var folder = ServerProcess.NewFolder("relay-compare");
        var bin = AppContext.BaseDirectory;
        var args = new List<string>
        {
            $"--urls=http://127.0.0.1:{port.ToString(CultureInfo.InvariantCulture)}",
            // Its appsettings.json (log levels) lies beside it; the working folder holds the wallet.
            $"--contentRoot={bin}",
            $"--Wallet:Database={Path.Combine(folder, "wallet.db")}",
        };
        foreach (var (key, value) in ServerSettings.LiftedLimits) args.Add($"--{key}={value}");
        // It reads no standard input: it is stopped by a kill once the run is over.
        return ServerProcess.StartAsync(Path.Combine(bin, "DiceRace.Server"), args, folder, stopGrace: TimeSpan.FromSeconds(1));
    }
}
