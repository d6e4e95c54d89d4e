// Flood benchmark: each flood of the list in Floods.cs against a fresh server (the real host with
// its real limits, in its own process, under "ulimit -n 1024" by default) while honest staked
// matches play on it; for each flood prints the server's CPU and peak RSS, the honest calls' p99
// from send to the last receiver, whether every honest match settled, and how long the server took
// to cut an attacking connection after its first refusal for being over budget. Loopback only;
// every flood stops when its honest matches end (or after --max-seconds).
//
//   run [--tables 4] [--interval-ms 50] [--descriptors 1024] [--max-seconds 120] [--only NAME,...]
//   serve --mode open --db PATH     (started by "run")
//   attack NAME URL DESCRIPTORS     (started by "run": the attackers have a process of their own,
//                                    so their loops do not slow the honest players' clients)
using System.Diagnostics;
using System.Globalization;
using DiceRace.Rooms;

var options = new BenchArgs(args);
if (args.Length > 0 && args[0] == "serve")
    return await BenchServer.ServeAsync(options.Get("--mode", BenchServer.Open), options.Get("--db", ""));
if (args.Length > 3 && args[0] == "attack")
    return await Attacker.RunAsync(args[1], new Uri(args[2]), int.Parse(args[3], CultureInfo.InvariantCulture));
if (args.Length == 0 || args[0] != "run")
{
    Console.Error.WriteLine("usage: run [--tables 4] [--interval-ms 50] [--descriptors 1024] [--max-seconds 120] [--only NAME,...] | serve --mode open --db PATH");
    return 2;
}
var tables = options.Get("--tables", 4);
var interval = TimeSpan.FromMilliseconds(options.Get("--interval-ms", 50));
var descriptors = options.Get("--descriptors", 1024);
var maxSeconds = options.Get("--max-seconds", 120);
var only = options.Get("--only", "").Split(',', StringSplitOptions.RemoveEmptyEntries);
ThreadPool.SetMinThreads(256, 256);

Console.WriteLine($"tables={tables} (2 seats, stake 10) interval={interval.TotalMilliseconds:0}ms ulimit -n {descriptors}, cores={Environment.ProcessorCount}");
Console.WriteLine("goals: server up, every honest match settled, honest p99 < 50 ms, RSS < 300 MB, an attacker cut within 5 s of going over budget, no honest burst's connection refused");
var allMet = true;
foreach (var flood in Floods.All.Where(f => only.Length == 0 || only.Contains(f.Name)))
    allMet &= await RunAsync(flood);
Console.WriteLine(allMet ? "every goal met" : "SOME GOALS MISSED");
return allMet ? 0 : 1;

async Task<bool> RunAsync(Floods.Flood flood)
{
    const int stake = 10, seatsPerTable = 2;
    await using var server = await BenchServer.StartAsync(BenchServer.Open, descriptors);
    var url = new Uri(server.Url);
    var tally = new Tally(flood.Name);
    using var http = new HttpClient { BaseAddress = url };
    var seats = new List<Seat>();
    var honest = new List<Table>();
    // One at a time: the honest players share 127.0.0.1 and its budget of new connections.
    for (var t = 0; t < tables; t++)
    {
        var seated = new Seat[seatsPerTable];
        for (var s = 0; s < seatsPerTable; s++)
        {
            seated[s] = await Seat.SignUpAsync(http, $"h{Guid.NewGuid():N}"[..20]);
            await seated[s].ConnectAsync(server.Url + RoomsEndpoint.Path, "flood-bench");
            seats.Add(seated[s]);
            await Task.Delay(150);
        }
        var table = new Table(t, seated, stake, tally, refereed: true, lobby: "flood-bench");
        await table.OpenAsync();
        honest.Add(table);
    }

    await using var attacker = await Attacker.StartAsync(flood.Name, url, descriptors);
    using var stop = new CancellationTokenSource();
    await Task.Delay(TimeSpan.FromSeconds(3));
    var cpuBefore = server.CpuTime;
    var wall = Stopwatch.StartNew();
    long peakRss = 0;
    var sampling = Task.Run(async () =>
    {
        while (!stop.IsCancellationRequested)
        {
            if (!server.Exited) peakRss = Math.Max(peakRss, server.Rss);
            await Task.Delay(250);
        }
    });
    var play = Task.WhenAll(honest.Select((t, i) => t.PlayAsync(interval, interval * i / tables)));
    var finished = await Task.WhenAny(play, Task.Delay(TimeSpan.FromSeconds(maxSeconds))) == play;
    var up = !server.Exited;
    var cpu = up ? server.CpuTime - cpuBefore : TimeSpan.Zero;
    var elapsed = wall.Elapsed;
    stop.Cancel();
    var floodTally = await attacker.StopAsync();
    await sampling;
    up &= !server.Exited && await AnswersAsync(url);
    foreach (var s in seats) await s.DisposeAsync();

    var ledger = up ? Ledger.Check(BenchServer.DatabaseOf(server), tables, tables * seatsPerTable, stake * seatsPerTable) : null;
    var settled = ledger?.Settled ?? 0;
    var cuts = floodTally.Cuts.Order().ToArray();
    var p99 = tally.PercentileMs(0.99);
    var cutText = cuts.Length == 0 ? "no cut" : $"cut p50 {cuts[cuts.Length / 2].TotalSeconds:0.00} s, max {cuts[^1].TotalSeconds:0.00} s over {cuts.Length}";
    var met = up && finished && settled == tables && p99 < 50 && peakRss < 300L << 20 && (cuts.Length == 0 || cuts[^1] < TimeSpan.FromSeconds(5))
              && !(flood.Honest && floodTally.Refused > 0);
    Console.WriteLine($"{flood.Name,-16} server CPU {100 * cpu.TotalSeconds / elapsed.TotalSeconds,6:0}% of a core  RSS peak {peakRss >> 20,4} MB  " +
                      $"honest p99 {p99,6:0.00} ms  settled {settled}/{tables}  claims paid {tally.ClaimsPaid}  {cutText}  " +
                      $"attacker opened {floodTally.Opened} refused {floodTally.Refused} calls {floodTally.Sent}  " +
                      $"server {(up ? "up" : "DOWN")}  {(met ? "goals met" : "GOAL MISSED")}");
    Console.WriteLine($"{"",-16} {flood.What}");
    foreach (var f in tally.Faults.Take(3)) Console.WriteLine($"{"",-16} honest fault: {f}");
    return met;
}

static async Task<bool> AnswersAsync(Uri server)
{
    using var http = new HttpClient { BaseAddress = server, Timeout = TimeSpan.FromSeconds(5) };
    try
    {
        return (await http.GetAsync("/health/live")).IsSuccessStatusCode;
    }
    catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
    {
        return false;
    }
}
