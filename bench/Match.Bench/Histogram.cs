namespace Match.Bench;

/// Counts of values in fixed-width buckets, for percentiles over millions of samples.
public sealed class Histogram(double bucket, int buckets)
{
    private readonly long[] counts = new long[buckets];
    public long Count { get; private set; }
    public double Max { get; private set; }
    public double Sum { get; private set; }

    public void Add(double value)
    {
        counts[Math.Clamp((int)(value / bucket), 0, counts.Length - 1)]++;
        Count++;
        Sum += value;
        if (value > Max) Max = value;
    }

    public void Merge(Histogram other)
    {
        for (var i = 0; i < counts.Length; i++) counts[i] += other.counts[i];
        Count += other.Count;
        Sum += other.Sum;
        Max = Math.Max(Max, other.Max);
    }

    public double Mean => Count == 0 ? double.NaN : Sum / Count;

    /// The upper edge of the bucket that holds the q-th quantile.
    public double Percentile(double q)
    {
        if (Count == 0) return double.NaN;
        var target = Math.Max(1, (long)Math.Ceiling(q * Count));
        long seen = 0;
        for (var i = 0; i < counts.Length; i++)
        {
            seen += counts[i];
            if (seen >= target) return (i + 1) * bucket;
        }
        return counts.Length * bucket;
    }

    /// The buckets that hold any value, by index.
    public Dictionary<int, long> Buckets()
    {
        var d = new Dictionary<int, long>();
        for (var i = 0; i < counts.Length; i++)
            if (counts[i] > 0) d[i] = counts[i];
        return d;
    }

    /// A histogram rebuilt from <see cref="Buckets"/> and its totals.
    public static Histogram From(double bucket, int buckets, Dictionary<int, long> filled, long count, double sum, double max)
    {
        var h = new Histogram(bucket, buckets) { Count = count, Sum = sum, Max = max };
        foreach (var (i, n) in filled) h.counts[i] = n;
        return h;
    }

    public long Above(double value)
    {
        long n = 0;
        for (var i = (int)(value / bucket); i < counts.Length; i++) n += counts[i];
        return n;
    }
}
