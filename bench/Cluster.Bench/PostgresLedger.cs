using Npgsql;

/// The wallet of a run, read from its PostgreSQL schema in one snapshot: every match settled and its
/// pot paid once, every closed match's rows summing to zero, and the balances plus the stakes open
/// matches hold equal to the opening balances (the money invariant; nothing else came in).
sealed record LedgerCheck(long Settled, long Payouts, long UnbalancedMatches, long BalanceSum, long Held, long ExpectedSum)
{
    public bool Right(int rooms) => Settled == rooms && Payouts == rooms && UnbalancedMatches == 0 && BalanceSum + Held == ExpectedSum;
}

static class PostgresLedger
{
    public static async Task<LedgerCheck> CheckAsync(string connectionString, int accounts, int pot)
    {
        await using var db = new NpgsqlConnection(connectionString);
        await db.OpenAsync();
        await using var moment = await db.BeginTransactionAsync(System.Data.IsolationLevel.RepeatableRead);
        async Task<long> Scalar(string sql)
        {
            await using var command = new NpgsqlCommand(sql, db, moment);
            command.Parameters.AddWithValue("pot", pot);
            return Convert.ToInt64(await command.ExecuteScalarAsync() ?? 0L);
        }
        return new LedgerCheck(
            await Scalar("SELECT COUNT(*) FROM matches WHERE state = 'settled' AND pot = @pot"),
            await Scalar("SELECT COUNT(*) FROM ledger WHERE kind = 'payout' AND amount = @pot"),
            await Scalar("SELECT COUNT(*) FROM (SELECT l.match_id FROM ledger l JOIN matches m ON m.id = l.match_id WHERE m.state <> 'open' GROUP BY l.match_id HAVING SUM(l.amount) <> 0) u"),
            await Scalar("SELECT COALESCE(SUM(balance), 0) FROM users"),
            await Scalar("SELECT COALESCE(SUM(m.stake), 0) FROM matches m JOIN match_seats s ON s.match_id = m.id WHERE m.state = 'open' AND s.paid = 1"),
            (long)accounts * BenchServer.StartingBalance);
    }
}
