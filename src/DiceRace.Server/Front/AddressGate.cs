using System.Collections.Concurrent;
using System.Net;
using DiceRace.Rooms;
using Microsoft.AspNetCore.Connections;

namespace DiceRace.Server.Front;

/// Kestrel connection middleware: refuses, by closing at once, a connection from an address that
/// already holds MaxPerAddress connections or opens new ones faster than its budget allows.
public sealed class AddressGate
{
    private sealed class Entry(TokenBucket opens)
    {
        public TokenBucket Opens { get; } = opens;
        public int Open;
        public long BarredUntil;
    }

    private readonly ConnectionOptions _options;
    private readonly TimeProvider _time;
    private readonly ServerMetrics _metrics;
    private readonly ConcurrentDictionary<IPAddress, Entry> _entries = new();
    private long _lastSweep;

    public AddressGate(ConnectionOptions options, TimeProvider time, ServerMetrics metrics)
    {
        _options = options;
        _time = time;
        _metrics = metrics;
        _lastSweep = time.GetTimestamp();
    }

    public ConnectionDelegate Wrap(ConnectionDelegate next) => async connection =>
    {
        if (connection.RemoteEndPoint is not IPEndPoint { Address: var remote })
        {
            await next(connection);
            return;
        }
        var address = NetworkKey.Of(remote);
        Entry entry;
        string? refused = null;
        while (true)
        {
            entry = _entries.GetOrAdd(address, _ => new Entry(new TokenBucket(_options.NewPerSecondPerAddress, 2 * _options.NewPerSecondPerAddress, _time)));
            lock (entry)
            {
                // Swept between the lookup and the lock: look again.
                if (entry.Open < 0) continue;
                if (_time.GetTimestamp() < entry.BarredUntil) refused = "barred";
                else if (entry.Open >= _options.MaxPerAddress) refused = "per-address";
                else if (!entry.Opens.TryTake()) refused = "per-address-rate";
                else entry.Open++;
                break;
            }
        }
        if (refused is not null)
        {
            _metrics.ConnectionRefused(refused);
            connection.Abort(new ConnectionAbortedException("Too many connections from this address."));
            return;
        }
        _metrics.ConnectionOpened();
        try
        {
            await next(connection);
        }
        finally
        {
            lock (entry) entry.Open--;
            _metrics.ConnectionClosed();
            SweepNowAndThen();
        }
    };

    internal int Addresses => _entries.Count;

    /// Keeps an address out for BarSeconds: one of its connections was closed for flooding, and
    /// reconnecting at once would buy it a fresh budget.
    public void Bar(IPAddress address)
    {
        var key = NetworkKey.Of(address);
        var until = _time.GetTimestamp() + (long)(_options.BarSeconds * _time.TimestampFrequency);
        while (true)
        {
            var entry = _entries.GetOrAdd(key, _ => new Entry(new TokenBucket(_options.NewPerSecondPerAddress, 2 * _options.NewPerSecondPerAddress, _time)));
            lock (entry)
            {
                if (entry.Open < 0) continue;
                entry.BarredUntil = Math.Max(entry.BarredUntil, until);
                return;
            }
        }
    }

    // Addresses with no connection and a full budget are forgotten; a budget not yet refilled is
    // kept, or closing and reopening would reset it.
    private void SweepNowAndThen()
    {
        var now = _time.GetTimestamp();
        var last = Interlocked.Read(ref _lastSweep);
        if (_time.GetElapsedTime(last, now) < TimeSpan.FromSeconds(10) || Interlocked.CompareExchange(ref _lastSweep, now, last) != last) return;
        foreach (var (address, entry) in _entries)
        {
            lock (entry)
            {
                if (entry.Open != 0 || !entry.Opens.IsFull || now < entry.BarredUntil) continue;
                entry.Open = -1;
                _entries.TryRemove(new KeyValuePair<IPAddress, Entry>(address, entry));
            }
        }
    }
}
