/// One line of figures for a set of samples in milliseconds.
static class Stats
{
    public static string Line(string what, List<double> ms) =>
        $"{what,-44} n={ms.Count,6}  p50={Percentiles.Of(ms, 0.50),8:0.000} ms  p99={Percentiles.Of(ms, 0.99),8:0.000} ms  max={(ms.Count == 0 ? double.NaN : ms.Max()),8:0.000} ms";
}
