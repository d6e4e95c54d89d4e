// Lobby benchmark. One server (rooms + wallet) on 127.0.0.1; R rooms' worth of headless game clients
// (4 R engines, each with its own rooms client and the real menu scene) arrive one after another,
// press a stake and are matched into rooms of 4 that load "Game". Then every client sends one remote
// call to the others every 100 ms through its network view, and the same load runs again with bare
// SignalR clients. The engines are stepped as fast as they go on a few worker threads.
//
//   --rooms R (100)   --call-seconds S (10)   --gap-ms G (1, between arrivals; 0 = all at once)   --workers W (cores - 3)
//
// Reported: matchmaking time per room (the last member's StartMatchmaking to every member in "Game"),
// the same without the 3.55 s wait (that press to a full room on every member, plus the master's load
// to every member in "Game"), and remote-call latency send → receiver's operation, facade vs bare
// client. A call reaches its receiver on the receiving engine's next frame, so the frame rate the
// engines reach here is part of the facade's figure.
using Microsoft.Extensions.Configuration;
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.Json;
using DiceRace.Account;
using DiceRace.App;
using DiceRace.Engine;
using DiceRace.Engine.Network;
using DiceRace.Engine.Platform;
using DiceRace.Engine.Storage;
using DiceRace.Lobby;
using DiceRace.Rooms;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http.Connections;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.Logging;
using quibraHandler;

var options = new BenchArgs(args);

var rooms = options.Get("--rooms", 100);
var callSeconds = options.Get("--call-seconds", 10);
var gapMs = options.Get("--gap-ms", 1);
ThreadPool.SetMinThreads(Math.Max(64, Environment.ProcessorCount * 4), 64);

var folder = Path.Combine(Path.GetTempPath(), "dicerace-lobby-bench-" + Guid.NewGuid().ToString("N"));
Directory.CreateDirectory(folder);
// A rooms-only host, as bench/Rooms.LoadGen serves: with the wallet in the same host, a stake makes
// the room refereed (signed-in accounts only, and the referee refuses the benchmark's own calls);
// the referee's cost is bench/Referee.Bench's to measure. Here "p" is a plain matchmaking property.
var builder = WebApplication.CreateBuilder(["--urls", "http://127.0.0.1:0", "--contentRoot", folder]);
builder.Logging.ClearProviders();
builder.Configuration.AddInMemoryCollection(ServerSettings.LiftedLimitsConfiguration);
builder.Services.AddRooms(builder.Configuration);
var server = builder.Build();
server.MapRooms();
await server.StartAsync();
var url = server.Urls.First();
Console.WriteLine($"rooms={rooms} clients={rooms * 4} arrival gap={gapMs} ms calls every 100 ms for {callSeconds} s, server {url}, {Environment.ProcessorCount} cores");

var clients = Enumerable.Range(0, rooms * 4).Select(i => new Client(i, url, folder)).ToArray();
var workers = options.Get("--workers", Math.Max(2, Environment.ProcessorCount - 3));
var running = true;
var threads = Enumerable.Range(0, workers).Select(w => new Thread(() =>
{
    var mine = clients.Where(c => c.Index % workers == w).ToArray();
    while (Volatile.Read(ref running))
        foreach (var c in mine) c.Step();
}) { IsBackground = true }).ToArray();
foreach (var t in threads) t.Start();

// Everyone on the mode screen first, so that connecting is not in the figures.
Wait(() => clients.All(c => c.Ready), "every client on the mode screen", 60);
var go = Clock.Ms + 100;
foreach (var c in clients) c.StartAt = go + c.Index * gapMs;
// A search that let close arrivals miss each other would leave rooms that never fill: wait until
// nobody has reached "Game" for a while after the last arrival, and report the rooms left short.
var lastArrival = go + clients.Length * gapMs;
var (inGame, since) = (0, Clock.Ms);
while (inGame < clients.Length && (Clock.Ms < lastArrival || Clock.Ms - since < 5000))
{
    Thread.Sleep(20);
    var now = clients.Count(c => c.GameAt > 0);
    if (now != inGame) (inGame, since) = (now, Clock.Ms);
}

