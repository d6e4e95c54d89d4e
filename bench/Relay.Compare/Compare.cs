/*
 * Measures two relay servers under the same load and prints how they compare. RunAsync makes a
 * Target for each server and, run by run, hands each to RunOnceAsync, which starts the server,
 * spreads the rooms over load processes and leads those through ready, go, measure and report.
 * Their counts and latency buckets, together with CPU readings taken around the window, become one
 * Figures per server and run. Once the runs are over, the figures are summed up as medians with
 * their ranges and, when both servers ran, as ratios paired run by run.
 */
using System.Diagnostics;
using System.Globalization;

sealed record CompareOptions(int Port, int ColyseusPort, string ColyseusDir, int Rooms, int IntervalMs, int Seconds, int Warmup, int Runs,
    int Processes, string? Only)
{
    /// <summary>
    /// The default Colyseus folder is three levels above the folder of the built program, so it
    /// doesn't depend on the working directory.
    /// </summary>
    public static CompareOptions Parse(BenchArgs read) => new(
        read.Get("--port", 5600), read.Get("--colyseus-port", 2567),
        read.Get("--colyseus-dir", Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "../../../colyseus"))),
        read.Get("--rooms", 250), read.Get("--interval-ms", 100), read.Get("--seconds", 20), read.Get("--warmup", 10),
        read.Get("--runs", 3), read.Get("--processes", 5), read.Find("--only"));

    /// <summary>
    /// Each of a room's 4 clients sends once per interval: 250 rooms at 100 ms offer 250 * 4 * 1000
    /// / 100 = 10,000 calls/s.
    /// </summary>
    public double OfferedCalls => Rooms * 4 * 1000.0 / IntervalMs;
    /// <summary>
    /// A call goes to the room's 3 other clients, so 10,000 calls/s should give 30,000
    /// deliveries/s.
    /// </summary>
    public double OfferedDeliveries => OfferedCalls * 3;
}

/// One run of one server: what its clients counted over the window and what its process spent.
sealed record Figures(double Delivered, double Sent, double P50, double P99, double P999, double Max, double CpuMicrosPerCall,
    double ServerCores, double BusiestLoad, long Errors);

/// A server under test: how to start it and one of its load processes.
sealed record Target(string Name, Func<Task<ServerProcess>> Start, Func<string, int, int, LoadProcess> Load);

