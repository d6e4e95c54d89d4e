using System.Collections.Concurrent;
using System.Diagnostics;

/// What one mode's rooms counted: relayed calls, their latency to the last receiver, settlements
/// and faults.
sealed class Tally(string mode)
{
    // 10 µs buckets up to 2 s; the last holds the rest.
    private readonly Histogram _latencyMs = new(0.01, 200_000);
    private readonly Histogram _rollMs = new(0.01, 200_000);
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

    /// A call reached its last receiver; a roll, the face the server drew reached every seat.
    public void Relayed(long sentAt, bool roll = false)
    {
        var ms = Stopwatch.GetElapsedTime(sentAt).TotalMilliseconds;
        _latencyMs.Add(ms);
        if (roll) _rollMs.Add(ms);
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
    public double PercentileMs(double q) => _latencyMs.Percentile(q);

    /// The same for rolls alone: the request to the face at the last seat.
    public double RollPercentileMs(double q) => _rollMs.Percentile(q);
}
