using System.Globalization;
using Npgsql;

namespace DiceRace.Wallet.Store;

/// One deposit or withdrawal inside an open transaction; any status but Applied is rolled back by
/// the caller. The idempotency key is claimed first, by an insert: a second request with the same
/// key, on this server or another, waits on that row until the first commits, then finds it and is
/// answered from it; if the first rolled back, the second claims the key itself.
internal sealed class PostgresMovement(NpgsqlConnection db, NpgsqlTransaction transaction, Movement movement, MovementRules rules, DateTimeOffset now)
{
    private readonly long _at = Sql.ToUnixMs(now);

    public async Task<MoveOutcome> RunAsync()
    {
        if (movement.IdempotencyKey is { } key && await ClaimAsync(key) is { } replayed)
            return replayed;

        var outcome = movement.Kind == MoveKind.Withdraw ? await WithdrawAsync() : await DepositAsync();
        if (outcome.Status != MoveStatus.Applied)
            return outcome;

        await PgSql.ExecuteAsync(db, transaction, PgSql.AppendLedger, ("user", movement.UserId),
            ("kind", movement.Kind == MoveKind.Withdraw ? "withdraw" : "deposit"),
            ("delta", movement.Kind == MoveKind.Withdraw ? -movement.Amount : movement.Amount),
            ("balance", outcome.Balance), ("game", movement.GameId), ("at", _at), ("match", null));
        if (movement.IdempotencyKey is { } claimed)
            await PgSql.ExecuteAsync(db, transaction, "UPDATE idempotency SET balance = @b WHERE user_id = @u AND key = @k",
                ("b", outcome.Balance), ("u", movement.UserId), ("k", claimed));
        return outcome;
    }

    /// Null when this request now holds the key (new, or expired and taken over); otherwise the
    /// answer a retry gets.
    private async Task<MoveOutcome?> ClaimAsync(string key)
    {
        var since = Sql.ToUnixMs(now - rules.KeyLifetime);
        while (true)
        {
            var claimed = await PgSql.ScalarAsync(db, transaction,
                """
                INSERT INTO idempotency (user_id, key, request, balance, at) VALUES (@u, @k, @r, 0, @at)
                ON CONFLICT (user_id, key) DO UPDATE SET request = excluded.request, balance = 0, at = excluded.at
                WHERE idempotency.at <= @since RETURNING 1
                """,
                ("u", movement.UserId), ("k", key), ("r", movement.Fingerprint), ("at", _at), ("since", since));
            if (claimed is not null) return null;
            await using var command = PgSql.Command(db, transaction,
                "SELECT request, balance FROM idempotency WHERE user_id = @u AND key = @k", ("u", movement.UserId), ("k", key));
            await using var reader = await command.ExecuteReaderAsync();
            // Gone between the two statements (the sweep): claim it again.
            if (!await reader.ReadAsync()) continue;
            return reader.GetString(0) == movement.Fingerprint
                ? new MoveOutcome(MoveStatus.Replayed, reader.GetInt32(1))
                : new MoveOutcome(MoveStatus.KeyReused, 0);
        }
    }

    private async Task<MoveOutcome> WithdrawAsync()
    {
        if ((await LatestSeatAsync())?.Withdrawal(movement.Amount) is { } answer) return await WithBalanceAsync(answer);
        if (await PgSql.ScalarAsync(db, transaction, PgSql.Withdraw, ("amount", movement.Amount), ("user", movement.UserId)) is not int balance)
            return new MoveOutcome(MoveStatus.Insufficient, 0);
        return new MoveOutcome(MoveStatus.Applied, balance);
    }

    private async Task<MoveOutcome> DepositAsync()
    {
        if ((await LatestSeatAsync())?.Deposit(movement.Amount, movement.UserId) is { } answer) return await WithBalanceAsync(answer);
        if (await PgSql.ScalarAsync(db, transaction, PgSql.Deposit, ("amount", movement.Amount), ("user", movement.UserId)) is not int balance)
            return new MoveOutcome(MoveStatus.Overflow, 0);
        if (!movement.Rewarded)
            return new MoveOutcome(MoveStatus.NotCovered, 0);
        return new MoveOutcome(MoveStatus.Applied, balance);
    }

    private async Task<MoveOutcome> WithBalanceAsync(MoveOutcome answer) => answer.Status != MoveStatus.Answered ? answer
        : answer with { Balance = Convert.ToInt32(await PgSql.ScalarAsync(db, transaction, "SELECT balance FROM users WHERE id = @u", ("u", movement.UserId)), CultureInfo.InvariantCulture) };

    private async Task<LatestSeat?> LatestSeatAsync()
    {
        await using var command = PgSql.Command(db, transaction, MatchRecords.LatestSeatQuery,
            ("u", movement.UserId), ("since", Sql.ToUnixMs(now - rules.MatchWindow)));
        await using var reader = await command.ExecuteReaderAsync();
        return await reader.ReadAsync()
            ? new LatestSeat(reader.GetInt64(0), reader.GetString(1), reader.GetInt32(2), (int)reader.GetInt64(3), reader.GetInt32(4) == 1,
                reader.GetBoolean(5), reader.IsDBNull(6) ? null : reader.GetInt64(6))
            : null;
    }
}
