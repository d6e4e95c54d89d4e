using Microsoft.Data.Sqlite;

namespace DiceRace.Wallet.Store;

/// One deposit or withdrawal inside an open write transaction. Any status but Applied is rolled
/// back by the caller, so the steps may run in any order without leaving partial changes.
internal sealed class SqliteMovement(SqliteConnection db, SqliteTransaction transaction, Movement movement, MovementRules rules, DateTimeOffset now)
{
    private readonly long _at = Sql.ToUnixMs(now);
    private string _kind = movement.Kind == MoveKind.Withdraw ? "withdraw" : "deposit";
    private long? _match;
    private int _amount = movement.Amount;

    public MoveOutcome Run()
    {
        if (movement.IdempotencyKey is { } key && Replay(key) is { } replayed)
            return replayed;

        var outcome = movement.Kind == MoveKind.Withdraw ? Withdraw() : Deposit();
        if (outcome.Status != MoveStatus.Applied)
            return outcome;

        Sql.Execute(db, transaction, Sql.AppendMatchLedger, ("$user", movement.UserId), ("$kind", _kind),
            ("$delta", movement.Kind == MoveKind.Withdraw ? -_amount : _amount),
            ("$balance", outcome.Balance), ("$game", movement.GameId), ("$at", _at), ("$match", _match));
        if (movement.IdempotencyKey is { } newKey)
            Sql.Execute(db, transaction,
                "INSERT INTO idempotency (user_id, key, request, balance, at) VALUES ($u, $k, $r, $b, $at)",
                ("$u", movement.UserId), ("$k", newKey), ("$r", movement.Fingerprint), ("$b", outcome.Balance), ("$at", _at));
        return outcome;
    }

    private MoveOutcome? Replay(string key)
    {
        using var command = Sql.Command(db, transaction,
            "SELECT request, balance FROM idempotency WHERE user_id = $u AND key = $k", ("$u", movement.UserId), ("$k", key));
        using var reader = command.ExecuteReader();
        if (!reader.Read()) return null;
        return reader.GetString(0) == movement.Fingerprint
            ? new MoveOutcome(MoveStatus.Replayed, reader.GetInt32(1))
            : new MoveOutcome(MoveStatus.KeyReused, 0);
    }

    /// A withdrawal of a match's stake by one of its seats pays that seat, once; otherwise it is a
    /// plain withdrawal.
    private MoveOutcome Withdraw()
    {
        var seat = LatestSeats().FirstOrDefault(s => s.Stake == movement.Amount);
        if (seat is not null)
        {
            if (seat.State == "open" && seat.Paid)
                return Refuse($"The stake of match {seat.Match} is paid already.");
            if (!seat.Paid && seat.Left)
                return Refuse($"This account's seat in match {seat.Match} is closed: it left or did not pay in time.");
            if (!seat.Paid && seat.State != "open")
                return Refuse($"Match {seat.Match} is over; its stake is no longer due.");
        }
        if (Sql.Scalar(db, transaction, Sql.Withdraw, ("$amount", movement.Amount), ("$user", movement.UserId)) is not long balance)
            return new MoveOutcome(MoveStatus.Insufficient, 0);
        if (seat is { State: "open", Paid: false })
        {
            Sql.Execute(db, transaction, "UPDATE match_seats SET paid = 1 WHERE match_id = $m AND actor = $a", ("$m", seat.Match), ("$a", seat.Actor));
            _kind = "stake";
            _match = seat.Match;
        }
        return new MoveOutcome(MoveStatus.Applied, (int)balance);
    }

    /// A deposit of a pot the depositor won claims it, once, and credits the pot the referee recorded:
    /// the game asks for stake × seats, the pot counts only the seats that paid. One that matches the
    /// pot of another recent match of the depositor is refused with the reason; anything else needs
    /// the allowance.
    private MoveOutcome Deposit()
    {
        long? payout = null;
        using (var command = Sql.Command(db, transaction,
                   """
                   SELECT id, pot FROM matches m WHERE winner_id = $u AND state = 'settled' AND claimed = 0
                   AND (pot = $p OR stake * (SELECT COUNT(*) FROM match_seats s WHERE s.match_id = m.id) = $p) ORDER BY id LIMIT 1
                   """, ("$u", movement.UserId), ("$p", movement.Amount)))
        using (var reader = command.ExecuteReader())
            if (reader.Read())
            {
                payout = reader.GetInt64(0);
                _amount = reader.GetInt32(1);
            }
        if (payout is null)
        {
            foreach (var seat in LatestSeats().Where(s => s.Pots.Contains(movement.Amount)))
            {
                if (seat.State == "open" && !seat.Left) return new MoveOutcome(MoveStatus.Pending, 0, $"Match {seat.Match} is not over yet.");
                if (seat.State == "void") return Refuse($"Match {seat.Match} was called off; the stakes paid were refunded.");
                if (seat.Left) return Refuse($"This account left match {seat.Match}; its pot goes to the winner.");
                if (seat.Winner == movement.UserId) return Refuse($"The pot of match {seat.Match} was claimed already.");
                if (seat.State == "settled") return Refuse($"Match {seat.Match} was won by another player.");
            }
        }
        if (Sql.Scalar(db, transaction, Sql.Deposit, ("$amount", _amount), ("$user", movement.UserId)) is not long balance)
            return new MoveOutcome(MoveStatus.Overflow, 0);
        if (payout is long match)
        {
            Sql.Execute(db, transaction, "UPDATE matches SET claimed = 1 WHERE id = $m", ("$m", match));
            _kind = "payout";
            _match = match;
        }
        else if (!movement.Rewarded)
            return new MoveOutcome(MoveStatus.NotCovered, 0);
        return new MoveOutcome(MoveStatus.Applied, (int)balance);
    }

    private static MoveOutcome Refuse(string reason) => new(MoveStatus.Refused, 0, reason);

    private sealed record Seat(long Match, int Actor, string State, int Stake, bool Paid, bool Left, long? Winner, long[] Pots);

    /// The depositor's seats in matches opened within the claim window, newest first.
    private List<Seat> LatestSeats()
    {
        using var command = Sql.Command(db, transaction,
            """
            SELECT m.id, s.actor, m.state, m.stake, s.paid, s.left_at IS NOT NULL, m.winner_id, m.pot,
                   (SELECT COUNT(*) FROM match_seats x WHERE x.match_id = m.id),
                   (SELECT COUNT(*) FROM match_seats x WHERE x.match_id = m.id AND x.paid = 1)
            FROM match_seats s JOIN matches m ON m.id = s.match_id
            WHERE s.user_id = $u AND m.opened_at > $since ORDER BY m.id DESC LIMIT 8
            """,
            ("$u", movement.UserId), ("$since", Sql.ToUnixMs(now - rules.ClaimWindow)));
        using var reader = command.ExecuteReader();
        var seats = new List<Seat>();
        while (reader.Read())
        {
            var stake = reader.GetInt32(3);
            long[] pots = [stake * reader.GetInt64(8), reader.IsDBNull(7) ? stake * reader.GetInt64(9) : reader.GetInt64(7)];
            seats.Add(new Seat(reader.GetInt64(0), reader.GetInt32(1), reader.GetString(2), stake, reader.GetInt64(4) == 1,
                reader.GetBoolean(5), reader.IsDBNull(6) ? null : reader.GetInt64(6), pots));
        }
        return seats;
    }
}
