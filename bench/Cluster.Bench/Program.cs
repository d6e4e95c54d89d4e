// Cluster benchmark: the referee benchmark's staked 4-player matches, played by its bare SignalR
// players, first on one node, then on two nodes with the same rooms (for the latency at the same
// load), then on two nodes with twice the rooms (the same load per node, for the throughput), every
// room's players spread over both (seat i of room r on node (i + r) mod 2, so half the rooms live on
// each node and every room has players held by the other). Every run is a cluster on Redis with the
// wallet on PostgreSQL (a fresh schema each), so the difference is what a second node costs.
//
//   run [--rooms 100] [--interval-ms 50] [--stake 10] [--ramp-seconds 5] [--port 0] [--silo-port 0] [--placement spread|room]
//   serve --db PATH --url URL      (started by "run", one process per node; cluster settings in its environment)
//
// --port N: the nodes listen on N and N+1 (0: free ports); --silo-port M: their silos on M and M+1 (0: free).
// --placement room: on two nodes, every player of room r on node r mod 2 instead (what routing players
// to their room's node would give: half the rooms on each node, none with a player on the other).
// DICERACE_BENCH_REDIS and DICERACE_BENCH_POSTGRES name the services (run.sh starts throwaway ones).
//
// Reported per run: matches, server CPU (all nodes), matches per second of server CPU, the latency
// from a call's send to its last receiver (p50, p99) and of rolls alone (the request to the face at
// the last seat); then two nodes against one: matches per CPU-second of the third run against the
// first (x2: what two nodes of one node's CPU each carry against one), and the roll p99 of the second
// against the first.
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using DiceRace.Rooms;
using Npgsql;

var read = new BenchArgs(args);
if (args.Length > 0 && args[0] == "serve")
    return await BenchServer.ServeAsync(BenchServer.Referee, read.Get("--db", ""), url: read.Get("--url", "http://127.0.0.1:0"));
if (args.Length == 0 || args[0] != "run")
{
    Console.Error.WriteLine("usage: run [--rooms 100] [--interval-ms 50] [--stake 10] [--ramp-seconds 5] [--port 0] [--silo-port 0] [--placement spread|room]");
    return 2;
}
var o = new Options(read.Get("--rooms", 100), read.Get("--interval-ms", 50), read.Get("--stake", 10), read.Get("--ramp-seconds", 5.0),
    read.Get("--port", 0), read.Get("--silo-port", 0), read.Get("--placement", "spread"));
if (o.Rooms < 1 || o.IntervalMs < 1 || o.Stake is < 1 or > 250 || o.Port is < 0 or > 65534 || o.SiloPort is < 0 or > 65534
    || o.Placement is not ("spread" or "room"))
{
    Console.Error.WriteLine("bad option: out of range");
    return 2;
}
var redis = Environment.GetEnvironmentVariable("DICERACE_BENCH_REDIS");
var postgres = Environment.GetEnvironmentVariable("DICERACE_BENCH_POSTGRES");
if (string.IsNullOrEmpty(redis) || string.IsNullOrEmpty(postgres))
{
    Console.Error.WriteLine("Set DICERACE_BENCH_REDIS and DICERACE_BENCH_POSTGRES (bench/Cluster.Bench/run.sh starts throwaway ones).");
    return 2;
}
ThreadPool.SetMinThreads(Math.Max(64, Environment.ProcessorCount * 4), 64);
Console.WriteLine($"rooms={o.Rooms} (one node) and {2 * o.Rooms} (two nodes) players=4 interval={o.IntervalMs}ms stake={o.Stake} placement={o.Placement} cores={Environment.ProcessorCount}");
var one = await ClusterRun.RunAsync(o, nodes: 1, rooms: o.Rooms, redis, postgres);
// The latency with players on different nodes, at the same load as one node's run (the same rooms and clients).
var spread = await ClusterRun.RunAsync(o, nodes: 2, rooms: o.Rooms, redis, postgres);
// The throughput: twice the rooms on twice the nodes, the same load per node.
var two = await ClusterRun.RunAsync(o, nodes: 2, rooms: 2 * o.Rooms, redis, postgres);
var efficiency = two.MatchesPerCpuSecond / one.MatchesPerCpuSecond;
var rollRatio = spread.Tally.RollPercentileMs(0.99) / one.Tally.RollPercentileMs(0.99);
Console.WriteLine($"two nodes ({2 * o.Rooms} rooms) / one ({o.Rooms}): matches per CPU-second {efficiency:0.00}x, so two nodes of one node's CPU each carry " +
                  $"{2 * efficiency:0.00}x its matches (goal >= 1.8x); p99 all calls {two.Tally.PercentileMs(0.99):0.00} vs {one.Tally.PercentileMs(0.99):0.00} ms");
