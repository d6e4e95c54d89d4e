using System.Text.Json;

/// What one load process counted over the measured window; colyseus/load.mjs prints the same JSON.
sealed record LoadResult(long Sent, long Delivered, long Errors, long Count, double Sum, double Max, Dictionary<int, long> Buckets)
{
    public static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);

    /// Latency buckets of 10 us up to 2 s, the last holding the rest (the same in load.mjs).
    public static Histogram NewHistogram() => new(0.01, 200_000);
}

/// A load process's counts: calls sent, calls delivered and their latency, while measuring.
sealed class Tally
{
    private readonly Histogram latencyMs = LoadResult.NewHistogram();
    private volatile bool measuring;
    private long sent, delivered, errors;

    public void Start()
    {
        latencyMs.Clear();
        Interlocked.Exchange(ref sent, 0);
        Interlocked.Exchange(ref delivered, 0);
        measuring = true;
    }

    public LoadResult Stop()
    {
        measuring = false;
        return new LoadResult(Interlocked.Read(ref sent), Interlocked.Read(ref delivered), Interlocked.Read(ref errors),
            latencyMs.Count, latencyMs.Sum, latencyMs.Max, latencyMs.Filled());
    }

    public void Sent()
    {
        if (measuring) Interlocked.Increment(ref sent);
    }

    public void Delivered(double ms)
    {
        if (!measuring) return;
        Interlocked.Increment(ref delivered);
        latencyMs.Add(ms);
    }

    public void Error() => Interlocked.Increment(ref errors);
}
