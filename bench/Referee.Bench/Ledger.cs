using Microsoft.Data.Sqlite;

/// The referee server's wallet after the run, read from its database: every match settled and its
/// pot paid once, every match's rows summing to zero, and the balances plus the stakes open
/// matches still hold equal to the opening balances (the money invariant; nothing else came in).
sealed record LedgerCheck(long Settled, long Payouts, long UnbalancedMatches, long BalanceSum, long Held, long ExpectedSum)
{
    public bool Right(int rooms) => Settled == rooms && Payouts == rooms && UnbalancedMatches == 0 && BalanceSum + Held == ExpectedSum;
}

static class Ledger
{
    public static LedgerCheck Check(string database, int rooms, int accounts, int pot)
    {
        using var db = new SqliteConnection($"Data Source={database};Mode=ReadOnly;Pooling=False");
        db.Open();
        using var moment = db.BeginTransaction();
        long Scalar(string sql)
        {
            using var command = db.CreateCommand();
            command.Transaction = moment;
            command.CommandText = sql;
            command.Parameters.AddWithValue("$pot", pot);
            return Convert.ToInt64(command.ExecuteScalar() ?? 0L);
        }
        return new LedgerCheck(
            Scalar("SELECT COUNT(*) FROM matches WHERE state = 'settled' AND pot = $pot"),
            Scalar("SELECT COUNT(*) FROM ledger WHERE kind = 'payout' AND amount = $pot"),
            Scalar("SELECT COUNT(*) FROM (SELECT l.match_id FROM ledger l JOIN matches m ON m.id = l.match_id WHERE m.state <> 'open' GROUP BY l.match_id HAVING SUM(l.amount) <> 0)"),
            Scalar("SELECT COALESCE(SUM(balance), 0) FROM users"),
            Scalar("SELECT COALESCE(SUM(m.stake), 0) FROM matches m JOIN match_seats s ON s.match_id = m.id WHERE m.state = 'open' AND s.paid = 1"),
            (long)accounts * BenchServer.StartingBalance);
    }
}
