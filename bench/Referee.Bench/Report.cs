/// The figures of both modes side by side, the referee's share, and whether everything settled right.
static class Report
{
    /// <summary>
    /// The order of results matters: the referee's first, the relay's second, as Bench lists its
    /// modes. The return value feeds the exit code.
    /// </summary>
    public static bool Print(Options o, ModeResult[] results, LedgerCheck ledger)
    {
        var (refereed, relayed) = (results[0], results[1]);
        foreach (var r in results)
        {
            var t = r.Tally;
            Console.WriteLine($"{t.Mode,-8} matches {t.Matches}/{o.Rooms}  relayed calls {t.Calls} ({t.Calls / r.Wall.TotalSeconds:0}/s over {r.Wall.TotalSeconds:0.0} s)  " +
                              $"server CPU {r.Cpu.TotalSeconds:0.00} s = {r.CpuPerCallMicros:0.0} µs/call, {r.CpuPerMatchMs:0.0} ms/match  " +
                              $"latency to last receiver p50 {t.PercentileMs(0.50):0.00} ms, p99 {t.PercentileMs(0.99):0.00} ms, max {t.PercentileMs(1.0):0.00} ms  " +
                              $"pace slips {t.PaceSlips}  faults {t.Faults.Count}");
            foreach (var f in t.Faults.Take(10)) Console.WriteLine("  fault: " + f);
        }
        // The extra cost is relative to the relay: 55 µs against 50 µs gives 0.1, printed as
        // +10.0%.
        var cpuShare = (refereed.CpuPerCallMicros - relayed.CpuPerCallMicros) / relayed.CpuPerCallMicros;
        // This is the difference of two separate percentiles, not a percentile of per-call
        // differences, and it is negative when the referee's is lower.
        var p99Added = refereed.Tally.PercentileMs(0.99) - relayed.Tally.PercentileMs(0.99);
        Console.WriteLine($"referee adds {refereed.CpuPerCallMicros - relayed.CpuPerCallMicros:0.0} µs CPU per call ({cpuShare:+0.0%;-0.0%}), " +
                          $"{refereed.CpuPerMatchMs - relayed.CpuPerMatchMs:0.0} ms per match, {p99Added:+0.00;-0.00} ms to p99  " +
                          $"(goal: under 10 % and under 1 ms)");
        // Joins the server's database with what the clients saw. The counts must be equal, so a
        // pot paid twice fails just as a missing one does. Only the refereed server has a ledger
        // to check.
        var settled = ledger.Right(o.Rooms) && refereed.Tally.ClaimsPaid == o.Rooms && refereed.Tally.SecondClaimsIdle == o.Rooms;
        Console.WriteLine($"settlement: {(settled ? "right" : "WRONG")}  pot deposits answered with the paid balance {refereed.Tally.ClaimsPaid}, " +
                          $"second ones moving nothing {refereed.Tally.SecondClaimsIdle}, matches settled {ledger.Settled}, payouts {ledger.Payouts}, " +
                          $"unbalanced matches {ledger.UnbalancedMatches}, balances {ledger.BalanceSum} + stakes held {ledger.Held} (expected {ledger.ExpectedSum})");
        // One line of key=value pairs; cpu_share is a fraction here, so 0.100 is the +10.0%
        // printed above.
        Console.WriteLine($"RESULT rooms={o.Rooms} referee_us_per_call={refereed.CpuPerCallMicros:0.0} relay_us_per_call={relayed.CpuPerCallMicros:0.0} " +
                          $"cpu_share={cpuShare:0.000} referee_p50_ms={refereed.Tally.PercentileMs(0.5):0.00} referee_p99_ms={refereed.Tally.PercentileMs(0.99):0.00} " +
                          $"relay_p50_ms={relayed.Tally.PercentileMs(0.5):0.00} relay_p99_ms={relayed.Tally.PercentileMs(0.99):0.00} settled={(settled ? "yes" : "no")}");
        // The printed goals do not count: a share above 10 % still returns true when settlement is
        // right and both modes ended all matches without faults.
        return settled && results.All(r => r.Tally.Faults.IsEmpty && r.Tally.Matches == o.Rooms);
    }
}
