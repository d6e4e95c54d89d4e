using System.Security.Claims;
using System.Globalization;
using System.Threading.RateLimiting;
using DiceRace.Wallet.Http;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Net.Http.Headers;

namespace DiceRace.Wallet.Accounts;

/// Each new account brings a starting balance, so one address may open only a few per window.
/// Signed-in requests are counted per account (per address while the token is bad), so one token in
/// a loop cannot keep the store busy.
internal static class SignUpLimit
{
    public const string Policy = "wallet-sign-up";

    public static void Add(IServiceCollection services, WalletOptions options) =>
        services.AddRateLimiter(limiter =>
        {
            limiter.AddPolicy(Policy, context => RateLimitPartition.GetFixedWindowLimiter(ClientAddress.Key(context), _ =>
                new FixedWindowRateLimiterOptions
                {
                    PermitLimit = options.SignUpsPerAddress,
                    Window = TimeSpan.FromSeconds(options.SignUpWindowSeconds),
                    QueueLimit = 0,
                }));
            limiter.AddPolicy(SignedInLimit.Policy, context => RateLimitPartition.GetTokenBucketLimiter(
                context.User.FindFirst(ClaimTypes.NameIdentifier)?.Value is { } account ? "account:" + account : "address:" + ClientAddress.Key(context), _ =>
                new TokenBucketRateLimiterOptions
                {
                    TokenLimit = Math.Max(1, (int)Math.Ceiling(2 * options.SignedInRequestsPerSecond)),
                    TokensPerPeriod = Math.Max(1, (int)Math.Ceiling(options.SignedInRequestsPerSecond)),
                    ReplenishmentPeriod = TimeSpan.FromSeconds(1),
                    QueueLimit = 0,
                }));
            limiter.OnRejected = (rejected, _) =>
            {
                var signUp = rejected.HttpContext.GetEndpoint()?.Metadata.GetMetadata<EnableRateLimitingAttribute>()?.PolicyName == Policy;
                var fallback = signUp ? options.SignUpWindowSeconds : 1;
                var wait = rejected.Lease.TryGetMetadata(MetadataName.RetryAfter, out var retryAfter) ? retryAfter : TimeSpan.FromSeconds(fallback);
                var seconds = Math.Max(1, (int)Math.Ceiling(wait.TotalSeconds));
                rejected.HttpContext.Response.Headers[HeaderNames.RetryAfter] = seconds.ToString(CultureInfo.InvariantCulture);
                var message = signUp
                    ? $"Too many new accounts from this address. Try again in {seconds} seconds."
                    : $"Too many requests: this account may make {options.SignedInRequestsPerSecond:0.##} per second. Try again in {seconds} seconds.";
                return new ValueTask(Reply.Refuse(StatusCodes.Status429TooManyRequests, message).ExecuteAsync(rejected.HttpContext));
            };
        });
}

internal static class SignedInLimit
{
    public const string Policy = "wallet-signed-in";
}