var byRoom = clients.Where(c => c.GameAt > 0).GroupBy(c => c.RoomName).ToArray();
var shortRooms = clients.Where(c => c.GameAt == 0 && c.PendingRoom != "").Select(c => c.PendingRoom).Distinct().Count();
var roomless = clients.Count(c => c.GameAt == 0 && c.PendingRoom == "");
var total = new List<double>();
var network = new List<double>();
foreach (var room in byRoom)
{
    var members = room.ToArray();
    var master = members.Single(m => m.LoadAt > 0);
    // From the last member's press: the others were already waiting, as in a real lobby.
    var last = members.Max(m => m.Started);
    total.Add(members.Max(m => m.GameAt) - last);
    network.Add(members.Max(m => m.FullAt) - last + members.Max(m => m.GameAt) - master.LoadAt);
}
Console.WriteLine($"rooms started: {byRoom.Length} of 4 players; rooms left short: {shortRooms} ({clients.Length - inGame} players waiting, {roomless} of them in no room)");
Console.WriteLine(Stats.Line("last StartMatchmaking → all 4 in Game", total) + "  (3.55 s of game time, run faster than real time)");
Console.WriteLine(Stats.Line("  the same without the 3.55 s wait", network));

// Remote calls through the facade.
foreach (var c in clients) c.CallsFrom = Clock.Ms + 500;
var framesBefore = clients.Sum(c => (long)c.Engine.Time.FrameCount);
var callStart = Clock.Ms;
Thread.Sleep(TimeSpan.FromSeconds(callSeconds + 1));
var framesPerSecond = (clients.Sum(c => (long)c.Engine.Time.FrameCount) - framesBefore) / ((Clock.Ms - callStart) / 1000) / clients.Length;
foreach (var c in clients) c.CallsFrom = double.MaxValue;
Thread.Sleep(300);
Volatile.Write(ref running, false);
foreach (var t in threads) t.Join();
var facade = clients.SelectMany(c => c.Latencies).ToList();
var dropped = clients.Sum(c => c.Engine.Log.Lines.Count(l => l.Text.Contains("dropped")));
Console.WriteLine(Stats.Line("remote call via the rooms client facade", facade) + $"  dropped={dropped}, {framesPerSecond:0} frames/s per engine on {workers} threads");
foreach (var c in clients) c.Dispose();

var bare = await Bare.RunAsync(url, rooms, callSeconds);
Console.WriteLine(Stats.Line("remote call via a bare SignalR client", bare));
Console.WriteLine($"facade overhead: p50 {Percentiles.Of(facade, 0.50) - Percentiles.Of(bare, 0.50):+0.000;-0.000} ms, p99 {Percentiles.Of(facade, 0.99) - Percentiles.Of(bare, 0.99):+0.000;-0.000} ms");

await server.DisposeAsync();
try { Directory.Delete(folder, true); } catch (IOException) { }
return 0;

static void Wait(Func<bool> condition, string what, int seconds)
{
    var end = DateTime.UtcNow.AddSeconds(seconds);
    while (!condition())
    {
        if (DateTime.UtcNow > end) throw new TimeoutException($"Timed out waiting for {what}.");
        Thread.Sleep(5);
    }
}

static class Clock
{
    private static readonly Stopwatch Watch = Stopwatch.StartNew();
    public static double Ms => Watch.Elapsed.TotalMilliseconds;
    public static int Micros => (int)(Watch.Elapsed.Ticks / 10);
}

/// One player's game: the real menu with a wallet stand-in, driven through MatchmakingHandler.
sealed class Client : IDisposable
{
    public const int Stake = 100;
    public readonly int Index;
    public readonly HeadlessRunner Runner;
    public GameEngine Engine => Runner.Engine;
    public volatile bool Ready;
    public double StartAt = double.MaxValue, Started, FullAt, LoadAt, GameAt;
    public double CallsFrom = double.MaxValue;
    public string RoomName = "";
    public volatile string PendingRoom = "";
    public readonly List<double> Latencies = new();
    private bool connecting, matching;
    private NetworkView? ping;
    private double nextCall;

    public Client(int index, string url, string folder)
    {
        Index = index;
        var platform = new HeadlessPlatform();
        var engine = GameApp.CreateEngine(platform, new RunOptions { Profile = "b" + index }, UserPaths.InFolder(Path.Combine(folder, "c" + index)), logToConsole: false);
        Runner = new HeadlessRunner(engine, platform);
        engine.Services.Set(new WalletSettings { ApiUrl = url });
        engine.Services.Set<IWalletTransport>(new FakeWallet("b" + index));
        engine.Credentials.Set(QuibraHandler.TokenKey, "bench");
        using (engine.Enter()) engine.Scenes.LoadNow(engine.Scenes.Resolve("Menu")!);
    }

