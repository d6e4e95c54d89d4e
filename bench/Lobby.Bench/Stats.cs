/// Percentiles of a set of samples in milliseconds.
static class Stats
{
    public static double Percentile(List<double> samples, double p)
    {
        if (samples.Count == 0) return double.NaN;
        var sorted = samples.OrderBy(x => x).ToArray();
        var i = (int)Math.Ceiling(p / 100 * sorted.Length) - 1;
        return sorted[Math.Clamp(i, 0, sorted.Length - 1)];
    }

    public static string Line(string what, List<double> ms) =>
        $"{what,-44} n={ms.Count,6}  p50={Percentile(ms, 50),8:0.000} ms  p99={Percentile(ms, 99),8:0.000} ms  max={(ms.Count == 0 ? double.NaN : ms.Max()),8:0.000} ms";
}
