// Referee benchmark: the server's CPU and the relay latency of staked 4-player matches, with the
// referee and without it, in one run.
//
//   run [--rooms 250] [--interval-ms 100] [--stake 10] [--ramp-seconds 5]
//   computers [--rooms 250] [--interval-ms 100] [--ramp-seconds 5]
//   serve --mode referee|relay --db PATH [--pause-ms N]   (started by "run", one process per server)
//
// "computers" compares, on one refereed server, N unstaked rooms of 4 people with N rooms of one
// person and 3 computer seats (see ComputerBench.cs).
//
// "run" starts both servers as child processes, signs up 4 accounts per room on each, seats them
// in staked rooms of 4 over bare SignalR clients with their bearer tokens, then plays one match per
// room on both servers at once: LoadScene "Game" (the referee takes the stakes), every seat sends
// the game's withdrawal of its stake, the master shuffles, the seat in turn sends one call per
// interval, the winner sends the game's deposit of the pot (paid already by the referee). It reports
// each server's CPU time per relayed call and per match, the latency from send to the last receiver,
// and checks the referee's settlement and the money invariant in its ledger, during and after the run.
using System.Diagnostics;
using DiceRace.Rooms;

if (args.Length == 0 || args[0] is not ("serve" or "run" or "computers"))
{
    Console.Error.WriteLine("usage: run|computers [--rooms 250] [--interval-ms 100] [--stake 10] [--ramp-seconds 5] | serve --mode referee|relay --db PATH [--pause-ms N]");
    return 2;
}
var options = Options.Parse(args.Skip(1).ToArray());
if (options is null) return 2;
if (args[0] == "serve")
{
    var serve = new BenchArgs(args);
    int? pause = serve.Has("--pause-ms") ? serve.Get("--pause-ms", 0) : null;
    return await BenchServer.ServeAsync(options.Mode, options.Database, pause);
}
if (args[0] == "computers") return await ComputerBench.RunAsync(options);
return await Bench.RunAsync(options);

sealed record Options(int Rooms, int IntervalMs, int Stake, double RampSeconds, string Mode, string Database)
{
    public static Options? Parse(string[] a)
    {
        var read = new BenchArgs(a);
        try
        {
            var o = new Options(read.Get("--rooms", 250), read.Get("--interval-ms", 100), read.Get("--stake", 10), read.Get("--ramp-seconds", 5.0),
                read.Get("--mode", BenchServer.Referee), read.Get("--db", ""));
            if (o.Rooms < 1 || o.IntervalMs < 1 || o.Stake is < 1 or > 250 || o.RampSeconds < 0 || o.Mode is not (BenchServer.Referee or BenchServer.Relay))
                throw new FormatException("out of range");
            return o;
        }
        catch (FormatException e)
        {
            Console.Error.WriteLine("bad option: " + e.Message);
            return null;
        }
    }
}

static class Bench
{
    public const int Players = 4;
    private const string Lobby = "referee-bench";

