using DiceRace.Bench.Shared;
using System.Diagnostics;
using System.Globalization;
using Link.Bench.Probe;
using Link.Bench.Rig;

namespace Link.Bench;

/// Whole 4-player matches played by probe clients on shaped links: the time from a roller's press
/// of the die to the last other client showing the face the server drew, over every roll.
public static class LatencyBench
{
    public static async Task<int> RunAsync(BenchArgs options)
    {
        if (NetLab.Unavailable() is { } why)
        {
            Console.Error.WriteLine("cannot run: " + why);
            return 2;
        }
        var shape = options.Shape();
        var matches = options.Get("--matches", 2);
        var scale = options.Get("--time-scale", "5");
        const int players = 4;
        using var table = await LinkMatch.SetUpAsync(players * matches, shape);
        Console.WriteLine($"{matches} matches of {players}, every client at {shape}, time scale {scale}; load average {File.ReadAllText("/proc/loadavg").Split(' ')[0]}");
        var started = Stopwatch.GetTimestamp();
        var probe = Path.Combine(AppContext.BaseDirectory, "Link.Bench.dll");
        var clients = new List<RigProcess>();
        for (var i = 0; i < table.Seats.Count; i++)
        {
            var seat = table.Seats[i];
            // A stake per match keeps each match's four players together.
            var stake = (10 + i / players).ToString(CultureInfo.InvariantCulture);
            clients.Add(seat.Start(seat.Name, "dotnet",
                [probe, "probe", "--profile", seat.Name, "--server", table.Server.Url, "--sign-in", table.Accounts[i].Email,
                 "--players", players.ToString(CultureInfo.InvariantCulture), "--stake", stake, "--time-scale", scale,
                 "--home", Path.Combine(table.Lab.Folder, "homes", seat.Name)],
                new Dictionary<string, string?> { ["DICERACE_PASSWORD"] = RigServer.Password }));
        }
        var exits = await Task.WhenAll(clients.Select(c => c.WaitForExitAsync(TimeSpan.FromHours(1))));
        var failed = 0;
        var latencies = new List<double>();
        for (var m = 0; m < matches; m++)
        {
            var group = clients.Skip(m * players).Take(players).ToList();
            var ends = group.Select(c => c.Lines.Select(l => l.Line).LastOrDefault(l => l.StartsWith(ProbeClient.Prefix + "end", StringComparison.Ordinal)) ?? "none").ToList();
            var boards = ends.Select(e => e.Split(' ').FirstOrDefault(p => p.StartsWith("board=", StringComparison.Ordinal))).Distinct().Count();
            var ok = group.Select((c, i) => exits[m * players + i]).All(e => e == 0) && boards == 1;
            if (!ok)
            {
                failed++;
                Console.Error.WriteLine($"match {m + 1}: {string.Join(" | ", ends)}\n{string.Join('\n', group.Select(c => c.Tail(8)))}");
            }
            latencies.AddRange(PressToLastFace(group));
        }
        latencies.Sort();
        var goal = shape.RoundTripMs + 100;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"press -> face on the last other client: {latencies.Count} rolls, p50 {Percentiles.Of(latencies, 0.50):0.0} ms, p99 {Percentiles.Of(latencies, 0.99):0.0} ms, max {latencies.LastOrDefault():0.0} ms (goal p99 <= {goal} ms: round trip {shape.RoundTripMs} ms + 100 ms)"));
        var over = latencies.Count(l => l > goal);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"rolls over the goal: {over} ({100.0 * over / Math.Max(1, latencies.Count):0.0} %)"));
        Console.WriteLine($"matches ended with agreeing boards: {matches - failed} of {matches}; {Stopwatch.GetElapsedTime(started).TotalMinutes:0.0} min");
        return failed == 0 ? 0 : 1;
    }

    /// Per roll: the roller's press, and the last of the other clients' boards showing it.
    private static IEnumerable<double> PressToLastFace(List<RigProcess> group)
    {
        var presses = new Dictionary<int, long>();
        var faces = new Dictionary<int, (long Last, int Count)>();
        foreach (var c in group)
            foreach (var (_, line) in c.Lines)
            {
                if (!line.StartsWith(ProbeClient.Prefix, StringComparison.Ordinal)) continue;
                var p = line[ProbeClient.Prefix.Length..].Split(' ');
                if (p[0] == "press") presses[int.Parse(p[1], CultureInfo.InvariantCulture)] = long.Parse(p[2], CultureInfo.InvariantCulture);
                else if (p[0] == "face" && p[3] == "other")
                {
                    var seq = int.Parse(p[1], CultureInfo.InvariantCulture);
                    var at = long.Parse(p[4], CultureInfo.InvariantCulture);
                    var (last, count) = faces.GetValueOrDefault(seq);
                    faces[seq] = (Math.Max(last, at), count + 1);
                }
            }
        foreach (var (seq, pressed) in presses)
            if (faces.TryGetValue(seq, out var f) && f.Count == group.Count - 1)
                yield return (f.Last - pressed) * 1000.0 / Stopwatch.Frequency;
    }
}
