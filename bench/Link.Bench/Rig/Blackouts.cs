using System.Diagnostics;
using System.Globalization;

namespace Link.Bench.Rig;

/// A seat's link going dead AtSeconds after the match scene came up, for ForSeconds.
public sealed record Cut(int Seat, double AtSeconds, double ForSeconds);

/// What one seat's client did in a blackout match.
public sealed record SeatOutcome(RigClient Client, Cut? Cut, int Exit, IReadOnlyDictionary<string, string> Summary, int Balance);

/// A staked match of the game's headless clients on shaped links, some of them cut for a while,
/// a spectator joining partway, and what each ended with. The seat hold is the server's
/// Rooms:RejoinSeconds; clients' game time runs TimeScale times faster, the server's absent-turn
/// clock with it, so a match takes minutes while the blackouts last real seconds.
public sealed class Blackouts
{
    /// The rebuilt board's log line: the seat is back and its board shows the position again.
    public const string Rebuilt = "The board was rebuilt from";

    /// Every player's link; null: straight on the switch.
    public LinkShape? Shape { get; init; }
    public required double HoldSeconds { get; init; }
    public required IReadOnlyList<Cut> Cuts { get; init; }
    public double? SpectatorAt { get; init; }
    public double TimeScale { get; init; } = 25;
    public int Players { get; init; } = 4;
    public int Stake { get; init; } = 10;
    /// The client's own 30 s turn and its pause before it, which the server waits for an absent seat.
    private const double AbsentTurnGameSeconds = 32;

    public IReadOnlyList<SeatOutcome> Seats { get; private set; } = [];
    /// Each cut, with the time from its link coming back to its board rebuilt: null when the client
    /// never lost its seat (the connection rode the gap out) or never got it back.
    public IReadOnlyList<(Cut Cut, double? RejoinMs)> Rejoins { get; private set; } = [];
    public RigProcess? Spectator { get; private set; }
    public string Tails { get; private set; } = "";

    public async Task RunAsync()
    {
        var settings = new Dictionary<string, string>
        {
            ["Rooms:RejoinSeconds"] = Text(HoldSeconds),
            ["Rooms:AbsentTurnSeconds"] = Text(AbsentTurnGameSeconds / TimeScale),
        };
        using var match = await LinkMatch.SetUpAsync(Players, Shape, settings);
        var watcherHost = SpectatorAt != null ? match.Lab.AddHost("watcher", Shape) : null;
        match.StartAll("--match", Text(Players) + ":" + Text(Stake), "--autoplay", "--time-scale", Text(TimeScale), "--seconds", "40000");
        try
        {
            await Task.WhenAll(match.Clients.Select(c => c.InMatchAsync(TimeSpan.FromMinutes(2))));
            var start = Stopwatch.GetTimestamp();
            var restored = new List<(Cut Cut, long At, int Line)>();
            var events = Cuts.SelectMany(c => new[] { (At: c.AtSeconds, Cut: (Cut?)c, Down: true), (At: c.AtSeconds + c.ForSeconds, Cut: (Cut?)c, Down: false) })
                .Concat(SpectatorAt is { } s ? [(At: s, Cut: (Cut?)null, Down: false)] : [])
                .OrderBy(e => e.At).ToList();
            foreach (var (at, cut, down) in events)
            {
                var wait = at - Stopwatch.GetElapsedTime(start).TotalSeconds;
                if (wait > 0) await Task.Delay(TimeSpan.FromSeconds(wait));
                if (cut == null)
                {
                    Spectator = watcherHost!.Start("watcher", "dotnet",
                        [Path.Combine(AppContext.BaseDirectory, "Link.Bench.dll"), "watch", "--profile", "watcher", "--server", match.Server.Url,
                         "--time-scale", Text(TimeScale), "--home", Path.Combine(match.Lab.Folder, "homes", "watcher")]);
                    continue;
                }
                var host = match.Seats[cut.Seat];
                if (down) host.Cut();
                else
                {
                    var lines = match.Clients[cut.Seat].Process.Lines.Count;
                    host.Restore();
                    restored.Add((cut, Stopwatch.GetTimestamp(), lines));
                }
            }
            var results = await match.FinishAsync(TimeSpan.FromMinutes(15));
            if (Spectator != null) await Spectator.WaitForExitAsync(TimeSpan.FromMinutes(2));
            // The pot is paid by the server once it has followed the match to its end.
            var seats = new List<SeatOutcome>();
            for (var i = 0; i < results.Count; i++)
            {
                var (client, exit, summary, _) = results[i];
                var expected = summary.GetValueOrDefault("match") == "won" ? RigServer.StartingBalance - Stake + Players * Stake : RigServer.StartingBalance - Stake;
                var balance = await match.Server.SettledBalanceAsync(client.Token, expected, TimeSpan.FromSeconds(20));
                // The seat's longest cut decides whether it may still be in the match.
                seats.Add(new SeatOutcome(client, Cuts.Where(c => c.Seat == i).MaxBy(c => c.ForSeconds), exit, summary, balance));
            }
            Seats = seats;
            Rejoins = restored.Select(r => (r.Cut, RejoinMs(match.Clients[r.Cut.Seat].Process, r.At, r.Line))).ToList();
        }
        finally
        {
            Tails = match.Tails() + (Spectator != null ? "\n" + Spectator.Tail(15) : "");
        }
    }

