namespace DiceRace.Bench.Shared;

/// Counts of values in fixed-width buckets, for percentiles over millions of samples; the last
/// bucket holds everything beyond. Add may be called from many threads at once.
public sealed class Histogram(double bucket, int buckets)
{
    private readonly long[] counts = new long[buckets];
    private long count;
    private double sum;
    private double max;

    public long Count => Interlocked.Read(ref count);
    public double Sum => Volatile.Read(ref sum);
    public double Max => Volatile.Read(ref max);
    public double Mean => Count == 0 ? double.NaN : Sum / Count;

    public void Add(double value)
    {
        Interlocked.Increment(ref counts[BucketOf(value)]);
        Interlocked.Increment(ref count);
        var seen = Volatile.Read(ref sum);
        while (Interlocked.CompareExchange(ref sum, seen + value, seen) is var now && now != seen) seen = now;
        var top = Volatile.Read(ref max);
        while (value > top && Interlocked.CompareExchange(ref max, value, top) is var was && was != top) top = was;
    }

    /// Adds another histogram's counts (same bucket width and count); not while either is being added to.
    public void Merge(Histogram other)
    {
        for (var i = 0; i < counts.Length; i++) counts[i] += other.counts[i];
        count += other.count;
        sum += other.sum;
        max = Math.Max(max, other.max);
    }

    public void Clear()
    {
        Array.Clear(counts);
        Interlocked.Exchange(ref count, 0);
        Interlocked.Exchange(ref sum, 0);
        Interlocked.Exchange(ref max, 0);
    }

    /// The upper edge of the bucket that holds the q-th quantile.
    public double Percentile(double q)
    {
        var total = Count;
        if (total == 0) return double.NaN;
        var target = Math.Max(1, (long)Math.Ceiling(q * total));
        long seen = 0;
        for (var i = 0; i < counts.Length; i++)
        {
            seen += Interlocked.Read(ref counts[i]);
            if (seen >= target) return (i + 1) * bucket;
        }
        return counts.Length * bucket;
    }

    /// The buckets that hold any value, by index, for a tally carried to another process.
    public Dictionary<int, long> Filled()
    {
        var d = new Dictionary<int, long>();
        for (var i = 0; i < counts.Length; i++)
            if (counts[i] > 0) d[i] = counts[i];
        return d;
    }

    /// Adds what <see cref="Filled"/> and the totals gave of another histogram of the same buckets.
    public void Merge(Dictionary<int, long> filled, long otherCount, double otherSum, double otherMax)
    {
        foreach (var (i, n) in filled) counts[i] += n;
        count += otherCount;
        sum += otherSum;
        max = Math.Max(max, otherMax);
    }

    /// How many values fell in the bucket of this value or above.
    public long Above(double value)
    {
        long n = 0;
        for (var i = BucketOf(value); i < counts.Length; i++) n += Interlocked.Read(ref counts[i]);
        return n;
    }

    private int BucketOf(double value) => (int)Math.Clamp(value / bucket, 0, counts.Length - 1);
}
