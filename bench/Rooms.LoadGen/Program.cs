// Load generator for the rooms service.
//
//   serve --urls http://127.0.0.1:5090          a rooms-only server (the same AddRooms/MapRooms the host uses)
//   run --url http://127.0.0.1:5090 --rooms 250 --seconds 20 [--interval-ms 100] [--warmup 3]
//
// "run" opens R rooms of 4 clients; every client sends one remote call to the others every
// interval for S seconds. The call carries its send time; each receipt records the latency from
// send to receipt (all clients live in this process, so they share one clock). It prints the
// deliveries per second and the p50, p99 and max latency over the measured window (after warm-up).
using Microsoft.Extensions.Configuration;
using System.Diagnostics;
using System.Text.Json;
using DiceRace.Rooms;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http.Connections;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

if (args.Length == 0 || args[0] is not ("serve" or "run"))
{
    Console.Error.WriteLine("usage: serve --urls URL | run --url URL --rooms R --seconds S [--interval-ms 100] [--warmup 3]");
    return 2;
}
var opts = Options.Parse(args.Skip(1).ToArray());
if (args[0] == "serve")
{
    var builder = WebApplication.CreateBuilder(args.Skip(1).ToArray());
    builder.Logging.SetMinimumLevel(LogLevel.Warning);
    builder.Configuration.AddInMemoryCollection(ServerSettings.LiftedLimitsConfiguration);
    builder.Services.AddRooms(builder.Configuration);
    var app = builder.Build();
    app.MapRooms();
    await app.RunAsync();
    return 0;
}
return await LoadRun.RunAsync(opts);

sealed record Options(string Url, int Rooms, int Seconds, int IntervalMs, int Warmup)
{
    public static Options Parse(string[] a)
    {
        var read = new BenchArgs(a);
        return new Options(read.Get("--url", "http://127.0.0.1:5090"), read.Get("--rooms", 50),
            read.Get("--seconds", 20), read.Get("--interval-ms", 100), read.Get("--warmup", 3));
    }
}

static class LoadRun
{
    // 10 µs buckets up to 2 s; the last holds the rest.
    private static readonly Histogram LatencyMs = new(0.01, 200_000);
    private static readonly Stopwatch Clock = Stopwatch.StartNew();
    private static volatile bool _measuring;
    private static long _delivered, _sent, _errors;

    private static int NowMicros() => (int)(Clock.Elapsed.Ticks / 10);

    public static async Task<int> RunAsync(Options o)
    {
        ThreadPool.SetMinThreads(Math.Max(64, Environment.ProcessorCount * 4), 64);
        var hub = o.Url.TrimEnd('/') + RoomsEndpoint.Path;
        var lobby = "bench-" + Guid.NewGuid().ToString("N")[..6];
        Console.WriteLine($"rooms={o.Rooms} clients={o.Rooms * 4} interval={o.IntervalMs}ms seconds={o.Seconds} warmup={o.Warmup}s url={hub}");

        var clients = new List<HubConnection>();
        var setup = Stopwatch.StartNew();
        using var gate = new SemaphoreSlim(32);
        var rooms = await Task.WhenAll(Enumerable.Range(0, o.Rooms).Select(async r =>
        {
            await gate.WaitAsync();
            try { return await RelayRoom.OpenAsync(hub, lobby, r, OnCall, e => { Interlocked.Increment(ref _errors); Console.Error.WriteLine("error: " + e); }); }
            finally { gate.Release(); }
        }));
        foreach (var room in rooms) clients.AddRange(room);
        Console.WriteLine($"connected {clients.Count} clients in {setup.Elapsed.TotalSeconds:0.0} s");

        using var stop = new CancellationTokenSource();
        var senders = clients.Select((c, i) => SendLoopAsync(c, o.IntervalMs, i, stop.Token)).ToArray();
        await Task.Delay(TimeSpan.FromSeconds(o.Warmup));
        LatencyMs.Clear();
        Interlocked.Exchange(ref _delivered, 0);
        Interlocked.Exchange(ref _sent, 0);
        _measuring = true;
        var window = Stopwatch.StartNew();
        await Task.Delay(TimeSpan.FromSeconds(o.Seconds));
        _measuring = false;
        var elapsed = window.Elapsed.TotalSeconds;
        stop.Cancel();
        await Task.WhenAll(senders);

        var delivered = Interlocked.Read(ref _delivered);
        var sent = Interlocked.Read(ref _sent);
        Console.WriteLine($"sent {sent / elapsed:0} calls/s, delivered {delivered / elapsed:0} deliveries/s (expected {o.Rooms * 4 * 3 * 1000.0 / o.IntervalMs:0}), errors {Interlocked.Read(ref _errors)}");
        Console.WriteLine($"latency send->receipt: p50 {Percentile(0.50):0.00} ms, p99 {Percentile(0.99):0.00} ms, p99.9 {Percentile(0.999):0.00} ms, max {Percentile(1.0):0.00} ms");
        Console.WriteLine($"RESULT rooms={o.Rooms} deliveries_per_s={delivered / elapsed:0} p50_ms={Percentile(0.50):0.00} p99_ms={Percentile(0.99):0.00}");

        await Task.WhenAll(clients.Select(c => c.DisposeAsync().AsTask()));
        return 0;
    }

    private static void OnCall(JsonElement call)
    {
        var sentAt = call.GetProperty("args")[0].GetInt32();
        var micros = NowMicros() - sentAt;
        if (!_measuring) return;
        Interlocked.Increment(ref _delivered);
        LatencyMs.Add(micros / 1000.0);
    }

    private static async Task SendLoopAsync(HubConnection c, int intervalMs, int index, CancellationToken stop)
    {
        // Spread the clients over the interval so they do not all send in the same instant.
        try
        {
            await Task.Delay(index * 7919 % intervalMs, stop);
            using var timer = new PeriodicTimer(TimeSpan.FromMilliseconds(intervalMs));
            var seq = 0;
            do
            {
                await c.SendAsync("RemoteCall", 1, "Ping", "Others", new[] { NowMicros(), seq++ }, stop);
                if (_measuring) Interlocked.Increment(ref _sent);
            } while (await timer.WaitForNextTickAsync(stop));
        }
        catch (OperationCanceledException)
        {
        }
        catch (Exception ex)
        {
            Interlocked.Increment(ref _errors);
            Console.Error.WriteLine("send failed: " + ex.Message);
        }
    }

    private static double Percentile(double q) => LatencyMs.Percentile(q);
}
