using System.Collections.Concurrent;
using System.Net;

namespace DiceRace.Rooms;

/// A token bucket: refills at Rate per second up to Burst. Shared buckets (an address's, a room's)
/// are taken from by several connections at once, so every take is under the bucket's lock.
public sealed class TokenBucket
{
    private readonly Lock _gate = new();
    private readonly TimeProvider _time;
    private double _tokens;
    private long _refilledAt;

    public TokenBucket(double rate, double burst, TimeProvider time)
    {
        Rate = rate;
        Burst = Math.Max(1, burst);
        _time = time;
        _tokens = Burst;
        _refilledAt = time.GetTimestamp();
    }

    public double Rate { get; }
    public double Burst { get; }

    public bool TryTake(double amount = 1)
    {
        lock (_gate)
        {
            Refill();
            if (_tokens < amount) return false;
            _tokens -= amount;
            return true;
        }
    }

    /// Refilled to the brim: forgetting the bucket now loses nothing.
    public bool IsFull
    {
        get { lock (_gate) { Refill(); return _tokens >= Burst; } }
    }

    private void Refill()
    {
        var now = _time.GetTimestamp();
        _tokens = Math.Min(Burst, _tokens + _time.GetElapsedTime(_refilledAt, now).TotalSeconds * Rate);
        _refilledAt = now;
    }
}

/// What per-address limits count a caller by: the IPv4 address, or the IPv6 /64 network, since one
/// subscriber is usually given a whole /64 and could otherwise take a fresh address per connection.
public static class NetworkKey
{
    public static IPAddress Of(IPAddress address)
    {
        if (address.IsIPv4MappedToIPv6) return address.MapToIPv4();
        if (address.AddressFamily != System.Net.Sockets.AddressFamily.InterNetworkV6) return address;
        var bytes = address.GetAddressBytes();
        Array.Clear(bytes, 8, 8);
        return new IPAddress(bytes);
    }
}

/// The call budget shared by every connection from one address, so opening more connections buys
/// an attacker no more calls. An address's bucket lives while it has connections.
public sealed class AddressBudgets(RoomsOptions options, TimeProvider time)
{
    private sealed class Entry(TokenBucket calls)
    {
        public TokenBucket Calls { get; } = calls;
        public int Connections;
    }

    private readonly ConcurrentDictionary<IPAddress, Entry> _entries = new();

    internal TokenBucket Acquire(IPAddress address)
    {
        while (true)
        {
            var entry = _entries.GetOrAdd(address, _ => new Entry(new TokenBucket(options.CallsPerSecondPerAddress, options.CallBurstPerAddress, time)));
            lock (entry)
            {
                // A released entry may have been removed between the lookup and the lock.
                if (entry.Connections < 0) continue;
                entry.Connections++;
                return entry.Calls;
            }
        }
    }

    internal void Release(IPAddress address)
    {
        if (!_entries.TryGetValue(address, out var entry)) return;
        lock (entry)
        {
            if (--entry.Connections > 0) return;
            entry.Connections = -1;
            _entries.TryRemove(new KeyValuePair<IPAddress, Entry>(address, entry));
        }
    }

    internal int Count => _entries.Count;
}
