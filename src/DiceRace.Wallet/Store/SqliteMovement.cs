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
            // An expired key of the same name may still be there, waiting for the sweep.
            Sql.Execute(db, transaction,
                """
                INSERT INTO idempotency (user_id, key, request, balance, at) VALUES ($u, $k, $r, $b, $at)
                ON CONFLICT (user_id, key) DO UPDATE SET request = excluded.request, balance = excluded.balance, at = excluded.at
                """,
                ("$u", movement.UserId), ("$k", newKey), ("$r", movement.Fingerprint), ("$b", outcome.Balance), ("$at", _at));
        return outcome;
    }

    private MoveOutcome? Replay(string key)
    {
        using var reader = Sql.Reader(db, transaction,
            "SELECT request, balance FROM idempotency WHERE user_id = $u AND key = $k AND at > $since",
            ("$u", movement.UserId), ("$k", key), ("$since", Sql.ToUnixMs(now - rules.KeyLifetime)));
        if (!reader.Read()) return null;
        return reader.GetString(0) == movement.Fingerprint
            ? new MoveOutcome(MoveStatus.Replayed, reader.GetInt32(1))
            : new MoveOutcome(MoveStatus.KeyReused, 0);
    }

    private MoveOutcome Withdraw()
    {
        if (LatestSeat()?.Withdrawal(movement.Amount) is { } answer) return WithBalance(answer);
        if (Sql.Scalar(db, transaction, Sql.Withdraw, ("$amount", movement.Amount), ("$user", movement.UserId)) is not long balance)
            return new MoveOutcome(MoveStatus.Insufficient, 0);
        return new MoveOutcome(MoveStatus.Applied, (int)balance);
    }

    private MoveOutcome Deposit()
    {
        if (LatestSeat()?.Deposit(movement.Amount, movement.UserId) is { } answer) return WithBalance(answer);
        if (Sql.Scalar(db, transaction, Sql.Deposit, ("$amount", movement.Amount), ("$user", movement.UserId)) is not long balance)
            return new MoveOutcome(MoveStatus.Overflow, 0);
        if (!movement.Rewarded)
            return new MoveOutcome(MoveStatus.NotCovered, 0);
        return new MoveOutcome(MoveStatus.Applied, (int)balance);
    }

    /// An answer from the match's record carries the account's balance.
    private MoveOutcome WithBalance(MoveOutcome answer) => answer.Status != MoveStatus.Answered ? answer
        : answer with { Balance = Convert.ToInt32(Sql.Scalar(db, transaction, "SELECT balance FROM users WHERE id = $u", ("$u", movement.UserId)), CultureInfo.InvariantCulture) };

    /// The depositor's seat in its latest refereed match, when that match opened within the window.
    private LatestSeat? LatestSeat()
    {
        using var reader = Sql.Reader(db, transaction, MatchRecords.LatestSeatQuery,
            ("@u", movement.UserId), ("@since", Sql.ToUnixMs(now - rules.MatchWindow)));
        return reader.Read()
            ? new LatestSeat(reader.GetInt64(0), reader.GetString(1), reader.GetInt32(2), reader.GetInt32(3), reader.GetInt64(4) == 1,
                reader.GetBoolean(5), reader.IsDBNull(6) ? null : reader.GetInt64(6))
            : null;
    }
}
