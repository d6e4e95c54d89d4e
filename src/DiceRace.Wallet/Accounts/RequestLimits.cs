/*
 * Sets up rate limiting with token buckets: a global limiter keyed by client address, and a named
 * policy for the endpoints that ask for it. The middleware tries the global limiter first, so a
 * request under the policy must pass both. A refusal by either ends in OnRejected, which replies
 * with 429 and a time to wait.
 */
using System.Globalization;
using System.Threading.RateLimiting;
using DiceRace.Wallet.Http;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Net.Http.Headers;

namespace DiceRace.Wallet.Accounts;

/// Signed-in requests are counted per token, and every request per address, before the token is
/// looked up, so one token in a loop (or many made-up ones) cannot keep the store busy.
internal static class RequestLimits
{
    public const string SignedInPolicy = "wallet-signed-in";

    public static void Add(IServiceCollection services, WalletOptions options) =>
        services.AddRateLimiter(limiter =>
        {
            // The prefixes keep token keys and address keys apart. A request without a usable
            // bearer token falls back to its address.
            limiter.AddPolicy(SignedInPolicy, context => RateLimitPartition.GetTokenBucketLimiter(
                AccessTokens.FromRequest(context.Request) is { } token ? "token:" + token : "address:" + ClientAddress.Key(context),
                _ => Bucket(options.SignedInRequestsPerSecond)));
            limiter.GlobalLimiter = PartitionedRateLimiter.Create<HttpContext, string>(context =>
                RateLimitPartition.GetTokenBucketLimiter(ClientAddress.Key(context), _ => Bucket(options.RequestsPerSecondPerAddress)));
            limiter.OnRejected = (rejected, _) =>
            {
                var signedIn = rejected.HttpContext.GetEndpoint()?.Metadata.GetMetadata<EnableRateLimitingAttribute>()?.PolicyName == SignedInPolicy;
                var wait = rejected.Lease.TryGetMetadata(MetadataName.RetryAfter, out var retryAfter) ? retryAfter : TimeSpan.FromSeconds(1);
                // Whole seconds, rounded up so that the client does not return too early: 1.2
                // becomes 2, and 0 becomes 1.
                var seconds = Math.Max(1, (int)Math.Ceiling(wait.TotalSeconds));
                rejected.HttpContext.Response.Headers[HeaderNames.RetryAfter] = seconds.ToString(CultureInfo.InvariantCulture);
                // A client that keeps going past its limit reconnects for each try, and meets the per-address connection limits.
                rejected.HttpContext.Response.Headers.Connection = "close";
                var message = signedIn
                    ? $"Too many requests: this account may make {options.SignedInRequestsPerSecond:0.##} per second. Try again in {seconds} seconds."
                    : $"Too many requests from this address. Try again in {seconds} seconds.";
                return new ValueTask(Reply.Refuse(StatusCodes.Status429TooManyRequests, message).ExecuteAsync(rejected.HttpContext));
            };
        });

    /// <summary>
    /// At 1.5 per second a bucket holds 3 tokens and regains 2 each second; at 0.4 both are 1. The
    /// floor of 1 matters because the limiter rejects a size of zero. With no queue, a request that
    /// finds the bucket empty is refused at once.
    /// </summary>
    private static TokenBucketRateLimiterOptions Bucket(double perSecond) => new()
    {
        TokenLimit = Math.Max(1, (int)Math.Ceiling(2 * perSecond)),
        TokensPerPeriod = Math.Max(1, (int)Math.Ceiling(perSecond)),
        ReplenishmentPeriod = TimeSpan.FromSeconds(1),
        QueueLimit = 0,
    };
}
