namespace DiceRace.Rooms.Referee;

/// How long the seat in turn of a refereed match has gone without an accepted call. One timer per
/// match: a restart only notes the time, and a timer that fires before the limit is re-armed for
/// what is left, so the calls of the match cost no timer changes. Guarded by the room's gate.
internal sealed class TurnClock : IDisposable
{
    private readonly TimeProvider _time;
    private readonly TimeSpan _limit;
    private readonly ITimer _timer;
    private long _since;

    public TurnClock(TimeProvider time, TimeSpan limit, Action fired)
    {
        _time = time;
        _limit = limit;
        _since = time.GetTimestamp();
        _timer = time.CreateTimer(_ => fired(), null, limit, Timeout.InfiniteTimeSpan);
    }

    public void Restart() => _since = _time.GetTimestamp();

    /// True when the limit has passed since the last restart. Re-arms for the rest of the limit, or
    /// for a whole one when it has passed: the caller takes the seat out, which restarts the clock.
    public bool Expired()
    {
        var left = _limit - _time.GetElapsedTime(_since);
        _timer.Change(left > TimeSpan.Zero ? left : _limit, Timeout.InfiniteTimeSpan);
        return left <= TimeSpan.Zero;
    }

    public void Dispose() => _timer.Dispose();
}
