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
/// Only the sign-up endpoint carries this policy; signing in to existing accounts is not affected.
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
            limiter.OnRejected = (rejected, _) =>
            {
                var wait = rejected.Lease.TryGetMetadata(MetadataName.RetryAfter, out var retryAfter) ? retryAfter : TimeSpan.FromSeconds(options.SignUpWindowSeconds);
                var seconds = Math.Max(1, (int)Math.Ceiling(wait.TotalSeconds));
                rejected.HttpContext.Response.Headers[HeaderNames.RetryAfter] = seconds.ToString(CultureInfo.InvariantCulture);
                return new ValueTask(Reply.Refuse(StatusCodes.Status429TooManyRequests,
                    $"Too many new accounts from this address. Try again in {seconds} seconds.").ExecuteAsync(rejected.HttpContext));
            };
        });
}