Console.WriteLine($"roll p99, {o.Rooms} rooms on two nodes / on one: {spread.Tally.RollPercentileMs(0.99):0.00} vs {one.Tally.RollPercentileMs(0.99):0.00} ms = {rollRatio:0.00}x (goal <= 2x); " +
                  $"p50 {spread.Tally.RollPercentileMs(0.5):0.00} vs {one.Tally.RollPercentileMs(0.5):0.00} ms");
var right = one.Right && spread.Right && two.Right;
Console.WriteLine($"RESULT rooms={o.Rooms} placement={o.Placement} one_matches_per_cpu_s={one.MatchesPerCpuSecond:0.000} two_matches_per_cpu_s={two.MatchesPerCpuSecond:0.000} " +
                  $"scaling={2 * efficiency:0.00} one_roll_p99_ms={one.Tally.RollPercentileMs(0.99):0.00} two_roll_p99_ms={spread.Tally.RollPercentileMs(0.99):0.00} " +
                  $"roll_p99_ratio={rollRatio:0.00} settled={(right ? "yes" : "no")}");
return right ? 0 : 1;

sealed record Options(int Rooms, int IntervalMs, int Stake, double RampSeconds, int Port, int SiloPort, string Placement);

sealed record RunResult(Tally Tally, TimeSpan Cpu, TimeSpan Wall, bool Settled, bool Right)
{
    public double MatchesPerCpuSecond => Tally.Matches / Cpu.TotalSeconds;
}

static class ClusterRun
{
    private const int Players = 4;

    public static async Task<RunResult> RunAsync(Options o, int nodes, int rooms, string redis, string postgres)
    {
        var run = Guid.NewGuid().ToString("N")[..8];
        var schema = "cluster_bench_" + run;
        await ExecuteAsync(postgres, $"CREATE SCHEMA {schema}");
        var wallet = new NpgsqlConnectionStringBuilder(postgres) { SearchPath = schema }.ToString();
        var servers = new List<ServerProcess>();
        try
        {
            for (var k = 0; k < nodes; k++) servers.Add(await StartNodeAsync(o, k, run, wallet, redis));
            foreach (var (s, k) in servers.Select((s, k) => (s, k))) Console.WriteLine($"{nodes} node(s): node {k} {s.Started}");
            var tally = new Tally(nodes == 1 ? "one node" : "two nodes");
            var setup = Stopwatch.StartNew();
            var (tables, seats) = await SeatAsync(servers, rooms, o.Stake, o.Placement == "room", tally, run);
            Console.WriteLine($"signed up, connected and seated {rooms * Players} players in {setup.Elapsed.TotalSeconds:0.0} s");

            using var played = new CancellationTokenSource();
            var audits = Task.Run(async () =>
            {
                var (checks, broken) = (0, 0);
                while (!played.IsCancellationRequested)
                {
                    var moment = await PostgresLedger.CheckAsync(wallet, rooms * Players, o.Stake * Players);
                    checks++;
                    if (moment.BalanceSum + moment.Held != moment.ExpectedSum) broken++;
                    try { await Task.Delay(1000, played.Token); } catch (OperationCanceledException) { }
                }
                return (checks, broken);
            });
            var cpu = Cpu(servers);
            var clock = Stopwatch.StartNew();
            var interval = TimeSpan.FromMilliseconds(o.IntervalMs);
            // Rooms start spread over the ramp, each at its own phase of the interval, as the referee bench starts them.
            var step = interval / tables.Length;
            await Task.WhenAll(tables.Select((t, i) =>
                t.PlayAsync(interval, interval * Math.Floor(o.RampSeconds * 1000 * i / tables.Length / o.IntervalMs) + step * i)));
            var wall = clock.Elapsed;
            var used = Cpu(servers) - cpu;
            await played.CancelAsync();
            var (checks, broken) = await audits;
            foreach (var s in seats) await s.DisposeAsync();

            // The settling writes may still be on their way: wait for them, not for a time.
            var ledger = await PostgresLedger.CheckAsync(wallet, rooms * Players, o.Stake * Players);
            for (var tries = 0; ledger.Settled < tally.Matches && tries < 100; tries++)
            {
                await Task.Delay(100);
                ledger = await PostgresLedger.CheckAsync(wallet, rooms * Players, o.Stake * Players);
            }
            var settled = ledger.Right(rooms) && tally.ClaimsPaid == rooms && tally.SecondClaimsIdle == rooms;
            var result = new RunResult(tally, used, wall, settled, settled && broken == 0 && tally.Faults.IsEmpty && tally.Matches == rooms);
            Console.WriteLine($"{tally.Mode}: matches {tally.Matches}/{rooms} in {wall.TotalSeconds:0.0} s  relayed calls {tally.Calls}  " +
                              $"server CPU {used.TotalSeconds:0.00} s ({string.Join(" + ", servers.Select(s => $"{s.CpuTime.TotalSeconds:0.0}"))} s since start) = " +
                              $"{result.MatchesPerCpuSecond:0.000} matches per CPU-second, {used.TotalMilliseconds / Math.Max(1, tally.Matches):0.0} ms per match  " +
                              $"to the last receiver p50 {tally.PercentileMs(0.5):0.00} ms, p99 {tally.PercentileMs(0.99):0.00} ms; " +
                              $"rolls p50 {tally.RollPercentileMs(0.5):0.00} ms, p99 {tally.RollPercentileMs(0.99):0.00} ms  pace slips {tally.PaceSlips}  faults {tally.Faults.Count}");
            foreach (var f in tally.Faults.Take(10)) Console.WriteLine("  fault: " + f);
            Console.WriteLine($"{tally.Mode}: settlement {(settled ? "right" : "WRONG")} (settled {ledger.Settled}, payouts {ledger.Payouts}, unbalanced {ledger.UnbalancedMatches}, " +
                              $"balances {ledger.BalanceSum} + held {ledger.Held} = expected {ledger.ExpectedSum}); money invariant read {checks} times during the run: " +
                              $"{(broken == 0 ? "held every time" : $"BROKEN {broken} times")}");
            return result;
        }
        finally
        {
            foreach (var s in servers) await s.DisposeAsync();
            await ExecuteAsync(postgres, $"DROP SCHEMA {schema} CASCADE");
        }
    }

