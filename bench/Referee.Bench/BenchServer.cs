using System.Diagnostics;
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
    /// With computerPauseMs, the computer seats pause exactly that long before each input.
    public static async Task<int> ServeAsync(string mode, string database, int? computerPauseMs = null)
    {
        var app = ServerHost.Build([], b =>
        {
            b.Logging.ClearProviders();
            b.WebHost.UseUrls("http://127.0.0.1:0");
            var settings = new Dictionary<string, string?>
            {
                ["Wallet:Database"] = database,
                ["Wallet:SignUpsPerAddress"] = "1000000",
                ["Wallet:StartingBalance"] = StartingBalance.ToString(),
            };
            // Every bench client comes from 127.0.0.1; the open server keeps its per-address limits.
            if (mode != Open)
                foreach (var key in new[] { "Wallet:SignedInRequestsPerSecond", "Wallet:RequestsPerSecondPerAddress", "Connections:MaxPerAddress", "Connections:NewPerSecondPerAddress",
                             "Rooms:CallsPerSecondPerAddress", "Rooms:CallBurstPerAddress" })
                    settings[key] = "1000000";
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
                    sp.GetRequiredService<IRoomRegistry>(), sp.GetRequiredService<IMatchmakingIndex>(),
                    sp.GetRequiredService<ILogger<RoomsService>>()));
        });
        await app.StartAsync();
        Console.WriteLine($"listening {app.Urls.First()} server-gc={System.Runtime.GCSettings.IsServerGC}");
        while (await Console.In.ReadLineAsync() is not null) { }
        await app.DisposeAsync();
        return 0;
    }
}

/// A server child process: its address, its CPU time and its memory.
sealed class ServerProcess : IAsyncDisposable
{
    private readonly Process _process;
    private readonly string _folder;

    private ServerProcess(string mode, Process process, string folder, string started)
    {
        Started = started;
        Mode = mode;
        _process = process;
        _folder = folder;
        Url = started.Split(' ')[0];
    }

    public string Mode { get; }
    public string Url { get; }
    /// What the server said when it was ready: its address and GC mode.
    public string Started { get; }
    public string DatabasePath => Path.Combine(_folder, "wallet.db");

    public TimeSpan CpuTime
    {
        get
        {
            _process.Refresh();
            return _process.TotalProcessorTime;
        }
    }

    /// Resident memory now, in bytes.
    public long Rss
    {
        get
        {
            _process.Refresh();
            return _process.WorkingSet64;
        }
    }

    public bool Exited => _process.HasExited;

    /// The server in its own process; with descriptors, under that open-files limit (ulimit -n).
    public static async Task<ServerProcess> StartAsync(string mode, int? descriptors = null, int? computerPauseMs = null)
    {
        var folder = Path.Combine(Path.GetTempPath(), "dicerace-referee-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var self = Environment.ProcessPath!;
        var start = new ProcessStartInfo(descriptors is null ? self : "/bin/sh")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
            // The real host's web SDK default.
            Environment = { ["DOTNET_gcServer"] = "1" },
        };
        if (descriptors is { } limit)
            foreach (var a in new[] { "-c", $"ulimit -n {limit} && exec \"$0\" \"$@\"", self }) start.ArgumentList.Add(a);
        // Started as "dotnet Referee.Bench.dll": pass the assembly on.
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") start.ArgumentList.Add(typeof(BenchServer).Assembly.Location);
        foreach (var a in new[] { "serve", "--mode", mode, "--db", Path.Combine(folder, "wallet.db") }) start.ArgumentList.Add(a);
        if (computerPauseMs is { } pause) foreach (var a in new[] { "--pause-ms", pause.ToString() }) start.ArgumentList.Add(a);
        var process = Process.Start(start) ?? throw new InvalidOperationException("the server did not start");
        var line = await process.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60));
        if (line is null || !line.StartsWith("listening ", StringComparison.Ordinal)) throw new InvalidOperationException($"the {mode} server did not start: {line}");
        return new ServerProcess(mode, process, folder, line["listening ".Length..]);
    }

    public async ValueTask DisposeAsync()
    {
        _process.StandardInput.Close();
        try
        {
            await _process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(15));
        }
        catch (TimeoutException)
        {
            _process.Kill();
        }
        _process.Dispose();
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }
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
