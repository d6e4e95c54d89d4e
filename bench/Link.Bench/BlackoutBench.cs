using DiceRace.Bench.Shared;
using System.Diagnostics;
using System.Globalization;
using Link.Bench.Rig;

namespace Link.Bench;

/// The blackouts at full length against the real hold, and rejoin times over many cuts.
public static class BlackoutBench
{
    /// 4 players on shaped links, the hold at its default 60 s: seats cut for 5, 20 and 55 s stay
    /// in, a seat cut for 65 s is out; a spectator joins partway.
    public static async Task<int> BlackoutsAsync(BenchArgs options)
    {
        var hold = options.Get("--hold", 60.0);
        var run = new Blackouts
        {
            Shape = options.Shape(),
            HoldSeconds = hold,
            TimeScale = options.Get("--time-scale", 5.0),
            Cuts = [new Cut(0, 10, 5), new Cut(1, 15, 20), new Cut(2, 20, 55), new Cut(3, 25, hold + 5)],
            SpectatorAt = 40,
        };
        Console.WriteLine($"4 players at {run.Shape}, hold {hold} s, time scale {run.TimeScale}; cuts: {string.Join(", ", run.Cuts.Select(c => $"p{c.Seat + 1} {c.ForSeconds} s"))}; spectator at {run.SpectatorAt} s");
        var started = Stopwatch.GetTimestamp();
        await run.RunAsync();
        foreach (var s in run.Seats)
            Console.WriteLine($"  {s.Client.Host.Name}: cut {s.Cut?.ForSeconds} s, exit {s.Exit}, match={s.Summary.GetValueOrDefault("match")}, board={s.Summary.GetValueOrDefault("board", "none")}, balance {s.Balance}");
        foreach (var (cut, ms) in run.Rejoins)
            Console.WriteLine($"  p{cut.Seat + 1} after {cut.ForSeconds} s: {(ms is { } v ? string.Create(CultureInfo.InvariantCulture, $"board rebuilt {v:0} ms after the link came back") : "no rebuilt board (the connection rode it out, or the seat was gone)")}");
        var problems = run.Problems();
        Console.WriteLine(problems.Count == 0 ? "all right: boards agree (spectator too), the pot and the departure settled" : "PROBLEMS:\n  " + string.Join("\n  ", problems) + "\n" + run.Tails);
        Console.WriteLine($"{Stopwatch.GetElapsedTime(started).TotalMinutes:0.0} min");
        return problems.Count == 0 ? 0 : 1;
    }

    /// One seat of a 2-player match cut again and again for longer than the server waits for a
    /// silent connection (so the seat is dropped and held every time): link back up -> board rebuilt.
    public static async Task<int> RejoinAsync(BenchArgs options)
    {
        var count = options.Get("--rejoins", 20);
        var cutFor = options.Get("--cut", 9.0);
        var gap = options.Get("--gap", 6.0);
        var shape = options.Get("--link", "fast") == "fast" ? null : options.Shape();
        var run = new Blackouts
        {
            Shape = shape,
            HoldSeconds = 60,
            TimeScale = options.Get("--time-scale", 1.0),
            Players = 2,
            Cuts = Enumerable.Range(0, count).Select(i => new Cut(0, 5 + i * (cutFor + gap), cutFor)).ToList(),
        };
        Console.WriteLine($"2 players, {(shape == null ? "links straight on the switch" : shape.ToString())}, time scale {run.TimeScale}; p1 cut {count} times for {cutFor} s, {gap} s apart");
        await run.RunAsync();
        var times = run.Rejoins.Where(r => r.RejoinMs != null).Select(r => r.RejoinMs!.Value).Order().ToList();
        var p99 = times.Count == 0 ? double.NaN : times[Math.Clamp((int)Math.Ceiling(0.99 * times.Count) - 1, 0, times.Count - 1)];
        var goal = shape == null ? "< 1000 ms" : $"< {2 * shape.RoundTripMs + 200} ms (2 round trips + 200 ms)";
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"link back up -> board rebuilt: {times.Count} of {count} cuts rejoined, p50 {(times.Count > 0 ? times[times.Count / 2] : double.NaN):0} ms, p99 {p99:0} ms, max {times.LastOrDefault():0} ms (goal p99 {goal})"));
        Console.WriteLine("  each: " + string.Join(" ", run.Rejoins.Select(r => r.RejoinMs is { } v ? v.ToString("0", CultureInfo.InvariantCulture) : "-")));
        var problems = run.Problems();
        if (problems.Count > 0) Console.WriteLine("PROBLEMS:\n  " + string.Join("\n  ", problems));
        return times.Count == count && problems.Count == 0 ? 0 : 1;
    }
}
