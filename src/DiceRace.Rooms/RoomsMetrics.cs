/*
 * Publishes the rooms service's measurements through one meter. The connection, room and match
 * figures are pulled: their callbacks read the service through Source at each collection, and give
 * 0 until it is set. The counters and the duration histogram are pushed through the internal
 * methods, some by the hub's call filter, with a tag where the figure is split by kind, reason,
 * method or write.
 */
using System.Diagnostics.Metrics;

namespace DiceRace.Rooms;

/// The rooms service's instruments, in the meter "DiceRace.Rooms". The host exports them.
public sealed class RoomsMetrics
{
    public const string MeterName = "DiceRace.Rooms";

    private readonly Counter<long> _relayed;
    private readonly Counter<long> _refused;
    private readonly Counter<long> _bytes;
    private readonly Counter<long> _bankRetries;
    private readonly Counter<long> _cut;
    private readonly Histogram<double> _callDuration;

    public RoomsMetrics(IMeterFactory meters)
    {
        // The factory owns the meter and disposes it, so this class does not.
        var meter = meters.Create(MeterName);
        // The callback returns the current total, not a change since the last collection.
        meter.CreateObservableUpDownCounter("dicerace.rooms.connections", () => Source?.ConnectionCount ?? 0, "{connection}", "Hub connections open.");
        meter.CreateObservableUpDownCounter("dicerace.rooms.rooms", () => Source?.RoomCount ?? 0, "{room}", "Rooms open.");
        meter.CreateObservableUpDownCounter("dicerace.rooms.matches_open", () => Source?.OpenMatches ?? 0, "{match}", "Staked matches being refereed, from their open to their last write.");
        _relayed = meter.CreateCounter<long>("dicerace.rooms.calls_relayed", "{call}", "Calls relayed to a room (remote calls and property changes).");
        _refused = meter.CreateCounter<long>("dicerace.rooms.calls_refused", "{call}", "Hub calls refused, by reason.");
        _bytes = meter.CreateCounter<long>("dicerace.rooms.bytes_relayed", "By", "Bytes of arguments and property values relayed, counted once per recipient.");
        _cut = meter.CreateCounter<long>("dicerace.rooms.connections_cut", "{connection}", "Connections closed for staying over a budget.");
        _bankRetries = meter.CreateCounter<long>("dicerace.rooms.bank_write_retries", "{retry}",
            "The referee's writes to the bank (open, departure, settlement, call-off) tried again after a failure, by write.");
        // Most calls take well under a millisecond: buckets from 0.1 ms, not the default's 5 ms.
        _callDuration = meter.CreateHistogram<double>("dicerace.rooms.call_duration", "ms", "Time the server spends in one hub call.",
            tags: null, advice: new InstrumentAdvice<double> { HistogramBucketBoundaries = [0.1, 0.25, 0.5, 1, 2.5, 5, 10, 25, 50, 100, 250, 1000] });
    }

    /// The service the gauges read; it sets itself.
    internal RoomsService? Source { get; set; }

    internal void Relayed(string kind, int bytes, int recipients)
    {
        // Counts the call once however many members receive it; only the bytes below grow with the
        // recipients.
        _relayed.Add(1, new KeyValuePair<string, object?>("kind", kind));
        // 300 bytes to 4 recipients add 1,200, and no recipients add 0. The cast comes before the
        // multiplication so that a large product cannot overflow int.
        _bytes.Add((long)bytes * recipients);
    }

    /// <summary>
    /// Each distinct reason becomes its own series, so pass a short fixed name, as the filter does
    /// with the budget's, not a message text.
    /// </summary>
    internal void Refused(string reason) => _refused.Add(1, new KeyValuePair<string, object?>("reason", reason));

    /// <summary>
    /// TotalMilliseconds keeps fractions, which the lowest buckets depend on: a call of 0.3 ms
    /// lands in the bucket that ends at 0.5.
    /// </summary>
    internal void CallTook(string method, TimeSpan elapsed) =>
        _callDuration.Record(elapsed.TotalMilliseconds, new KeyValuePair<string, object?>("method", method));

    internal void Cut() => _cut.Add(1);


    /// A write the bank failed (a settlement among them) is tried again.
    internal void BankWriteRetried(string write) => _bankRetries.Add(1, new KeyValuePair<string, object?>("write", write));
}