    public void Step()
    {
        Runner.Frame();
        using var _ = Engine.Enter();
        var now = Clock.Ms;
        if (Engine.Scenes.ActiveName == "Menu")
        {
            var m = GameObject.FindObjectOfType<MatchmakingHandler>()!;
            if (!connecting && m.m_homeScreen!.activeSelf && m.m_playerPoints > 0)
            {
                connecting = true;
                m.ConnectOnline();
            }
            if (connecting && !Ready && m.m_modeScreen!.activeSelf) Ready = true;
            if (Ready && !matching && now >= StartAt)
            {
                matching = true;
                m.SelectMode(4);
                Started = Clock.Ms;
                m.StartMatchmaking(Stake);
            }
            if (matching && FullAt == 0 && m.m_loadingScreen!.activeSelf) FullAt = now;
            if (matching) PendingRoom = Engine.Rooms.CurrentRoom?.Name ?? "";
            return;
        }
        if (GameAt == 0)
        {
            GameAt = now;
            RoomName = Engine.Rooms.CurrentRoom?.Name ?? "";
            if (Engine.Rooms.IsMasterClient) LoadAt = now;
            var o = new GameObject("Ping");
            ping = o.AddComponent<NetworkView>();
            o.AddComponent<Pinger>().Client = this;
            nextCall = 0;
        }
        if (ping != null && now >= CallsFrom && now >= nextCall)
        {
            // Spread the clients' calls over the interval.
            nextCall = (nextCall == 0 ? now + Index % 100 : nextCall + 100);
            ping.Rpc(nameof(Pinger.Ping), RpcTarget.Others, Clock.Micros);
        }
    }

    public void Dispose() => Engine.Dispose();
}

/// Receives the benchmark's calls and records send → receipt.
sealed class Pinger : Behaviour
{
    public Client? Client;

    [RemoteCall]
    public void Ping(int sentMicros)
    {
        // The first half second of calls warms the paths up.
        if (Clock.Ms > Client!.CallsFrom + 500) Client.Latencies.Add((Clock.Micros - sentMicros) / 1000.0);
    }
}

/// The same calls from bare SignalR clients: R rooms of 4, one call every 100 ms each.
static class Bare
{
    public static async Task<List<double>> RunAsync(string url, int rooms, int seconds)
    {
        var samples = new ConcurrentBag<double>();
        var measuring = false;
        var lobby = "bare-" + Guid.NewGuid().ToString("N")[..6];
        var all = new List<HubConnection>();
        for (var r = 0; r < rooms; r++)
        {
            for (var i = 0; i < 4; i++)
            {
                var hub = new HubConnectionBuilder().WithUrl(RoomsEndpoint.On(url), o =>
                {
                    o.Transports = HttpTransportType.WebSockets;
                    o.SkipNegotiation = true;
                }).Build();
                hub.KeepAliveInterval = TimeSpan.FromSeconds(2);
                var joined = new TaskCompletionSource();
                hub.On<JsonElement>("JoinedRoom", _ => joined.TrySetResult());
                hub.On<JsonElement>("RemoteCall", e =>
                {
                    if (Volatile.Read(ref measuring)) samples.Add((Clock.Micros - e.GetProperty("args")[0].GetInt32()) / 1000.0);
                });
                await hub.StartAsync();
                await hub.InvokeAsync("Connect", lobby, "bare");
                if (i == 0) await hub.InvokeAsync("CreateRoom", new { name = $"{lobby}-{r}", maxPlayers = 4 });
                else await hub.InvokeAsync("JoinRandomRoom", new { maxPlayers = 4 });
                await joined.Task.WaitAsync(TimeSpan.FromSeconds(10));
                all.Add(hub);
            }
        }
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(seconds + 0.5));
        var senders = all.Select(async (hub, i) =>
        {
            await Task.Delay(i % 100);
            while (!stop.IsCancellationRequested)
            {
                await hub.SendAsync("RemoteCall", 1, "Ping", "Others", new object[] { Clock.Micros });
                try { await Task.Delay(100, stop.Token); } catch (OperationCanceledException) { }
            }
        }).ToArray();
        await Task.Delay(500);
        Volatile.Write(ref measuring, true);
        await Task.WhenAll(senders);
        Volatile.Write(ref measuring, false);
        await Task.WhenAll(all.Select(h => h.DisposeAsync().AsTask()));
        return samples.ToList();
    }
}
