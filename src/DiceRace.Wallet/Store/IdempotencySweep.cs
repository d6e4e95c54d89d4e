using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace DiceRace.Wallet.Store;

/// Deletes expired idempotency keys every hour on the service's clock. An expired key counts as new
/// whether or not it was swept yet; the sweep only keeps the table from growing.
internal sealed partial class IdempotencySweep(IWalletStore store, WalletOptions options, TimeProvider clock, ILogger<IdempotencySweep> log)
    : BackgroundService
{
    public static readonly TimeSpan Every = TimeSpan.FromHours(1);

    // Counting from construction: the hours are the clock's from the moment the service exists.
    private readonly PeriodicTimer _timer = new(Every, clock);

    public override void Dispose()
    {
        _timer.Dispose();
        base.Dispose();
    }

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        try
        {
            while (await _timer.WaitForNextTickAsync(stoppingToken))
                await SweepAsync();
        }
        catch (OperationCanceledException) when (stoppingToken.IsCancellationRequested)
        {
            // Stopping.
        }
    }

    /// One sweep; a failure is logged and the next hour tries again.
    public async Task SweepAsync()
    {
        try
        {
            var swept = await store.ForgetIdempotencyKeysAsync(clock.GetUtcNow() - options.IdempotencyKeyLifetime);
            if (swept > 0) Swept(swept);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            SweepFailed(e);
        }
    }

    [LoggerMessage(Level = LogLevel.Information, Message = "Forgot {Count} expired idempotency keys")]
    private partial void Swept(int count);

    [LoggerMessage(Level = LogLevel.Warning, Message = "The idempotency key sweep failed; it runs again in an hour")]
    private partial void SweepFailed(Exception error);
}