    private static TimeSpan Cpu(List<ServerProcess> servers) => servers.Aggregate(TimeSpan.Zero, (sum, s) => sum + s.CpuTime);

    /// One node in its own process with the server GC; the wallet and cluster settings in its environment.
    private static Task<ServerProcess> StartNodeAsync(Options o, int k, string run, string wallet, string redis)
    {
        var folder = ServerProcess.NewFolder("cluster-bench");
        var self = Environment.ProcessPath!;
        var args = new List<string>();
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") args.Add(typeof(ClusterRun).Assembly.Location);
        var port = o.Port == 0 ? 0 : o.Port + k;
        args.AddRange(["serve", "--db", Path.Combine(folder, "wallet.db"), "--url", $"http://127.0.0.1:{port}"]);
        var environment = new Dictionary<string, string>
        {
            ["DOTNET_gcServer"] = "1",
            ["Wallet__PostgreSql"] = wallet,
            ["Wallet__Node"] = $"bench-{run}-{k}",
            ["Cluster__Redis"] = redis,
            ["Cluster__Id"] = "bench-" + run,
            ["Cluster__SiloPort"] = (o.SiloPort == 0 ? FreePort() : o.SiloPort + k).ToString(System.Globalization.CultureInfo.InvariantCulture),
            ["Cluster__Address"] = "127.0.0.1",
        };
        return ServerProcess.StartAsync(self, args, folder, environment);
    }

    /// rooms tables of four; seat i of room r signs up and connects on node (i + r) mod nodes, or with
    /// byRoom on node r mod nodes.
    private static async Task<(Table[] Tables, Seat[] Seats)> SeatAsync(List<ServerProcess> servers, int rooms, int stake, bool byRoom, Tally tally, string run)
    {
        var http = servers.Select(s => new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 64 }) { BaseAddress = new Uri(s.Url) }).ToArray();
        using var gate = new SemaphoreSlim(32);
        async Task<T> Gated<T>(Func<Task<T>> work)
        {
            await gate.WaitAsync();
            try { return await work(); }
            finally { gate.Release(); }
        }
        var seats = await Task.WhenAll(Enumerable.Range(0, rooms * Players).Select(n => Gated(async () =>
        {
            var (r, i) = (n / Players, n % Players);
            var node = (byRoom ? r : i + r) % servers.Count;
            var seat = await Seat.SignUpAsync(http[node], $"c{run}{n}");
            await seat.ConnectAsync(servers[node].Url + RoomsEndpoint.Path, BenchServer.TableLobby("cluster-bench-" + run, r));
            return seat;
        })));
        var tables = Enumerable.Range(0, rooms)
            .Select(r => new Table(r, seats[(r * Players)..((r + 1) * Players)], stake, tally, refereed: true, BenchServer.TableLobby("cluster-bench-" + run, r)))
            .ToArray();
        await Task.WhenAll(tables.Select(t => Gated(async () =>
        {
            await t.OpenAsync();
            return true;
        })));
        return (tables, seats);
    }

    private static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    private static async Task ExecuteAsync(string connectionString, string sql)
    {
        await using var db = new NpgsqlConnection(connectionString);
        await db.OpenAsync();
        await using var command = new NpgsqlCommand(sql, db);
        await command.ExecuteNonQueryAsync();
    }
}
