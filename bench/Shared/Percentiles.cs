namespace DiceRace.Bench.Shared;

/// Percentiles of samples kept whole (nearest rank: the smallest sample with at least the
/// fraction q of all samples at or below it).
public static class Percentiles
{
    public static double Of(IEnumerable<double> samples, double q)
    {
        var sorted = samples.Order().ToArray();
        if (sorted.Length == 0) return double.NaN;
        var index = (int)Math.Ceiling(q * sorted.Length) - 1;
        return sorted[Math.Clamp(index, 0, sorted.Length - 1)];
    }
}
