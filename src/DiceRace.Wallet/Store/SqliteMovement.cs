using System.Globalization;
using Microsoft.Data.Sqlite;

namespace DiceRace.Wallet.Store;

/// One deposit or withdrawal inside an open write transaction. Any status but Applied is rolled
/// back by the caller, so the steps may run in any order without leaving partial changes. Four
/// statements: the key and the latest match seat read together, the balance update, the ledger
/// row, the key's answer.
internal sealed class SqliteMovement(SqliteConnection db, SqliteTransaction transaction, Movement movement, MovementRules rules, DateTimeOffset now)
{
    /// The live answer recorded under the key (both null when there is none, or no key), then the
    /// mover's latest match seat (all null when it has none in the window).
    private const string KeyAndSeat =
        $"""
        SELECT k.request, k.balance, seat.* FROM (SELECT 1) one
        LEFT JOIN idempotency k ON k.user_id = @u AND k.key = @k AND k.at > @keySince
        LEFT JOIN ({MatchRecords.LatestSeatQuery}) seat ON 1
        """;

    private readonly long _at = Sql.ToUnixMs(now);
    private readonly string _kind = movement.Kind == MoveKind.Withdraw ? "withdraw" : "deposit";

    public MoveOutcome Run()
    {
        var (replayed, seat) = KeyAndLatestSeat();
        if (replayed is { } answer) return answer;

        var outcome = movement.Kind == MoveKind.Withdraw ? Withdraw(seat) : Deposit(seat);
        if (outcome.Status != MoveStatus.Applied)
            return outcome;

        Sql.Execute(db, transaction, Sql.AppendLedger, ("$user", movement.UserId), ("$kind", _kind),
            ("$delta", movement.Kind == MoveKind.Withdraw ? -movement.Amount : movement.Amount),
            ("$balance", outcome.Balance), ("$game", movement.GameId), ("$at", _at));
        if (movement.IdempotencyKey is { } newKey)
            // An expired key of the same name may still be there, waiting for the sweep.
            Sql.Execute(db, transaction,
                """
                INSERT INTO idempotency (user_id, key, request, balance, at) VALUES ($u, $k, $r, $b, $at)
                ON CONFLICT (user_id, key) DO UPDATE SET request = excluded.request, balance = excluded.balance, at = excluded.at
                """,
                ("$u", movement.UserId), ("$k", newKey), ("$r", movement.Fingerprint), ("$b", outcome.Balance), ("$at", _at));
        return outcome;
    }

    /// The answer a retry gets when the key is a live one's (null otherwise), and the seat.
    private (MoveOutcome? Replayed, LatestSeat? Seat) KeyAndLatestSeat()
    {
        using var reader = Sql.Reader(db, transaction, KeyAndSeat,
            ("@u", movement.UserId), ("@k", movement.IdempotencyKey), ("@keySince", Sql.ToUnixMs(now - rules.KeyLifetime)),
            ("@since", Sql.ToUnixMs(now - rules.MatchWindow)));
        reader.Read();
        if (!reader.IsDBNull(0))
            return (reader.GetString(0) == movement.Fingerprint
                ? new MoveOutcome(MoveStatus.Replayed, reader.GetInt32(1))
                : new MoveOutcome(MoveStatus.KeyReused, 0), null);
        return (null, reader.IsDBNull(2) ? null
            : new LatestSeat(reader.GetInt64(2), reader.GetString(3), reader.GetInt32(4), reader.GetInt32(5), reader.GetInt64(6) == 1,
                reader.GetBoolean(7), reader.IsDBNull(8) ? null : reader.GetInt64(8)));
    }

    private MoveOutcome Withdraw(LatestSeat? seat)
    {
        if (seat?.Withdrawal(movement.Amount) is { } answer) return WithBalance(answer);
        if (Sql.Scalar(db, transaction, Sql.Withdraw, ("$amount", movement.Amount), ("$user", movement.UserId)) is not long balance)
            return new MoveOutcome(MoveStatus.Insufficient, 0);
        return new MoveOutcome(MoveStatus.Applied, (int)balance);
    }

    private MoveOutcome Deposit(LatestSeat? seat)
    {
        if (seat?.Deposit(movement.Amount, movement.UserId) is { } answer) return WithBalance(answer);
        if (Sql.Scalar(db, transaction, Sql.Deposit, ("$amount", movement.Amount), ("$user", movement.UserId)) is not long balance)
            return new MoveOutcome(MoveStatus.Overflow, 0);
        if (!movement.Rewarded)
            return new MoveOutcome(MoveStatus.NotCovered, 0);
        return new MoveOutcome(MoveStatus.Applied, (int)balance);
    }

    /// An answer from the match's record carries the account's balance.
    private MoveOutcome WithBalance(MoveOutcome answer) => answer.Status != MoveStatus.Answered ? answer
        : answer with { Balance = Convert.ToInt32(Sql.Scalar(db, transaction, "SELECT balance FROM users WHERE id = $u", ("$u", movement.UserId)), CultureInfo.InvariantCulture) };
}
