namespace DiceRace.Wallet.Tests.Support;

/// The sync step held until the test lets each one through (or fails it).
public sealed class GatedSync : IDisposable
{
    // A bound on waits for the other threads, so a broken queue fails the test instead of hanging it.
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    private readonly SemaphoreSlim _entered = new(0);
    private readonly SemaphoreSlim _gate = new(0);
    private int _completed;

    public bool Gated { get; set; } = true;
    public bool Fails { get; set; }
    public int Completed => Volatile.Read(ref _completed);

    public Action Wrap(Action real) => () =>
    {
        if (Gated)
        {
            _entered.Release();
            if (!_gate.Wait(Patience)) throw new TimeoutException("The test never let the sync through.");
        }
        if (Fails) throw new IOException("The disk is gone.");
        real();
        Interlocked.Increment(ref _completed);
    };

    public async Task EnteredAsync() => Assert.True(await _entered.WaitAsync(Patience), "no sync started");
    public void Release() => _gate.Release();

    public void Dispose()
    {
        _entered.Dispose();
        _gate.Dispose();
    }
}
