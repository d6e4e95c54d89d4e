using Microsoft.Data.Sqlite;

/// The referee server's wallet after the run, read from its database: every match settled and its
/// pot claimed once, the money only moved between players.
sealed record LedgerCheck(long Settled, long Claimed, long Payouts, long UnbalancedMatches, long BalanceSum, long ExpectedSum)
{
    public bool Right(int rooms) => Settled == rooms && Claimed == rooms && Payouts == rooms && UnbalancedMatches == 0 && BalanceSum == ExpectedSum;
}

static class Ledger
{
    public static LedgerCheck Check(string database, int rooms, int accounts, int pot)
    {
        using var db = new SqliteConnection($"Data Source={database};Mode=ReadOnly;Pooling=False");
        db.Open();
        long Scalar(string sql)
        {
            using var command = db.CreateCommand();
            command.CommandText = sql;
            command.Parameters.AddWithValue("$pot", pot);
            return Convert.ToInt64(command.ExecuteScalar() ?? 0L);
        }
        return new LedgerCheck(
            Scalar("SELECT COUNT(*) FROM matches WHERE state = 'settled' AND pot = $pot"),
            Scalar("SELECT COUNT(*) FROM matches WHERE claimed = 1"),
            Scalar("SELECT COUNT(*) FROM ledger WHERE kind = 'payout' AND amount = $pot"),
            Scalar("SELECT COUNT(*) FROM (SELECT match_id FROM ledger WHERE match_id IS NOT NULL GROUP BY match_id HAVING SUM(amount) <> 0)"),
            Scalar("SELECT COALESCE(SUM(balance), 0) FROM users"),
            (long)accounts * BenchServer.StartingBalance);
    }
}
