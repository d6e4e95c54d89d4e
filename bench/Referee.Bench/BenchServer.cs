using System.Security.Cryptography;
using System.Text;
using DiceRace.Rooms;
using DiceRace.Rooms.Referee;
using DiceRace.Rules;
using DiceRace.Server;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;

/// The two servers compared: the real host (rooms, wallet and the bank, so staked matches are
/// refereed and the server draws their dice), and the same host whose rooms service has no bank and
/// opens no match (rooms are plain rooms, calls are relayed unrefereed, the roller names its face as
/// before the server drew them). Each runs in its own process so its CPU time is its own.
static class BenchServer
{
    /// Each table plays in a lobby of its own, which names its die's seed.
    public static string TableLobby(string lobby, int table) => $"{lobby}-{table}";

    public const string Referee = "referee";
    public const string Relay = "relay";
    /// The real host with its real limits, as it faces the internet (the flood benchmark's server).
    public const string Open = "open";
    public const int StartingBalance = 1000;

    /// "serve": runs one server until standard input closes; prints "listening URL" when ready.
    /// With computerPauseMs, the computer seats pause exactly that long before each input. Settings
    /// in the environment (a shared wallet, a cluster) are read as the real host reads them.
    public static async Task<int> ServeAsync(string mode, string database, int? computerPauseMs = null, string url = "http://127.0.0.1:0")
    {
        var app = ServerHost.Build([], b =>
        {
            b.Logging.ClearProviders();
            b.WebHost.UseUrls(url);
            var settings = new Dictionary<string, string?>
            {
                ["Wallet:Database"] = database,
                ["Wallet:StartingBalance"] = StartingBalance.ToString(),
            };
            // The open server keeps its per-address limits but for sign-ups: its honest players all sign up from here.
            settings["Wallet:SignUpsPerAddress"] = ServerSettings.LiftedLimits["Wallet:SignUpsPerAddress"];
            if (mode != Open)
                foreach (var (key, value) in ServerSettings.LiftedLimits) settings[key] = value;
            if (computerPauseMs is { } pause)
                settings["Rooms:ComputerPauseMinSeconds"] = settings["Rooms:ComputerPauseMaxSeconds"] = (pause / 1000.0).ToString(System.Globalization.CultureInfo.InvariantCulture);
            b.Configuration.AddInMemoryCollection(settings);
            // No scene opens a match on the relay: "Game" is a plain scene there.
            if (mode == Relay)
                b.Configuration.AddInMemoryCollection(new Dictionary<string, string?>
                {
                    ["Rooms:MatchScene"] = "(none)", ["Rooms:LegacyMatchScene"] = "(none)",
                });
            // Both servers play the same matches: the referee draws from a seed the lobby names, and the
            // relay's rollers name the faces that seed gives (BenchDice.Face).
            if (mode == Referee) b.Services.AddSingleton<DiceSource>(new BenchDice());
            // AddRooms only adds its service when none is there: this one is built without the bank.
            if (mode == Relay)
                b.Services.AddSingleton(sp => new RoomsService(sp.GetRequiredService<IOptions<RoomsOptions>>(),
                    sp.GetRequiredService<IRoomRegistry>(),
                    sp.GetRequiredService<ILogger<RoomsService>>()));
        });
        await app.StartAsync();
        Console.WriteLine($"listening {app.Urls.First()} server-gc={System.Runtime.GCSettings.IsServerGC}");
        while (await Console.In.ReadLineAsync() is not null) { }
        await app.DisposeAsync();
        return 0;
    }

    /// A server of this mode in its own process, with the server GC the real host has; with
    /// descriptors, under that open-files limit (ulimit -n).
    public static Task<ServerProcess> StartAsync(string mode, int? descriptors = null, int? computerPauseMs = null)
    {
        var folder = ServerProcess.NewFolder("referee-bench");
        var self = Environment.ProcessPath!;
        var args = new List<string>();
        // Started as "dotnet Referee.Bench.dll": pass the assembly on.
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") args.Add(typeof(BenchServer).Assembly.Location);
        args.AddRange(["serve", "--mode", mode, "--db", Path.Combine(folder, "wallet.db")]);
        if (computerPauseMs is { } pause) args.AddRange(["--pause-ms", pause.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        return ServerProcess.StartAsync(self, args, folder, new Dictionary<string, string> { ["DOTNET_gcServer"] = "1" }, descriptors);
    }

    public static string DatabaseOf(ServerProcess server) => Path.Combine(server.Folder, "wallet.db");
}

/// The referee's die with a seed named by the table's lobby (each lobby holds one match), the
/// draw itself the real one.
sealed class BenchDice : DiceSource
{
    public override byte[] NewSeed(string lobby) => SeedOf(lobby);

    public static byte[] SeedOf(string lobby) => SHA256.HashData(Encoding.UTF8.GetBytes(lobby));

    /// Roll k of the table in this lobby, as the referee draws it (the bench's seats add no seeds).
    public static int Face(string lobby, int k) => FairDice.Face(SeedOf(lobby), "", k);
}
