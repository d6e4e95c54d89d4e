using Microsoft.Extensions.Logging;

namespace DiceRace.Rooms.Referee;

/// The referee's writes to the bank for one match, applied one after another in the order they were
/// made (the open first, a departure before the settlement it led to), each repeated with growing
/// pauses on the service's clock until the bank takes it. The bank's writes are idempotent, so a
/// repeat of one that had gone through changes nothing. Only the service's stop ends the repeats:
/// a match left open then is called off when the service starts again.
/// Each repeat is told to retried (the metrics count them).
internal sealed class BankWrites(TimeProvider time, ILogger log, CancellationToken stopping, Action<string>? retried = null)
{
    public static readonly TimeSpan FirstPause = TimeSpan.FromMilliseconds(100);
    public static readonly TimeSpan LongestPause = TimeSpan.FromSeconds(10);

    private readonly Lock _gate = new();
    private Task _last = Task.CompletedTask;

    /// Completes when every write made so far is done (or given up at the stop); never faults.
    public Task Done
    {
        get { lock (_gate) return _last; }
    }

    /// Queues a write behind the others; the task completes when it is done (true) or given up (false).
    public Task<bool> Add(string what, Func<Task> write)
    {
        lock (_gate)
        {
            var done = AfterAsync(_last, what, write);
            _last = done;
            return done;
        }
    }

    private async Task<bool> AfterAsync(Task before, string what, Func<Task> write)
    {
        await before.ConfigureAwait(false);
        var pause = FirstPause;
        for (var attempt = 1; ; attempt++)
        {
            if (stopping.IsCancellationRequested)
            {
                log.LogError("The bank did not {What} before the service stopped; a match left open is called off at the next start", what);
                return false;
            }
            try
            {
                await write().ConfigureAwait(false);
                return true;
            }
            catch (Exception e)
            {
                log.LogWarning(e, "The bank could not {What} (attempt {Attempt}); trying again in {Pause} ms", what, attempt, pause.TotalMilliseconds);
                retried?.Invoke(what);
            }
            try
            {
                await Task.Delay(pause, time, stopping).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
            }
            pause = TimeSpan.FromTicks(Math.Min(pause.Ticks * 2, LongestPause.Ticks));
        }
    }
}