    /// Link back up to the first rebuilt board after it.
    private static double? RejoinMs(RigProcess client, long restoredAt, int linesBefore)
    {
        var line = client.Lines.Skip(linesBefore).FirstOrDefault(l => l.Line.Contains(Rebuilt, StringComparison.Ordinal));
        return line.Line == null ? null : (line.At - restoredAt) * 1000.0 / Stopwatch.Frequency;
    }

    /// What is wrong with the outcome: every seat whose cut was shorter than the hold finished the
    /// match on one board with the spectator; a seat cut for longer is out, its stake lost; the
    /// winner has the pot. Empty when all is right.
    public IReadOnlyList<string> Problems()
    {
        var problems = new List<string>();
        var stayed = Seats.Where(s => s.Cut == null || s.Cut.ForSeconds < HoldSeconds).ToList();
        var left = Seats.Except(stayed).ToList();
        foreach (var s in stayed)
        {
            if (s.Exit != 0) problems.Add($"{s.Client.Host.Name} (cut {s.Cut?.ForSeconds.ToString(CultureInfo.InvariantCulture) ?? "never"}) exited {s.Exit}");
            // A wallet request sent while the link is dead fails and is logged as an error, rightly.
            if (s.Cut == null && s.Summary.GetValueOrDefault("errors") != "0") problems.Add($"{s.Client.Host.Name} logged errors={s.Summary.GetValueOrDefault("errors")}");
        }
        foreach (var s in left)
            if (s.Exit == 0 || s.Summary.GetValueOrDefault("match") is "won" or "lost")
                problems.Add($"{s.Client.Host.Name} was cut for {s.Cut!.ForSeconds} s, over the {HoldSeconds} s hold, yet ended as {s.Summary.GetValueOrDefault("match")} (exit {s.Exit})");
        var boards = stayed.Select(s => s.Summary.GetValueOrDefault("board", "none")).ToList();
        if (SpectatorAt != null)
        {
            var end = Spectator?.Lines.Select(l => l.Line).LastOrDefault(l => l.StartsWith(Probe.ProbeClient.Prefix + "end", StringComparison.Ordinal));
            boards.Add(end?.Split(' ').FirstOrDefault(p => p.StartsWith("board=", StringComparison.Ordinal))?["board=".Length..] ?? "none (spectator)");
        }
        if (boards.Distinct().Count() != 1 || boards[0] == "none") problems.Add("the boards differ: " + string.Join(", ", boards));
        var winners = stayed.Where(s => s.Summary.GetValueOrDefault("match") == "won").ToList();
        if (winners.Count != 1) problems.Add($"{winners.Count} winners");
        foreach (var s in Seats)
        {
            var expected = winners.Contains(s) ? RigServer.StartingBalance - Stake + Players * Stake : RigServer.StartingBalance - Stake;
            if (s.Balance != expected) problems.Add($"{s.Client.Host.Name} has {s.Balance} points, not {expected}");
        }
        return problems;
    }

    private static string Text(double value) => value.ToString(CultureInfo.InvariantCulture);
}
