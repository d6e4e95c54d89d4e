/*
 * Measures the two kinds of room one after the other against a single server process, each phase's
 * CPU being the difference Bench.PlayAsync takes around it. The people phase uses Bench's own
 * tables; the computers phase seats ComputerTables and hands them to the same PlayAsync as
 * IPlayedTable. OpenAsync must finish before PlayAsync, since it installs the handler that fills
 * the channel and gathers the actor numbers the board is built from. Hub callbacks only write to
 * that channel; the play loop alone reads it and touches the board. Faults and ended matches go to
 * the phase's Tally, which decides the exit code.
 */
using System.Diagnostics;
using System.Text.Json;
using System.Threading.Channels;
using DiceRace.Rooms;
using DiceRace.Rules;
using Microsoft.AspNetCore.SignalR.Client;

/// Server CPU of computer seats: on one refereed server whose computers pause exactly the bench's
/// interval before each input, first N unstaked rooms of 4 people, then N rooms of one person and 3
/// computers (the person fills the room with FillWithComputers and plays its seat as every bench seat
/// does), so both kinds of match run at the same pace; prints CPU per match of each and the ratio.
static class ComputerBench
{
    public static async Task<int> RunAsync(Options o)
    {
        // The pool adds threads slowly above its minimum, which would delay client callbacks and
        // upset the pace. With 8 cores the floor is 64, with 32 cores 128.
        ThreadPool.SetMinThreads(Math.Max(64, Environment.ProcessorCount * 4), 64);
        // Matches the stake of 0 that ComputerTable creates its rooms with. Options.Parse accepts
        // no stake below 1, so the zero is set here.
        var people = o with { Stake = 0 };
        Console.WriteLine($"rooms={o.Rooms} interval={o.IntervalMs}ms computer pause={o.IntervalMs}ms ramp={o.RampSeconds}s cores={Environment.ProcessorCount}");
        await using var server = await BenchServer.StartAsync(BenchServer.Referee, computerPauseMs: o.IntervalMs);
        Console.WriteLine($"server: {server.Started}");

        var peopleTally = new Tally("people");
        var (tables, seats) = await Bench.SeatAsync(server, peopleTally, people);
        var peopleResult = await Bench.PlayAsync(server, peopleTally, tables, people, phase: 0);
        // These connections ping every 2 s; left open, they would add to the CPU measured for the
        // computers.
        foreach (var s in seats) await s.DisposeAsync();

        var computersTally = new Tally("computers");
        var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 64 }) { BaseAddress = new Uri(server.Url) };
        // The number r separates this phase's accounts, and the leading c keeps them apart from
        // the b names SeatAsync signed up on the same server.
        var run = Guid.NewGuid().ToString("N")[..6];
        using var gate = new SemaphoreSlim(32);
        var persons = await Task.WhenAll(Enumerable.Range(0, o.Rooms).Select(async r =>
        {
            await gate.WaitAsync();
            try
            {
                var seat = await Seat.SignUpAsync(http, $"c{run}{r}");
                // The lobby names the die's seed, so room 7 rolls from "computer-bench-7" in each
                // run, not from the seed of the people's room 7.
                await seat.ConnectAsync(server.Url + RoomsEndpoint.Path, BenchServer.TableLobby("computer-bench", r));
                var table = new ComputerTable(r, seat, computersTally);
                await table.OpenAsync();
                return table;
            }
            finally { gate.Release(); }
        }));
        // Both phases pass 0, because the half-step shift only matters when two servers play at
        // once. PlayAsync reads just the interval and ramp from the options, so the stake in o has
        // no effect.
        var computersResult = await Bench.PlayAsync(server, computersTally, persons, o, phase: 0);
        foreach (var t in persons) await t.Person.DisposeAsync();

        var ratio = computersResult.CpuPerMatchMs / peopleResult.CpuPerMatchMs;
        foreach (var r in new[] { peopleResult, computersResult })
        {
            var t = r.Tally;
            Console.WriteLine($"{t.Mode,-9} matches ended {t.Matches}/{o.Rooms} in {r.Wall.TotalSeconds:0.0} s  server CPU {r.Cpu.TotalSeconds:0.00} s = {r.CpuPerMatchMs:0.0} ms/match  " +
                              $"calls from bench clients {t.Calls}  faults {t.Faults.Count}");
            foreach (var f in t.Faults.Take(10)) Console.WriteLine("  fault: " + f);
        }
        var allEnded = peopleResult.Tally.Matches == o.Rooms && computersResult.Tally.Matches == o.Rooms;
        Console.WriteLine($"3 computer seats per match cost {ratio - 1:+0.0%;-0.0%} server CPU per match against 4 people (goal: at most +10 %); every match ended: {(allEnded ? "yes" : "NO")}");
        Console.WriteLine($"RESULT rooms={o.Rooms} people_ms_per_match={peopleResult.CpuPerMatchMs:0.0} computers_ms_per_match={computersResult.CpuPerMatchMs:0.0} ratio={ratio:0.000} ended={(allEnded ? "yes" : "no")}");
        // The ratio does not affect the exit code: 1.25 still returns 0 if all matches ended
        // without faults.
        return allEnded && peopleResult.Tally.Faults.IsEmpty && computersResult.Tally.Faults.IsEmpty ? 0 : 1;
    }
}

