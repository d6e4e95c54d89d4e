/*
 * These tests drive TokenCache directly, passing the current time in as plain milliseconds so no
 * clock is involved. A caller notes Revocations, later hands that value to Remember with the
 * owner, and then looks the owner up with Find. An entry stops being found through its expiry,
 * Revoke for one token, or Forget for a whole user.
 */
using DiceRace.Wallet.Store;

namespace DiceRace.Wallet.Tests;

/// The in-memory token owners must never outlive a revocation, an expiry or a password change.
public sealed class TokenCacheTests
{
    private static readonly WalletUser Ann = new(1, "Ann", "A", "ann@example.test", "ann", "hash-1");
    private static readonly WalletUser Bob = new(2, "Bob", "B", "bob@example.test", "bob", "hash-2");
    /// <summary>
    /// Each call builds a new array, so a hit in Find shows that keys are compared by content, not
    /// by reference.
    /// </summary>
    private static byte[] Hash(byte b) => Enumerable.Repeat(b, 32).ToArray();

    [Fact]
    public void ARememberedOwnerIsFoundUntilExpiryOrRevocation()
    {
        var cache = new TokenCache();
        cache.Remember(Hash(1), Ann, expiresAtMs: 1000, cache.Revocations);

        Assert.Same(Ann, cache.Find(Hash(1), nowMs: 999)?.User);
        Assert.Equal(1000, cache.Find(Hash(1), nowMs: 999)!.ExpiresAt.ToUnixTimeMilliseconds());
        Assert.Null(cache.Find(Hash(2), nowMs: 0));
        // The expiry is exclusive: an entry expiring at 1000 is found at 999 and gone at 1000.
        Assert.Null(cache.Find(Hash(1), nowMs: 1000));

        // Stored afresh, and looked up at time 0 below, so that only the revocation can explain
        // the miss.
        cache.Remember(Hash(1), Ann, expiresAtMs: 1000, cache.Revocations);
        cache.Revoke(Hash(1));
        Assert.Null(cache.Find(Hash(1), nowMs: 0));
    }

    [Fact]
    public void AReadThatOverlappedARevocationIsNotCached()
    {
        var cache = new TokenCache();
        var before = cache.Revocations;
        cache.Revoke(Hash(9)); // any token: the read cannot tell which one went
        cache.Remember(Hash(1), Ann, expiresAtMs: 1000, before);
        Assert.Null(cache.Find(Hash(1), nowMs: 0));
    }

    [Fact]
    public void ForgettingAUserDropsAllTheirTokensAndNoOneElses()
    {
        var cache = new TokenCache();
        cache.Remember(Hash(1), Ann, 1000, cache.Revocations);
        cache.Remember(Hash(2), Ann, 1000, cache.Revocations);
        cache.Remember(Hash(3), Bob, 1000, cache.Revocations);

        cache.Forget(Ann.Id);

        Assert.Null(cache.Find(Hash(1), 0));
        Assert.Null(cache.Find(Hash(2), 0));
        Assert.Same(Bob, cache.Find(Hash(3), 0)?.User);
    }
}
