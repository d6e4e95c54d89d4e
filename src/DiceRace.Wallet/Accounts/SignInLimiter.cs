namespace DiceRace.Wallet.Accounts;

/// Keeps password guessing slow without letting a stranger lock an owner out. Failures are counted
/// per e-mail and address (one guesser, with a lockout that doubles each time it is reached again),
/// per e-mail from all addresses (a higher ceiling that only many addresses together reach), and
/// per address (one caller trying many accounts). A success clears its e-mail and address count.
internal sealed class SignInLimiter(WalletOptions options, TimeProvider clock)
{
    private const int SweepEvery = 1024;

    private readonly Dictionary<string, Counter> _counters = new(StringComparer.Ordinal);
    private readonly object _gate = new();
    private readonly TimeSpan _window = TimeSpan.FromSeconds(options.SignInWindowSeconds);
    private readonly TimeSpan _maxLockout = TimeSpan.FromSeconds(options.SignInMaxLockoutSeconds);
    private int _untilSweep = SweepEvery;

    /// Counts an attempt up front, so parallel guesses cannot all pass before the first failure is
    /// known. Null when it may go ahead, else how long to wait.
    public TimeSpan? TryAttempt(string emailKey, string address)
    {
        var now = clock.GetUtcNow();
        lock (_gate)
        {
            Sweep(now);
            var pair = Get(PairKey(emailKey, address), now);
            var email = Get("e\n" + emailKey, now);
            var caller = Get("a\n" + address, now);
            var wait = Max(pair.Wait(now), email.Wait(now), caller.Wait(now));
            if (wait is not null) return wait;
            pair.Count(options.SignInAttemptsPerEmail, now, _window, _maxLockout, backOff: true);
            email.Count(options.SignInAttemptsPerEmailAnyAddress, now, _window, _maxLockout, backOff: false);
            caller.Count(options.SignInAttemptsPerAddress, now, _window, _maxLockout, backOff: false);
            return null;
        }
    }

    /// The right password: this address's guesses at this e-mail start from zero again.
    public void Succeeded(string emailKey, string address)
    {
        lock (_gate) _counters.Remove(PairKey(emailKey, address));
    }

    private static string PairKey(string emailKey, string address) => "p\n" + emailKey + "\n" + address;

    private Counter Get(string key, DateTimeOffset now)
    {
        if (!_counters.TryGetValue(key, out var counter))
            _counters[key] = counter = new Counter { WindowStart = now };
        return counter;
    }

    // Callers choose the e-mails, so forgotten counters must go or memory grows without bound.
    private void Sweep(DateTimeOffset now)
    {
        if (--_untilSweep > 0) return;
        _untilSweep = SweepEvery;
        foreach (var (key, counter) in _counters.ToArray())
            if (counter.Forgettable(now, _window, _maxLockout)) _counters.Remove(key);
    }

    private static TimeSpan? Max(params TimeSpan?[] waits) =>
        waits.Where(w => w is not null).Select(w => w!.Value).DefaultIfEmpty().Max() is var longest && longest > TimeSpan.Zero ? longest : null;

    private sealed class Counter
    {
        public DateTimeOffset WindowStart;
        public int Used;
        public int Lockouts;
        public DateTimeOffset LockedUntil;
        public DateTimeOffset LastLockout;

        public TimeSpan? Wait(DateTimeOffset now) => LockedUntil > now ? LockedUntil - now : null;

        public void Count(int permits, DateTimeOffset now, TimeSpan window, TimeSpan maxLockout, bool backOff)
        {
            if (now - WindowStart >= window)
            {
                WindowStart = now;
                Used = 0;
            }
            // A lockout long in the past is forgiven, so back-off punishes persistence, not a bad day.
            if (Lockouts > 0 && now - LastLockout > maxLockout) Lockouts = 0;
            if (++Used < permits) return;
            var lockout = backOff ? TimeSpan.FromTicks(Math.Min(maxLockout.Ticks, window.Ticks << Math.Min(Lockouts, 20))) : window - (now - WindowStart);
            LockedUntil = now + lockout;
            LastLockout = now;
            Lockouts++;
            WindowStart = LockedUntil;
            Used = 0;
        }

        public bool Forgettable(DateTimeOffset now, TimeSpan window, TimeSpan maxLockout) =>
            LockedUntil <= now && now - WindowStart >= window && (Lockouts == 0 || now - LastLockout > maxLockout);
    }
}
