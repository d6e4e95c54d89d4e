using System.Globalization;
using Npgsql;

namespace DiceRace.Wallet.Store;

/// One deposit or withdrawal inside an open transaction, in three round trips with the commit; any
/// status but Applied is rolled back by the caller. The idempotency key is claimed first, by an
/// insert: a second request with the same key, on this server or another, waits on that row until
/// the first commits, then finds it and is answered from it; if the first rolled back, the second
/// claims the key itself.
internal sealed class PostgresMovement(NpgsqlConnection db, NpgsqlTransaction transaction, Movement movement, MovementRules rules, DateTimeOffset now)
{
    private readonly long _at = Sql.ToUnixMs(now);

    public async Task<MoveOutcome> RunAsync()
    {
        var (replayed, seat) = await ClaimAsync();
        if (replayed is not null) return replayed.Value;
        var answer = movement.Kind == MoveKind.Withdraw ? seat?.Withdrawal(movement.Amount) : seat?.Deposit(movement.Amount, movement.UserId);
        if (answer is { } fromRecord) return await WithBalanceAsync(fromRecord);

        var balance = await MoveAsync();
        if (balance is not int after)
            return new MoveOutcome(movement.Kind == MoveKind.Withdraw ? MoveStatus.Insufficient : MoveStatus.Overflow, 0);
        // A deposit no reward ticket covers is refused (its writes rolled back) only once it is known
        // to fit: an overflow is the answer that comes first, as on SQLite.
        if (movement.Kind == MoveKind.Deposit && !movement.Rewarded)
            return new MoveOutcome(MoveStatus.NotCovered, 0);
        return new MoveOutcome(MoveStatus.Applied, after);
    }

    /// The conditional balance update, the ledger row and the key's answer in one statement: the
    /// balance after it, or null when the condition refused it (and nothing was written).
    private async Task<int?> MoveAsync()
    {
        var update = movement.Kind == MoveKind.Withdraw ? PgSql.Withdraw : PgSql.Deposit;
        var answer = movement.IdempotencyKey is null ? ""
            : ", answer AS (UPDATE idempotency SET balance = moved.balance FROM moved WHERE user_id = @user AND key = @key)";
        return await PgSql.ScalarAsync(db, transaction,
            $"""
            WITH moved AS ({update}),
            entry AS (INSERT INTO ledger (user_id, kind, amount, balance_after, game_id, at) SELECT @user, @kind, @delta, balance, @game, @at FROM moved){answer}
            SELECT balance FROM moved
            """,
            ("amount", movement.Amount), ("user", movement.UserId), ("kind", movement.Kind == MoveKind.Withdraw ? "withdraw" : "deposit"),
            ("delta", movement.Kind == MoveKind.Withdraw ? -movement.Amount : movement.Amount), ("game", movement.GameId), ("at", _at),
            ("key", movement.IdempotencyKey)) as int?;
    }

    /// Claims the idempotency key, if there is one, and reads the mover's latest match seat, in one
    /// statement. The answer a retry gets when the key is another request's (null when this one
    /// now holds it: new, or expired and taken over), and the seat.
    private async Task<(MoveOutcome? Replayed, LatestSeat? Seat)> ClaimAsync()
    {
        var seatSince = Sql.ToUnixMs(now - rules.MatchWindow);
        if (movement.IdempotencyKey is not { } key)
            return (null, await ReadSeatAsync($"SELECT true, seat.* FROM ({MatchRecords.LatestSeatQuery}) seat", ("u", movement.UserId), ("since", seatSince)));
        var keySince = Sql.ToUnixMs(now - rules.KeyLifetime);
        while (true)
        {
            var (claimed, seat) = await ReadClaimAsync(
                $"""
                WITH claim AS (
                    INSERT INTO idempotency (user_id, key, request, balance, at) VALUES (@u, @k, @r, 0, @at)
                    ON CONFLICT (user_id, key) DO UPDATE SET request = excluded.request, balance = 0, at = excluded.at
                    WHERE idempotency.at <= @keySince RETURNING 1
                )
                SELECT EXISTS (SELECT 1 FROM claim), seat.* FROM (SELECT 1) one LEFT JOIN LATERAL ({MatchRecords.LatestSeatQuery}) seat ON true
                """,
                ("u", movement.UserId), ("k", key), ("r", movement.Fingerprint), ("at", _at), ("keySince", keySince), ("since", seatSince));
            if (claimed) return (null, seat);
            await using var command = PgSql.Command(db, transaction,
                "SELECT request, balance FROM idempotency WHERE user_id = @u AND key = @k", ("u", movement.UserId), ("k", key));
            await using var reader = await command.ExecuteReaderAsync();
            // Gone between the two statements (the sweep): claim it again.
            if (!await reader.ReadAsync()) continue;
            return (reader.GetString(0) == movement.Fingerprint
                ? new MoveOutcome(MoveStatus.Replayed, reader.GetInt32(1))
                : new MoveOutcome(MoveStatus.KeyReused, 0), null);
        }
    }

    private async Task<LatestSeat?> ReadSeatAsync(string query, params (string, object?)[] parameters) => (await ReadClaimAsync(query, parameters)).Seat;

    /// Column 0 the claim, then the seat's columns (all null when there is no seat).
    private async Task<(bool Claimed, LatestSeat? Seat)> ReadClaimAsync(string query, params (string, object?)[] parameters)
    {
        await using var command = PgSql.Command(db, transaction, query, parameters);
        await using var reader = await command.ExecuteReaderAsync();
        if (!await reader.ReadAsync()) return (true, null);
        var seat = reader.IsDBNull(1) ? null
            : new LatestSeat(reader.GetInt64(1), reader.GetString(2), reader.GetInt32(3), (int)reader.GetInt64(4), reader.GetInt32(5) == 1,
                reader.GetBoolean(6), reader.IsDBNull(7) ? null : reader.GetInt64(7));
        return (reader.GetBoolean(0), seat);
    }

    private async Task<MoveOutcome> WithBalanceAsync(MoveOutcome answer) => answer.Status != MoveStatus.Answered ? answer
        : answer with { Balance = Convert.ToInt32(await PgSql.ScalarAsync(db, transaction, "SELECT balance FROM users WHERE id = @u", ("u", movement.UserId)), CultureInfo.InvariantCulture) };
}
