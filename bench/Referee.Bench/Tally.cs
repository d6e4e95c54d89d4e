using System.Collections.Concurrent;
using System.Diagnostics;

/// What one mode's rooms counted: relayed calls, their latency to the last receiver, settlements
/// and faults.
sealed class Tally(string mode)
{
    private const int BucketMicros = 10;
    private readonly long[] _histogram = new long[200_000]; // 10 µs buckets up to 2 s; the last holds the rest
    private long _calls, _matches, _claimsPaid, _secondClaimsIdle, _paceSlips;

    public string Mode { get; } = mode;
    public ConcurrentQueue<string> Faults { get; } = new();
    public long Calls => Interlocked.Read(ref _calls);
    public long Matches => Interlocked.Read(ref _matches);
    public long ClaimsPaid => Interlocked.Read(ref _claimsPaid);
    /// Second deposits of a pot answered with the same balance: nothing moved.
    public long SecondClaimsIdle => Interlocked.Read(ref _secondClaimsIdle);
    /// Calls that could not go out on their tick because the previous one had not reached everyone.
    public long PaceSlips => Interlocked.Read(ref _paceSlips);

    public void Relayed(long sentAt)
    {
        var micros = (Stopwatch.GetTimestamp() - sentAt) * 1_000_000 / Stopwatch.Frequency;
        Interlocked.Increment(ref _histogram[Math.Clamp(micros / BucketMicros, 0, _histogram.Length - 1)]);
        Interlocked.Increment(ref _calls);
    }

    public void MatchEnded() => Interlocked.Increment(ref _matches);
    public void ClaimPaid() => Interlocked.Increment(ref _claimsPaid);
    public void SecondClaimIdle() => Interlocked.Increment(ref _secondClaimsIdle);
    public void PaceSlipped() => Interlocked.Increment(ref _paceSlips);

    public void Fault(string what)
    {
        if (Faults.Count < 1000) Faults.Enqueue(what);
    }

    /// The latency in ms below which the fraction q of the calls reached their last receiver.
    public double PercentileMs(double q)
    {
        long total = 0;
        foreach (var n in _histogram) total += n;
        if (total == 0) return double.NaN;
        var target = Math.Max(1, (long)Math.Ceiling(q * total));
        long seen = 0;
        for (var i = 0; i < _histogram.Length; i++)
        {
            seen += _histogram[i];
            if (seen >= target) return (i + 1) * BucketMicros / 1000.0;
        }
        return _histogram.Length * BucketMicros / 1000.0;
    }
}
