using DiceRace.Server;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;

/// Our server as players meet it: the real host (rooms, wallet, metrics), with the per-address
/// limits lifted, as every bench client comes from 127.0.0.1.
static class OurServer
{
    /// Runs until standard input closes; prints "listening URL" when ready.
    public static async Task<int> ServeAsync(int port, string database)
    {
        var app = ServerHost.Build([], b =>
        {
            b.Logging.ClearProviders();
            b.WebHost.UseUrls($"http://127.0.0.1:{port}");
            var settings = new Dictionary<string, string?> { ["Wallet:Database"] = database };
            foreach (var (key, value) in ServerSettings.LiftedLimits) settings[key] = value;
            b.Configuration.AddInMemoryCollection(settings);
        });
        await app.StartAsync();
        Console.WriteLine($"listening {app.Urls.First()} server-gc={System.Runtime.GCSettings.IsServerGC}");
        while (await Console.In.ReadLineAsync() is not null) { }
        await app.DisposeAsync();
        return 0;
    }

    /// Our server in a process of its own, with the server GC the real host has.
    public static Task<ServerProcess> StartAsync(int port)
    {
        var folder = ServerProcess.NewFolder("relay-compare");
        var self = Environment.ProcessPath!;
        var args = new List<string>();
        // Started as "dotnet Relay.Compare.dll": pass the assembly on.
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") args.Add(typeof(OurServer).Assembly.Location);
        args.AddRange(["serve", "--port", port.ToString(System.Globalization.CultureInfo.InvariantCulture), "--db", Path.Combine(folder, "wallet.db")]);
        return ServerProcess.StartAsync(self, args, folder, new Dictionary<string, string> { ["DOTNET_gcServer"] = "1" });
    }
}
