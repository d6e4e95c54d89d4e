namespace DiceRace.Wallet.Accounts;

/// Each new account brings a starting balance, so one address may open only a few per window.
/// Only accounts actually opened count: a refused form (a typo, a taken name) costs nothing. A
/// sign-up holds a place while it is checked, so parallel ones cannot all pass before one is counted.
internal sealed class SignUpLimit(WalletOptions options, TimeProvider clock)
{
    private const int SweepEvery = 1024;

    private readonly Dictionary<string, Places> _byAddress = new(StringComparer.Ordinal);
    private readonly object _gate = new();
    private readonly TimeSpan _window = TimeSpan.FromSeconds(options.SignUpWindowSeconds);
    private int _untilSweep = SweepEvery;

    private sealed class Places
    {
        public readonly Queue<DateTimeOffset> Opened = new();
        public int Held;
    }

    /// Holds a place for a sign-up from this address: null when it may go ahead, else how long to
    /// wait. Every place held must be given back with <see cref="Opened"/> or <see cref="Refused"/>.
    public TimeSpan? TryHold(string address)
    {
        var now = clock.GetUtcNow();
        lock (_gate)
        {
            Sweep(now);
            if (!_byAddress.TryGetValue(address, out var places)) _byAddress[address] = places = new Places();
            Expire(places, now);
            if (places.Opened.Count + places.Held >= options.SignUpsPerAddress)
                return places.Opened.Count > 0 ? places.Opened.Peek() + _window - now : _window;
            places.Held++;
            return null;
        }
    }

    /// The held sign-up opened an account: it counts for the window from now.
    public void Opened(string address) => Release(address, opened: true);

    /// The held sign-up was refused: its place is free again.
    public void Refused(string address) => Release(address, opened: false);

    private void Release(string address, bool opened)
    {
        var now = clock.GetUtcNow();
        lock (_gate)
        {
            if (!_byAddress.TryGetValue(address, out var places)) return;
            places.Held = Math.Max(0, places.Held - 1);
            if (opened) places.Opened.Enqueue(now);
            else if (places.Held == 0 && places.Opened.Count == 0) _byAddress.Remove(address);
        }
    }

    private void Expire(Places places, DateTimeOffset now)
    {
        while (places.Opened.Count > 0 && places.Opened.Peek() + _window <= now) places.Opened.Dequeue();
    }

    // Callers choose their addresses only within reason, but forgotten ones must still go.
    private void Sweep(DateTimeOffset now)
    {
        if (--_untilSweep > 0) return;
        _untilSweep = SweepEvery;
        foreach (var (address, places) in _byAddress.ToArray())
        {
            Expire(places, now);
            if (places.Held == 0 && places.Opened.Count == 0) _byAddress.Remove(address);
        }
    }
}
