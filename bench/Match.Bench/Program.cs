// M concurrent 4-player online matches: 4 × M headless game clients (each its own engine with the
// real rooms client, autoplay, signed in by a stored token), one server process on this machine
// (rooms hub and wallet, temp database), every match played to the end.
//
//   Match.Bench --server-dll PATH [--matches 50] [--workers CORES] [--fps 60] [--speed 4] [--port 0] [--delay-ms 0]
//
// --delay-ms D adds D ms each way between every client and the server (a delaying relay).
//
// Clients run at --fps real frames per second; each frame advances their game clock by
// speed/fps seconds, so a match of many minutes' game time ends in fewer real minutes while the
// network and the frames run in real time. Reports the real time from a roller's press of the
// die (the end of the frame that asked the server for the roll) to the roller's own board showing
// the drawn face and to the last other client showing it, each client's frame CPU in steady play,
// the server's CPU per match, and whether each match's boards agree at the end.
using System.Diagnostics;
using System.Globalization;
using Match.Bench;

var options = new BenchArgs(args);
var serverDll = Path.GetFullPath(options.Get("--server-dll", ""));
var matches = options.Get("--matches", 50);
// As many stepping threads as cores, so the clients' side is not what runs late.
var workers = options.Get("--workers", Environment.ProcessorCount);
var port = options.Get("--port", 0);
var fps = options.Get("--fps", 60.0);
var speed = options.Get("--speed", 4.0);
var delayMs = options.Get("--delay-ms", 0.0);
if (!File.Exists(serverDll) || matches < 1 || workers < 1 || fps <= 0 || speed <= 0 || speed / fps > 0.1)
{
    Console.Error.WriteLine("usage: Match.Bench --server-dll PATH [--matches M] [--workers W] [--fps F] [--speed S] [--port P]  (S/F at most 0.1 s per frame)");
    return 2;
}
CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
ThreadPool.SetMinThreads(Math.Max(64, Environment.ProcessorCount * 4), 64);