/// A room of one person and 3 computers: the person plays its seat from its own copy of the match,
/// and applies every call the server relays (its own rolls and the computers' inputs) to that copy.
sealed class ComputerTable(int index, Seat person, Tally tally) : IPlayedTable
{
    private const int MaxCalls = 20_000;
    /// <summary>
    /// Bounds one wait, not the match, so a lost message becomes a fault instead of a hang. It has
    /// to stay longer than the computers' pause.
    /// </summary>
    private static readonly TimeSpan DeliveryWait = TimeSpan.FromSeconds(20);
    private readonly Random _random = new(index);
    /// <summary>
    /// Unbounded, so the hub callback never waits and calls keep their order of arrival until the
    /// loop gets to them.
    /// </summary>
    private readonly Channel<JsonElement> _received = Channel.CreateUnbounded<JsonElement>();

    public Seat Person => person;

    public async Task OpenAsync()
    {
        // Set before the room exists, so no call arrives unheard. The clone stays valid after the
        // message's own JSON document is gone.
        person.OnCall = (_, e) => _received.Writer.TryWrite(e.Clone());
        person.OnFault = tally.Fault;
        await person.CreateAsync(0, Bench.Players, index);
        await person.Hub.InvokeAsync("FillWithComputers", (string?)null);
        var wait = Stopwatch.StartNew();
        // Entries come as hub events, so they are awaited apart from the invoke. With 4 players, 3
        // are needed, or the board would lack seats. A timeout here ends the whole run, while one
        // in PlayAsync is only that room's fault.
        while (person.Entered.Count < Bench.Players - 1)
        {
            if (wait.Elapsed > DeliveryWait) throw new InvalidOperationException($"room {index}: {person.Entered.Count} computers entered");
            await Task.Delay(10);
        }
    }

    public async Task PlayAsync(TimeSpan interval, TimeSpan startAfter)
    {
        try
        {
            await Task.Delay(startAfter);
            using var pace = new PeriodicTimer(interval);
            await person.Hub.InvokeAsync("LoadScene", "Game");
            await person.SceneLoaded.Task.WaitAsync(DeliveryWait);
            // Entered leaves out the person, hence the Prepend. Sorting makes the seats
            // independent of event order: person 1 with entries 3, 2, 4 gives 1, 2, 3, 4.
            var board = new Match(new MatchSetup(person.Entered.Prepend(person.Actor).Order(), person.Actor));
            for (var calls = 0; !board.Ended; calls++)
            {
                if (calls == MaxCalls) throw new InvalidOperationException($"no winner after {MaxCalls} calls");
                if (board.ActorOf(board.Turn) != person.Actor)
                {
                    Apply(board, await _received.Reader.ReadAsync().AsTask().WaitAsync(DeliveryWait));
                    continue;
                }
                // Ticks that pass during the computers' turns collapse into one, so the first call
                // after them can go at once and the next waits for a new tick.
                await pace.WaitForNextTickAsync();
                var call = Player.Next(board, _random, null);
                var sentAt = Stopwatch.GetTimestamp();
                // A roll's Apply refuses by design, as its face is not known yet. Other calls
                // change the board now and are not read back from the channel.
                if (!call.Roll)
                {
                    var own = call.Apply(board);
                    if (!own.Accepted) throw new InvalidOperationException($"{call.Method} refused by the person's own board: {own.Refusal}");
                }
                // SendAsync does not wait for the hub method to finish; a server error arrives
                // through OnFault instead.
                await person.Hub.SendAsync("RemoteCall", call.View, call.Method, call.Target, call.Args);
                // The server draws the roll and sends it to everyone, the roller too.
                if (call.Roll) Apply(board, await _received.Reader.ReadAsync().AsTask().WaitAsync(DeliveryWait));
                tally.Relayed(sentAt);
            }
            tally.MatchEnded();
        }
        catch (Exception e)
        {
            tally.Fault($"room {index}: {e.Message}");
        }
    }

    /// A relayed call from the seat in turn, applied as the game's client applies it.
    private void Apply(Match board, JsonElement e)
    {
        var sender = e.GetProperty("sender").GetInt32();
        var args = e.GetProperty("args");
        var method = e.GetProperty("method").GetString();
        if (sender != board.ActorOf(board.Turn)) throw new InvalidOperationException($"{method} from actor {sender} out of turn");
        var outcome = method switch
        {
            "TurnDice" => board.TurnDice(sender, args[0].GetInt32()),
            "Move" => board.Move(sender, MatchViews.PieceOf(e.GetProperty("viewId").GetInt32()), args[0].GetInt32(), args[1].GetBoolean()),
            "UseBomb" => board.UseBomb(sender),
            "UseTeleport" => board.UseTeleport(sender),
            "NextPlayerTurn" => board.NextPlayerTurn(sender),
            "RepeatPlayerTurn" => board.RepeatPlayerTurn(sender),
            _ => Outcome.Refuse($"unknown call {method}"),
        };
        // An unknown method name ends here too, as a refusal. The exception ends this room's play
        // as a fault, since a board that disagrees with the server cannot choose valid calls.
        if (!outcome.Accepted) throw new InvalidOperationException($"{method} from actor {sender} refused by the person's board: {outcome.Refusal}");
    }
}
