/*
 * Holds one run's raw latencies and derives its rate and percentiles: 3000 operations in 3 s give
 * 1000 per second.
 */
using System.Diagnostics;

namespace Wallet.Bench;

internal sealed record Measurement(string Name, int Clients, List<long> Latencies, TimeSpan Elapsed)
{
    public double PerSecond => Latencies.Count / Elapsed.TotalSeconds;

    /// Latencies are Stopwatch ticks.
    public double PercentileMs(double p) => Percentiles.Of(Latencies.Select(t => t * 1000.0 / Stopwatch.Frequency), p);
}