var run = Guid.NewGuid().ToString("N")[..6];
var folder = Path.Combine(Path.GetTempPath(), "dicerace-match-bench-" + run);
Directory.CreateDirectory(folder);
Console.WriteLine($"matches={matches} clients={matches * 4} workers={workers} fps={fps} speed={speed} delay={delayMs} ms each way cores={Environment.ProcessorCount} load={(File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Split(' ')[0] : "?")}");
try
{
    await using var server = await RealServer.StartAsync(serverDll, Path.Combine(folder, "server"), port);
    using var wallet = new HttpClient { BaseAddress = new Uri(server.Url), Timeout = TimeSpan.FromSeconds(60) };
    using var link = delayMs > 0 ? new DelayProxy(server.Url, TimeSpan.FromMilliseconds(delayMs)) : null;
    var clientUrl = link?.Url ?? server.Url;
    var setup = Stopwatch.StartNew();
    var tokens = new string[matches * BenchMatch.Players];
    using (var gate = new SemaphoreSlim(16))
        await Task.WhenAll(Enumerable.Range(0, tokens.Length).Select(async i =>
        {
            await gate.WaitAsync();
            try { tokens[i] = await Accounts.SignUpAsync(wallet, $"b{run}m{i / 4}p{i % 4}"); }
            finally { gate.Release(); }
        }));
    Console.WriteLine($"accounts: {tokens.Length} in {setup.Elapsed.TotalSeconds:0.0} s");

    var pool = Enumerable.Range(0, workers).Select(w => new Worker(w, fps)).ToArray();
    var all = new List<BenchMatch>();
    for (var m = 0; m < matches; m++)
    {
        var match = new BenchMatch(m, clientUrl, run);
        for (var p = 0; p < BenchMatch.Players; p++)
            match.Clients.Add(new BenchClient(match, $"b{run}m{m}p{p}", tokens[m * 4 + p], clientUrl, folder, speed / fps));
        pool[m % workers].Matches.Add(match);
        all.Add(match);
    }
    var serverCpu0 = server.CpuTime;
    var wall = Stopwatch.StartNew();
    foreach (var w in pool) w.Start();
    // The server's CPU from the moment every match is playing to the moment the last one ends.
    TimeSpan? playCpu0 = null;
    double playWall0 = 0;
    var lastReport = 0.0;
    while (!all.All(m => m.Finished))
    {
        await Task.Delay(500);
        if (wall.Elapsed.TotalSeconds - lastReport >= 15)
        {
            lastReport = wall.Elapsed.TotalSeconds;
            Console.WriteLine($"  {lastReport:0} s: " + string.Join(", ", all.GroupBy(m => m.State).OrderBy(g => g.Key).Select(g => $"{g.Key} {g.Count()}")));
        }
        if (playCpu0 == null && all.All(m => m.State >= BenchMatch.Stage.Playing))
        {
            playCpu0 = server.CpuTime;
            playWall0 = wall.Elapsed.TotalSeconds;
            Console.WriteLine($"all matches playing after {playWall0:0.0} s");
        }
    }
    var serverCpuEnd = server.CpuTime;
    var endWall = wall.Elapsed.TotalSeconds;
    foreach (var w in pool) w.Join();

    List<double> toRoller = [], latencies = [];
    int incomplete = 0, mismatched = 0;
    var frames = new Histogram(1, 100_000);
    var longFrames = new LongFrameTally();
    foreach (var m in all)
    {
        var (r, l, inc, mis) = m.Rolls();
        toRoller.AddRange(r);
        latencies.AddRange(l);
        incomplete += inc;
        mismatched += mis;
        foreach (var c in m.Clients)
        {
            frames.Merge(c.FrameCpu);
            longFrames.Merge(c.LongFrames);
        }
    }
    double P(double q) => Percentiles.Of(latencies, q);
    double R(double q) => Percentiles.Of(toRoller, q);
    var failed = all.Count(m => m.State == BenchMatch.Stage.Failed);
    var agreeing = all.Count(m => m.State == BenchMatch.Stage.Done && m.BoardsAgree);
    var played = all.Where(m => m.State == BenchMatch.Stage.Done).ToList();
    var gameSeconds = played.Count == 0 ? 0 : played.Average(m => m.GameSeconds);
    var realSeconds = played.Count == 0 ? 0 : played.Average(m => Stopwatch.GetElapsedTime(m.PlayStarted, m.PlayEnded).TotalSeconds);
    var errors = all.SelectMany(m => m.Clients).Sum(c => c.Engine.Log.ErrorCount);
    var ignored = all.SelectMany(m => m.Clients).Sum(c => c.Engine.Log.Lines.Count(l => l.Text.StartsWith("Ignored", StringComparison.Ordinal)));
    var serverPlay = playCpu0 is { } p0 ? (serverCpuEnd - p0).TotalSeconds : double.NaN;

    Console.WriteLine($"matches: {played.Count} played to the end, {failed} failed; boards agree in {agreeing} of {matches}");
    Console.WriteLine($"match length: {gameSeconds:0} s game time, {realSeconds:0} s real (mean); whole run {endWall:0} s real");
    Console.WriteLine($"rolls: {latencies.Count} measured, {incomplete} not shown on every client, {mismatched} shown with another face");
    Console.WriteLine($"press -> roller's board shows the face: p50 {R(0.50):0.0} ms, p99 {R(0.99):0.0} ms, max {R(1.0):0.0} ms");
    Console.WriteLine($"press -> last other client shows it:    p50 {P(0.50):0.0} ms, p99 {P(0.99):0.0} ms, max {P(1.0):0.0} ms");
    Console.WriteLine($"client frame CPU in steady play: mean {frames.Mean:0.0} us, p99 {frames.Percentile(0.99):0} us, p99.9 {frames.Percentile(0.999):0} us, max {frames.Max:0} us; " +
                      $"{frames.Above(100)} of {frames.Count} frames over 100 us ({100.0 * frames.Above(100) / Math.Max(1, frames.Count):0.000} %)");
    Console.WriteLine($"long frames: {longFrames}");
    Console.WriteLine($"server CPU: {(serverCpuEnd - serverCpu0).TotalSeconds:0.0} s whole run (sign-in, rooms, play), " +
                      $"{serverPlay:0.0} s while all played to the last end = {serverPlay / matches * 1000:0} ms per match " +
                      $"({serverPlay / Math.Max(1e-9, endWall - playWall0) * 100:0}% of one core)");
    Console.WriteLine($"late worker rounds: {pool.Sum(w => w.LateRounds)}; client errors logged: {errors}; calls ignored by receivers: {ignored}");
    Console.WriteLine(FormattableString.Invariant(
        $"RESULT matches={matches} delay_ms={delayMs} agree={agreeing} failed={failed} roller_p50_ms={R(0.5):0.0} roller_p99_ms={R(0.99):0.0} p50_ms={P(0.5):0.0} p99_ms={P(0.99):0.0} frame_mean_us={frames.Mean:0.0} frame_max_us={frames.Max:0} frames_over_100us={frames.Above(100)} server_ms_per_match={serverPlay / matches * 1000:0}"));
    return failed == 0 && agreeing == matches ? 0 : 1;
}
finally
{
    try { Directory.Delete(folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
}
