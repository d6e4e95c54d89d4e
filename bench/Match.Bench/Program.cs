// M concurrent 4-player online matches: 4 × M headless game clients (each its own engine with the
// real rooms client, autoplay, signed in by a stored token), one server process on this machine
// (rooms hub and wallet, temp database), every match played to the end.
//
//   Match.Bench --server-dll PATH [--matches 50] [--workers CORES] [--fps 60] [--speed 4] [--port 0] [--delay-ms 0] [--processes 1]
//
// --processes P spreads the matches over P child processes of this program (the workers shared
// out between them), so each heap holds a few matches' clients rather than all of them: a game's
// process holds one client, and a collection of the shared heap is the harness's cost, not a frame's.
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
var matches = options.Get("--matches", 50);
// As many stepping threads as cores, so the clients' side is not what runs late.
var workers = options.Get("--workers", Environment.ProcessorCount);
var fps = options.Get("--fps", 60.0);
var speed = options.Get("--speed", 4.0);
CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
ThreadPool.SetMinThreads(Math.Max(64, Environment.ProcessorCount * 4), 64);

// A child of a spread run: plays its share of the matches against the parent's server and leaves
// its tally in a file; "all playing" on its output tells the parent when its matches all play.
if (options.Has("--child"))
{
    var tokensOf = File.ReadAllLines(options.Get("--tokens", ""));
    var first = options.Get("--first", 0);
    var (tally, _, _) = Play(Enumerable.Range(first, matches), tokensOf, options.Get("--server-url", ""), options.Get("--folder", ""),
        options.Get("--run", ""), workers, () => Console.WriteLine("all playing"), quiet: true);
    tally.Save(options.Get("--result", ""));
    return 0;
}

var serverDll = Path.GetFullPath(options.Get("--server-dll", ""));
var port = options.Get("--port", 0);
var delayMs = options.Get("--delay-ms", 0.0);
var processes = options.Get("--processes", 1);
if (!File.Exists(serverDll) || matches < 1 || workers < 1 || processes < 1 || fps <= 0 || speed <= 0 || speed / fps > 0.1)
{
    Console.Error.WriteLine("usage: Match.Bench --server-dll PATH [--matches M] [--workers W] [--fps F] [--speed S] [--port P] [--processes N]  (S/F at most 0.1 s per frame)");
    return 2;
}
processes = Math.Min(processes, matches);