static class Compare
{
    public static async Task<int> RunAsync(CompareOptions o)
    {
        // Ours comes first, and the ratios below rely on it: targets[0] is the numerator,
        // targets[1] the denominator.
        var targets = new[] { Ours(o), Colyseus(o) }.Where(t => o.Only is null || t.Name == o.Only).ToArray();
        Console.WriteLine($"{o.Rooms} rooms x 4 clients, a call every {o.IntervalMs} ms each: {o.OfferedCalls:N0} calls/s sent, {o.OfferedDeliveries:N0} deliveries/s expected; "
            + $"{o.Processes} load processes per server, warm-up {o.Warmup} s, window {o.Seconds} s, {o.Runs} runs; {Environment.ProcessorCount} cores");
        var figures = targets.ToDictionary(t => t.Name, _ => new List<Figures>());
        for (var run = 1; run <= o.Runs; run++)
        {
            // Alternate which server goes first, so a change of the machine's load weighs on both alike.
            foreach (var t in run % 2 == 1 ? targets : targets.Reverse())
            {
                var f = await RunOnceAsync(t, o);
                figures[t.Name].Add(f);
                Console.WriteLine($"run {run} {t.Name,-8}: delivered {f.Delivered:N0}/s (sent {f.Sent:N0}/s), p50 {f.P50:0.00} ms, p99 {f.P99:0.00} ms, p99.9 {f.P999:0.00} ms, max {f.Max:0.00} ms; "
                    + $"server CPU {f.CpuMicrosPerCall:0.00} us per delivered call ({f.ServerCores:0.00} cores); busiest load process {f.BusiestLoad:P0} of a core; errors {f.Errors}; load average {LoadAverage()}");
            }
        }
        foreach (var t in targets)
        {
            var fs = figures[t.Name];
            Console.WriteLine($"{t.Name,-8}: delivered {Spread(fs.Select(f => f.Delivered), "N0", "/s")}, p99 {Spread(fs.Select(f => f.P99), "0.00", " ms")}, "
                + $"server CPU {Spread(fs.Select(f => f.CpuMicrosPerCall), "0.00", " us")} per delivered call");
        }
        // A ratio needs both servers; with --only the summary above is the whole result.
        if (targets.Length < 2) return 0;
        var ours = figures[targets[0].Name];
        var theirs = figures[targets[1].Name];
        // Entry i of both lists comes from run i, whichever server went first, so Zip divides
        // figures taken close together in time. The medians printed below are medians of these
        // per-run ratios, not ratios of the two medians.
        double[] Ratio(Func<Figures, double> of) => ours.Zip(theirs, (a, b) => of(a) / of(b)).ToArray();
        var throughput = Ratio(f => f.Delivered);
        var p99 = Ratio(f => f.P99);
        var cpu = Ratio(f => f.CpuMicrosPerCall);
        Console.WriteLine($"ours / Colyseus, median of {o.Runs} runs (the runs' range): throughput {Spread(throughput, "0.00", "x")}, "
            + $"p99 {Spread(p99, "0.00", "x")}, server CPU per delivered call {Spread(cpu, "0.00", "x")}");
        // One line of key=value pairs holding medians only; the invariant culture keeps the
        // decimal point whatever the machine's locale.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"RESULT throughput_ratio={Percentiles.Of(throughput, 0.5):0.00} p99_ratio={Percentiles.Of(p99, 0.5):0.00} cpu_per_call_ratio={Percentiles.Of(cpu, 0.5):0.00} "
            + $"ours_p99_ms={Percentiles.Of(ours.Select(f => f.P99), 0.5):0.00} ours_cpu_us={Percentiles.Of(ours.Select(f => f.CpuMicrosPerCall), 0.5):0.00} "
            + $"colyseus_p99_ms={Percentiles.Of(theirs.Select(f => f.P99), 0.5):0.00} colyseus_cpu_us={Percentiles.Of(theirs.Select(f => f.CpuMicrosPerCall), 0.5):0.00}"));
        return 0;
    }

    private static Target Ours(CompareOptions o) => new("ours", () => OurServer.StartAsync(o.Port), (url, rooms, first) =>
    {
        // The load process is this same program started with the "load" command. Under the dotnet
        // host the process path is dotnet itself, so the assembly's path has to come before the
        // command.
        var self = Environment.ProcessPath!;
        var args = new List<string>();
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") args.Add(typeof(Compare).Assembly.Location);
        args.AddRange(["load", "--url", url, "--rooms", Text(rooms), "--first", Text(first), "--interval-ms", Text(o.IntervalMs)]);
        return LoadProcess.Start(self, args);
    });

    private static Target Colyseus(CompareOptions o) => new("colyseus",
        () => ServerProcess.StartAsync("node", [Path.Combine(o.ColyseusDir, "server.mjs"), Text(o.ColyseusPort)], ServerProcess.NewFolder("relay-compare-colyseus")),
        (url, rooms, first) => LoadProcess.Start("node", [Path.Combine(o.ColyseusDir, "load.mjs"), url, Text(rooms), Text(first), Text(o.IntervalMs)]));

    private static async Task<Figures> RunOnceAsync(Target target, CompareOptions o)
    {
        // Declared outside the try, so the server is disposed only after the finally block has
        // stopped the load processes.
        await using var server = await target.Start();
        var loads = new List<LoadProcess>();
        try
        {
            // Whole rooms per process: a call's sender and receivers read one clock.
            for (int p = 0, first = 0; p < o.Processes; p++)
            {
                // The remainder goes to the first processes, one room each: 252 rooms over 5
                // processes give 51, 51, 50, 50, 50, with first at 0, 51, 102, 152, 202, so room
                // numbers never overlap.
                var rooms = o.Rooms / o.Processes + (p < o.Rooms % o.Processes ? 1 : 0);
                if (rooms == 0) continue;
                loads.Add(target.Load(server.Url, rooms, first));
                first += rooms;
            }
            // Nobody is told to go until every process has its clients in their rooms, so joining
            // isn't part of the measured load.
            var clients = await Task.WhenAll(loads.Select(l => l.ReadyAsync(TimeSpan.FromMinutes(3))));
            if (clients.Sum() != o.Rooms * 4) throw new InvalidOperationException($"{clients.Sum()} clients joined, not {o.Rooms * 4}");
            foreach (var l in loads) l.Tell(LoadProcess.Go);
            await Task.Delay(TimeSpan.FromSeconds(o.Warmup));

            // The CPU baselines are read after the warm-up, which keeps start-up and joining out
            // of the cost per call.
            var serverCpu = ProcStat.CpuSeconds(server.Pid);
            var loadCpu = loads.Select(l => ProcStat.CpuSeconds(l.Pid)).ToArray();
            foreach (var l in loads) l.Tell(LoadProcess.Measure);
            var window = Stopwatch.StartNew();
            await Task.Delay(TimeSpan.FromSeconds(o.Seconds));
            foreach (var l in loads) l.Tell(LoadProcess.Report);
            // The rates divide by the time really elapsed, since the delay can overrun; it is read
            // before waiting for the results, so that wait doesn't lower them.
            var elapsed = window.Elapsed.TotalSeconds;
            serverCpu = ProcStat.CpuSeconds(server.Pid) - serverCpu;
            // Shows whether the load side was itself the limit: 19 CPU seconds in a 20 s window is
            // 95% of a core. A process with several busy threads can go above 100%.
            var busiest = loads.Select((l, i) => ProcStat.CpuSeconds(l.Pid) - loadCpu[i]).Max() / elapsed;
            var results = await Task.WhenAll(loads.Select(l => l.ResultAsync()));

            // The buckets are merged before any percentile is taken, because percentiles of
            // separate processes can't be averaged into one for all calls.
            var latency = LoadResult.NewHistogram();
            foreach (var r in results) latency.Merge(r.Buckets, r.Count, r.Sum, r.Max);
            var delivered = results.Sum(r => r.Delivered);
            // CPU cost is per delivery, not per call sent: 6 CPU seconds over 600,000 deliveries
            // is 10 us each, and over 20 s it is 0.3 cores.
            return new Figures(delivered / elapsed, results.Sum(r => r.Sent) / elapsed, latency.Percentile(0.5), latency.Percentile(0.99),
                latency.Percentile(0.999), latency.Max, serverCpu / delivered * 1e6, serverCpu / elapsed, busiest, results.Sum(r => r.Errors));
        }
        finally
        {
            // Runs after a failure too, so no load process outlives its run; the errors are
            // printed before each one is disposed.
            foreach (var l in loads)
            {
                foreach (var e in l.Errors.Take(3)) Console.Error.WriteLine($"{target.Name} load: {e}");
                await l.DisposeAsync();
            }
        }
    }

    private static string Text(int n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Gives the median followed by the lowest and highest value in parentheses; needs at least one
    /// value, as Min and Max throw on none.
    /// </summary>
    private static string Spread(IEnumerable<double> values, string format, string unit)
    {
        var v = values.ToArray();
        return $"{Percentiles.Of(v, 0.5).ToString(format, CultureInfo.InvariantCulture)}{unit} ({v.Min().ToString(format, CultureInfo.InvariantCulture)}-{v.Max().ToString(format, CultureInfo.InvariantCulture)}{unit})";
    }

    /// <summary>
    /// The first field is the load average over the last minute, a hint of other work on the
    /// machine.
    /// </summary>
    private static string LoadAverage() => File.ReadAllText("/proc/loadavg").Split(' ')[0];
}
