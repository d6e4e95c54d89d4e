namespace DiceRace.Rooms;

/// A token bucket on the service's clock: Burst tokens at most, refilled at Rate per second.
internal sealed class TokenBucket(TimeProvider time, double rate, int burst)
{
    private readonly double _burst = Math.Max(1, burst);
    private double _tokens = Math.Max(1, burst);
    private long _refilledAt = time.GetTimestamp();

    public bool TryTake()
    {
        var now = time.GetTimestamp();
        _tokens = Math.Min(_burst, _tokens + time.GetElapsedTime(_refilledAt, now).TotalSeconds * rate);
        _refilledAt = now;
        if (_tokens < 1) return false;
        _tokens -= 1;
        return true;
    }
}