var run = Guid.NewGuid().ToString("N")[..6];
var folder = Path.Combine(Path.GetTempPath(), "dicerace-match-bench-" + run);
Directory.CreateDirectory(folder);
Console.WriteLine($"matches={matches} clients={matches * 4} workers={workers} processes={processes} fps={fps} speed={speed} delay={delayMs} ms each way cores={Environment.ProcessorCount} load={(File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Split(' ')[0] : "?")}");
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

    var serverCpu0 = server.CpuTime;
    // The server's CPU from the moment every match is playing to the moment the last one ends.
    TimeSpan? playCpu0 = null;
    void AllPlaying() => playCpu0 ??= server.CpuTime;
    var (tally, endWall, playWall0) = processes == 1
        ? Play(Enumerable.Range(0, matches), tokens, clientUrl, folder, run, workers, AllPlaying, quiet: false)
        : await Spread(tokens, clientUrl, AllPlaying);
    var serverCpuEnd = server.CpuTime;
    Report(tally, (serverCpuEnd - serverCpu0).TotalSeconds, playCpu0 is { } p0 ? (serverCpuEnd - p0).TotalSeconds : double.NaN, endWall, playWall0);
    return tally.Failed == 0 && tally.Agreeing == matches ? 0 : 1;
}
finally
{
    try { Directory.Delete(folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
}
// Plays the given matches in this process on its own stepping threads; calls allPlaying once every
// one of them plays. Returns the tally, the real seconds to the last end, and when all played.
(Tally, double, double) Play(IEnumerable<int> numbers, string[] tokens, string clientUrl, string folder, string run, int threads, Action allPlaying, bool quiet)
{
    using var runtime = new RuntimeEvents();
    var all = new List<BenchMatch>();
    foreach (var m in numbers)
    {
        var match = new BenchMatch(m, clientUrl, run);
        for (var p = 0; p < BenchMatch.Players; p++)
            match.Clients.Add(new BenchClient(match, $"b{run}m{m}p{p}", tokens[m * 4 + p], clientUrl, folder, speed / fps));
        all.Add(match);
    }
    var pool = Enumerable.Range(0, Math.Min(threads, all.Count)).Select(w => new Worker(w, fps)).ToArray();
    for (var i = 0; i < all.Count; i++) pool[i % pool.Length].Matches.Add(all[i]);
    var wall = Stopwatch.StartNew();
    // Players do not all open the game in one frame: thousands of clients of one process starting at
    // once open as many wallet connections in a moment, more than the server lets wait for their first
    // bytes, and it closes the oldest. The matches start a few hundred a second, as they reach the menu.
    var t0 = Stopwatch.GetTimestamp();
    foreach (var match in all) match.StartAt = t0 + match.Number * Stopwatch.Frequency / BenchMatch.StartedPerSecond;
    foreach (var w in pool) w.Start();
    double playWall0 = 0, lastReport = 0;
    var playing = false;
    var collections0 = 0;
    while (!all.All(m => m.Finished))
    {
        Thread.Sleep(500);
        if (!quiet && wall.Elapsed.TotalSeconds - lastReport >= 15)
        {
            lastReport = wall.Elapsed.TotalSeconds;
            Console.WriteLine($"  {lastReport:0} s: " + string.Join(", ", all.GroupBy(m => m.State).OrderBy(g => g.Key).Select(g => $"{g.Key} {g.Count()}")));
        }
        if (!playing && all.All(m => m.State >= BenchMatch.Stage.Playing))
        {
            playing = true;
            collections0 = GC.CollectionCount(0);
            playWall0 = wall.Elapsed.TotalSeconds;
            allPlaying();
            // For a profile of the stepping threads alone (perf record -t).
            if (Environment.GetEnvironmentVariable(Tally.LongFramesFile) is { Length: > 0 } path)
                File.AppendAllText(path + ".tids", string.Join(",", pool.Select(w => w.OsThreadId)) + "\n");
            if (!quiet) Console.WriteLine($"all matches playing after {playWall0:0.0} s; client errors so far: {all.Sum(m => m.Clients.Sum(c => c.Engine.Log.ErrorCount))}");
        }
    }
    var endWall = wall.Elapsed.TotalSeconds;
    var collections = GC.CollectionCount(0) - collections0;
    foreach (var w in pool) w.Join();
    var tally = Tally.Of(all, pool, runtime);
    tally.Collections = collections;
    return (tally, endWall, playWall0);
}

// The matches shared out between child processes of this program, their tallies added up.
async Task<(Tally, double, double)> Spread(string[] tokens, string clientUrl, Action allPlaying)
{
    var tokenFile = Path.Combine(folder, "tokens.txt");
    await File.WriteAllLinesAsync(tokenFile, tokens);
    var children = new List<(Process process, string result)>();
    var playingChildren = 0;
    double playWall0 = 0;
    var wall = Stopwatch.StartNew();
    for (var c = 0; c < processes; c++)
    {
        var first = matches * c / processes;
        var count = matches * (c + 1) / processes - first;
        var result = Path.Combine(folder, $"tally-{c}.json");
        var info = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var x in new[]
                 {
                     "--child", "--server-url", clientUrl, "--tokens", tokenFile, "--first", first.ToString(CultureInfo.InvariantCulture),
                     "--matches", count.ToString(CultureInfo.InvariantCulture), "--run", run, "--folder", folder, "--result", result,
                     "--workers", Math.Max(1, workers / processes).ToString(CultureInfo.InvariantCulture),
                     "--fps", fps.ToString(CultureInfo.InvariantCulture), "--speed", speed.ToString(CultureInfo.InvariantCulture),
                 })
            info.ArgumentList.Add(x);
        var child = Process.Start(info) ?? throw new InvalidOperationException("a child process did not start");
        child.OutputDataReceived += (_, e) =>
        {
            if (e.Data != "all playing" || Interlocked.Increment(ref playingChildren) != processes) return;
            playWall0 = wall.Elapsed.TotalSeconds;
            allPlaying();
            Console.WriteLine($"all matches playing after {playWall0:0.0} s");
        };
        child.ErrorDataReceived += (_, e) => { if (e.Data != null) Console.Error.WriteLine(e.Data); };
        child.BeginOutputReadLine();
        child.BeginErrorReadLine();
        children.Add((child, result));
    }
    var lastReport = 0.0;
    while (children.Any(c => !c.process.HasExited))
    {
        await Task.Delay(500);
        if (wall.Elapsed.TotalSeconds - lastReport < 15) continue;
        lastReport = wall.Elapsed.TotalSeconds;
        Console.WriteLine($"  {lastReport:0} s: {children.Count(c => c.process.HasExited)} of {processes} processes done");
    }
    var endWall = wall.Elapsed.TotalSeconds;
    var tally = new Tally();
    foreach (var (process, result) in children)
    {
        if (process.ExitCode != 0 || !File.Exists(result)) Console.Error.WriteLine($"a child process exited with {process.ExitCode} and no tally");
        else tally.Add(Tally.Load(result));
        process.Dispose();
    }
    tally.Failed += matches - tally.Matches;
    return (tally, endWall, playWall0);
}

void Report(Tally t, double serverWhole, double serverPlay, double endWall, double playWall0)
{
    var toRoller = t.ToRoller.Order().ToArray();
    var latencies = t.ToOthers.Order().ToArray();
    double P(double q) => Percentiles.Of(latencies, q);
    double R(double q) => Percentiles.Of(toRoller, q);
    var frames = t.Frames();
    var played = t.GameSeconds.Count;
    var gameSeconds = played == 0 ? 0 : t.GameSeconds.Average();
    var realSeconds = played == 0 ? 0 : t.RealSeconds.Average();

    Console.WriteLine($"matches: {played} played to the end, {t.Failed} failed; boards agree in {t.Agreeing} of {matches}");
    Console.WriteLine($"match length: {gameSeconds:0} s game time, {realSeconds:0} s real (mean); whole run {endWall:0} s real");
    Console.WriteLine($"rolls: {latencies.Length} measured, {t.Incomplete} not shown on every client, {t.Mismatched} shown with another face");
    Console.WriteLine($"press -> roller's board shows the face: p50 {R(0.50):0.0} ms, p99 {R(0.99):0.0} ms, max {R(1.0):0.0} ms");
    Console.WriteLine($"press -> last other client shows it:    p50 {P(0.50):0.0} ms, p99 {P(0.99):0.0} ms, max {P(1.0):0.0} ms");
    Console.WriteLine($"client frame CPU in steady play: mean {frames.Mean:0.0} us, p99 {frames.Percentile(0.99):0} us, p99.9 {frames.Percentile(0.999):0} us, max {frames.Max:0} us; " +
                      $"{frames.Above(100)} of {frames.Count} frames over 100 us ({100.0 * frames.Above(100) / Math.Max(1, frames.Count):0.000} %)");
    Console.WriteLine($"long frames: {t.LongFrames()}; {t.Collections} collections in the clients' heaps while all played");
    foreach (var stops in t.Stops) Console.WriteLine($"the runtime stopped every thread: {stops}");
    Console.WriteLine(FormattableString.Invariant($"client frame allocation in steady play: {(double)t.FrameBytes / Math.Max(1, frames.Count):0.0} B a frame ({t.FrameBytes / 1e6:0.0} MB in all)"));
    Console.WriteLine($"server CPU: {serverWhole:0.0} s whole run (sign-in, rooms, play), " +
                      $"{serverPlay:0.0} s while all played to the last end = {serverPlay / matches * 1000:0} ms per match " +
                      $"({serverPlay / Math.Max(1e-9, endWall - playWall0) * 100:0}% of one core)");
    Console.WriteLine($"late worker rounds: {t.LateRounds}; client errors logged: {t.Errors}; calls ignored by receivers: {t.Ignored}");
    if (t.Errors > 0)
        Console.WriteLine($"client errors by kind ({t.ErrorKinds.Values.Sum()} still in the clients' logs):");
    foreach (var (kind, n) in t.ErrorKinds.OrderByDescending(k => k.Value)) Console.WriteLine($"  {n,6} x {kind}");
    foreach (var e in t.ErrorSamples) Console.WriteLine("  error: " + (e.Length > 300 ? e[..300] + "…" : e));
    Console.WriteLine(FormattableString.Invariant(
        $"RESULT matches={matches} errors={t.Errors} processes={processes} delay_ms={delayMs} agree={t.Agreeing} failed={t.Failed} roller_p50_ms={R(0.5):0.0} roller_p99_ms={R(0.99):0.0} p50_ms={P(0.5):0.0} p99_ms={P(0.99):0.0} frame_mean_us={frames.Mean:0.0} frame_max_us={frames.Max:0} frames_over_100us={frames.Above(100)} frames_over_1ms={frames.Above(1000)} frame_bytes={(double)t.FrameBytes / Math.Max(1, frames.Count):0.0} server_ms_per_match={serverPlay / matches * 1000:0}"));
}
