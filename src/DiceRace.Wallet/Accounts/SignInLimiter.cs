using System.Threading.RateLimiting;

namespace DiceRace.Wallet.Accounts;

/// Caps sign-in attempts per e-mail (guessing one account's password) and per address (trying many accounts).
internal sealed class SignInLimiter : IDisposable
{
    private readonly PartitionedRateLimiter<(string Email, string Address)> _limiter;

    public SignInLimiter(WalletOptions options)
    {
        var window = TimeSpan.FromSeconds(options.SignInWindowSeconds);
        _limiter = PartitionedRateLimiter.CreateChained(
            PartitionedRateLimiter.Create<(string Email, string Address), string>(attempt =>
                RateLimitPartition.GetFixedWindowLimiter(attempt.Email, _ => Window(options.SignInAttemptsPerEmail, window))),
            PartitionedRateLimiter.Create<(string Email, string Address), string>(attempt =>
                RateLimitPartition.GetFixedWindowLimiter(attempt.Address, _ => Window(options.SignInAttemptsPerAddress, window))));
    }

    /// Null when the attempt may go ahead, else how long to wait.
    public TimeSpan? TryAttempt(string email, string address)
    {
        using var lease = _limiter.AttemptAcquire((email.Trim().ToLowerInvariant(), address));
        if (lease.IsAcquired) return null;
        return lease.TryGetMetadata(MetadataName.RetryAfter, out var retryAfter) ? retryAfter : TimeSpan.FromSeconds(1);
    }

    public void Dispose() => _limiter.Dispose();

    private static FixedWindowRateLimiterOptions Window(int permits, TimeSpan window) => new()
    {
        PermitLimit = permits,
        Window = window,
        QueueLimit = 0,
        AutoReplenishment = true,
    };
}
