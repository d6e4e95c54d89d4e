using System.Diagnostics;
using System.Diagnostics.Tracing;

namespace Match.Bench;

/// The runtime's stops of every thread (its suspensions, for a collection or for anything else, such as
/// tiered compilation's call counting) as Stopwatch spans, so a long frame can be told to have
/// overlapped one. Listens in this process; the events come on the runtime's own dispatch thread.
public sealed class RuntimeEvents : EventListener
{
    private const int SuspendBegin = 9, RestartEnd = 3;
    private const uint ForGc = 1, ForGcPrep = 6;
    private readonly object gate = new();
    private readonly List<(long Start, long End, uint Reason)> stops = new();
    private long pendingStart;
    private uint pendingReason;
    // EventWrittenEventArgs stamps events with the UTC clock; this pair maps it onto the Stopwatch's.
    private readonly DateTime utc0 = DateTime.UtcNow;
    private readonly long ticks0 = Stopwatch.GetTimestamp();

    protected override void OnEventSourceCreated(EventSource eventSource)
    {
        // GC keyword at Informational: the suspend and restart events, no per-allocation ones.
        if (eventSource.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(eventSource, EventLevel.Informational, (EventKeywords)0x1);
    }

    protected override void OnEventWritten(EventWrittenEventArgs eventData)
    {
        var e = eventData;
        if (e.EventId is not (SuspendBegin or RestartEnd)) return;
        var at = ticks0 + (long)((e.TimeStamp.ToUniversalTime() - utc0).TotalSeconds * Stopwatch.Frequency);
        lock (gate)
        {
            if (e.EventId == SuspendBegin)
            {
                pendingStart = at;
                pendingReason = e.Payload is { Count: > 0 } p && p[0] is uint r ? r : uint.MaxValue;
            }
            else if (pendingStart != 0)
            {
                stops.Add((pendingStart, at, pendingReason));
                pendingStart = 0;
            }
        }
    }

    /// The reason of a stop other than for a collection that overlapped the span, or null.
    public uint? OtherStopDuring(long start, long end)
    {
        lock (gate)
            foreach (var s in stops)
                if (s.Start <= end && s.End >= start && s.Reason is not (ForGc or ForGcPrep)) return s.Reason;
        return null;
    }

    /// Stops by reason (0 other, 1 a collection, 3 rejit, 5 debugger, 6 a collection's preparation, ...).
    public string Summary()
    {
        lock (gate)
            return string.Join(", ", stops.GroupBy(s => s.Reason).OrderBy(g => g.Key)
                .Select(g => FormattableString.Invariant($"reason {g.Key}: {g.Count()} ({g.Sum(s => (double)(s.End - s.Start)) / Stopwatch.Frequency * 1000:0.0} ms in all)")));
    }
}
