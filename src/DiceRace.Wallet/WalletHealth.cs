/*
 * Asks the wallet store for one sign of life per health check: a normal return means healthy, an
 * exception unhealthy.
 */
using DiceRace.Wallet.Store;
using Microsoft.Extensions.Diagnostics.HealthChecks;

namespace DiceRace.Wallet;

/// Ready only while the wallet's database answers.
public sealed class WalletStoreHealthCheck : IHealthCheck
{
    private readonly IWalletStore _store;

    /// <summary>
    /// Dependency injection activates through public constructors only, so registration needs a
    /// factory or a ready instance.
    /// </summary>
    internal WalletStoreHealthCheck(IWalletStore store) => _store = store;

    public async Task<HealthCheckResult> CheckHealthAsync(HealthCheckContext context, CancellationToken cancellationToken = default)
    {
        // An OperationCanceledException passes through to the caller, so a cancelled check is not
        // reported as unhealthy.
        try
        {
            await _store.CheckReachableAsync(cancellationToken);
            return HealthCheckResult.Healthy("The wallet store answers.");
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            return HealthCheckResult.Unhealthy("The wallet store does not answer: " + e.Message);
        }
    }
}
