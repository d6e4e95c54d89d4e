using System.Globalization;
using Microsoft.Data.Sqlite;

namespace DiceRace.Wallet.Store;

/// One deposit or withdrawal inside an open write transaction. Any status but Applied is rolled
/// back by the caller, so the steps may run in any order without leaving partial changes.
internal sealed class SqliteMovement(SqliteConnection db, SqliteTransaction transaction, Movement movement, MovementRules rules, DateTimeOffset now)
{
    private readonly long _at = Sql.ToUnixMs(now);
    private readonly string _kind = movement.Kind == MoveKind.Withdraw ? "withdraw" : "deposit";

    public MoveOutcome Run()
    {
        if (movement.IdempotencyKey is { } key && Replay(key) is { } replayed)
            return replayed;

        var outcome = movement.Kind == MoveKind.Withdraw ? Withdraw() : Deposit();
        if (outcome.Status != MoveStatus.Applied)
            return outcome;

        Sql.Execute(db, transaction, Sql.AppendLedger, ("$user", movement.UserId), ("$kind", _kind),
            ("$delta", movement.Kind == MoveKind.Withdraw ? -movement.Amount : movement.Amount),
            ("$balance", outcome.Balance), ("$game", movement.GameId), ("$at", _at));
        if (movement.IdempotencyKey is { } newKey)
            Sql.Execute(db, transaction,
                "INSERT INTO idempotency (user_id, key, request, balance, at) VALUES ($u, $k, $r, $b, $at)",
                ("$u", movement.UserId), ("$k", newKey), ("$r", movement.Fingerprint), ("$b", outcome.Balance), ("$at", _at));
        return outcome;
    }

    private MoveOutcome? Replay(string key)
    {
        using var reader = Sql.Reader(db, transaction,
            "SELECT request, balance FROM idempotency WHERE user_id = $u AND key = $k", ("$u", movement.UserId), ("$k", key));
        if (!reader.Read()) return null;
        return reader.GetString(0) == movement.Fingerprint
            ? new MoveOutcome(MoveStatus.Replayed, reader.GetInt32(1))
            : new MoveOutcome(MoveStatus.KeyReused, 0);
    }

    /// The referee took the stake when the match opened: the game's withdrawal of it is answered
    /// from the record. Any other withdrawal is a plain one.
    private MoveOutcome Withdraw()
    {
        if (LatestSeat() is { } seat && seat.Stake == movement.Amount)
            return seat.Paid
                ? Answer($"The stake of match {seat.Match} is paid already: it was taken when the match opened.")
                : Refuse($"This account's seat in match {seat.Match} is closed: it had left, or its balance did not cover the stake, when the match opened.");
        if (Sql.Scalar(db, transaction, Sql.Withdraw, ("$amount", movement.Amount), ("$user", movement.UserId)) is not long balance)
            return new MoveOutcome(MoveStatus.Insufficient, 0);
        return new MoveOutcome(MoveStatus.Applied, (int)balance);
    }

    /// The referee paid the pot when it settled the match: the game's deposit of it (stake × seats
    /// of the depositor's latest match) is answered from the record. Any other deposit needs the
    /// allowance.
    private MoveOutcome Deposit()
    {
        if (LatestSeat() is { } seat && seat.Stake * (long)seat.Seats == movement.Amount)
        {
            if (seat.State == "void") return Refuse($"Match {seat.Match} was called off; the stakes paid were refunded.");
            if (seat.Left) return Refuse($"This account left match {seat.Match}; its pot went to the winner.");
            if (seat.State == "open") return new MoveOutcome(MoveStatus.NotOver, 0, $"Match {seat.Match} is not over yet.");
            return seat.Winner == movement.UserId
                ? Answer($"The pot of match {seat.Match} is paid already: it was credited when the match was settled.")
                : Refuse($"Match {seat.Match} was won by another player.");
        }
        if (Sql.Scalar(db, transaction, Sql.Deposit, ("$amount", movement.Amount), ("$user", movement.UserId)) is not long balance)
            return new MoveOutcome(MoveStatus.Overflow, 0);
        if (!movement.Rewarded)
            return new MoveOutcome(MoveStatus.NotCovered, 0);
        return new MoveOutcome(MoveStatus.Applied, (int)balance);
    }

    private static MoveOutcome Refuse(string reason) => new(MoveStatus.Refused, 0, reason);

    private MoveOutcome Answer(string reason) =>
        new(MoveStatus.Answered, Convert.ToInt32(Sql.Scalar(db, transaction, "SELECT balance FROM users WHERE id = $u", ("$u", movement.UserId)),
            CultureInfo.InvariantCulture), reason);

    private sealed record Seat(long Match, string State, int Stake, int Seats, bool Paid, bool Left, long? Winner);

    /// The depositor's seat in its latest refereed match, when that match opened within the window.
    private Seat? LatestSeat()
    {
        using var reader = Sql.Reader(db, transaction,
            """
            SELECT m.id, m.state, m.stake, (SELECT COUNT(*) FROM match_seats x WHERE x.match_id = m.id), s.paid, s.left_at IS NOT NULL, m.winner_id
            FROM match_seats s JOIN matches m ON m.id = s.match_id
            WHERE s.user_id = $u AND m.opened_at > $since ORDER BY m.id DESC LIMIT 1
            """,
            ("$u", movement.UserId), ("$since", Sql.ToUnixMs(now - rules.MatchWindow)));
        return reader.Read()
            ? new Seat(reader.GetInt64(0), reader.GetString(1), reader.GetInt32(2), reader.GetInt32(3), reader.GetInt64(4) == 1,
                reader.GetBoolean(5), reader.IsDBNull(6) ? null : reader.GetInt64(6))
            : null;
    }
}
