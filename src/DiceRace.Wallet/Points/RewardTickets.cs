using System.Buffers.Text;
using System.Globalization;
using System.Security.Cryptography;

namespace DiceRace.Wallet.Points;

/// Rewarded advertisements verified the way ad networks do it on the server: a ticket is issued
/// when the advertisement starts, and only that ticket, once, after the advertisement's length has
/// passed, turns a deposit that is no pot into points. The daily allowance bounds the tickets.
/// Tickets live in memory: one issued before a restart is not honoured after it.
internal sealed class RewardTickets(WalletOptions options, TimeProvider clock)
{
    public const int Reward = 50;

    private sealed class Ticket(long user, DateTimeOffset readyAt, DateTimeOffset expiresAt)
    {
        public long User { get; } = user;
        public DateTimeOffset ReadyAt { get; } = readyAt;
        public DateTimeOffset ExpiresAt { get; } = expiresAt;
        public bool Redeeming;
    }

    // Expired tickets and past days' counts are dropped at most this often: a sweep walks them all.
    private static readonly TimeSpan SweepEvery = TimeSpan.FromMinutes(1);

    private readonly Lock _gate = new();
    private readonly Dictionary<string, Ticket> _tickets = new();
    private readonly Dictionary<long, (string Day, int Issued)> _issued = new();
    private DateTimeOffset _swept = DateTimeOffset.MinValue;

    public int PerDay => options.DailyAllowance / Reward;

    /// A new ticket for the account, or the refusal when today's tickets are used up.
    public (string? Ticket, string? Refusal) Issue(long user)
    {
        var now = clock.GetUtcNow();
        var day = now.UtcDateTime.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        lock (_gate)
        {
            Sweep(now);
            var (issuedDay, issued) = _issued.GetValueOrDefault(user);
            if (issuedDay != day) issued = 0;
            if (issued >= PerDay)
                return (null, $"Today's rewarded advertisements are used up ({PerDay} a day, {options.DailyAllowance:n0} points). Come back tomorrow.");
            _issued[user] = (day, issued + 1);
            var id = Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(24));
            _tickets[id] = new Ticket(user, now.AddSeconds(options.RewardAdSeconds), now.AddMinutes(options.RewardTicketMinutes));
            return (id, null);
        }
    }

    /// Takes the ticket for a deposit of the reward, or says why it does not count. A taken ticket
    /// is spent by Spent or handed back by Return when the deposit did not go through.
    public string? Take(long user, string id, int points)
    {
        var now = clock.GetUtcNow();
        lock (_gate)
        {
            if (!_tickets.TryGetValue(id, out var ticket) || ticket.User != user || ticket.ExpiresAt <= now)
                return "This reward ticket is unknown, used or expired.";
            if (ticket.Redeeming) return "This reward ticket is being redeemed already.";
            if (points != Reward) return $"A rewarded advertisement is worth {Reward} points.";
            if (now < ticket.ReadyAt)
                return $"The advertisement has not played to its end yet ({(ticket.ReadyAt - now).TotalSeconds:0.0} s left).";
            ticket.Redeeming = true;
            return null;
        }
    }

    public void Spent(string id)
    {
        lock (_gate) _tickets.Remove(id);
    }

    public void Return(string id)
    {
        lock (_gate)
        {
            if (_tickets.TryGetValue(id, out var ticket)) ticket.Redeeming = false;
        }
    }

    private void Sweep(DateTimeOffset now)
    {
        if (now - _swept < SweepEvery) return;
        _swept = now;
        foreach (var (id, ticket) in _tickets)
        {
            if (ticket.ExpiresAt <= now && !ticket.Redeeming) _tickets.Remove(id);
        }
        var today = now.UtcDateTime.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        foreach (var (user, (day, _)) in _issued)
        {
            if (day != today) _issued.Remove(user);
        }
    }
}
