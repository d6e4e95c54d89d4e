using System.Diagnostics;

namespace Wallet.Bench;

internal sealed record Measurement(string Name, int Clients, List<long> Latencies, TimeSpan Elapsed)
{
    public double PerSecond => Latencies.Count / Elapsed.TotalSeconds;

    public double PercentileMs(double p)
    {
        if (Latencies.Count == 0) return double.NaN;
        var sorted = Latencies.Order().ToList();
        var index = Math.Clamp((int)Math.Ceiling(p * sorted.Count) - 1, 0, sorted.Count - 1);
        return sorted[index] * 1000.0 / Stopwatch.Frequency;
    }
}
