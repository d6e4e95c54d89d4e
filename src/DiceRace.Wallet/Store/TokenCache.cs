using System.Buffers.Binary;
using System.Collections.Concurrent;

namespace DiceRace.Wallet.Store;

/// The owners of recently used access tokens, so a signed-in request needs no database read. Every
/// revocation is counted: a database read that overlapped one is not cached, so a token revoked
/// (or a password changed) is refused from the moment the store has made the change.
internal sealed class TokenCache
{
    // A bound on memory for a server with very many devices; a full cache starts afresh.
    private const int Capacity = 100_000;

    private readonly ConcurrentDictionary<byte[], Entry> _entries = new(HashComparer.Instance);
    private readonly Lock _gate = new();
    private long _revocations;

    private sealed record Entry(WalletUser User, long ExpiresAtMs);

    /// The counter to hand back to Remember after reading the database.
    public long Revocations => Volatile.Read(ref _revocations);

    /// The cached owner and the token's expiry; null when the token is not cached or has expired.
    public TokenHolder? Find(byte[] tokenHash, long nowMs)
    {
        if (!_entries.TryGetValue(tokenHash, out var entry)) return null;
        if (entry.ExpiresAtMs > nowMs) return new TokenHolder(entry.User, Sql.FromUnixMs(entry.ExpiresAtMs));
        _entries.TryRemove(tokenHash, out _);
        return null;
    }

    /// Caches what the database said, unless a revocation happened since revocationsBefore was read.
    public void Remember(byte[] tokenHash, WalletUser user, long expiresAtMs, long revocationsBefore)
    {
        lock (_gate)
        {
            if (_revocations != revocationsBefore) return;
            if (_entries.Count >= Capacity) _entries.Clear();
            _entries[tokenHash] = new Entry(user, expiresAtMs);
        }
    }

    public void Revoke(byte[] tokenHash)
    {
        lock (_gate)
        {
            _revocations++;
            _entries.TryRemove(tokenHash, out _);
        }
    }

    /// Drops every token of the user (their cached record is out of date).
    public void Forget(long userId)
    {
        lock (_gate)
        {
            _revocations++;
            foreach (var (hash, entry) in _entries)
                if (entry.User.Id == userId) _entries.TryRemove(hash, out _);
        }
    }

    private sealed class HashComparer : IEqualityComparer<byte[]>
    {
        public static readonly HashComparer Instance = new();
        public bool Equals(byte[]? x, byte[]? y) => x.AsSpan().SequenceEqual(y);
        // The hashes are SHA-256: any four of their bytes are already evenly spread.
        public int GetHashCode(byte[] hash) => hash.Length >= 4 ? BinaryPrimitives.ReadInt32LittleEndian(hash) : hash.Length;
    }
}
