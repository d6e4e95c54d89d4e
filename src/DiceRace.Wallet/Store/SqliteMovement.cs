using System.Globalization;
using Microsoft.Data.Sqlite;

namespace DiceRace.Wallet.Store;

/// One deposit or withdrawal inside an open write transaction. Any status but Applied is rolled
/// back by the caller, so the steps may run in any order without leaving partial changes.
internal sealed class SqliteMovement(SqliteConnection db, SqliteTransaction transaction, Movement movement, MovementRules rules, DateTimeOffset now)
{
    private readonly long _at = Sql.ToUnixMs(now);

    public MoveOutcome Run()
    {
        if (movement.IdempotencyKey is { } key && Replay(key) is { } replayed)
            return replayed;

        var outcome = movement.Kind == MoveKind.Withdraw ? Withdraw() : Deposit();
        if (outcome.Status != MoveStatus.Applied)
            return outcome;

        Sql.Execute(db, transaction, Sql.AppendLedger, ("$user", movement.UserId),
            ("$kind", movement.Kind == MoveKind.Withdraw ? "withdraw" : "deposit"),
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
        using var command = Sql.Command(db, transaction,
            "SELECT request, balance FROM idempotency WHERE user_id = $u AND key = $k", ("$u", movement.UserId), ("$k", key));
        using var reader = command.ExecuteReader();
        if (!reader.Read()) return null;
        return reader.GetString(0) == movement.Fingerprint
            ? new MoveOutcome(MoveStatus.Replayed, reader.GetInt32(1))
            : new MoveOutcome(MoveStatus.KeyReused, 0);
    }

    private MoveOutcome Withdraw()
    {
        if (Sql.Scalar(db, transaction, Sql.Withdraw, ("$amount", movement.Amount), ("$user", movement.UserId)) is not long balance)
            return new MoveOutcome(MoveStatus.Insufficient, 0);
        // The stake of a match of up to four may come back to this player as the pot.
        Sql.Execute(db, transaction,
            "INSERT INTO entitlements (user_id, game_id, remaining, expires_at) VALUES ($u, $g, $r, $x)",
            ("$u", movement.UserId), ("$g", movement.GameId), ("$r", (long)movement.Amount * MovementRules.StakesPerEntitlement),
            ("$x", Sql.ToUnixMs(now + rules.EntitlementWindow)));
        return new MoveOutcome(MoveStatus.Applied, (int)balance);
    }

    private MoveOutcome Deposit()
    {
        if (Sql.Scalar(db, transaction, Sql.Deposit, ("$amount", movement.Amount), ("$user", movement.UserId)) is not long balance)
            return new MoveOutcome(MoveStatus.Overflow, 0);
        var uncovered = movement.Amount - TakeEntitlements();
        if (uncovered > 0 && !TakeAllowance(uncovered))
            return new MoveOutcome(MoveStatus.NotCovered, 0);
        return new MoveOutcome(MoveStatus.Applied, (int)balance);
    }

    /// Consumes open entitlements of this game, soonest to expire first; returns the points covered.
    private long TakeEntitlements()
    {
        Sql.Execute(db, transaction, "DELETE FROM entitlements WHERE user_id = $u AND game_id = $g AND expires_at <= $now",
            ("$u", movement.UserId), ("$g", movement.GameId), ("$now", _at));
        var needed = new List<(long Id, long Take, bool Spent)>();
        long covered = 0;
        using (var command = Sql.Command(db, transaction,
                   "SELECT id, remaining FROM entitlements WHERE user_id = $u AND game_id = $g ORDER BY expires_at, id",
                   ("$u", movement.UserId), ("$g", movement.GameId)))
        using (var reader = command.ExecuteReader())
            while (covered < movement.Amount && reader.Read())
            {
                var remaining = reader.GetInt64(1);
                var take = Math.Min(remaining, movement.Amount - covered);
                needed.Add((reader.GetInt64(0), take, take == remaining));
                covered += take;
            }

        foreach (var (id, take, spent) in needed)
            Sql.Execute(db, transaction,
                spent ? "DELETE FROM entitlements WHERE id = $id" : "UPDATE entitlements SET remaining = remaining - $t WHERE id = $id",
                ("$t", take), ("$id", id));
        return covered;
    }

    private bool TakeAllowance(long points)
    {
        var day = now.UtcDateTime.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        Sql.Execute(db, transaction, "DELETE FROM allowance_used WHERE user_id = $u AND day <> $d", ("$u", movement.UserId), ("$d", day));
        return Sql.Execute(db, transaction,
            """
            INSERT INTO allowance_used (user_id, day, used) SELECT $u, $d, $p WHERE $p <= $limit
            ON CONFLICT (user_id, day) DO UPDATE SET used = used + excluded.used WHERE used + excluded.used <= $limit
            """,
            ("$u", movement.UserId), ("$d", day), ("$p", points), ("$limit", rules.DailyAllowance)) == 1;
    }
}