    public static async Task<int> RunAsync(Options o)
    {
        ThreadPool.SetMinThreads(Math.Max(64, Environment.ProcessorCount * 4), 64);
        Console.WriteLine($"rooms={o.Rooms} players={Players} interval={o.IntervalMs}ms stake={o.Stake} ramp={o.RampSeconds}s cores={Environment.ProcessorCount}");
        await using var referee = await BenchServer.StartAsync(BenchServer.Referee);
        await using var relay = await BenchServer.StartAsync(BenchServer.Relay);
        Console.WriteLine($"{BenchServer.Referee} server: {referee.Started}");
        Console.WriteLine($"{BenchServer.Relay} server: {relay.Started}");
        var modes = new[] { (Server: referee, Tally: new Tally(BenchServer.Referee)), (Server: relay, Tally: new Tally(BenchServer.Relay)) };

        var setup = Stopwatch.StartNew();
        var tables = await Task.WhenAll(modes.Select(m => SeatAsync(m.Server, m.Tally, o)));
        Console.WriteLine($"signed up, connected and seated {2 * o.Rooms * Players} clients in {setup.Elapsed.TotalSeconds:0.0} s");

        // The money invariant, read from the referee's database every second while the matches run.
        using var played = new CancellationTokenSource();
        var audits = Task.Run(async () =>
        {
            var (checks, broken) = (0, 0);
            while (!played.IsCancellationRequested)
            {
                var moment = Ledger.Check(BenchServer.DatabaseOf(referee), o.Rooms, o.Rooms * Players, o.Stake * Players);
                checks++;
                if (moment.BalanceSum + moment.Held != moment.ExpectedSum) broken++;
                try { await Task.Delay(1000, played.Token); } catch (OperationCanceledException) { }
            }
            return (checks, broken);
        });
        var results = await Task.WhenAll(modes.Select((m, i) => PlayAsync(m.Server, m.Tally, tables[i].Tables, o, phase: i)));
        await played.CancelAsync();
        var (checks, broken) = await audits;
        Console.WriteLine($"money invariant (balances + stakes held = opening balances) read {checks} times during the run: {(broken == 0 ? "held every time" : $"BROKEN {broken} times")}");
        foreach (var s in tables.SelectMany(t => t.Seats)) await s.DisposeAsync();

        var ledger = Ledger.Check(BenchServer.DatabaseOf(referee), o.Rooms, o.Rooms * Players, o.Stake * Players);
        return Report.Print(o, results, ledger) && broken == 0 ? 0 : 1;
    }

    public static async Task<(Table[] Tables, Seat[] Seats)> SeatAsync(ServerProcess server, Tally tally, Options o)
    {
        var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 64 }) { BaseAddress = new Uri(server.Url) };
        var hub = server.Url + RoomsEndpoint.Path;
        using var gate = new SemaphoreSlim(32);
        var run = Guid.NewGuid().ToString("N")[..6];
        async Task<T> Gated<T>(Func<Task<T>> work)
        {
            await gate.WaitAsync();
            try { return await work(); }
            finally { gate.Release(); }
        }
        var seats = await Task.WhenAll(Enumerable.Range(0, o.Rooms * Players).Select(i => Gated(async () =>
        {
            var seat = await Seat.SignUpAsync(http, $"b{run}{i}");
            await seat.ConnectAsync(hub, BenchServer.TableLobby(Lobby, i / Players));
            return seat;
        })));
        var tables = Enumerable.Range(0, o.Rooms)
            .Select(r => new Table(r, seats[(r * Players)..((r + 1) * Players)], o.Stake, tally, tally.Mode == BenchServer.Referee,
                BenchServer.TableLobby(Lobby, r))).ToArray();
        await Task.WhenAll(tables.Select(t => Gated(async () =>
        {
            await t.OpenAsync();
            return true;
        })));
        return (tables, seats);
    }

    public static async Task<ModeResult> PlayAsync(ServerProcess server, Tally tally, IPlayedTable[] tables, Options o, int phase)
    {
        var cpu = server.CpuTime;
        var clock = Stopwatch.StartNew();
        var interval = TimeSpan.FromMilliseconds(o.IntervalMs);
        // Rooms start spread over the ramp, as full rooms do, each at its own phase of the interval
        // (the second server's rooms half a step after the first's), so no two rooms send at once.
        var step = interval / (2.0 * tables.Length);
        TimeSpan StartOf(int i) => interval * Math.Floor(o.RampSeconds * 1000 * i / tables.Length / o.IntervalMs) + step * (2 * i + phase);
        await Task.WhenAll(tables.Select((t, i) => t.PlayAsync(interval, StartOf(i))));
        return new ModeResult(tally, server.CpuTime - cpu, clock.Elapsed);
    }
}

sealed record ModeResult(Tally Tally, TimeSpan Cpu, TimeSpan Wall)
{
    public double CpuPerCallMicros => Cpu.TotalMicroseconds / Math.Max(1, Tally.Calls);
    public double CpuPerMatchMs => Cpu.TotalMilliseconds / Math.Max(1, Tally.Matches);
}
