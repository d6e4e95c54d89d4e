using DiceRace.Wallet.Store;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace DiceRace.Wallet.Matches;

/// A winner whose client never claims the pot (closed, crashed, offline, out of retries) is paid
/// anyway once the pot has waited Wallet:UnclaimedPayoutMinutes, without waiting for a restart.
internal sealed class PayoutSweep(IWalletStore store, WalletOptions options, TimeProvider clock, ILogger<PayoutSweep> log) : BackgroundService
{
    public static readonly TimeSpan Period = TimeSpan.FromSeconds(30);

    private readonly TimeSpan _grace = TimeSpan.FromMinutes(options.UnclaimedPayoutMinutes);

    /// Credits every pot settled at least the grace time ago that nobody has claimed; returns how many.
    public async Task<int> SweepAsync()
    {
        var now = clock.GetUtcNow();
        var paid = await store.PayUnclaimedPotsAsync(now - _grace, now);
        foreach (var pot in paid)
            log.LogInformation("Match {Match}: the pot of {Points} points was not claimed within {Minutes} min; credited to its winner, account {Account}",
                pot.Match, pot.Points, options.UnclaimedPayoutMinutes, pot.Winner);
        return paid.Count;
    }

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var timer = new PeriodicTimer(Period, clock);
        try
        {
            while (await timer.WaitForNextTickAsync(stoppingToken))
            {
                try
                {
                    await SweepAsync();
                }
                catch (Exception e) when (e is not OperationCanceledException)
                {
                    // The pots stay unclaimed in the database; the next tick tries again.
                    log.LogError(e, "Paying unclaimed pots failed");
                }
            }
        }
        catch (OperationCanceledException) when (stoppingToken.IsCancellationRequested)
        {
        }
    }
}
